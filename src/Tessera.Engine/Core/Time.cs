namespace Tessera.Engine;

/// <summary>
/// Frame clocks, all read from one injectable <see cref="IClock"/>. Real time runs on regardless of
/// <see cref="timeScale"/>; game time and the frame delta are scaled by it.
/// </summary>
public static class Time
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public IClock clock = new SystemClock();
        public double startReal;
        public double lastFrameReal;
        public float time;
        public float deltaTime;
        public float unscaledDeltaTime;
        public int frameCount;
        public float timeScale = 1f;
        public float maximumDeltaTime = 1f / 3f;
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    private static IClock clock { get => Ctx.clock; set => Ctx.clock = value; }
    private static double startReal { get => Ctx.startReal; set => Ctx.startReal = value; }
    private static double lastFrameReal { get => Ctx.lastFrameReal; set => Ctx.lastFrameReal = value; }

    /// <summary>Seconds of real time since start-up (unaffected by pausing game time).</summary>
    public static float realtimeSinceStartup => (float)(clock.Now - startReal);

    /// <summary>Same as <see cref="realtimeSinceStartup"/> in double precision.</summary>
    public static double realtimeSinceStartupAsDouble => clock.Now - startReal;

    /// <summary>Game time at the start of this frame.</summary>
    public static float time { get => Ctx.time; private set => Ctx.time = value; }

    /// <summary>Scaled seconds the last frame took.</summary>
    public static float deltaTime { get => Ctx.deltaTime; private set => Ctx.deltaTime = value; }

    /// <summary>Unscaled seconds the last frame took.</summary>
    public static float unscaledDeltaTime { get => Ctx.unscaledDeltaTime; private set => Ctx.unscaledDeltaTime = value; }

    /// <summary>Frames begun since start-up (the first frame is 1).</summary>
    public static int frameCount { get => Ctx.frameCount; private set => Ctx.frameCount = value; }

    /// <summary>Factor applied to game time; 0 pauses it.</summary>
    public static float timeScale { get => Ctx.timeScale; set => Ctx.timeScale = value; }

    /// <summary>Upper bound of one frame's delta, so that a stall does not teleport animations.</summary>
    public static float maximumDeltaTime { get => Ctx.maximumDeltaTime; set => Ctx.maximumDeltaTime = value; }

    public static IClock Clock => clock;

    /// <summary>Installs a clock and restarts every time value at zero.</summary>
    public static void Reset(IClock newClock)
    {
        clock = newClock;
        startReal = clock.Now;
        lastFrameReal = startReal;
        time = 0;
        deltaTime = 0;
        unscaledDeltaTime = 0;
        frameCount = 0;
        timeScale = 1f;
    }

    /// <summary>Called by the frame loop once at the beginning of every frame.</summary>
    internal static void BeginFrame()
    {
        double now = clock.Now;
        float raw = (float)(now - lastFrameReal);
        lastFrameReal = now;
        unscaledDeltaTime = Math.Min(raw, maximumDeltaTime);
        deltaTime = unscaledDeltaTime * timeScale;
        time += deltaTime;
        frameCount++;
    }
}
