using System.Numerics;

namespace Tessera.Engine;

/// <summary>
/// A picture made in code: RGBA bytes, row 0 at the top. <see cref="Apply"/> marks changes for upload.
/// </summary>
public sealed class Texture2D : IAsset
{
    public string name { get; set; } = "Texture";
    public int width { get; }
    public int height { get; }
    /// <summary>RGBA, 4 bytes a pixel, rows from the top.</summary>
    public byte[] pixels { get; }
    public int version { get; private set; }
    /// <summary>Smooth (bilinear) sampling when true, nearest pixel otherwise.</summary>
    public bool smooth { get; set; } = true;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a size");
        this.width = width;
        this.height = height;
        pixels = new byte[width * height * 4];
    }

    /// <summary>Sets a pixel; y counts from the top.</summary>
    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= width || (uint)y >= height) return;
        int i = (y * width + x) * 4;
        pixels[i] = ToByte(c.r);
        pixels[i + 1] = ToByte(c.g);
        pixels[i + 2] = ToByte(c.b);
        pixels[i + 3] = ToByte(c.a);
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

    public void Apply() => version++;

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
