using System.Globalization;
using System.Numerics;
using Tessera.Engine;

namespace Tessera.Desktop.Tests;

/// <summary>
/// Writes an input script that plays a time attack run in a 540 × 960 window, by playing it first on a headless
/// host through the same script runner the window uses: the game starts with a fixed time attack seed, so the
/// window later draws the same puzzles in the same orientations. Each tile is turned (click) and turned over
/// (right click) until it shows the cells of its place in the puzzle's own solution, then dragged there by one of
/// its cells. Every wait carries a margin, so that the window's uneven frames reach the same state.
/// </summary>
internal sealed class TimeAttackScript : IDisposable
{
    public const int Width = 540, Height = 960;
    private const float Margin = 0.6f;
    private const float GestureSeconds = 0.8f;

    private readonly List<ScriptCommand> commands = new();
    private readonly InputScriptRunner runner;
    private readonly HeadlessHost host;
    private readonly string userData;
    private double scriptClock;

    public List<string> Lines { get; } = new();

    /// <summary>The arguments the window must be started with to see the same run (besides --user-data).</summary>
    public static string[] GameArgs(int seed, int seconds) =>
        new[]
        {
            "--lang", "en", TimeAttackOptions.SeedOption, seed.ToString(CultureInfo.InvariantCulture),
            TimeAttackOptions.SecondsOption, seconds.ToString(CultureInfo.InvariantCulture),
        };

