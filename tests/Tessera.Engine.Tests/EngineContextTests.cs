using Tessera.Engine;

namespace Tessera.Engine.Tests;

/// <summary>Two games in one process: each headless host's world, clock, input and log are its own, on the thread
/// that runs it, in the tasks that game starts, and when another thread steps it.</summary>
public class EngineContextTests
{
    private sealed class Counter : Behaviour
    {
        public int updates;
        protected internal override void Update() => updates++;
    }

    /// <summary>What one game saw of the engine after its frames.</summary>
    private sealed record Seen(int Roots, int Frames, float Time, int TouchCount, int Updates, int FramesInATask, bool LoggedOwn);

    private static Seen Play(int objects, int frames, float frameTime, Barrier together)
    {
        var host = new HeadlessHost { FrameTime = frameTime };
        var counters = Enumerable.Range(0, objects).Select(i => new GameObject("counter " + i).AddComponent<Counter>()).ToList();
        Debug.Log("game of " + objects);
        together.SignalAndWait();
        host.Down(10, 10);
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            if (i == frames / 2) together.SignalAndWait(); // both games are half-way at the same moment
        }
        int inATask = Task.Run(() => Engine.Time.frameCount).GetAwaiter().GetResult();
        return new Seen(World.Roots.Count, Engine.Time.frameCount, Engine.Time.time, Input.touchCount, counters.Sum(c => c.updates),
            inATask, host.Log.Lines.Any(l => l.Message == "game of " + objects) && host.Log.Lines.Count(l => l.Message.StartsWith("game of")) == 1);
    }

    [Fact]
    public void TwoHostsOnTwoThreadsAtOnceShareNothing()
    {
        using var together = new Barrier(2);
        Seen? a = null, b = null;
        var first = new Thread(() => a = Play(3, 40, 0.01f, together));
        var second = new Thread(() => b = Play(7, 60, 0.02f, together));
        first.Start();
        second.Start();
        Assert.True(first.Join(TimeSpan.FromSeconds(30)) && second.Join(TimeSpan.FromSeconds(30)), "a game did not finish");
        Assert.Equal(new Seen(3, 40, 0.4f, 1, 3 * 40, 40, true), a! with { Time = MathF.Round(a.Time, 3) });
        Assert.Equal(new Seen(7, 60, 1.2f, 1, 7 * 60, 60, true), b! with { Time = MathF.Round(b.Time, 3) });
    }

    [Fact]
    public void AHostSteppedFromAnotherThreadRunsItsFramesInItsOwnContext()
    {
        HeadlessHost? host = null;
        var made = new Thread(() =>
        {
            host = new HeadlessHost();
            new GameObject("made on the other thread").AddComponent<Counter>();
        });
        made.Start();
        made.Join();
        var own = new HeadlessHost(); // this thread's game, with nothing in it
        host!.Steps(5);
        Assert.Equal((1, 5), host.Read(() => (World.Roots.Count, Engine.Time.frameCount)));
        Assert.Equal(5, host.Read(() => GameObject.FindObjectsOfType<Counter>().Single().updates));
        Assert.Equal((0, 0), (World.Roots.Count, Engine.Time.frameCount));
        Assert.Same(own.Context, EngineContext.Current);
    }
}
