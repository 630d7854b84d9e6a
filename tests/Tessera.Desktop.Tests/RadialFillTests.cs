/*
 * Checks the outline that RadialFill.Outline gives for a unit square filled around its centre. The
 * points are meant as a fan of triangles from that centre, so the tests compare them with known
 * corners and add up the fan's area, which must equal the amount. Origins 0 to 3 are the middles
 * of the bottom, right, top and left sides, and y grows upwards.
 */
using System.Numerics;
using Tessera.Desktop;

namespace Tessera.Desktop.Tests;

public class RadialFillTests
{
    private static List<Vector2> Outline(float amount, int origin, bool clockwise)
    {
        var list = new List<Vector2>();
        RadialFill.Outline(amount, origin, clockwise, list);
        return list;
    }

    /// <summary>The area the fan of triangles from the centre covers.</summary>
    private static float FanArea(List<Vector2> outline)
    {
        float area = 0;
        // Each pair of neighbouring points forms a triangle with the centre; an outline with fewer
        // than two points has no area.
        for (int i = 0; i + 1 < outline.Count; i++)
        {
            var a = outline[i] - RadialFill.Centre;
            var b = outline[i + 1] - RadialFill.Centre;
            // Half the cross product is the triangle's area, and Abs makes both turning directions
            // positive. For a and b of (0, -0.5) and (-0.5, -0.5) it is 0.125, half of a quarter
            // fill.
            area += MathF.Abs(a.X * b.Y - a.Y * b.X) / 2;
        }
        return area;
    }

    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, true, 0.5f, 0f, 0f, 0f)]      // from the bottom, clockwise: towards the left
    [InlineData(0, false, 0.5f, 0f, 1f, 0f)]     // from the bottom, counter-clockwise: towards the right
    [InlineData(1, true, 1f, 0.5f, 1f, 0f)]      // from the right, clockwise: downwards
    [InlineData(2, true, 0.5f, 1f, 1f, 1f)]      // from the top, clockwise: towards the right
    [InlineData(3, false, 0f, 0.5f, 0f, 0f)]     // from the left, counter-clockwise: downwards
    public void AQuarterStartsAtItsOriginAndTurnsTheRightWay(int origin, bool clockwise, float sx, float sy, float cx, float cy)
    {
        var o = Outline(0.25f, origin, clockwise);
        // A quarter needs three points: the middle of the starting side, the corner and the middle
        // of the next side.
        Assert.Equal(3, o.Count);
        Near(new Vector2(sx, sy), o[0]);
        Near(new Vector2(cx, cy), o[1]);
        Assert.Equal(0.25f, FanArea(o), 4);
    }

    [Fact]
    public void EveryEighthCoversAnEighthOfTheSquareWhateverTheOrigin()
    {
        // An eighth of a turn from the middle of a side ends in a corner and covers 0.125, so odd
        // k end in corners and even k at the middles of sides.
        for (int origin = 0; origin < 4; origin++)
            foreach (bool cw in new[] { true, false })
                for (int k = 1; k <= 8; k++)
                    Assert.Equal(k / 8f, FanArea(Outline(k / 8f, origin, cw)), 4);
    }

    [Fact]
    public void AFullFillPassesAllFourCornersAndReturnsToItsStart()
    {
        var o = Outline(1f, 0, true);
        // Six points are the start, four corners and the start again; without the repeated point
        // the last triangle would be missing.
        Assert.Equal(6, o.Count);
        Near(o[0], o[^1]);
        Assert.Equal(1f, FanArea(o), 4);
    }

    /// <summary>
    /// NaN compares false with everything, so a plain check for amount &lt;= 0 would let it
    /// through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    public void NothingIsFilledWithoutAnAmount(float amount) => Assert.Empty(Outline(amount, 0, true));
}
