namespace Tessera.Engine;

/// <summary>Something that runs at a fixed place in every frame (the tweens, the UI's pointer routing).</summary>
public interface IFrameSystem
{
    void Tick();
}

/// <summary>
/// Runs one frame in the fixed order: sample input, start and update every enabled behaviour, resume routines
/// waiting for the next frame or for time, run the frame systems, the after-update calls, draw, resume routines
/// waiting for the end of the frame, and destroy what was marked.
/// </summary>
public static class EngineLoop
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public readonly List<IFrameSystem> beforeUpdate = new();
        public readonly List<IFrameSystem> afterRoutines = new();
        public EngineServices? Services;
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    private static List<IFrameSystem> beforeUpdate => Ctx.beforeUpdate;
    private static List<IFrameSystem> afterRoutines => Ctx.afterRoutines;

    /// <summary>Systems ticked after input sampling, before the updates (UI pointer routing).</summary>
    public static void AddBeforeUpdate(IFrameSystem s)
    {
        if (!beforeUpdate.Contains(s)) beforeUpdate.Add(s);
    }

    /// <summary>Systems ticked after routines resume, before the after-update calls (tweens).</summary>
    public static void AddAfterRoutines(IFrameSystem s)
    {
        if (!afterRoutines.Contains(s)) afterRoutines.Add(s);
    }

    public static void ClearSystems()
    {
        beforeUpdate.Clear();
        afterRoutines.Clear();
    }

    /// <summary>One whole frame; <paramref name="draw"/> is the host's drawing pass (none when headless).</summary>
    public static void Frame(Action? draw = null)
    {
        Time.BeginFrame();
        Input.BeginFrame();
        for (int i = 0; i < beforeUpdate.Count; i++) beforeUpdate[i].Tick();
        World.RunStarts();
        World.RunUpdates();
        World.Routines.ResumeAfterUpdate();
        for (int i = 0; i < afterRoutines.Count; i++) afterRoutines[i].Tick();
        World.RunLateUpdates();
        draw?.Invoke();
        // The host drains the audio queue while drawing; without a host the commands are dropped.
        AudioSystem.Discard();
        World.Routines.ResumeAtEndOfFrame();
        World.RunDestroys();
    }

    /// <summary>
    /// Raised at the end of every <see cref="Start"/>, once the world is empty and the services are set: the game
    /// forgets what it kept of the world before.
    /// </summary>
    public static event Action? WorldStarted;

    /// <summary>The services of the last <see cref="Start"/>, or null before the first.</summary>
    public static EngineServices? Services { get => Ctx.Services; private set => Ctx.Services = value; }

    /// <summary>
    /// Starts the engine afresh on a host's services: an empty world, input and systems, and every service the
    /// engine reads (screen size, folders, preferences, text measurer, log, credentials, clock) set from them.
    /// </summary>
    public static void Start(EngineServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        if (services.Log is { } log) Debug.Sink = log;
        ResetAll(services.Clock);
        Services = services;
        Screen.width = services.Width;
        Screen.height = services.Height;
        Application.Host = services.Host;
        // A new world starts with the window in front, whatever the last one ended with.
        Application.isFocused = true;
        if (services.DataPath is { } data) Application.dataPath = data;
        if (services.UserDataPath is { } user) Application.persistentDataPath = user;
        PlayerPrefs.Store = services.Preferences ?? new PreferenceStore();
        UiSystem.TextMeasurer = services.TextMeasurer ?? new EstimatingTextMeasurer();
        if (services.Credentials is { } credentials) Credentials.Store = credentials;
        else Credentials.UseDefault();
        WorldStarted?.Invoke();
    }

    /// <summary>Starts a fresh process state: empty world, input and systems, a given clock.</summary>
    public static void ResetAll(IClock clock)
    {
        World.Reset();
        Camera.ResetRegistry();
        UiSystem.ResetRegistries();
        GUI.Clear();
        AudioSystem.Reset();
        Input.Reset();
        ClearSystems();
        Tween.Reset();
        Time.Reset(clock);
    }
}
