using System.Collections;
using Tessera.Engine;

namespace Tessera.Engine.Tests;

public class RoutineTests
{
    private sealed class Runner : Behaviour
    {
        public readonly List<string> Marks = new();
    }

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
        var routine = r.StartRoutine(Waits(r, null!, "resumed"));
        Assert.True(routine.IsRunning);
        switch (how)
        {
            case "disable": r.enabled = false; break;
            case "deactivate": go.SetActive(false); break;
            case "destroy": GameObject.DestroyImmediate(go); break;
        }
        Assert.False(routine.IsRunning);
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
}