    /// <param name="seconds">The seconds a run starts with: little more than the script's solves use, so the run
    /// ends soon after them instead of a minute later.</param>
    public TimeAttackScript(int seed, int seconds)
    {
        userData = Path.Combine(Path.GetTempPath(), "tessera-script-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(userData);
        host = new HeadlessHost(Width, Height, userData);
        bool built = Boot.Build(new BootOptions
        {
            DataPath = DesktopProcess.ContentFolder,
            UserDataPath = userData,
            GameArgs = GameArgs(seed, seconds),
        }, out string error);
        Assert.True(built, error);
        runner = new InputScriptRunner(commands, new EngineInputSink());
    }

    public TimeAttackManager Screen => GameObject.FindObjectsOfType<TimeAttackManager>(true).Single();

    private TrayKeeper Tray => Screen.GetComponent<TrayKeeper>()!;

    public MemoryLogSink Log => host.Log;

    /// <summary>Runs frames as the window does: the script's commands first, then the frame.</summary>
    private void Frame()
    {
        runner.Update(scriptClock, Height);
        host.Step();
        scriptClock += Time.unscaledDeltaTime;
    }

    /// <summary>Adds a line and plays it to its end.</summary>
    private void Run(string line)
    {
        Lines.Add(line);
        commands.AddRange(InputScript.Parse(new[] { line }));
        do Frame(); while (!runner.Finished);
    }

    /// <summary>Waits the given seconds.</summary>
    public void Wait(float seconds)
    {
        seconds = MathF.Round(seconds, 2);
        Lines.Add("wait " + seconds.ToString("0.##", CultureInfo.InvariantCulture));
        double end = scriptClock + seconds;
        while (scriptClock < end - 1e-6) Frame();
    }

    /// <summary>Waits until the condition holds, then the margin more; fails after the limit.</summary>
    public void WaitUntil(Func<bool> condition, float limitSeconds, string what)
    {
        double start = scriptClock;
        while (!condition())
        {
            Assert.True(scriptClock - start < limitSeconds, what + " did not happen within " + limitSeconds + " s");
            Frame();
        }
        Wait((float)(scriptClock - start) + Margin);
    }

    public void Screenshot(string path) => Run("screenshot " + path);

    public void Quit() => Lines.Add("quit");

    public void Click(Vector2 engine) => Run("click " + TopLeft(engine));

    public void RightClick(Vector2 engine) => Run("rclick " + TopLeft(engine));

    public void Drag(Vector2 from, Vector2 to, float seconds) =>
        Run("drag " + TopLeft(from) + " " + TopLeft(to) + " " + seconds.ToString("0.##", CultureInfo.InvariantCulture));

    /// <summary>Clicks the middle of the active UI element of that name.</summary>
    public void ClickElement(string name)
    {
        var element = GameObject.FindObjectsOfType<RectTransform>().Single(r => r.gameObject.name == name);
        Click(element.GetScreenRect().center);
        Wait(Margin);
    }

    private static string TopLeft(Vector2 engine)
    {
        int x = (int)MathF.Round(engine.X), y = (int)MathF.Round(Height - engine.Y);
        return x.ToString(CultureInfo.InvariantCulture) + " " + y.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>From the title screen, past the first start's tutorial, into time attack.</summary>
    public void EnterTimeAttack()
    {
        Wait(2f);
        Click(new Vector2(Width / 2f, Height / 2f));
        WaitUntil(() => Game.actScreen?.id == ScreenID.Tutorial && !IsFading(), 5, "the tutorial");
        ClickElement("SkipButton");
        WaitUntil(() => Game.actScreen?.id == ScreenID.mainmenu && !IsFading(), 5, "the main menu");
        ClickElement("Button_timeAttack");
        WaitUntil(() => Game.actScreen is TimeAttackManager && !IsFading() && Screen.LevelStartDelayTimer!.activeSelf, 5,
            "the countdown");
    }

    public static bool IsFading() => GameObject.FindObjectsOfType<Overlay>().Any(o => o.alpha > 0.01f);

    /// <summary>Waits until a puzzle lies on the board at rest.</summary>
    public Puzzle WaitForPuzzle(Puzzle? after = null)
    {
        WaitUntil(() => Screen is { Running: true, CurrentPuzzle: { IsActive: true } p } && p != after && p.HasFinishedSpawn,
            15, "the next puzzle");
        return Screen.CurrentPuzzle!;
    }

    /// <summary>Turns and moves every tile of the puzzle to its place in the puzzle's own solution.</summary>
    public void Solve(Puzzle puzzle)
    {
        Camera cam = GameObject.FindObjectsOfType<Camera>().First();
        foreach (CardTile solution in puzzle.OriginalSolutionTiles)
        {
            TileMover m = TileMover.ForTile(solution.tileId)!;
            var target = Cells(solution.currentLayout!);
            for (int gesture = 0; !Cells(Tile.GetLayout(m.tileId, m.GetLayout())!).SetEquals(target); gesture++)
            {
                Assert.True(gesture < 8, "tile " + solution.tileId + " did not reach its layout");
                bool sideMatches = Enumerable.Range(0, 4).Any(turn =>
                    Cells(Tile.GetLayout(m.tileId, m.GetLayout() / 4 * 4 + turn)!).SetEquals(target));
                Vector2 on = OnPiece(cam, m);
                int traysMoves = Tray.Moves;
                if (sideMatches) Click(on);
                else RightClick(on);
                Wait(GestureSeconds); // past the double-click window and the turn
                // The tray may make room after the turn: tiles glide to free places, which in the window may
                // take longer than here; the next gesture waits for them with a margin.
                static bool Still() => TileMover.AllPieces.Where(p => p.isActiveAndEnabled).All(p => p.IsAtRest && !p.IsGliding);
                if (!Still() || Tray.Moves != traysMoves) WaitUntil(Still, 5, "the tray at rest");
            }
            Pixel cell = Tile.GetLayout(m.tileId, m.GetLayout())!.points[0];
            Vector2 from = ScreenOf(cam, CellWorld(m, cell.x, cell.y));
            Vector2 to = ScreenOf(cam, new Vector3(solution.xPos + cell.x - GameLogic.cardOffset.X, 0f,
                solution.yPos + cell.y - GameLogic.cardOffset.Y));
            Drag(from, to, 0.4f);
            Wait(GestureSeconds);
        }
        Assert.True(puzzle.Completed, "the puzzle was not solved");
    }

    private static HashSet<(int, int)> Cells(TileLayout layout) => layout.points.Select(p => (p.x, p.y)).ToHashSet();

    private static Vector3 CellWorld(TileMover m, int x, int y)
    {
        Bounds b = m.ModelRenderer!.bounds;
        return new Vector3(b.min.X + x + 0.5f, 0f, b.min.Z + y + 0.5f);
    }

    private static Vector2 OnPiece(Camera cam, TileMover m)
    {
        Pixel p = Tile.GetLayout(m.tileId, m.GetLayout())!.points[0];
        return ScreenOf(cam, CellWorld(m, p.x, p.y));
    }

    private static Vector2 ScreenOf(Camera cam, Vector3 world)
    {
        Vector3 s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public void Dispose()
    {
        try { Directory.Delete(userData, recursive: true); } catch (IOException) { }
    }
}
