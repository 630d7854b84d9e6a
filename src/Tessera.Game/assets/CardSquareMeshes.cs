using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The card's squares: a flat plate a little smaller than its cell, so that thin dark lines show the card's cells,
/// with a raised rim along each open side (a side bordering no other card cell), so that the card shows its
/// outline. One mesh per open-side mask (bits: 8 below, 1 right, 2 above, 4 left).
/// </summary>
public static class CardSquareMeshes
{
    /// <summary>The plate's top lies just under the board plane the pieces rest on.</summary>
    public const float PlateTop = -0.03f;

    public const float PlateInset = 0.035f;
    public const float RimWidth = 0.1f;
    public const float RimTop = -0.006f;

    public static readonly Color PlateColour = Color.FromHex("#50687D")!.Value;
    public static readonly Color RimColour = Color.FromHex("#C4D3DE")!.Value;

    public static Mesh Build(int mask)
    {
        var b = new MeshBuilder();
        float p = 0.5f - PlateInset;
        Box(b, -p, p, -p, p, PlateTop - 0.02f, PlateTop, PlateColour);
        const float e = 0.5f, w = RimWidth;
        if ((mask & GameLogic.OpenBelow) != 0) Box(b, -e, e, -e, -e + w, PlateTop, RimTop, RimColour);
        if ((mask & GameLogic.OpenAbove) != 0) Box(b, -e, e, e - w, e, PlateTop, RimTop, RimColour);
        if ((mask & GameLogic.OpenLeft) != 0) Box(b, -e, -e + w, -e, e, PlateTop, RimTop, RimColour);
        if ((mask & GameLogic.OpenRight) != 0) Box(b, e - w, e, -e, e, PlateTop, RimTop, RimColour);
        return b.ToMesh("card square " + mask);
    }

    /// <summary>A box's top and its four sides (the bottom is never seen).</summary>
    private static void Box(MeshBuilder b, float x0, float x1, float z0, float z1, float y0, float y1, Color c)
    {
        Color side = c * 0.8f;
        side.a = 1f;
        b.Quad(new(x0, y1, z0), new(x0, y1, z1), new(x1, y1, z1), new(x1, y1, z0), Vector3.UnitY, c);
        b.Quad(new(x0, y1, z1), new(x1, y1, z1), new(x1, y0, z1), new(x0, y0, z1), Vector3.UnitZ, side);
        b.Quad(new(x0, y1, z0), new(x1, y1, z0), new(x1, y0, z0), new(x0, y0, z0), -Vector3.UnitZ, side);
        b.Quad(new(x1, y1, z0), new(x1, y1, z1), new(x1, y0, z1), new(x1, y0, z0), Vector3.UnitX, side);
        b.Quad(new(x0, y1, z0), new(x0, y1, z1), new(x0, y0, z1), new(x0, y0, z0), -Vector3.UnitX, side);
    }
}
