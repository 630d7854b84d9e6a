/*
 * Checks that Random repeats its sequence for a given seed and keeps to its ranges. The
 * generator's state is static, so each test seeds it before drawing and does not depend on earlier
 * draws.
 */
namespace Tessera.Engine.Tests;

public class RandomTests
{
    [Fact]
    public void TheSameSeedGivesTheSameSequenceAndAnotherSeedAnother()
    {
        float[] Draw(int seed)
        {
            Random.InitState(seed);
            // ToArray draws at once. A lazy sequence would draw during the comparison, after both
            // seeds had been set.
            return Enumerable.Range(0, 20).Select(i => i % 2 == 0 ? Random.value : Random.Range(0, 1000)).ToArray();
        }
        Assert.Equal(Draw(5), Draw(5));
        Assert.NotEqual(Draw(5), Draw(6));
        Assert.NotEqual(Draw(0), Draw(1));
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(-3, 4)]
    [InlineData(10, 17)]
    [InlineData(int.MinValue, int.MinValue + 3)]
    [InlineData(int.MaxValue - 3, int.MaxValue)]
    public void IntegerRangesExcludeTheirMaximumAndReachEveryOtherValue(int min, int max)
    {
        Random.InitState(99);
        var seen = new HashSet<int>();
        // With at most 7 possible values, 2000 draws reach them all, and the fixed seed makes the
        // outcome repeatable.
        for (int i = 0; i < 2000; i++)
        {
            int v = Random.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        Assert.Equal(max - min, seen.Count);
    }

    [Fact]
    public void FloatRangesStayInsideAndEmptyRangesGiveTheMinimum()
    {
        Random.InitState(3);
        float lowest = 1, highest = 0;
        for (int i = 0; i < 5000; i++)
        {
            float v = Random.value;
            Assert.InRange(v, 0f, 1f);
            lowest = MathF.Min(lowest, v);
            highest = MathF.Max(highest, v);
            Assert.InRange(Random.Range(-2.5f, 7f), -2.5f, 7f);
        }
        Assert.True(lowest < 0.01f && highest > 0.99f, $"values spread over [0, 1]: {lowest}..{highest}");
        Assert.Equal(4, Random.Range(4, 4));
        Assert.Equal(4, Random.Range(4, -1));
        // The width of this range is 4294967295, which would wrap to -1 in an int.
        Assert.InRange(Random.Range(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
        Assert.Equal(2f, Random.Range(2f, 2f));
    }
}
