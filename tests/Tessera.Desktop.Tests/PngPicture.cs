/*
 * Loads a picture through raylib and copies its pixels into a managed array, from which single
 * pixels and the number of distinct colours are read. The native image and colour buffer are
 * released within the constructor, so a finished object needs no disposal.
 */
using Raylib_cs;

namespace Tessera.Desktop.Tests;

/// <summary>A decoded PNG as RGBA pixels, rows from the top.</summary>
internal sealed unsafe class PngPicture
{
    public int Width { get; }
    public int Height { get; }
    private readonly Color[] pixels;

    /// <summary>
    /// Runs before the first load, so raylib's informational messages stay out of the test output.
    /// </summary>
    static PngPicture() => Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

    public PngPicture(string path)
    {
        var image = Raylib.LoadImage(path);
        if (image.Data == null) throw new InvalidDataException(path + " is not a picture");
        try
        {
            Width = image.Width;
            Height = image.Height;
            var colors = Raylib.LoadImageColors(image);
            // ToArray copies the pixels; a span kept instead would point at memory that the next
            // call frees.
            pixels = new ReadOnlySpan<Color>(colors, Width * Height).ToArray();
            Raylib.UnloadImageColors(colors);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public Color At(int x, int y) => pixels[y * Width + x];

    public int DistinctColours => pixels.Select(c => (c.R << 24) | (c.G << 16) | (c.B << 8) | c.A).Distinct().Count();
}
