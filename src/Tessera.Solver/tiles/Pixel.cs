namespace Tessera;

/// <summary>One grid cell of a tile layout.</summary>
public class Pixel
{
    public int x;
    public int y;

    public Pixel() { }

    public Pixel(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public override string ToString() => $"({x}, {y})";
}
