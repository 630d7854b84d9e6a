using System.Numerics;

namespace Tessera;

/// <summary>
/// Small static helpers. This file holds the outlines used for debug drawing: each returns the line segments of a
/// rectangle or a circle so that whatever draws debug lines can draw them.
/// </summary>
public static partial class ToolFunctions
{
    public const int CircleSegmentCount = 32;

    /// <summary>A rectangle in the horizontal plane at height <paramref name="y"/>; min and max are (x, z).</summary>
    public static (Vector3 Start, Vector3 End)[] RectSegmentsXZ(Vector2 min, Vector2 max, float y) =>
        Outline(new Vector3(min.X, y, min.Y), new Vector3(max.X, y, min.Y),
                new Vector3(max.X, y, max.Y), new Vector3(min.X, y, max.Y));

    /// <summary>A rectangle in the vertical plane at depth <paramref name="z"/>; min and max are (x, y).</summary>
    public static (Vector3 Start, Vector3 End)[] RectSegmentsXY(Vector2 min, Vector2 max, float z) =>
        Outline(new Vector3(min.X, min.Y, z), new Vector3(max.X, min.Y, z),
                new Vector3(max.X, max.Y, z), new Vector3(min.X, max.Y, z));

    /// <summary>A circle around <paramref name="centre"/> in the horizontal plane, as 32 segments.</summary>
    public static (Vector3 Start, Vector3 End)[] CircleSegmentsXZ(Vector3 centre, float radius) =>
        Circle(centre, radius, (c, s) => new Vector3(c, 0f, s));

    /// <summary>A circle around <paramref name="centre"/> in the vertical plane, as 32 segments.</summary>
    public static (Vector3 Start, Vector3 End)[] CircleSegmentsXY(Vector3 centre, float radius) =>
        Circle(centre, radius, (c, s) => new Vector3(c, s, 0f));

    private static (Vector3, Vector3)[] Outline(Vector3 a, Vector3 b, Vector3 c, Vector3 d) =>
        new[] { (a, b), (b, c), (c, d), (d, a) };

    private static (Vector3, Vector3)[] Circle(Vector3 centre, float radius, Func<float, float, Vector3> plane)
    {
        var segments = new (Vector3, Vector3)[CircleSegmentCount];
        float step = 2f * MathF.PI / CircleSegmentCount;
        Vector3 first = centre + plane(radius, 0f);
        Vector3 previous = first;
        for (int i = 1; i <= CircleSegmentCount; i++)
        {
            float angle = step * i;
            Vector3 next = i == CircleSegmentCount
                ? first
                : centre + plane(radius * MathF.Cos(angle), radius * MathF.Sin(angle));
            segments[i - 1] = (previous, next);
            previous = next;
        }
        return segments;
    }
}
