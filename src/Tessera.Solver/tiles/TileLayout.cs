namespace Tessera;

/// <summary>
/// One orientation of a tile: its cells relative to the bottom-left corner of its bounding box, and the turn and
/// side of the piece it corresponds to.
/// </summary>
public class TileLayout
{
    /// <summary>Whether this orientation shows the piece's back side.</summary>
    public bool flipped;

    /// <summary>The clockwise turn about the vertical axis, in degrees, that this orientation corresponds to.</summary>
    public float rotation;

    /// <summary>The cells in use, filled from <see cref="pixel"/> by <see cref="PreparePoints"/>.</summary>
    public Pixel[] points = Array.Empty<Pixel>();

    /// <summary>The cells as given by the tile data.</summary>
    public Pixel[] pixel = Array.Empty<Pixel>();

    public int width;
    public int height;

    /// <summary>
    /// Copies the given cells into <see cref="points"/> and raises width and height to cover them; a larger size
    /// that was given is kept.
    /// </summary>
    public void PreparePoints()
    {
        points = new Pixel[pixel.Length];
        for (int i = 0; i < pixel.Length; i++)
        {
            Pixel p = pixel[i];
            points[i] = new Pixel(p.x, p.y);
            if (width < p.x + 1) width = p.x + 1;
            if (height < p.y + 1) height = p.y + 1;
        }
    }
}
