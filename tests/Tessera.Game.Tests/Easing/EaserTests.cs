using System.Numerics;
using Tessera.Engine;
using static Tessera.EasingFunctions;

namespace Tessera.Tests;

public class EaserTests
{
    private readonly ManualClock clock = new();

    public EaserTests()
    {
        OwnEngineContextAttribute.Enter(nameof(EaserTests));
        Time.Reset(clock);
        clock.Advance(5); // runs start at a clock reading other than zero
    }

    [Fact]
    public void NewAnimatorIsIdle()
    {
        var easer = new FloatEaser(EaseType.QuadEaseOut);
        Assert.False(easer.Started);
        Assert.False(easer.Finished);
        Assert.Equal(EaseType.QuadEaseOut, easer.EasingMethodType);
    }

    [Fact]
    public void RunGoesFromStartThroughTheCurveToEnd()
    {
        var easer = new FloatEaser(EaseType.Linear);
        easer.Start(10f, 20f, 2f);
        Assert.Equal(5f, easer.StartTime);
        Assert.Equal(10f, easer.ValueRange);
        Assert.True(easer.Started);

        Assert.Equal(10f, easer.GetCurrentValue());
        clock.Advance(0.5);
        // A quarter of the 2 s has passed, so the value is 10 + 0.25 * 10 = 12.5.
        Assert.Equal(12.5f, easer.GetCurrentValue(), 1e-5f);
        Assert.Equal(0.25f, easer.NormalizedElapsedTime, 1e-5f);
        Assert.True(easer.Started);
        Assert.False(easer.Finished);

        clock.Advance(1.5);
        // Compared without a tolerance: a finished run gives the end value itself, and keeps
        // giving it however late it is asked.
        Assert.Equal(20f, easer.GetCurrentValue());
        Assert.Equal(1f, easer.NormalizedElapsedTime);
        Assert.True(easer.Finished);
        Assert.False(easer.Started);

        clock.Advance(10);
        Assert.Equal(20f, easer.GetCurrentValue());
    }

    [Fact]
    public void CurveComesFromTheChosenType()
    {
        // The initialiser replaces the constructor's type before the run starts. At half time
        // QuadEaseIn gives 8 * 0.25 = 2, where Linear would give 4.
        var easer = new FloatEaser(EaseType.Linear) { EasingMethodType = EaseType.QuadEaseIn };
        easer.Start(0f, 8f, 2f);
        clock.Advance(1);
        Assert.Equal(2f, easer.GetCurrentValue(), 1e-5f);
    }

    [Fact]
    public void ZeroDurationEndsOnTheFirstQuery()
    {
        var easer = new FloatEaser(EaseType.ElasticEaseOut);
        // Dividing elapsed time by this duration would be 0/0, so the run has to go straight to
        // its end value and a normalised time of 1.
        easer.Start(1f, 4f, 0f);
        Assert.Equal(4f, easer.GetCurrentValue());
        Assert.True(easer.Finished);
        Assert.False(easer.Started);
        Assert.Equal(1f, easer.NormalizedElapsedTime);
    }

    [Fact]
    public void DelayHoldsTheStartValue()
    {
        var easer = new FloatEaser(EaseType.Linear);
        // The fourth argument is a delay placed before the duration, so this run ends 1.5 s after
        // Start. During the delay it already counts as started.
        easer.Start(0f, 10f, 1f, 0.5f);

        clock.Advance(0.25);
        Assert.Equal(0f, easer.GetCurrentValue());
        Assert.Equal(0f, easer.NormalizedElapsedTime);
        Assert.True(easer.Started);
        Assert.False(easer.Finished);

        clock.Advance(0.75); // 0.5 s into the motion
        Assert.Equal(5f, easer.GetCurrentValue(), 1e-5f);
        Assert.Equal(0.5f, easer.NormalizedElapsedTime, 1e-5f);

        clock.Advance(0.5);
        Assert.Equal(10f, easer.GetCurrentValue());
        Assert.True(easer.Finished);
    }

