using static Tessera.CardDatabase;

namespace Tessera.Tools;

/// <summary>
/// Whether a puzzle's tiles can be laid out in the tray above the card: the game's tray layout must find a
/// complete arrangement within the tray's bounds. The tiles start in their solution layouts or, where the level
/// turns or flips them at random, in random layouts; for those a fixed set of random draws is tried, seeded by the
/// placements themselves, so that a puzzle gets the same answer on every run and wherever it is checked.
/// </summary>
public static class TrayFit
{
    /// <summary>Random orientations tried for a puzzle whose tiles start turned at random.</summary>
    public const int RandomDraws = 96;

    public static bool Fits(TileList tiles, bool randomRotation, bool randomFlip)
    {
        if (!FitsIn(tiles.tPositions.Select(t => t.layoutId).ToArray(), tiles))
            return false;
        if (!randomRotation)
            return true;
        var random = new System.Random(Seed(tiles));
        var layouts = new int[tiles.tPositions.Length];
        for (int draw = 0; draw < RandomDraws; draw++)
        {
            for (int i = 0; i < layouts.Length; i++)
                layouts[i] = RandomLayout(tiles.tPositions[i], randomFlip, random);
            if (!FitsIn(layouts, tiles))
                return false;
        }
        return true;
    }

    /// <summary>A layout as the puzzle draws it at spawn: any layout, or one showing the same side as the solution.</summary>
    private static int RandomLayout(CardTile reference, bool randomFlip, System.Random random)
    {
        int n = reference.TileRef?.layouts.Length ?? 0;
        if (n == 0) return reference.layoutId;
        if (randomFlip) return random.Next(n);
        int h = n / 2;
        int a = random.Next(h);
        return reference.currentLayout is { flipped: true } ? a + h : a;
    }

    /// <summary>A fold of every placement's tile, layout and position.</summary>
    public static int Seed(TileList tiles)
    {
        int h = CardDatabaseUtils.HashSeed;
        foreach (CardTile t in tiles.tPositions)
        {
            h = CardDatabaseUtils.HashStep(h, t.tileId);
            h = CardDatabaseUtils.HashStep(h, t.layoutId);
            h = CardDatabaseUtils.HashStep(h, t.xPos);
            h = CardDatabaseUtils.HashStep(h, t.yPos);
        }
        return h;
    }

    private static bool FitsIn(int[] layouts, TileList tiles)
    {
        var copies = new List<CardTile>(layouts.Length);
        for (int i = 0; i < layouts.Length; i++)
            copies.Add(new CardTile(tiles.tPositions[i].tileId, layouts[i], 0, 0));
        CardNode? leaf = CardNode.ArrangeTray(CardNode.TrayWidth, CardNode.TrayHeight, copies, out _);
        return leaf is not null && leaf.GetDepth() == copies.Count;
    }
}
