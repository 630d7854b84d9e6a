using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The marks a tile can carry so that it is told apart without its colour: eight symbols, one in the middle of each
/// cell, and eight patterns over each cell. Each is flat geometry just above the face, on both sides of the piece.
/// No two look alike after a quarter turn or a flip, since the tiles turn and flip with their marks.
/// </summary>
public static class TileMarkShapes
{
    /// <summary>The symbols' names, by mark: what a player would call them.</summary>
    public static readonly string[] SymbolNames = { "dot", "triangle", "square", "diamond", "plus", "cross", "ring", "star" };

    public static readonly string[] PatternNames =
        { "bars", "big dot", "corner dots", "four squares", "frame", "diagonal steps", "grid", "centre bar" };

    /// <summary>Symbol <paramref name="mark"/> on the cell centred at <paramref name="c"/>, at height ±<paramref name="y"/>.</summary>
    public static void Symbol(MeshBuilder b, Vector2 c, int mark, float y, Color colour)
    {
        const float r = 0.24f;
        switch (mark)
        {
            case 0: Polygon(b, c, Regular(16, 0.17f, 0f), y, colour); break;
            case 1: Polygon(b, c + new Vector2(0, -0.04f), Regular(3, r + 0.04f, MathF.PI / 2), y, colour); break;
            case 2: Polygon(b, c, Regular(4, r, MathF.PI / 4), y, colour); break;
            case 3: Polygon(b, c, Regular(4, r + 0.02f, 0f), y, colour); break;
            case 4:
                Rect(b, c, 2f * r + 0.04f, 0.11f, y, colour);
                Rect(b, c, 0.11f, 2f * r + 0.04f, y, colour);
                break;
            case 5:
                Polygon(b, c, Bar(r * 1.15f, 0.075f, MathF.PI / 4), y, colour);
                Polygon(b, c, Bar(r * 1.15f, 0.075f, -MathF.PI / 4), y, colour);
                break;
            case 6: Ring(b, c, 0.22f, 0.13f, y, colour); break;
            default: Star(b, c, 0.26f, 0.11f, y, colour); break;
        }
    }

    /// <summary>Pattern <paramref name="mark"/> over the cell centred at <paramref name="c"/>.</summary>
    public static void Pattern(MeshBuilder b, Vector2 c, int mark, float y, Color colour)
    {
        const float w = 0.07f;
        switch (mark)
        {
            case 0:
                for (int i = -1; i <= 1; i++) Rect(b, c + new Vector2(0, i * 0.25f), 0.7f, w, y, colour);
                break;
            case 1:
                Polygon(b, c, Regular(18, 0.2f, 0f), y, colour);
                break;
            case 2:
                foreach (var d in new[] { new Vector2(-1, -1), new Vector2(-1, 1), new Vector2(1, -1), new Vector2(1, 1) })
                    Polygon(b, c + d * 0.2f, Regular(10, 0.07f, 0f), y, colour);
                break;
            case 3:
                Rect(b, c + new Vector2(-0.13f, -0.13f), 0.2f, 0.2f, y, colour);
                Rect(b, c + new Vector2(0.13f, 0.13f), 0.2f, 0.2f, y, colour);
                break;
            case 4:
                Rect(b, c + new Vector2(0, 0.22f), 0.5f, w, y, colour);
                Rect(b, c + new Vector2(0, -0.22f), 0.5f, w, y, colour);
                Rect(b, c + new Vector2(0.22f, 0), w, 0.5f, y, colour);
                Rect(b, c + new Vector2(-0.22f, 0), w, 0.5f, y, colour);
                break;
            case 5:
                for (int i = -1; i <= 1; i++) Rect(b, c + new Vector2(i * 0.2f, i * 0.2f), 0.14f, 0.14f, y, colour);
                break;
            case 6:
                Rect(b, c, 0.7f, w, y, colour);
                Rect(b, c, w, 0.7f, y, colour);
                Rect(b, c + new Vector2(0, 0.25f), 0.7f, w * 0.6f, y, colour);
                Rect(b, c + new Vector2(0.25f, 0), w * 0.6f, 0.7f, y, colour);
                break;
            default:
                Rect(b, c, 0.56f, 0.16f, y, colour);
                break;
        }
    }

    private static Vector2[] Regular(int n, float radius, float start)
    {
        var p = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float a = start + i * 2f * MathF.PI / n;
            p[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        return p;
    }

    private static Vector2[] Bar(float halfLength, float halfWidth, float angle)
    {
        var along = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var across = new Vector2(-along.Y, along.X);
        return new[]
        {
            -along * halfLength - across * halfWidth, along * halfLength - across * halfWidth,
            along * halfLength + across * halfWidth, -along * halfLength + across * halfWidth,
        };
    }

    private static void Rect(MeshBuilder b, Vector2 c, float width, float height, float y, Color colour) =>
        Polygon(b, c, new[]
        {
            new Vector2(-width / 2, -height / 2), new Vector2(width / 2, -height / 2),
            new Vector2(width / 2, height / 2), new Vector2(-width / 2, height / 2),
        }, y, colour);

    /// <summary>A convex polygon (corners relative to <paramref name="c"/>) as a fan, on the top and the bottom face.</summary>
    private static void Polygon(MeshBuilder b, Vector2 c, Vector2[] corners, float y, Color colour)
    {
        foreach (float sign in new[] { 1f, -1f })
        {
            var normal = new Vector3(0, sign, 0);
            Vector3 P(Vector2 p) => new(c.X + p.X, sign * y, c.Y + p.Y);
            for (int i = 1; i + 1 < corners.Length; i++)
                b.Quad(P(corners[0]), P(corners[i]), P(corners[i + 1]), P(corners[i + 1]), normal, colour);
        }
    }

    private static void Ring(MeshBuilder b, Vector2 c, float outer, float inner, float y, Color colour)
    {
        const int n = 20;
        Vector2[] o = Regular(n, outer, 0f), i = Regular(n, inner, 0f);
        foreach (float sign in new[] { 1f, -1f })
        {
            var normal = new Vector3(0, sign, 0);
            Vector3 P(Vector2 p) => new(c.X + p.X, sign * y, c.Y + p.Y);
            for (int k = 0; k < n; k++)
                b.Quad(P(o[k]), P(o[(k + 1) % n]), P(i[(k + 1) % n]), P(i[k]), normal, colour);
        }
    }

    private static void Star(MeshBuilder b, Vector2 c, float outer, float inner, float y, Color colour)
    {
        const int points = 5;
        foreach (float sign in new[] { 1f, -1f })
        {
            var normal = new Vector3(0, sign, 0);
            Vector3 P(Vector2 p) => new(c.X + p.X, sign * y, c.Y + p.Y);
            for (int k = 0; k < 2 * points; k++)
            {
                float a0 = MathF.PI / 2 + k * MathF.PI / points, a1 = MathF.PI / 2 + (k + 1) * MathF.PI / points;
                float r0 = k % 2 == 0 ? outer : inner, r1 = k % 2 == 0 ? inner : outer;
                var p0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r0;
                var p1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r1;
                b.Quad(P(Vector2.Zero), P(p0), P(p1), P(p1), normal, colour);
            }
        }
    }
}
