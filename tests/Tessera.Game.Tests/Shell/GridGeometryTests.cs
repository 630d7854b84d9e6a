/*
 * Tests the integer grid types: directions and turns between cells, vector equality, hashing and
 * arithmetic, and rectangle size, union and overlap. It also checks the line segments that
 * ToolFunctions builds for circle and rectangle outlines. The grid has y pointing up, and
 * rectangles run from an included minimum corner to an excluded maximum corner. The tests share no
 * state, and the static import lets direction names stand alone.
 */
using static Tessera.IntVector2.direction;

namespace Tessera.Tests;

public class GridGeometryTests
{
    /// <summary>
    /// The length of the step does not matter, so (0,0) to (0,3) is up. Both coordinates changing,
    /// or neither, gives none.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 3, up)]
    [InlineData(2, 2, 2, -5, down)]
    [InlineData(0, 0, 4, 0, right)]
    [InlineData(0, 0, -1, 0, left)]
    [InlineData(0, 0, 1, 1, none)]   // a diagonal step is not upRight
    [InlineData(3, 3, 1, 2, none)]
    [InlineData(5, 5, 5, 5, none)]
    public void GetDirNamesOnlyStraightSteps(int x1, int y1, int x2, int y2, IntVector2.direction expected) =>
        Assert.Equal(expected, IntVector2.GetDir(new IntVector2(x1, y1), new IntVector2(x2, y2)));

    /// <summary>
    /// Left and right are as seen by someone moving in the first direction. Heading down, the
    /// screen's right is on the left-hand side, hence the last row.
    /// </summary>
    [Theory]
    [InlineData(up, up, none)]        // straight on
    [InlineData(up, down, none)]      // reversal
    [InlineData(up, right, right)]
    [InlineData(right, up, left)]
    [InlineData(left, up, right)]
    [InlineData(up, left, left)]
    [InlineData(down, right, left)]
    public void TurnDirectionTellsLeftFromRight(IntVector2.direction first, IntVector2.direction second,
        IntVector2.direction expected) =>
        Assert.Equal(expected, IntVector2.TurnDirection(first, second));

    [Fact]
    public void TurnAmountIsAlwaysOneToEight()
    {
        // All 64 pairs are tried. No turn at all counts as 8 and not 0, so callers cannot test for
        // zero to find a straight line.
        foreach (var a in IntVector2.direction8)
            foreach (var b in IntVector2.direction8)
                Assert.InRange(IntVector2.TurnAmount(a, b), 1, 8);
        Assert.Equal(8, IntVector2.TurnAmount(up, up));
    }

    [Fact]
    public void DirectionsMapToTheirUnitVectorsWithYUp()
    {
        // The eight directions run clockwise from up in steps of 45 degrees, so the order of
        // direction8 is checked along with the vectors.
        var expected = new[] { (0, 1), (1, 1), (1, 0), (1, -1), (0, -1), (-1, -1), (-1, 0), (-1, 1) };
        Assert.Equal(expected, IntVector2.direction8.Select(d => (IntVector2.GetDirVec(d).x, IntVector2.GetDirVec(d).y)));
        Assert.Equal(new[] { up, right, down, left }, IntVector2.direction4);
        Assert.True(IntVector2.GetDirVec(up).IsInit);
        // Values outside the eight directions, including undefined enum values, give the zero
        // vector instead of throwing.
        foreach (var outside in new[] { none, (IntVector2.direction)9, (IntVector2.direction)(-1) })
            Assert.Equal((0, 0), (IntVector2.GetDirVec(outside).x, IntVector2.GetDirVec(outside).y));
        Assert.Equal(new[] { IntVector2.Up, IntVector2.Right }, IntVector2.GenDirections);
    }

    [Fact]
    public void EqualityIgnoresIsInitExceptThroughObject()
    {
        // The constructor sets IsInit, while a default struct leaves it false although its
        // coordinates are the same.
        var built = new IntVector2(0, 0);
        IntVector2 zeroFilled = default;
        Assert.False(zeroFilled.IsInit);
        Assert.True(built.Equals(zeroFilled));
        Assert.True(zeroFilled.Equals(built));
        // The cast selects the object overload, which is not symmetric: it accepts a constructed
        // argument but refuses a default one with equal coordinates. Code that compares boxed
        // values depends on which side is which.
        Assert.True(zeroFilled.Equals((object)built));
        Assert.False(built.Equals((object)zeroFilled));
        Assert.False(built.Equals((object?)null));
        Assert.False(built.Equals((object)"(0, 0)"));

        var rebuilt = zeroFilled;
        // Rebuild changes the coordinates but leaves IsInit as it was. The operators below return
        // vectors with IsInit set, even from two default operands.
        rebuilt.Rebuild(2, 3);
        Assert.False(rebuilt.IsInit);
        Assert.True((new IntVector2(1, 1) + IntVector2.None).IsInit);
        Assert.True((zeroFilled - zeroFilled).IsInit);
    }

