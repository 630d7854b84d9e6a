/*
 * Pins down the order in which a behaviour's callbacks and its routine run within a frame, and
 * when activation and destruction take effect. A Recorder component appends tagged entries to one
 * static list. Each test steps a HeadlessHost, compares the list with the expected order and
 * clears it, so an assertion covers only what ran since the last clear.
 */
using System.Collections;
using Tessera.Engine;

namespace Tessera.Engine.Tests;

public class FrameOrderTests
{
    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Static, so entries outlive a test; both tests clear it before they build any object.
        /// </summary>
        public static readonly List<string> Log = new();
        public string Tag = "";

        protected internal override void Awake() => Log.Add(Tag + ".Awake");
        protected internal override void OnEnable() => Log.Add(Tag + ".OnEnable");
        protected internal override void Start()
        {
            Log.Add(Tag + ".Start");
            // The body runs up to its first yield inside this call, which puts "routine start"
            // between Start and Update in the first frame.
            StartRoutine(Body());
        }
        protected internal override void Update() => Log.Add(Tag + ".Update");
        protected internal override void LateUpdate() => Log.Add(Tag + ".LateUpdate");
        protected internal override void OnDisable() => Log.Add(Tag + ".OnDisable");
        protected internal override void OnDestroy() => Log.Add(Tag + ".OnDestroy");

        private IEnumerator Body()
        {
            Log.Add(Tag + ".routine start");
            yield return null;
            Log.Add(Tag + ".routine next frame");
            yield return WaitForEndOfFrame.Instance;
            Log.Add(Tag + ".routine end of frame");
        }
    }

    [Fact]
    public void LifecycleAndRoutinesRunInFrameOrder()
    {
        var host = new HeadlessHost();
        Recorder.Log.Clear();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        r.Tag = "a";
        // Awake and OnEnable ran when the component was added, before the tag was set.
        Assert.Equal(new[] { ".Awake", ".OnEnable" }, Recorder.Log);
        Recorder.Log.Clear();

        host.Step();
        Assert.Equal(new[] { "a.Start", "a.routine start", "a.Update", "a.LateUpdate" }, Recorder.Log);
        Recorder.Log.Clear();

        host.Step();
        Assert.Equal(new[] { "a.Update", "a.routine next frame", "a.LateUpdate", "a.routine end of frame" }, Recorder.Log);
        Recorder.Log.Clear();

        GameObject.Destroy(go);
        // Destroy only marks the object: nothing is logged until the next step, which still runs
        // Update and LateUpdate before OnDisable and OnDestroy.
        Assert.Empty(Recorder.Log);
        host.Step();
        Assert.Equal(new[] { "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy" }, Recorder.Log);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void InactiveObjectAwakesOnFirstActivation()
    {
        var host = new HeadlessHost();
        Recorder.Log.Clear();
        var parent = new GameObject("p");
        parent.SetActive(false);
        // The child is active itself but sits under an inactive parent, which is enough to hold
        // back Awake.
        var child = new GameObject("c", parent.transform);
        var r = child.AddComponent<Recorder>();
        r.Tag = "c";
        host.Step();
        Assert.Empty(Recorder.Log);

        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, Recorder.Log);
        Recorder.Log.Clear();
        parent.SetActive(false);
        Assert.Equal(new[] { "c.OnDisable" }, Recorder.Log);
    }
}
