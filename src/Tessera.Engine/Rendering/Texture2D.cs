using System.Numerics;

namespace Tessera.Engine;

/// <summary>
/// A picture made in code: RGBA bytes, row 0 at the top. <see cref="Apply"/> marks changes for upload.
/// A texture can also be painted on a worker thread (<see cref="PaintedLater"/>): it exists at once with its
/// size, <see cref="IsReady"/> says when its pixels are there, and reading <see cref="pixels"/> before then
/// waits for them. A host draws only ready textures, so start-up never waits for a picture.
/// </summary>
public sealed class Texture2D : IAsset
{
    private readonly byte[] data;
    private Task? painting;
    private int changes;

    public string name { get; set; } = "Texture";
    public int width { get; }
    public int height { get; }

    /// <summary>RGBA, 4 bytes a pixel, rows from the top.</summary>
    public byte[] pixels
    {
        get
        {
            painting?.GetAwaiter().GetResult();
            return data;
        }
    }

    public int version => Volatile.Read(ref changes);

    /// <summary>Whether the pixels are there (always, but for a texture still being painted).</summary>
    public bool IsReady => painting is null || painting.IsCompleted;

    /// <summary>
    /// A texture of the given size whose pixels <paramref name="paint"/> makes on a worker thread, as a texture of
    /// its own; they are copied in when it is done.
    /// </summary>
    public static Texture2D PaintedLater(int width, int height, string name, Func<Texture2D> paint)
    {
        var t = new Texture2D(width, height) { name = name };
        t.painting = Task.Run(() =>
        {
            Texture2D made = paint();
            if (made.width != width || made.height != height)
                throw new InvalidOperationException($"picture {name} was painted {made.width} × {made.height}, not {width} × {height}");
            Buffer.BlockCopy(made.pixels, 0, t.data, 0, t.data.Length);
            Interlocked.Increment(ref t.changes);
        });
        return t;
    }
    /// <summary>Smooth (bilinear) sampling when true, nearest pixel otherwise.</summary>
    public bool smooth { get; set; } = true;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a size");
        this.width = width;
        this.height = height;
        data = new byte[width * height * 4];
    }

    /// <summary>Sets a pixel; y counts from the top.</summary>
    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= width || (uint)y >= height) return;
        int i = (y * width + x) * 4;
        byte[] p = pixels;
        p[i] = ToByte(c.r);
        p[i + 1] = ToByte(c.g);
        p[i + 2] = ToByte(c.b);
        p[i + 3] = ToByte(c.a);
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        int i = (y * width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void Fill(Color c)
    {
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                SetPixel(x, y, c);
    }

    public void Apply() => Interlocked.Increment(ref changes);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>A part of a texture shown by UI images, with an optional nine-slice border.</summary>
public sealed class Sprite : IAsset
{
    public string name { get; set; } = "Sprite";
    public Texture2D texture { get; }
    /// <summary>Pixel rectangle in the texture (x, y from the top-left).</summary>
    public Rect rect { get; }
    /// <summary>Left, bottom, right, top border in pixels for nine-slice drawing.</summary>
    public Vector4 border { get; }

    public Sprite(Texture2D texture, Rect rect, Vector4 border = default)
    {
        this.texture = texture;
        this.rect = rect;
        this.border = border;
    }

    public static Sprite Create(Texture2D texture, Vector4 border = default, string? name = null) =>
        new(texture, new Rect(0, 0, texture.width, texture.height), border) { name = name ?? texture.name };
}
