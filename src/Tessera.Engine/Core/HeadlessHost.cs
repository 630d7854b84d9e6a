using System.Numerics;

namespace Tessera.Engine;

/// <summary>
/// Runs the engine without a window: a manual clock, scripted touches and keys, no drawing and no sound.
/// Each host runs its game in an engine context of its own (<see cref="Context"/>), which it enters for the
/// calling flow when it is made: each test starts from an empty scene, and two hosts in one process (on two
/// threads, or stepped in turns) share nothing. Every frame and every scripted input runs in the host's context,
/// whichever thread calls it.
/// </summary>
public sealed class HeadlessHost : IApplicationHost
{
    /// <summary>The engine context this host's game runs in.</summary>
    public EngineContext Context { get; }

    public ManualClock Clock { get; } = new();
    public MemoryLogSink Log { get; } = new();
    public List<string> OpenedUrls { get; } = new();
    public bool QuitRequested { get; private set; }
    public int TargetFrameRate { get; private set; } = 30;

    /// <summary>Seconds each <see cref="Step()"/> advances the clock.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    public HeadlessHost(int width = 540, int height = 960, string? userDataFolder = null)
    {
        Context = new EngineContext("headless");
        Context.Enter();
        using var scope = Context.Use();
        EngineLoop.Start(new EngineServices
        {
            Host = this,
            Clock = Clock,
            Width = width,
            Height = height,
            UserDataPath = userDataFolder,
            Preferences = userDataFolder is null ? new PreferenceStore() : new PreferenceStore(userDataFolder),
            Log = Log,
            // Never the user's own keyring or credentials file.
            Credentials = new MemoryCredentialStore(),
        });
    }

    /// <summary>Advances the clock by one frame time and runs a frame.</summary>
    public void Step() => Step(FrameTime);

    public void Step(float seconds) => Step(seconds, null);

    /// <summary>Advances the clock and runs a frame with a drawing pass (a benchmark's draw submission).</summary>
    public void Step(float seconds, Action? draw)
    {
        using var scope = Context.Use();
        Clock.Advance(seconds);
        EngineLoop.Frame(draw);
    }

    public void Steps(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs frames until at least the given seconds of clock time have passed.</summary>
    public void RunFor(float seconds)
    {
        double end = Clock.Now + seconds - 1e-9;
        while (Clock.Now < end) Step();
    }

    /// <summary>Runs frames until the condition holds; false if it did not within the frame limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10000)
    {
        using var scope = Context.Use();
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    // Scripted input: positions in screen pixels, bottom-left origin.
    public void Down(float x, float y, int finger = 0)
    {
        using var scope = Context.Use();
        Input.FeedPointerDown(finger, new Vector2(x, y));
    }

    public void Move(float x, float y, int finger = 0)
    {
        using var scope = Context.Use();
        Input.FeedPointerMove(finger, new Vector2(x, y));
    }

    public void Up(float x, float y, int finger = 0)
    {
        using var scope = Context.Use();
        Input.FeedPointerUp(finger, new Vector2(x, y));
    }

    /// <summary>Press and release in one frame, as a fast mouse click arrives.</summary>
    public void Click(float x, float y, int finger = 0)
    {
        Down(x, y, finger);
        Up(x, y, finger);
        Step();
        Step();
    }

    /// <summary>Presses, moves in steps over the given time, and releases.</summary>
    public void Drag(Vector2 from, Vector2 to, float seconds, int finger = 0)
    {
        Down(from.X, from.Y, finger);
        Step();
        int steps = Math.Max(1, (int)MathF.Ceiling(seconds / FrameTime));
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            Move(p.X, p.Y, finger);
            Step();
        }
        Up(to.X, to.Y, finger);
        Step();
    }

    public void Key(KeyCode key)
    {
        using var scope = Context.Use();
        Input.FeedKey(key, true);
        Step();
        Input.FeedKey(key, false);
        Step();
    }

    /// <summary>Presses a key with modifiers held (Ctrl+Z: <c>Key(KeyCode.Z, KeyCode.LeftControl)</c>).</summary>
    public void Key(KeyCode key, params KeyCode[] held)
    {
        foreach (var m in held) Input.FeedKey(m, true);
        Key(key);
        foreach (var m in held) Input.FeedKey(m, false);
        Step();
    }

    /// <summary>Presses and lets go a gamepad button.</summary>
    public void Button(GamepadButton button)
    {
        Input.FeedButton(button, true);
        Step();
        Input.FeedButton(button, false);
        Step();
    }

    /// <summary>The window gains or loses the input focus (as the desktop's window manager decides).</summary>
    public void SetFocus(bool focused)
    {
        if (Application.isFocused == focused) return;
        Application.isFocused = focused;
        World.BroadcastFocus(focused);
    }

    public void Type(string text)
    {
        using (Context.Use()) Input.FeedText(text);
        Step();
    }

    /// <summary>Runs <paramref name="action"/> in this host's context on the calling thread.</summary>
    public void Run(Action action)
    {
        using var scope = Context.Use();
        action();
    }

    /// <summary>Reads <paramref name="read"/> in this host's context on the calling thread.</summary>
    public T Read<T>(Func<T> read)
    {
        using var scope = Context.Use();
        return read();
    }

    /// <summary>Whether links open (tests of a failing opener set it false).</summary>
    public bool LinksOpen { get; set; } = true;

    public Task<bool> OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        return Task.FromResult(LinksOpen);
    }

    public void Quit() => QuitRequested = true;

    /// <summary>The player closes the window: it closes unless a handler of <see cref="Application.wantsToQuit"/> keeps it open.</summary>
    public bool CloseWindow()
    {
        using var scope = Context.Use();
        if (!Application.ConfirmQuit()) return false;
        QuitRequested = true;
        return true;
    }

    public void SetTargetFrameRate(int fps) => TargetFrameRate = fps;

    /// <summary>The clipboard's text, kept in memory.</summary>
    public string Clipboard { get; set; } = "";

    public string GetClipboardText() => Clipboard;

    /// <summary>The folders the game asked to show, in order.</summary>
    public List<string> OpenedFolders { get; } = new();

    public Task<bool> OpenFolder(string path)
    {
        OpenedFolders.Add(path);
        return Task.FromResult(LinksOpen);
    }

    public void SetClipboardText(string text) => Clipboard = text;
}
