/*
 * Checks when routines resume, and what ends them, by stepping a HeadlessHost frame by frame. Each
 * test takes one step before starting routines, so they start in frame 1. StartRoutine runs a
 * routine up to its first yield straight away; later steps carry it on when its wait is over.
 * Routines record their progress in Runner.Marks with the frame number, so the expected lists
 * check both order and timing.
 */
using System.Collections;
using Tessera.Engine;

namespace Tessera.Engine.Tests;

public class RoutineTests
{
    private sealed class Runner : Behaviour
    {
        public readonly List<string> Marks = new();
    }

    /// <summary>
    /// Waits once on whatever it is given, then records the frame in which it resumed, such as
    /// "game@3".
    /// </summary>
    private static IEnumerator Waits(Runner r, object wait, string mark)
    {
        yield return wait;
        r.Marks.Add(mark + "@" + Time.frameCount);
    }

    [Fact]
    public void EachWaitResumesAtItsMoment()
    {
        var host = new HeadlessHost { FrameTime = 0.1f };
        var r = new GameObject("r").AddComponent<Runner>();
        bool flag = false;
        host.Step(); // frame 1
        // Started at t=0.1, this wait is due at 0.25: frame 2 (0.2) is too early and frame 3 (0.3)
        // is the first past it.
        r.StartRoutine(Waits(r, new WaitForSeconds(0.15f), "game"));
        r.StartRoutine(Waits(r, new WaitForSecondsRealtime(0.15f), "real"));
        r.StartRoutine(Waits(r, new WaitUntil(() => flag), "until"));
        host.Step(); // 2: t=0.2
        host.Step(); // 3: t=0.3
        Assert.Contains("game@3", r.Marks);
        Assert.Contains("real@3", r.Marks);
        Assert.DoesNotContain(r.Marks, m => m.StartsWith("until"));
        flag = true;
        host.Step();
        Assert.Contains("until@4", r.Marks);
    }

    [Fact]
    public void GameTimeWaitsPauseWithTheTimeScaleButRealTimeWaitsDoNot()
    {
        var host = new HeadlessHost { FrameTime = 0.1f };
        var r = new GameObject("r").AddComponent<Runner>();
        host.Step();
        // Game time now stands still, so the 0.15 seconds cannot pass, while the real-time wait
        // still ends in frame 3.
        Time.timeScale = 0f;
        r.StartRoutine(Waits(r, new WaitForSeconds(0.15f), "game"));
        r.StartRoutine(Waits(r, new WaitForSecondsRealtime(0.15f), "real"));
        host.Steps(3);
        Assert.Equal(new[] { "real@3" }, r.Marks);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void RoutinesStopWhenTheirOwnerGoesAway(string how)
    {
        var host = new HeadlessHost();
        var go = new GameObject("r");
        var r = go.AddComponent<Runner>();
        host.Step();
        // Yielding null waits for the next frame, so the routine is still unfinished when its
        // owner goes away.
        var routine = r.StartRoutine(Waits(r, null!, "resumed"));
        Assert.True(routine.IsRunning);
        switch (how)
        {
            case "disable": r.enabled = false; break;
            case "deactivate": go.SetActive(false); break;
            case "destroy": GameObject.DestroyImmediate(go); break;
        }
        Assert.False(routine.IsRunning);
        // Turning the owner back on must not revive the stopped routine. A destroyed owner has
        // nothing to turn back on.
        if (how != "destroy")
        {
            r.enabled = true;
            go.SetActive(true);
        }
        host.Steps(2);
        Assert.Empty(r.Marks);
        Assert.Equal(0, World.RunningRoutineCount);
    }

    [Fact]
    public void NestedRoutineIsWaitedFor()
    {
        var host = new HeadlessHost();
        var r = new GameObject("r").AddComponent<Runner>();
        host.Step();
        // Starts in frame 1 and resumes in frames 2 and 3. The outer routine continues in the same
        // frame in which this one ends, without losing another.
        IEnumerator Inner()
        {
            yield return null;
            yield return null;
            r.Marks.Add("inner done@" + Time.frameCount);
        }
        IEnumerator Outer()
        {
            yield return Inner();
            r.Marks.Add("outer done@" + Time.frameCount);
        }
        r.StartRoutine(Outer());
        host.Steps(4);
        Assert.Equal(new[] { "inner done@3", "outer done@3" }, r.Marks);
    }

    [Fact]
    public void StoppingFailingAndWaitingWhileBehaveAsTheirNamesSay()
    {
        var host = new HeadlessHost();
        var r = new GameObject("r").AddComponent<Runner>();
        host.Step();
        bool busy = true;
        Routine? self = null;
        IEnumerator Counting(string mark)
        {
            while (true)
            {
                r.Marks.Add(mark + "@" + Time.frameCount);
                yield return null;
            }
        }
        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("broken step");
        }
        // Stopping itself does not cut the running step short: "after stop" is still recorded, and
        // the routine ends at the next yield. The variable self is set by then, because it is read
        // only after the first yield.
        IEnumerator StopsItself()
        {
            r.Marks.Add("self@" + Time.frameCount);
            yield return null;
            r.StopRoutine(self);
            r.Marks.Add("after stop@" + Time.frameCount);
            yield return null;
            r.Marks.Add("never");
        }

        var counting = r.StartRoutine(Counting("count"));
        var failing = r.StartRoutine(Failing());
        self = r.StartRoutine(StopsItself());
        var waiting = r.StartRoutine(Waits(r, new WaitWhile(() => busy), "while"));
        var child = r.StartRoutine(Waits(r, null!, "child"));
        // Yielding a Routine that is already running waits for it to end, so the parent resumes in
        // frame 2 right after the child.
        r.StartRoutine(Waits(r, child, "parent"));
        host.Step(); // 2
        r.StopRoutine(counting);
        host.Step(); // 3
        busy = false;
        host.Step(); // 4
        host.Step(); // 5

        // Within a frame, routines run in the order they were started. Counting is stopped after
        // frame 2 and so leaves no count@3, and busy turns false after frame 3, which gives
        // while@4. The exception thrown in frame 2 ends its own routine but not those started
        // after it.
        Assert.Equal(new[] { "count@1", "self@1", "count@2", "after stop@2", "child@2", "parent@2", "while@4" }, r.Marks);
        Assert.False(counting.IsRunning || failing.IsRunning || self.IsRunning || waiting.IsRunning);
        Assert.True(host.Log.Contains(LogLevel.Error, "broken step"));
        Assert.Equal(0, World.RunningRoutineCount);

        r.enabled = false;
        // A disabled owner still gets a Routine back rather than null, but one that is not
        // running.
        var refused = r.StartRoutine(Counting("refused"));
        Assert.False(refused.IsRunning);
        Assert.True(host.Log.Contains(LogLevel.Warning, "inactive"));
    }
}
