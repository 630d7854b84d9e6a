using System.Collections;
using BenchmarkDotNet.Attributes;
using Tessera.Engine;

namespace Tessera.Bench;

/// <summary>
/// One engine frame on the headless host (manual clock) with 1,000 active behaviours doing a little work in
/// Update and 100 routines resuming every frame (half yield null, half a cached wait), against a plain loop of
/// 1,000 virtual calls doing the same work. Allocations are per frame once running; the bar is 0 B.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class EngineFrameBenchmarks
{
    public const int Behaviours = 1000;
    public const int Routines = 100;

    private HeadlessHost host = null!;
    private Work[] plain = null!;

    private sealed class Spinner : Behaviour
    {
        public float angle;
        public float speed = 90f;

        protected override void Update()
        {
            angle += Time.deltaTime * speed;
            if (angle >= 360f) angle -= 360f;
        }
    }

    private sealed class Stepper : Behaviour
    {
        private static readonly WaitForSeconds NoWait = new(0f);
        public int steps;

        public IEnumerator EveryFrame()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }

        public IEnumerator EveryWait()
        {
            while (true)
            {
                steps++;
                yield return NoWait;
            }
        }
    }

    private abstract class Work
    {
        public abstract void Update(float dt);
    }

    private sealed class PlainSpinner : Work
    {
        private float angle;
        private readonly float speed = 90f;

        public override void Update(float dt)
        {
            angle += dt * speed;
            if (angle >= 360f) angle -= 360f;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        for (int i = 0; i < Behaviours; i++) new GameObject("spinner " + i).AddComponent<Spinner>();
        for (int i = 0; i < Routines; i++)
        {
            var s = new GameObject("stepper " + i).AddComponent<Stepper>();
            s.StartRoutine(i % 2 == 0 ? s.EveryFrame() : s.EveryWait());
        }
        // Let Start run and the lists settle at their working size.
        host.Steps(10);
        if (World.RunningRoutineCount != Routines) throw new InvalidOperationException("routines did not start");

        plain = new Work[Behaviours];
        for (int i = 0; i < Behaviours; i++) plain[i] = new PlainSpinner();
    }

    [Benchmark(Baseline = true, Description = "1,000 virtual calls")]
    public void VirtualCalls()
    {
        float dt = 1f / 60f;
        var items = plain;
        for (int i = 0; i < items.Length; i++) items[i].Update(dt);
    }

    [Benchmark(Description = "engine frame, 1,000 behaviours + 100 routines")]
    public void Frame() => host.Step();
}
