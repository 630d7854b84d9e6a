namespace Tessera.Engine;

/// <summary>
/// Frame clocks, all read from one injectable <see cref="IClock"/>. Real time runs on regardless of
/// <see cref="timeScale"/>; game time and the frame delta are scaled by it.
/// </summary>
public static class Time
{
    private static IClock clock = new SystemClock();
    private static double startReal;
    private static double lastFrameReal;

    /// <summary>Seconds of real time since start-up (unaffected by pausing game time).</summary>
    public static float realtimeSinceStartup => (float)(clock.Now - startReal);

    /// <summary>Same as <see cref="realtimeSinceStartup"/> in double precision.</summary>
    public static double realtimeSinceStartupAsDouble => clock.Now - startReal;

    /// <summary>Game time at the start of this frame.</summary>
    public static float time { get; private set; }

    /// <summary>Scaled seconds the last frame took.</summary>
    public static float deltaTime { get; private set; }

    /// <summary>Unscaled seconds the last frame took.</summary>
    public static float unscaledDeltaTime { get; private set; }

    /// <summary>Frames begun since start-up (the first frame is 1).</summary>
    public static int frameCount { get; private set; }

    /// <summary>Factor applied to game time; 0 pauses it.</summary>
    public static float timeScale { get; set; } = 1f;

    /// <summary>Upper bound of one frame's delta, so that a stall does not teleport animations.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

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
