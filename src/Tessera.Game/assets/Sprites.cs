using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>The shapes the UI is drawn with, rendered into textures at start-up (white, tinted by each image).</summary>
public static class Sprites
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public Sprite? rounded;
        public Sprite? circle;
        public Sprite? white;
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    /// <summary>The corner radius every panel and button uses, in sprite pixels (one canvas unit each).</summary>
    public const int CornerRadius = 28;

    private static Sprite? rounded { get => Ctx.rounded; set => Ctx.rounded = value; }
    private static Sprite? circle { get => Ctx.circle; set => Ctx.circle = value; }
    private static Sprite? white { get => Ctx.white; set => Ctx.white = value; }

    /// <summary>A nine-slice rounded rectangle with the common corner radius.</summary>
    public static Sprite RoundedRect => rounded ??= MakeRoundedRect(CornerRadius);

    public static Sprite Circle => circle ??= MakeCircle(128);

    /// <summary>A plain white square (for flat fills).</summary>
    public static Sprite White => white ??= MakeWhite();

    public static Sprite MakeRoundedRect(int radius)
    {
        int size = radius * 2 + 4;
        var tex = new Texture2D(size, size) { name = "rounded" + radius };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Distance outside the inner rectangle, anti-aliased over one pixel.
                float cx = Math.Clamp(x + 0.5f, radius, size - radius);
                float cy = Math.Clamp(y + 0.5f, radius, size - radius);
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, cy));
                float a = Mathf.Clamp01(radius - d + 0.5f);
                tex.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        tex.Apply();
        return Sprite.Create(tex, new Vector4(radius + 1, radius + 1, radius + 1, radius + 1), tex.name);
    }

    public static Sprite MakeCircle(int size)
    {
        var tex = new Texture2D(size, size) { name = "circle" };
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r, r));
                tex.SetPixel(x, y, new Color(1, 1, 1, Mathf.Clamp01(r - d)));
            }
        tex.Apply();
        return Sprite.Create(tex, default, "circle");
    }

    private static Sprite MakeWhite()
    {
        var tex = new Texture2D(4, 4) { name = "white" };
        tex.Fill(Color.white);
        tex.Apply();
        return Sprite.Create(tex, default, "white");
    }
}
