using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The tiles' colours: eight hues that stay apart for players with the common kinds of colour blindness (and
/// differ in lightness, for greyscale; the tiles' marks do the rest). Each tile has its own colour, its hue in one of four lightness
/// tiers, so that the 29 tiles are told apart. On the board, the tiles of one puzzle show their hues at full
/// strength and never share one: a tile whose hue an earlier tile of the puzzle has taken takes the next free hue.
/// </summary>
public static class TilePalette
{
    // Chosen so that any two stay far apart (CIEDE2000) as seen normally and under simulated protanopia,
    // deuteranopia and tritanopia, lie apart in lightness too, and stand out from an empty card cell by 3:1 or more.
    private static readonly Color[] hues =
    {
        Hex("#E89B0B"), // orange
        Hex("#AEE4FF"), // pale sky blue
        Hex("#009F77"), // bluish green
        Hex("#FFFF00"), // yellow
        Hex("#1F5BFF"), // blue
        Hex("#A66D26"), // brown
        Hex("#AC91B1"), // mauve
        Hex("#C4CAC1"), // pale grey
    };

    public static int HueCount => hues.Length;

    /// <summary>The tile's own hue index and lightness tier.</summary>
    public static (int Hue, int Tier) Slot(int tileId)
    {
        int i = Math.Max(0, tileId - 1);
        return (i % hues.Length, i / hues.Length % 4);
    }

    /// <summary>The tile's own colour.</summary>
    public static Color ColourOf(int tileId)
    {
        var (hue, tier) = Slot(tileId);
        return Tinted(hue, tier);
    }

    /// <summary>The colour of a tile shown among the given placements (its puzzle), in the placements' order.</summary>
    public static Color ColourFor(int tileId, IReadOnlyList<CardTile>? puzzleTiles)
    {
        if (puzzleTiles is null) return ColourOf(tileId);
        return HueFor(tileId, puzzleTiles) is { } hue ? Tinted(hue, 0) : ColourOf(tileId);
    }

    /// <summary>
    /// The hue a tile takes among the given placements (the tiles of a puzzle never share one), or null when it is
    /// not among them. Its marks follow the same index, so that no two tiles of a puzzle share a mark either.
    /// </summary>
    public static int? HueFor(int tileId, IReadOnlyList<CardTile> puzzleTiles)
    {
        Span<bool> taken = stackalloc bool[hues.Length];
        foreach (CardTile t in puzzleTiles)
        {
            int hue = Slot(t.tileId).Hue;
            int free = hue;
            for (int step = 0; step < hues.Length && taken[free]; step++)
                free = (hue + step + 1) % hues.Length;
            taken[free] = true;
            if (t.tileId == tileId) return free;
        }
        return null;
    }

    private static Color Tinted(int hue, int tier)
    {
        Color c = hues[hue];
        Color tinted = tier switch
        {
            1 => Color.Lerp(c, Color.white, 0.3f),
            2 => c * 0.76f,
            3 => Color.Lerp(c, Color.white, 0.14f) * 0.88f,
            _ => c,
        };
        return tinted.WithAlpha(1f);
    }

    private static Color Hex(string hex) => Color.FromHex(hex)!.Value;
}