    [Fact]
    public void StopMarksFinishedButValuesGoOn()
    {
        var easer = new FloatEaser(EaseType.Linear);
        easer.Start(0f, 4f, 2f);
        clock.Advance(0.5);
        // Stop only sets Finished. Started stays true and the value keeps moving: after 1 s of 2
        // it is 2, so a caller wanting to freeze a value must stop reading it.
        easer.Stop();
        Assert.True(easer.Finished);
        Assert.True(easer.Started);

        clock.Advance(0.5);
        Assert.Equal(2f, easer.GetCurrentValue(), 1e-5f);
        Assert.True(easer.Started);
    }

    [Fact]
    public void NewStartReplacesTheRun()
    {
        var easer = new FloatEaser(EaseType.Linear);
        easer.Start(0f, 4f, 1f);
        clock.Advance(2);
        // The value is read before the flag, so the test does not require Finished to change by
        // the passing of time alone.
        easer.GetCurrentValue();
        Assert.True(easer.Finished);

        easer.Start(100f, 200f, 1f);
        Assert.False(easer.Finished);
        Assert.True(easer.Started);
        clock.Advance(0.5);
        Assert.Equal(150f, easer.GetCurrentValue(), 1e-4f);
    }

    /// <summary>
    /// The range is the difference brought into -180 (excluded) to 180 (included). From 10 to 191
    /// is 181, which becomes -179; exactly half a turn is +180 in both directions, and whole turns
    /// vanish, so -30 to 400 is 430 - 360 = 70.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(10f, 190f, 180f)]
    [InlineData(10f, 191f, -179f)]
    [InlineData(190f, 10f, 180f)]
    [InlineData(0f, -180f, 180f)]
    [InlineData(0f, 720f, 0f)]
    [InlineData(-30f, 400f, 70f)]
    [InlineData(45f, 45f, 0f)]
    public void AngleTakesTheShortWayRound(float start, float end, float range)
    {
        var easer = new AngleEaser(EaseType.Linear);
        easer.Start(start, end, 1f);
        Assert.Equal(range, easer.ValueRange, 1e-4f);
    }

    [Fact]
    public void AngleIsNotWrapped()
    {
        var easer = new AngleEaser(EaseType.Linear);
        easer.Start(350f, 10f, 2f);
        clock.Advance(1);
        // The short way from 350 to 10 is +20, so the value climbs past 360 to 365. The last query
        // returns the given end, 10 and not 370, so readers must treat values a full turn apart as
        // the same angle.
        Assert.Equal(360f, easer.GetCurrentValue(), 1e-4f);
        clock.Advance(0.5);
        Assert.Equal(365f, easer.GetCurrentValue(), 1e-4f);
        clock.Advance(0.5);
        Assert.Equal(10f, easer.GetCurrentValue());
    }

    [Fact]
    public void VectorEasesEachComponentOnItsOwnRange()
    {
        var start = new Vector3(0f, 10f, -5f);
        var end = new Vector3(2f, 30f, -25f);
        var easer = new Vector3Easer(EaseType.BackEaseOut);
        easer.Start(start, end, 1f);
        Assert.Equal(end - start, easer.ValueRange);

        clock.Advance(0.5);
        // Dividing by each component's own range (2, 20 and -20) brings them to a common fraction.
        // This needs ranges other than zero.
        Vector3 fraction = (easer.GetCurrentValue() - start) / (end - start);
        float expected = EaseCore.BackEaseOut(0.5f, 0f, 1f, 1f);
        Assert.True(expected > 1f);
        Assert.Equal(expected, fraction.X, 1e-4f);
        Assert.Equal(expected, fraction.Y, 1e-4f);
        Assert.Equal(expected, fraction.Z, 1e-4f);

        clock.Advance(0.5);
        Assert.Equal(end, easer.GetCurrentValue());
    }

    [Fact]
    public void QueriesDoNotAllocate()
    {
        var floats = new FloatEaser(EaseType.SineEaseInOut);
        var vectors = new Vector3Easer(EaseType.BounceEaseOut);
        floats.Start(0f, 1f, 100f);
        vectors.Start(Vector3.Zero, Vector3.One, 100f);
        // One call each before measuring keeps first-use costs out of the count.
        floats.GetCurrentValue();
        vectors.GetCurrentValue();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            // The loop covers 10 s of the 100 s runs, so it measures animators still in motion,
            // not the finished case.
            clock.Advance(0.1);
            floats.GetCurrentValue();
            vectors.GetCurrentValue();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
