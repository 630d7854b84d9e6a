namespace Tessera;

/// <summary>An integer rectangle of grid cells, half-open: it covers x in [Min.x, Max.x) and y in [Min.y, Max.y).</summary>
public struct IntRect
{
    public IntVector2 Min;
    public IntVector2 Max;

    public IntRect(int x1, int y1, int x2, int y2)
    {
        Min = new IntVector2(x1, y1);
        Max = new IntVector2(x2, y2);
    }

    public IntRect(IntRect other)
    {
        Min = other.Min;
        Max = other.Max;
    }

    public void Rebuild(int x1, int y1, int x2, int y2)
    {
        Min = new IntVector2(x1, y1);
        Max = new IntVector2(x2, y2);
    }

    public readonly int Width => Max.x - Min.x;

    public readonly int Height => Max.y - Min.y;

    public readonly IntVector2 Size => new(Width, Height);

    public readonly int Area => Width * Height;

    public readonly int MaxDimension => Math.Max(Width, Height);

    /// <summary>Grows this rectangle to the bounding box of itself and <paramref name="nRect"/>.</summary>
    public void Encapsulate(IntRect nRect)
    {
        Min = new IntVector2(Math.Min(Min.x, nRect.Min.x), Math.Min(Min.y, nRect.Min.y));
        Max = new IntVector2(Math.Max(Max.x, nRect.Max.x), Math.Max(Max.y, nRect.Max.y));
    }

    public static void Encapsulate(ref IntRect oRect, IntRect nRect) => oRect.Encapsulate(nRect);

    /// <summary>True when both rectangles share at least one cell; rectangles that only touch do not.</summary>
    public readonly bool Overlaps(IntRect nRect) =>
        nRect.Min.x < Max.x && Min.x < nRect.Max.x && nRect.Min.y < Max.y && Min.y < nRect.Max.y;

    public override readonly string ToString() => $"({Min.x}, {Min.y}, {Max.x}, {Max.y})";
}
