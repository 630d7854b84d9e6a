using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>Each tile's shape as a picture: its cells in front view (layout 0), in the tile's own colour, centred.</summary>
public static class TilePictures
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public readonly Dictionary<int, Sprite> cache = new();
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    private const int Size = 96;
    private static Dictionary<int, Sprite> cache => Ctx.cache;

    public static Sprite Of(int tileId)
    {
        if (!cache.TryGetValue(tileId, out Sprite? s)) cache[tileId] = s = Paint(tileId);
        return s;
    }

    private static Sprite Paint(int tileId)
    {
        var p = new Painter(Size);
        TileLayout? layout = Tile.GetLayout(tileId, 0);
        if (layout is null || layout.points.Length == 0) return p.ToSprite("tile" + tileId);
        int side = Math.Max(Math.Max(layout.width, layout.height), 3);
        float cell = 1f / side;
        float left = (1f - layout.width * cell) / 2f;
        float top = (1f - layout.height * cell) / 2f;
        Color colour = TilePalette.ColourOf(tileId);
        foreach (Pixel px in layout.points)
        {
            // Painter pictures run y downwards; grid y runs upwards.
            var c = new Vector2(left + (px.x + 0.5f) * cell, top + (layout.height - 1 - px.y + 0.5f) * cell);
            var half = new Vector2(cell * 0.46f, cell * 0.46f);
            p.Fill(Painter.Box(c, half, cell * 0.12f), colour, (c - half, c + half));
        }
        return p.ToSprite("tile" + tileId);
    }
}
