/*
 * Checks tweens by stepping a HeadlessHost and reading the transforms in between. Game time moves
 * by FrameTime per step, so a number of steps stands for a known time: three steps of 0.1 s are
 * 0.3 s. The set of running tweens is shared static state that a new host empties, which is why
 * each test builds its host before starting a tween. The shake tests also seed Random, so their
 * directions repeat from run to run.
 */
using System.Numerics;

namespace Tessera.Engine.Tests;

public class TweenTests
{
    [Fact]
    public void MoveEasesOutAndArrivesExactlyAtTheTargetAfterItsDuration()
    {
        var host = new HeadlessHost { FrameTime = 0.1f };
        Tween.Init(recycle: true, safeMode: true, logErrorsOnly: false);
        var t = new GameObject("tile").transform;
        t.position = new Vector3(1, 0, 1);
        var target = new Vector3(5, 2, -3);
        int completed = 0;
        var move = Tween.Move(t, target, 1.5f).OnComplete(() => completed++);

        host.Steps(3); // 0.3 s of 1.5: the out-quad curve has covered 1 - 0.8² = 36% of the way
        Approx.Equal(Vector3.Lerp(new Vector3(1, 0, 1), target, 0.36f), t.position, 1e-4f, "after a fifth of the time");
        host.Steps(4); // 0.7 s: ahead of a straight line
        // The curve leaves (1 - 0.7 / 1.5)² = 28% of the way, just under the 30% allowed, where a
        // straight line would leave 53%.
        Assert.True(Vector3.Distance(t.position, target) < 0.3f * Vector3.Distance(new Vector3(1, 0, 1), target));
        host.Steps(7);
        // At 1.4 s the tween is within half a percent of its target but must neither finish early
        // nor snap to it.
        Assert.True(move.IsActive);
        Assert.NotEqual(target, t.position);
        host.Step(); // 1.5 s
        // Exact equality: the last step has to land on the target itself, not on a rounded value
        // of the curve.
        Assert.Equal(target, t.position);
        Assert.False(move.IsActive);
        Assert.Equal(1, completed);
        // Further steps would reveal a second completion callback.
        host.Steps(3);
        Assert.Equal(1, completed);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void MoveSetsTheWorldPositionOfAChild()
    {
        var host = new HeadlessHost { FrameTime = 0.25f };
        var parent = new GameObject("parent").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("child", parent).transform;
        Tween.Move(child, new Vector3(0, 0, 4), 1f);
        host.Steps(4);
        Approx.Equal(new Vector3(0, 0, 4), child.position, 1e-5f);
        // The parent sits at x 10 with scale 2, so the world target becomes (0 - 10) / 2 = -5 and
        // 4 / 2 = 2 locally.
        Approx.Equal(new Vector3(-5, 0, 2), child.localPosition, 1e-5f);
    }

    /// <summary>
    /// The rows include an axis with no strength, a single vibration and a shake without
    /// randomness, next to an ordinary case.
    /// </summary>
    public static TheoryData<Vector3, int, float, bool> Shakes => new()
    {
        // strength, vibrato, randomness, fade out
        { new(0.3f, 0.3f, 0.3f), 10, 90f, true },
        { new(0.5f, 0.2f, 0f), 14, 45f, false },
        { new(0.3f, 0.3f, 0.3f), 1, 180f, true },
        { new(1f, 1f, 1f), 30, 0f, true },
    };

    [Theory]
    [MemberData(nameof(Shakes))]
    public void ShakeScaleStaysWithinItsStrengthAndEndsExactlyAtTheOriginalScale(Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        var host = new HeadlessHost();
        Random.InitState(42);
        var t = new GameObject("gem").transform;
        var original = new Vector3(1.5f, 2f, 0.75f);
        t.localScale = original;
        bool done = false;
        var shake = Tween.ShakeScale(t, 0.7f, strength, vibrato, randomness, fadeOut).OnComplete(() => done = true);

        float largestEarly = 0, largestLate = 0;
        bool moved = false;
        // Runs until the shake reports its end; the frame count check inside keeps a shake that
        // never ends from hanging the test. At 60 frames a second, 0.7 s takes about 42 frames.
        while (shake.IsActive)
        {
            host.Step();
            var offset = t.localScale - original;
            for (int axis = 0; axis < 3; axis++)
            {
                // Each axis is held to its own strength, so an axis of strength 0 may not move
                // beyond the rounding tolerance.
                float o = axis == 0 ? offset.X : axis == 1 ? offset.Y : offset.Z;
                float s = axis == 0 ? strength.X : axis == 1 ? strength.Y : strength.Z;
                Assert.True(MathF.Abs(o) <= s + 1e-5f, $"offset {offset} beyond strength {strength}");
            }
            if (offset != Vector3.Zero) moved = true;
            float size = offset.Length();
            // Compares the start of the shake with its tail. The IsActive check leaves out the
            // final frame, in which the original scale is already back.
            if (shake.elapsed < 0.25f) largestEarly = MathF.Max(largestEarly, size);
            else if (shake.elapsed > 0.55f && shake.IsActive) largestLate = MathF.Max(largestLate, size);
            Assert.True(Time.frameCount < 100, "the shake ends");
        }
        Assert.True(moved, "the scale moved");
        Assert.Equal(original, t.localScale);
        Assert.True(done);
        // The elapsed time may not run past the duration, even though the last frame can reach
        // beyond it.
        Assert.InRange(shake.elapsed, 0.7f - 1e-4f, 0.7f);
        // A single vibration gives no series of swings to compare, and without fading the later
        // ones need not be smaller.
        if (fadeOut && vibrato >= 10) Assert.True(largestLate < largestEarly, $"fading: late {largestLate} vs early {largestEarly}");
    }

    [Fact]
    public void WithoutRandomnessTheShakeGoesBackAndForthOnOneLine()
    {
        var host = new HeadlessHost();
        Random.InitState(7);
        var t = new GameObject("gem").transform;
        Tween.ShakeScale(t, 0.7f, 0.4f, 10, 0f, false);
        Vector3? line = null;
        for (int i = 0; i < 45; i++) // 0.75 s
        {
            host.Step();
            var offset = t.localScale - Vector3.One;
            Assert.Equal(0f, offset.Z, 5);
            // Near the turning point, and once the shake is over, the offset is too short to give
            // a dependable direction.
            if (offset.Length() < 1e-3f) continue;
            line ??= Vector3.Normalize(offset);
            // The first usable offset sets the line. The cross product of two unit vectors is zero
            // for the same and for the opposite direction, so swings both ways pass.
            Assert.True(Vector3.Cross(line.Value, Vector3.Normalize(offset)).Length() < 1e-3f, $"{offset} leaves the line {line}");
        }
        Assert.Equal(Vector3.One, t.localScale);
    }

    /// <summary>
    /// The columns after the name tell whether the object ends at the target, how many callbacks
    /// run and whether it stays where the kill caught it.
    /// </summary>
    [Theory]
    [InlineData("kill", false, 0, true)]
    [InlineData("kill and complete", true, 1, false)]
    [InlineData("kill by target", false, 0, true)]
    [InlineData("kill by target and complete", true, 1, false)]
    public void KillingStopsATweenAndOnlyACompletingKillCallsBack(string how, bool atTarget, int callbacks, bool staysWhereItWas)
    {
        var host = new HeadlessHost { FrameTime = 0.1f };
        var t = new GameObject("tile").transform;
        var target = new Vector3(10, 0, 0);
        int completed = 0;
        var move = Tween.Move(t, target, 1f).OnComplete(() => completed++);
        var other = Tween.Move(new GameObject("other").transform, target, 1f);
        host.Steps(3);
        // Taken at 0.3 s of 1, strictly between start and target, so staying put and jumping to
        // the end can be told apart.
        var where = t.position;
        switch (how)
        {
            case "kill": move.Kill(); break;
            case "kill and complete": move.Kill(complete: true); break;
            // The returned count of 1 shows that the tween on the other object was not touched.
            case "kill by target": Assert.Equal(1, Tween.Kill(t)); break;
            case "kill by target and complete": Assert.Equal(1, Tween.Kill(t, complete: true)); break;
        }
        Assert.False(move.IsActive);
        // Long enough for the other tween to finish and for a killed one that still ran to give
        // itself away.
        host.Steps(10);
        Assert.Equal(callbacks, completed);
        Assert.Equal(atTarget, t.position == target);
        Assert.Equal(staysWhereItWas, t.position == where);
        Assert.False(other.IsActive);
        Assert.Equal(target, other.target.position);
    }

    /// <summary>
    /// With safe mode on, the tweens of a destroyed object end silently; with it off, a warning is
    /// logged. Neither case counts as a completion or an error.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void ATweenWhoseObjectIsDestroyedStops(bool safeMode, bool warns)
    {
        var host = new HeadlessHost();
        Tween.Init(recycle: false, safeMode: safeMode, logErrorsOnly: false);
        var go = new GameObject("tile");
        bool completed = false;
        var move = Tween.Move(go.transform, Vector3.One, 0.5f).OnComplete(() => completed = true);
        var shake = Tween.ShakeScale(go.transform, 0.5f, 1f);
        host.Step();
        GameObject.Destroy(go);
        // 60 steps last a second, twice the duration, so a completion still to come would have
        // fired by then.
        host.Steps(60);
        Assert.False(move.IsActive || shake.IsActive);
        Assert.False(completed);
        Assert.Equal(0, Tween.ActiveCount);
        Assert.Equal(warns, host.Log.Contains(LogLevel.Warning, "destroyed"));
        Assert.DoesNotContain(host.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void AFailingCallbackIsLoggedAndTweensStartedFromCallbacksRun()
    {
        var host = new HeadlessHost { FrameTime = 0.1f };
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        // Both tweens end in the same step and the throwing one was started first, so an escaping
        // exception would keep the second callback from running.
        Tween.Move(a, Vector3.One, 0.2f).OnComplete(() => throw new InvalidOperationException("boom"));
        Tween.Move(b, Vector3.One, 0.2f).OnComplete(() => Tween.Move(b, Vector3.Zero, 0.2f));
        host.Steps(2);
        Assert.Equal(Vector3.One, a.position);
        Assert.True(host.Log.Contains(LogLevel.Error, "boom"));
        // The tween started inside the callback gets its full 0.2 s in the next two steps.
        host.Steps(2);
        Assert.Equal(Vector3.Zero, b.position);
    }

    [Fact]
    public void TweensFollowGameTimeAndANewEngineStateForgetsThem()
    {
        var host = new HeadlessHost { FrameTime = 0.1f };
        var t = new GameObject("tile").transform;
        var move = Tween.Move(t, Vector3.One, 0.5f);
        Time.timeScale = 0f;
        // Ten frames pass but no game time does; had they counted, the half-second tween would be
        // over.
        host.Steps(10);
        Assert.Equal(Vector3.Zero, t.position);
        Time.timeScale = 1f;
        host.Steps(5);
        Assert.Equal(Vector3.One, t.position);

        // Left running on purpose, so that the new host below has a tween to forget.
        Tween.Move(t, Vector3.Zero, 1f);
        Assert.Equal(1, Tween.ActiveCount);
        new HeadlessHost();
        Assert.Equal(0, Tween.ActiveCount);
        Assert.False(move.IsActive);
    }
}
