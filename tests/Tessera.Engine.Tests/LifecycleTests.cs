/*
 * Checks which callbacks a behaviour gets as it is enabled, disabled, destroyed, paused or quit,
 * where frame systems and routines fall within a frame, and how frame time is counted. The
 * lifecycle test logs into a static list that is cut into three sections: setup, first frame and
 * second frame. The frame system test drives EngineLoop.Frame directly, so that the draw call can
 * be logged as well. Both compare whole sequences, so a missing, extra or misplaced call fails.
 */
namespace Tessera.Engine.Tests;

public class LifecycleTests
{
    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Shared by all the cases, so the test clears it before it builds anything.
        /// </summary>
        public static readonly List<string> Log = new();
        protected internal override void Awake() => Log.Add("Awake");
        protected internal override void OnEnable() => Log.Add("OnEnable");
        protected internal override void Start() => Log.Add("Start");
        protected internal override void Update() => Log.Add("Update");
        protected internal override void OnDisable() => Log.Add("OnDisable");
        protected internal override void OnDestroy() => Log.Add("OnDestroy");
        protected internal override void OnApplicationPause(bool paused) => Log.Add("Pause " + paused);
        protected internal override void OnApplicationQuit() => Log.Add("Quit");
    }

    [Theory]
    [InlineData("add to active", "Awake,OnEnable | Start,Update | Update")]
    [InlineData("add to inactive", " | | ")]
    [InlineData("add disabled then enable", "Awake,OnEnable,OnDisable | | OnEnable,Start,Update")]
    [InlineData("disable after start then enable", "Awake,OnEnable | Start,Update,OnDisable | OnEnable,Update")]
    [InlineData("deactivate before start then activate", "Awake,OnEnable,OnDisable | | OnEnable,Start,Update")]
    [InlineData("destroy component", "Awake,OnEnable | Start,Update,Update,OnDisable,OnDestroy | ")] // it goes at the end of its frame
    [InlineData("destroy inactive, never awoken", " | | ")]
    [InlineData("pause, resume and quit", "Awake,OnEnable | Start,Update,Pause True,Pause False,Quit | Update")]
    public void BehavioursGetTheirMomentsInOrder(string scenario, string expected)
    {
        // The scenario name is matched in the branches below, so the text in the data and in the
        // cases must stay identical.
        var host = new HeadlessHost();
        Probe.Log.Clear();
        var go = new GameObject("probe");
        var frames = new List<string>();
        // Closes a section: joins what was logged since the last call and empties the log. An
        // empty section gives "", which keeps its place between the bars.
        void EndFrame()
        {
            frames.Add(string.Join(",", Probe.Log));
            Probe.Log.Clear();
        }

        Probe p;
        switch (scenario)
        {
            case "add to inactive":
            case "destroy inactive, never awoken":
                // Must come before AddComponent: on an active object Awake and OnEnable would run
                // during the add.
                go.SetActive(false);
                p = go.AddComponent<Probe>();
                break;
            default:
                p = go.AddComponent<Probe>();
                break;
        }
        // Awake and OnEnable have already run by now, so this adds OnDisable to the setup section
        // and holds Start back until the behaviour is enabled again.
        if (scenario == "add disabled then enable") p.enabled = false;
        if (scenario == "deactivate before start then activate") go.SetActive(false);
        EndFrame();

        host.Step();
        switch (scenario)
        {
            case "disable after start then enable": p.enabled = false; break;
            // Destruction is carried out at the end of a frame, so the extra step logs one more
            // Update before OnDisable and OnDestroy. The inactive case below logs nothing, since
            // an object that did not wake gets no closing calls either.
            case "destroy component": GameObject.Destroy(p); host.Step(); break;
            case "destroy inactive, never awoken": GameObject.Destroy(go); host.Step(); break;
            case "pause, resume and quit":
                // The broadcasts reach the behaviour at once, without a step. Quit does not stop
                // the loop here: the next frame still logs Update.
                World.BroadcastPause(true);
                World.BroadcastPause(false);
                World.BroadcastQuit();
                break;
        }
        EndFrame();

        switch (scenario)
        {
            case "add disabled then enable":
            case "disable after start then enable":
                // Start runs once in a behaviour's life: enabling gives "OnEnable,Start,Update" if
                // it has not run yet and "OnEnable,Update" if it has.
                p.enabled = true;
                break;
            case "deactivate before start then activate":
                go.SetActive(true);
                break;
        }
        host.Step();
        EndFrame();
        // Stripping the spaces lets the data be written loosely, but also turns "Pause True" into
        // "PauseTrue"; the two later replacements put that one space back.
        Assert.Equal(expected.Replace(" ", "").Replace("True", " True").Replace("False", " False"), string.Join("|", frames));
    }

    [Fact]
    public void FrameSystemsRunAtTheirPlacesInTheFrame()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        EngineLoop.AddBeforeUpdate(new Step(() => log.Add("before update, touches " + Input.touchCount)));
        EngineLoop.AddAfterRoutines(new Step(() => log.Add("after routines")));
        var b = new GameObject("b").AddComponent<Hooks>();
        b.Log = log;
        // Gets the first frame out of the way, so that the frame under test is an ordinary one.
        host.Step();
        log.Clear();
        // Runs the body to its first yield, so the routine is already waiting when the measured
        // frame begins.
        b.StartRoutine(b.Body());
        log.Clear();
        // Fed before the frame: the count of 1 shows that input is taken in before the first frame
        // systems run.
        host.Down(1, 1);
        EngineLoop.Frame(() => log.Add("draw"));
        Assert.Equal(new[] { "before update, touches 1", "Update", "routine", "after routines", "LateUpdate", "draw", "end of frame" }, log);
    }

    /// <summary>
    /// Wraps a delegate as a frame system, so that a test can log from any slot.
    /// </summary>
    private sealed class Step : IFrameSystem
    {
        private readonly Action action;
        public Step(Action action) => this.action = action;
        public void Tick() => action();
    }

    private sealed class Hooks : Behaviour
    {
        public List<string> Log = new();
        protected internal override void Update() => Log.Add("Update");
        protected internal override void LateUpdate() => Log.Add("LateUpdate");

        public System.Collections.IEnumerator Body()
        {
            // This wait resumes after Update and before the after-routines systems; the second one
            // resumes once the frame has been drawn.
            yield return null;
            Log.Add("routine");
            yield return WaitForEndOfFrame.Instance;
            Log.Add("end of frame");
        }
    }

    /// <summary>
    /// In the stall case the 2 s frame counts as 1/3 s, so game time is 0.1 + 1/3 while real time
    /// is 2.1. At scale 0.5 two frames of 0.1 give 0.05 each and 0.1 in total; at scale 0 game time
    /// stands still but frames are still counted.
    /// </summary>
    [Theory]
    // frame lengths, then expected deltaTime and game time of the last frame
    [InlineData(new[] { 0.1f, 0.1f }, 0.1f, 0.2f, 1f)]
    [InlineData(new[] { 0.1f, 2f }, 1f / 3f, 0.1f + 1f / 3f, 1f)] // a stall is capped
    [InlineData(new[] { 0.1f, 0.1f }, 0.05f, 0.1f, 0.5f)]
    [InlineData(new[] { 0.1f, 0.1f }, 0f, 0f, 0f)]
    public void FrameTimeIsCappedAndScaledButRealTimeIsNot(float[] frames, float delta, float time, float scale)
    {
        var host = new HeadlessHost();
        Time.timeScale = scale;
        foreach (var f in frames) host.Step(f);
        Assert.Equal(frames.Length, Time.frameCount);
        Assert.Equal(delta, Time.deltaTime, 5);
        Assert.Equal(time, Time.time, 5);
        Assert.Equal(frames.Sum(), Time.realtimeSinceStartup, 5);
    }
}
