using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tessera.Engine;

namespace Tessera.Bench;

/// <summary>
/// One steady frame of each play screen, entered from the main menu of the whole game on the headless host with
/// the shipped content: a campaign level, time attack, the free game of four tiles and a duel round (its game link
/// replaced by a sink). The frame is the update and the draw submission, the clock a 60th of a second on, no finger
/// down; the puzzle lies on the board with its tiles popped in and its countdown running. Every ten seconds of play
/// the screen's time limit is raised by ten seconds, so that the run never reaches it and the countdown keeps
/// showing the same values. The bar: no allocation per frame.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PlayScreenFrameBenchmarks
{
    private const float FrameTime = 1f / 60f;

    [Params("campaign", "time attack", "free game", "duel")]
    public string Screen { get; set; } = "";

    private HeadlessHost host = null!;
    private string userData = "";
    private readonly List<MeshRenderer> renderers = new();
    private readonly List<UiDrawCommand> ui = new();
    private Action draw = null!;
    private Action raiseLimit = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        Debug.Sink = new NullLogSink();
        userData = Path.Combine(Path.GetTempPath(), "tessera-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(userData);
        host = new HeadlessHost(1080, 1920, userData);
        Application.dataPath = ContentFolder.Find();
        if (!TileRegistry.Load()) throw new InvalidOperationException("no tile set in " + Application.dataPath);
        PlayerPrefs.SetInt(GameState.FirstStartKey, 1);
        Game game = GameScene.Build(unlockAll: true);
        host.Steps(3);
        Require(host.RunUntil(() => game.DeferredScene is null, 100), "the screens after the title screen were not made");
        host.Click(540, 960);
        host.RunFor(1.5f);
        Require(Game.actScreen?.id == ScreenID.mainmenu, "not at the main menu");
        raiseLimit = Screen switch
        {
            "campaign" => EnterCampaign(),
            "time attack" => EnterTimeAttack(),
            "free game" => EnterFreeGame(),
            "duel" => EnterDuel(),
            _ => throw new ArgumentException(Screen),
        };
        draw = () =>
        {
            RenderSystem.CollectRenderers(renderers);
            UiSystem.BuildDrawList(ui);
        };
        // Twenty seconds of play: the countdown shows every value of its ten-second cycle, the lists settle.
        for (int i = 0; i < 1200; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Run(() => SocketController.Transport = null);
        try { Directory.Delete(userData, true); } catch (IOException) { }
    }

    [Benchmark(Description = "steady play frame")]
    public void Frame()
    {
        if (++frame % 600 == 0) host.Run(raiseLimit);
        host.Step(FrameTime, draw);
    }

    private Action EnterCampaign()
    {
        Click("Button_playSolo");
        host.RunFor(1.5f);
        GameLevelButton button = GameObject.FindObjectsOfType<LevelManager>(true).Single().Buttons[0];
        Rect r = ((RectTransform)button.Face!.transform).GetScreenRect();
        host.Click(r.center.X, r.center.Y);
        host.RunFor(1f);
        SoloPlayPuzzle puzzle = button.PuzzleRef!;
        Require(host.RunUntil(() => puzzle.CurrentTime > 0f && puzzle.HasFinishedSpawn, 600), "the level did not start");
        return () => puzzle.MaxCompletionTime += 10f;
    }

    private Action EnterTimeAttack()
    {
        Click("Button_timeAttack");
        Require(host.RunUntil(() => Game.actScreen is TimeAttackManager, 300), "time attack did not open");
        var screen = (TimeAttackManager)Game.actScreen!;
        Require(host.RunUntil(() => screen.CurrentPuzzle is { IsActive: true } p && p.HasFinishedSpawn && screen.Running, 600),
            "no time attack puzzle came");
        return () => screen.GameTime += 10f;
    }

    private Action EnterFreeGame()
    {
        Click("Button_freeMode");
        host.RunFor(1.5f);
        Click("Button_4Tiles");
        Require(host.RunUntil(() => GameLevels.myRef!.CurrentPuzzle is { IsActive: true } p && p.HasFinishedSpawn, 600),
            "no free game puzzle came");
        return () => { };
    }

    private Action EnterDuel()
    {
        SocketController.Transport = _ => true;
        var user = UserController.Instance!;
        user.UserID = 5;
        user.UserName = "me";
        var match = MatchController.Instance!;
        match.MatchID = 9;
        match.roundCard = RoundCard.Covering(BoardTestPuzzles.Get(0).tPositions);
        Game.SetNextScreen(ScreenID.multiplayerPlay);
        host.RunFor(GameScene.ScreenSwitchFadeTime + 1f);
        var play = GameObject.FindObjectsOfType<MultiplayerPlayMatch>(true).Single();
        Require(play.playMatchData is { IsPlayable: true }, "the duel round did not start");
        Puzzle puzzle = play.playMatchData!.CurrentRound!.RoundPuzzle!;
        Require(host.RunUntil(() => puzzle.HasFinishedSpawn, 600), "the duel's tiles did not pop in");
        return () => play.MaxCompletionTime += 10f;
    }

    private void Click(string name)
    {
        var found = GameObject.FindObjectsOfType<RectTransform>().Where(r => r.gameObject.name == name).ToList();
        Require(found.Count == 1, found.Count + " active objects named " + name);
        Vector2 c = found[0].GetScreenRect().center;
        host.Click(c.X, c.Y);
    }

    private static void Require(bool condition, string what)
    {
        if (!condition) throw new InvalidOperationException(what);
    }
}
