using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>The flat marks of a dragged piece's landing cells, one cell wide and centred on the origin.</summary>
public static class LandingMeshes
{
    /// <summary>The outline of the cell, <paramref name="width"/> wide, inside an inset on every side.</summary>
    public static Mesh Frame(float inset, float width) => FrameInto(new MeshBuilder(), inset, width).ToMesh("landing frame");

    /// <summary>The outline with a filled square of half-size <paramref name="middle"/> in its centre.</summary>
    public static Mesh FrameWithMiddle(float inset, float width, float middle)
    {
        var b = FrameInto(new MeshBuilder(), inset, width);
        Flat(b, new(-middle, 0, -middle), new(-middle, 0, middle), new(middle, 0, middle), new(middle, 0, -middle));
        return b.ToMesh("landing frame with middle");
    }

    /// <summary>A cross from corner to corner, <paramref name="width"/> wide, inside an inset.</summary>
    public static Mesh Cross(float inset, float width)
    {
        var b = new MeshBuilder();
        float e = 0.5f - inset, h = width / MathF.Sqrt(2f) / 2f;
        Flat(b, new(-e - h, 0, -e + h), new(e - h, 0, e + h), new(e + h, 0, e - h), new(-e + h, 0, -e - h));
        Flat(b, new(-e - h, 0, e - h), new(-e + h, 0, e + h), new(e + h, 0, -e + h), new(e - h, 0, -e - h));
        return b.ToMesh("landing cross");
    }

    private static MeshBuilder FrameInto(MeshBuilder b, float inset, float width)
    {
        float o = 0.5f - inset, i = o - width;
        Rect(b, -o, o, i, o);
        Rect(b, -o, o, -o, -i);
        Rect(b, -o, -i, -i, i);
        Rect(b, i, o, -i, i);
        return b;
    }

    private static void Rect(MeshBuilder b, float x0, float x1, float z0, float z1) =>
        Flat(b, new(x0, 0, z0), new(x0, 0, z1), new(x1, 0, z1), new(x1, 0, z0));

    private static void Flat(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        var white = Color.white;
        b.DoubleSidedQuad(p0, p1, p2, p3, Vector3.UnitY, white, white, white, white);
    }
}
