using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The card's squares: a flat plate a little smaller than its cell, so that thin dark lines show the card's cells,
/// with a raised rim along each open side (a side bordering no other card cell), so that the card shows its
/// outline. One mesh per open-side mask (bits: 8 below, 1 right, 2 above, 4 left). The plate is darker than the
/// board's background, so that every tile face stands out against an empty cell by a contrast of at least 3:1; the
/// high-contrast look makes it darker still and the rim white.
/// </summary>
public static class CardSquareMeshes
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public readonly Mesh?[] highContrast = new Mesh?[16];
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    /// <summary>The plate's top lies just under the board plane the pieces rest on.</summary>
    public const float PlateTop = -0.03f;

    public const float PlateInset = 0.035f;
    public const float RimWidth = 0.1f;
    public const float RimTop = -0.006f;

    public static readonly Color PlateColour = Color.FromHex("#0C1218")!.Value;
    public static readonly Color RimColour = Color.FromHex("#C4D3DE")!.Value;
    public static readonly Color HighContrastPlate = Color.FromHex("#0A0A0A")!.Value;
    public static readonly Color HighContrastRim = Color.FromHex("#FFFFFF")!.Value;

    /// <summary>The board's background in the high-contrast look.</summary>
    public static readonly Color HighContrastBackground = Color.FromHex("#2A2A2A")!.Value;

    private static Mesh?[] highContrast => Ctx.highContrast;

    public static Mesh Build(int mask) => Build(mask, PlateColour, RimColour, "card square " + mask);

    /// <summary>The high-contrast square of a mask, made once.</summary>
    public static Mesh HighContrast(int mask) =>
        highContrast[mask] ??= Build(mask, HighContrastPlate, HighContrastRim, "card square " + mask + " high contrast");

    private static Mesh Build(int mask, Color plate, Color rim, string name)
    {
        var b = new MeshBuilder();
        float p = 0.5f - PlateInset;
        Box(b, -p, p, -p, p, PlateTop - 0.02f, PlateTop, plate);
        const float e = 0.5f, w = RimWidth;
        if ((mask & GameLogic.OpenBelow) != 0) Box(b, -e, e, -e, -e + w, PlateTop, RimTop, rim);
        if ((mask & GameLogic.OpenAbove) != 0) Box(b, -e, e, e - w, e, PlateTop, RimTop, rim);
        if ((mask & GameLogic.OpenLeft) != 0) Box(b, -e, -e + w, -e, e, PlateTop, RimTop, rim);
        if ((mask & GameLogic.OpenRight) != 0) Box(b, e - w, e, -e, e, PlateTop, RimTop, rim);
        return b.ToMesh(name);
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
