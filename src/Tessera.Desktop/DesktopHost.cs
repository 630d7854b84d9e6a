using Raylib_cs;
using Tessera.Engine;

namespace Tessera.Desktop;

/// <summary>What the host needs to start, already checked.</summary>
public sealed record HostSettings(
    string DataPath,
    string UserDataPath,
    FontFiles Fonts,
    IReadOnlyList<ScriptCommand>? Script,
    HostOptions Options,
    ILogSink? Log = null);

/// <summary>
/// The window and its loop: opens a 540 × 960 resizable window, runs the engine's frames and draws the scene,
/// then the UI, feeds input and plays audio, and closes everything in order when the window closes or the game
/// quits.
/// </summary>
public sealed class DesktopHost : IApplicationHost
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const string Title = "Tessera";

    /// <summary>The frame on which --host-crash-test fails, in the middle of drawing it.</summary>
    public const int CrashTestFrame = 5;

    private readonly HostSettings settings;
    private readonly Action drawFrame;
    private readonly List<string> capturesThisFrame = new();
    private readonly InputBridge input = new();
    private readonly AudioPlayer audio = new();
    private GpuTextureCache? textures;
    private FontCache? fonts;
    private NativeTextCache? texts;
    private RaylibTextMeasurer? measurer;
    private SceneRenderer? scene;
    private UiRenderer? ui;
    private InputScriptRunner? script;
    private Task<PreferenceStore>? preferences;
    private Task<Tile[]>? tileSet;
    // Also set from a signal handler's thread (StopSignals).
    private volatile bool quitRequested;
    private string? startFailure;
    private bool screenshotFailed;
    private bool finalCaptured;
    private bool paused;
    private bool seenFocus;
    private int frame;
    private float pixelScale = 1f;
    // The script runs on the game's frame time, unscaled: a paused game does not hold it up, and a stalled
    // frame (whose time the engine caps) does not make it rush ahead of the game. It waits while a load runs
    // behind a progress bar, as a player would, so that its times do not depend on the machine's speed.
    private double scriptClock;

    public DesktopHost(HostSettings settings)
    {
        this.settings = settings;
        drawFrame = Draw;
    }

    /// <summary>The exit code of the run: 0 after a clean close, 1 after a failure, 2 when the game cannot start.</summary>
    public int Run()
    {
        // The window runs one game, in the default engine context; holding it on this thread keeps every read of
        // the engine's state on the fast path.
        using var context = EngineContext.Default.Use();
        bool windowOpen = false;
        try
        {
            // The preferences and the tile file are read while the window opens, which mostly waits on the display.
            if (!settings.Options.BareWindow)
            {
                preferences = Task.Run(() => new PreferenceStore(settings.UserDataPath));
                tileSet = Task.Run(() => TileSetFile.Read(Path.Combine(settings.DataPath, TileSetFile.FileName)));
                Task.Run(LocaManager.WarmUpParser);
            }
            if (!OpenWindow()) return 2;
            windowOpen = true;
            if (settings.Options.BareWindow) return BareLoop();
            if (!StartEngine())
            {
                if (startFailure is null) return 2;
                // Unusable content is said in the window too, until it is closed (or --frames ends it).
                StartFailureScene.Build(char.ToUpperInvariant(startFailure[0]) + startFailure[1..]);
                Loop();
                Finish();
                return 2;
            }
            Loop();
            Finish();
            return screenshotFailed ? 1 : 0;
        }
        catch (Exception e)
        {
            // Nothing of the game is written: a failed frame may have left its state half changed.
            string? report = CrashReport.Write(e);
            Debug.LogError("Tessera stopped on an unexpected error: " + e);
            if (windowOpen) CrashScreen.Show(report, settings.Options, fonts);
            return 1;
        }
        finally
        {
            if (windowOpen) Shutdown();
        }
    }

    private bool OpenWindow()
    {
        var flags = ConfigFlags.ResizableWindow;
        int samples = Multisampling.Choose(settings.Options.Msaa, Multisampling.SoftwareExpected());
        if (samples > 1) flags |= ConfigFlags.Msaa4xHint;
        // Raylib's high-DPI scaling is right on macOS; elsewhere it scales wrongly once the window is resized.
        if (OperatingSystem.IsMacOS()) flags |= ConfigFlags.HighDpiWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var store = settings.Options.BareWindow ? null : preferences?.GetAwaiter().GetResult();
        bool remembered = store is not null && WindowPlacement.HasSize(store);
        var placement = store is null
            ? new WindowPlacement(DefaultWidth, DefaultHeight, null, null, false)
            : WindowPlacement.Read(store, DefaultWidth, DefaultHeight);
        if (settings.Options.WindowSize is { } given)
        {
            // A size asked for on the command line (a scripted run) opens an ordinary window of that size.
            placement = placement with { Width = given.Width, Height = given.Height, Fullscreen = false };
            remembered = true;
        }
        Raylib.InitWindow(placement.Width, placement.Height, Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Tessera could not open its window (it needs OpenGL 3.3).");
            return false;
        }
        if (!settings.Options.BareWindow) PlaceWindow(placement, remembered);
        Multisampling.Report(samples, settings.Options.Msaa is not null);
        Raylib.SetExitKey(KeyboardKey.Null);
        if (!MouseButtonEvents.TryInstall(out string why))
            Debug.Log("mouse buttons are read once a frame (" + why + "): a click shorter than a frame may be missed");
        Input.doubleClickTime = DoubleClickInterval.Read();
        if (!settings.Options.BareWindow) AppIcon.SetOnWindow();
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        DepthBuffer.Load();
        return true;
    }

    /// <summary>
    /// Puts the new window where it was last time, or centred when that place is on no monitor now; a first start
    /// on a high-DPI screen makes the window as much larger as the screen's scale (macOS scales by itself), so that
    /// it has the same size on screen and sharper text. Fullscreen last time is fullscreen again.
    /// </summary>
    private void PlaceWindow(WindowPlacement placement, bool remembered)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mh = Raylib.GetMonitorHeight(monitor);
        if (!remembered && !OperatingSystem.IsMacOS())
        {
            float scale = Raylib.GetWindowScaleDPI().X;
            var (w, h) = WindowPlacement.ScaledForScreen(placement.Width, placement.Height, scale, mh);
            if ((w, h) != (placement.Width, placement.Height))
            {
                placement = placement with { Width = w, Height = h };
                Raylib.SetWindowSize(w, h);
                Debug.Log($"high-DPI screen (scale {scale:0.##}): window {w} × {h}");
            }
        }
        var monitors = new List<(int, int, int, int)>();
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            monitors.Add(((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        if (placement.PositionOn(monitors) is { } at) Raylib.SetWindowPosition(at.X, at.Y);
        windowed = placement;
        if (!placement.Fullscreen) return;
        SetFullscreen(true);
        // The new size arrives with the window system's events: take it now, so that the first screen is laid
        // out for it.
        Raylib.PollInputEvents();
    }

    /// <summary>The window's placement as an ordinary window, kept up to date while it is one.</summary>
    private WindowPlacement windowed = new(DefaultWidth, DefaultHeight, null, null, false);

    private bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Borderless fullscreen on the window's monitor, or back to the window it was.</summary>
    private void SetFullscreen(bool on)
    {
        if (on == IsFullscreen) return;
        if (on) RememberWindowed();
        Raylib.ToggleBorderlessWindowed();
        windowed = windowed with { Fullscreen = on };
    }

    private void RememberWindowed()
    {
        if (IsFullscreen || Raylib.IsWindowMinimized() || Raylib.IsWindowMaximized()) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w < WindowPlacement.MinWidth || h < WindowPlacement.MinHeight) return;
        var p = Raylib.GetWindowPosition();
        windowed = windowed with { Width = w, Height = h, X = (int)p.X, Y = (int)p.Y };
    }

    /// <summary>F11, or Alt with Enter, switches fullscreen on and off (read from the frame's input, so a script can too).</summary>
    internal static bool FullscreenKeyPressed() =>
        Input.GetKeyDown(KeyCode.F11) ||
        ((Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt)) &&
         (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)));

    private bool StartEngine()
    {
        textures = new GpuTextureCache();
        fonts = new FontCache(settings.Fonts);
        texts = new NativeTextCache();
        measurer = new RaylibTextMeasurer(fonts);
        EngineLoop.Start(new EngineServices
        {
            Host = this,
            Clock = new SystemClock(),
            Width = Raylib.GetRenderWidth(),
            Height = Raylib.GetRenderHeight(),
            DataPath = settings.DataPath,
            UserDataPath = settings.UserDataPath,
            Preferences = preferences?.GetAwaiter().GetResult() ?? new PreferenceStore(settings.UserDataPath),
            TextMeasurer = measurer,
            Log = settings.Log,
        });
        scene = new SceneRenderer(textures);
        ui = new UiRenderer(textures, fonts, texts);
        Debug.Log("text font: " + fonts.Description);

        UpdateScreenSize();
        SetTargetFrameRate(Application.targetFrameRate);
        audio.Open();
        AudioSystem.deviceAvailable = audio.Ready;
        if (settings.Script is not null) script = new InputScriptRunner(settings.Script, new EngineInputSink());

        if (settings.Options.SelfTest)
        {
            SelfTestScene.Build();
            return true;
        }
        var boot = new BootOptions
        {
            DataPath = settings.DataPath,
            DataPathGiven = settings.Options.DataPath is not null,
            UserDataPath = settings.UserDataPath,
            GameArgs = settings.Options.GameArgs,
            Editor = settings.Options.Editor,
            UnlockAll = settings.Options.UnlockAll,
            TileSet = tileSet,
            LastCrashReport = CrashReport.TakeUnannounced(settings.UserDataPath),
        };
        if (Boot.Build(boot, out string error, out bool contentFault)) return true;
        Console.Error.WriteLine("Tessera: " + error);
        if (contentFault) startFailure = error;
        return false;
    }

    /// <summary>An empty window, drawn until closed or for --frames frames: the baseline of the start-up timing.</summary>
    private int BareLoop()
    {
        int frames = settings.Options.Frames;
        while (!Raylib.WindowShouldClose() && (frames == 0 || frame < frames))
        {
            frame++;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.EndDrawing();
            ReportFirstFrame();
        }
        return 0;
    }

    /// <summary>With --report-first-frame, the wall clock time the first frame went to the screen, for timing scripts.</summary>
    private void ReportFirstFrame()
    {
        if (frame != 1 || !settings.Options.ReportFirstFrame) return;
        long ns = (DateTime.UtcNow - DateTime.UnixEpoch).Ticks * 100;
        Console.WriteLine("first frame at unix ns " + ns.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private void Loop()
    {
        int frames = settings.Options.Frames;
        while (!quitRequested)
        {
            // Closing the window asks the game first: it may keep the window open to ask the player.
            if (Raylib.WindowShouldClose() && Application.ConfirmQuit()) break;
            frame++;
            UpdateScreenSize();
            UpdatePause();
            fonts!.BeginFrame(frame);
            input.Poll(pixelScale, Screen.height);
            capturesThisFrame.Clear();
            bool loading = LoadProgress.Running > 0;
            if (script is not null && !loading)
            {
                script.Update(scriptClock, Screen.height);
                capturesThisFrame.AddRange(script.ScreenshotsThisFrame);
                if (script.QuitRequested) quitRequested = true;
                if (script.CloseRequested && Application.ConfirmQuit()) quitRequested = true;
            }
            if (frames > 0 && frame >= frames) quitRequested = true;
            EngineLoop.Frame(drawFrame);
            if (!loading) scriptClock += Time.unscaledDeltaTime;
            if (FullscreenKeyPressed()) SetFullscreen(!IsFullscreen);
            else RememberWindowed();
        }
    }

    /// <summary>The engine's drawing pass: scene, UI, this frame's sounds, then any screenshot, then show it.</summary>
    private void Draw()
    {
        Raylib.BeginDrawing();
        DrawPicture();
        if (settings.Options.CrashTest && frame == CrashTestFrame)
            throw new InvalidOperationException("crash test: the host was asked to fail on frame " + CrashTestFrame);
        AudioSystem.Drain(audio.Handler);
        audio.Update();
        foreach (var path in capturesThisFrame) Screenshot.Write(path);
        // A quit asked for during this frame's updates also makes this the last frame.
        if (quitRequested) CaptureFinal();
        Raylib.EndDrawing();
        ReportFirstFrame();
        if (frame % 300 == 0) textures!.ForgetUnused(frame);
    }

    private void DrawPicture()
    {
        scene!.Draw(frame);
        ui!.Draw(pixelScale, Screen.height, frame);
    }

    private void CaptureFinal()
    {
        if (finalCaptured || settings.Options.ScreenshotPath is not { } path) return;
        finalCaptured = true;
        if (!Screenshot.Write(path)) screenshotFailed = true;
    }

    /// <summary>Closing the window ends the loop after a frame was shown: the last picture is drawn once more to capture it.</summary>
    private void Finish()
    {
        if (settings.Options.ScreenshotPath is not null && !finalCaptured)
        {
            Raylib.BeginDrawing();
            DrawPicture();
            CaptureFinal();
            Raylib.EndDrawing();
        }
        World.BroadcastQuit();
        RememberWindowed();
        windowed.Write(PlayerPrefs.Store);
        PlayerPrefs.Save();
    }

    private void Shutdown()
    {
        audio.Dispose();
        scene?.Dispose();
        textures?.Dispose();
        fonts?.Dispose();
        texts?.Dispose();
        measurer?.Dispose();
        Raylib.CloseWindow();
    }

    private void UpdateScreenSize()
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        int sw = Raylib.GetScreenWidth();
        if (w < 1 || h < 1) return; // minimised: keep the last size
        Screen.width = w;
        Screen.height = h;
        pixelScale = sw > 0 ? w / (float)sw : 1f;
        Screen.dpi = 96f * Raylib.GetWindowScaleDPI().X;
    }

    private void UpdatePause()
    {
        bool focused = Raylib.IsWindowFocused();
        // A window the desktop never gave the focus (a virtual screen without a window manager) never loses it.
        if (focused) seenFocus = true;
        if (seenFocus && focused != Application.isFocused)
        {
            Application.isFocused = focused;
            World.BroadcastFocus(focused);
        }
        else Application.isFocused = focused;
        bool minimised = Raylib.IsWindowMinimized();
        if (minimised == paused) return;
        paused = minimised;
        World.BroadcastPause(paused);
    }

    // ---- IApplicationHost ----

    public Task<bool> OpenUrl(string url) => LinkOpener.Open(url);

    public void Quit() => quitRequested = true;

    public Task<bool> OpenFolder(string path) => LinkOpener.OpenFolder(path);

    /// <summary>Paces the loop; a rate of 0 or less means the default of 60.</summary>
    public void SetTargetFrameRate(int fps) => Raylib.SetTargetFPS(fps > 0 ? fps : 60);

    public string GetClipboardText() => Raylib.GetClipboardText_() ?? "";

    public void SetClipboardText(string text) => Raylib.SetClipboardText(text);
}