    /// <summary>
    /// The values follow ((17 * 23) + x) * 23 + y. For (-3, 7) that is (391 - 3) * 23 + 7 = 8931.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 8993)]
    [InlineData(1, 0, 9016)]
    [InlineData(0, 1, 8994)]
    [InlineData(-3, 7, 8931)]
    public void HashCodeIsTheFoldOfBothCoordinates(int x, int y, int expected) =>
        Assert.Equal(expected, new IntVector2(x, y).GetHashCode());

    [Fact]
    public void ArithmeticIsComponentWise()
    {
        var sum = new IntVector2(3, -2) + new IntVector2(-1, 5);
        var difference = new IntVector2(3, -2) - new IntVector2(-1, 5);
        Assert.Equal((2, 3), (sum.x, sum.y));
        Assert.Equal((4, -7), (difference.x, difference.y));
        // Dividing by a float gives a Vector2 and keeps the fraction, so 3 / 2 is 1.5 and not 1.
        Assert.Equal(new System.Numerics.Vector2(1.5f, -0.5f), new IntVector2(3, -1) / 2f);
    }

    [Fact]
    public void RectangleMeasures()
    {
        // Arguments are the minimum corner, then the maximum: 4 - (-1) = 5 wide and 5 - 2 = 3
        // high.
        var r = new IntRect(-1, 2, 4, 5);
        Assert.Equal((5, 3), (r.Size.x, r.Size.y));
        Assert.Equal(15, r.Area);
        Assert.Equal(5, r.MaxDimension);
        // Rebuilding the copy must not reach back into the rectangle it was made from.
        var copy = new IntRect(r);
        copy.Rebuild(0, 0, 1, 1);
        Assert.Equal(15, r.Area);
        Assert.Equal(1, copy.Area);
    }

    [Fact]
    public void EncapsulateGrowsToTheUnionAndKeepsTheOrigin()
    {
        // An empty rectangle still counts as a point in the union. The result starts at (0,0) and
        // not at the added rectangle's (2,3), so a union meant to fit tightly must start from its
        // first member.
        var grown = new IntRect(0, 0, 0, 0);
        grown.Encapsulate(new IntRect(2, 3, 5, 4));
        Assert.Equal((0, 0, 5, 4), Corners(grown));

        var other = new IntRect(1, 1, 2, 2);
        IntRect.Encapsulate(ref other, new IntRect(-3, 0, 0, 6));
        Assert.Equal((-3, 0, 2, 6), Corners(other));
    }

    [Theory]
    [InlineData(0, 0, 2, 2, 1, 1, 3, 3, true)]
    [InlineData(0, 0, 2, 2, 2, 0, 4, 2, false)]   // edge to edge along x
    [InlineData(0, 0, 2, 2, 0, 2, 2, 4, false)]   // edge to edge along y
    [InlineData(0, 0, 2, 2, 2, 2, 3, 3, false)]   // corner to corner
    [InlineData(0, 0, 4, 4, 1, 1, 2, 2, true)]    // inside
    [InlineData(-2, -2, 0, 0, -1, -1, 5, 5, true)]
    public void OverlapsIsHalfOpen(int ax1, int ay1, int ax2, int ay2, int bx1, int by1, int bx2, int by2, bool expected)
    {
        var a = new IntRect(ax1, ay1, ax2, ay2);
        var b = new IntRect(bx1, by1, bx2, by2);
        // Checked both ways round, since overlap must not depend on which rectangle is asked.
        Assert.Equal(expected, a.Overlaps(b));
        Assert.Equal(expected, b.Overlaps(a));
    }

    [Fact]
    public void DebugOutlinesAreClosed()
    {
        var circle = ToolFunctions.CircleSegmentsXZ(new System.Numerics.Vector3(1, 2, 3), 2f);
        Assert.Equal(32, circle.Length);
        for (int i = 0; i < circle.Length; i++)
        {
            // Ends and starts are compared exactly, and the modulo ties the last segment back to
            // the first. The radius is compared to four decimals because it comes from rounded
            // arithmetic.
            Assert.Equal(circle[i].End, circle[(i + 1) % circle.Length].Start);
            Assert.Equal(2f, System.Numerics.Vector3.Distance(circle[i].Start, new(1, 2, 3)), 4);
            Assert.Equal(2f, circle[i].Start.Y);
        }
        var rect = ToolFunctions.RectSegmentsXY(new(0, 0), new(2, 1), 5f);
        Assert.Equal(4, rect.Length);
        Assert.Equal(rect[0].Start, rect[3].End);
        Assert.All(rect, s => Assert.Equal(5f, s.Start.Z));
    }

    private static (int, int, int, int) Corners(IntRect r) => (r.Min.x, r.Min.y, r.Max.x, r.Max.y);
}
