using Tessera.Engine;

namespace Tessera.Tests.History;

/// <summary>The stats, the history list and the replay, reached from the main menu and used with clicks.</summary>
public class HistoryScreensTests
{
    /// <summary>A Wednesday: yesterday lies in the same week, eight days ago in the week before.</summary>
    private static readonly DateOnly Today = new(2027, 1, 6);
    private static readonly DateTime Now = Today.ToDateTime(new TimeOnly(12, 0), DateTimeKind.Utc);

    private static SolveRecord Solve(PlayMode mode, int tiles, int seconds, int hints = 0, int daysAgo = 0) => new()
    {
        Mode = mode,
        PuzzleId = PuzzleId.Pool(tiles, 7),
        TileCount = tiles,
        TimeMs = seconds * 1000,
        Hints = hints,
        Result = SolveResult.Solved,
        PlayedUtc = Now.AddDays(-daysAgo),
        Moves = new MoveLog().ToBytes(),
    };

    private static int ActiveMarks(ChartView chart, string prefix) =>
        chart.Plot!.GetComponentsInChildren<RectTransform>().Count(r => r.gameObject.activeInHierarchy && r.gameObject.name.StartsWith(prefix));

    [Fact]
    public void The_stats_show_the_chosen_selection_s_figures_and_charts()
    {
        using var scene = MenuScene.AtMainMenu();
        HistoryStore store = PlayerHistory.Store;
        store.Add(Solve(PlayMode.FreeGame, 4, 20, hints: 1));
        store.Add(Solve(PlayMode.FreeGame, 4, 40, daysAgo: 1));
        store.Add(Solve(PlayMode.FreeGame, 4, 65, daysAgo: 8));
        store.Add(Solve(PlayMode.Campaign, 5, 30, daysAgo: 3));
        MenuScene.Screen<StatsScreen>().Today = () => Today;
        scene.Click("Button_stats");
        scene.Host.RunFor(1.5f);
        var stats = Assert.IsType<StatsScreen>(Game.actScreen);
        Assert.Equal(4, stats.Size); // the size played most
        Assert.Equal(("3", "0:40", "0:20", "33 %", "2"), (stats.SolvedText!.text, stats.MedianText!.text, stats.BestText!.text,
            stats.HintRateText!.text, stats.StreakText!.text));
        Assert.Equal("Solve times, 4 tiles", stats.TimesTitle!.text);
        Assert.True(ActiveMarks(stats.TimesChart!, "Bar") > 0);
        Assert.Equal(2, ActiveMarks(stats.WeeksChart!, "Dot"));

        scene.Click("Mode_Campaign");
        Assert.Equal("0", stats.SolvedText.text);
        Assert.True(stats.TimesChart!.EmptyText!.gameObject.activeSelf);
        Assert.Equal(0, ActiveMarks(stats.TimesChart, "Bar"));
        scene.Click("Size_All");
        Assert.Equal(("1", "0:30", "Solve times, all sizes"), (stats.SolvedText.text, stats.MedianText.text, stats.TimesTitle.text));
        Assert.False(stats.TimesChart.EmptyText.gameObject.activeSelf);

        scene.Click("HistoryButton");
        scene.Host.RunFor(1.5f);
        Assert.Equal(ScreenID.History, Game.actScreen?.id);
    }

    /// <summary>
    /// A free game puzzle solved with hints is at the top of the history; its replay steps through the moves,
    /// names the hint's moves, ends with the tiles where the solve left them, and "Play again" lays out that puzzle.
    /// </summary>
    [Fact]
    public void A_solve_is_listed_replayed_to_its_end_and_played_again()
    {
        using var scene = MenuScene.AtMainMenu();
        HistoryStore store = PlayerHistory.Store;
        store.Add(Solve(PlayMode.Campaign, 3, 30, daysAgo: 2) with { PlayedUtc = DateTime.UtcNow.AddDays(-2) });
        scene.Click("Button_freeMode");
        scene.Host.RunFor(1.5f);
        scene.Click("Button_3Tiles");
        Assert.True(scene.Host.RunUntil(() => GameLevels.myRef!.CurrentPuzzle is { IsActive: true, HasFinishedSpawn: true }, 600));
        Puzzle puzzle = GameLevels.myRef!.CurrentPuzzle!;
        scene.Host.RunFor(0.5f);
        for (int i = 0; i < 8 && !puzzle.Completed; i++)
        {
            scene.Host.Key(KeyCode.H);
            scene.Host.RunFor(1f);
        }
        Assert.True(puzzle.Completed);
        var placed = puzzle.OriginalSolutionTiles.Length;
        SolveRecord solved = MoveRecorder.Current!.LastRecord!;
        scene.GoTo(ScreenID.mainmenu);
        scene.Click("Button_history");
        scene.Host.RunFor(1.5f);
        var list = Assert.IsType<HistoryListScreen>(Game.actScreen);
        HistoryRow top = list.Rows.First(r => r.gameObject.activeSelf);
        Assert.Equal(("Free game", puzzle.Id.ToString(), HistoryTexts.Time((long)solved.TimeMs)), (top.ModeText!.text, top.IdText!.text, top.TimeText!.text));
        Assert.StartsWith(solved.Hints + " hints · ", top.DetailText!.text);
        Assert.Equal(2, list.Rows.Count(r => r.gameObject.activeSelf));

        Rect r = ((RectTransform)top.transform).GetScreenRect();
        scene.Host.Click(r.center.X, r.center.Y);
        scene.Host.RunFor(1.5f);
        var replay = Assert.IsType<ReplayScreen>(Game.actScreen);
        Assert.True(replay.Clock.Playing);
        for (int i = 0; i < 20 && replay.Clock.PositionMs > 0; i++) scene.Click("StepBack");
        Assert.Equal((0.0, false, "Move 0 of " + replay.Log.Count), (replay.Clock.PositionMs, replay.Clock.Playing, replay.MoveText!.text[..("Move 0 of " + replay.Log.Count).Length]));
        scene.Click("StepForward");
        Assert.Contains("Move " + replay.Clock.MovesShown(replay.Log) + " of " + replay.Log.Count + " · Hint", replay.MoveText!.text);
        scene.Click("Speed");
        Assert.Equal("×2", replay.SpeedCaption!.text);
        scene.Click("PlayPause");
        scene.Host.RunFor(replay.Clock.EndMs / 2000f + 1f);
        Assert.True(replay.Clock.AtEnd);
        Assert.Equal("Play", replay.PlayCaption!.text);
        var shown = replay.View!.Shown().Values.Where(t => !t.InTray).OrderBy(t => t.TileId).ToList();
        Assert.Equal(placed, shown.Count);
        Assert.Equal(ReplayBoard.FinalPlacement(PuzzleCard.FromBytes(solved.Card).TileIds, MoveLog.FromBytes(solved.Moves)), shown);

        scene.Click("PlayAgain");
        Assert.True(scene.Host.RunUntil(() => Game.actScreen?.id == ScreenID.FreeGame
            && GameLevels.myRef!.CurrentPuzzle is { IsActive: true, HasFinishedSpawn: true }, 600));
        Puzzle again = GameLevels.myRef!.CurrentPuzzle!;
        Assert.Equal((puzzle.Id, PlayMode.FreeGame), (again.Id, again.Mode));
        Assert.Same(puzzle.OriginalSolutionTiles, again.OriginalSolutionTiles);
    }

    /// <summary>
    /// At start-up a new history takes in the levels solved and the time attack record from the preferences; a
    /// damaged one is set aside and the title screen says so, in the player's language.
    /// </summary>
    [Fact]
    public void Start_up_reads_the_old_progress_into_a_new_history_and_tells_of_a_damaged_one()
    {
        using (var scene = MenuScene.Start(prepare: () =>
        {
            GameState.SetSinglePlayerStatus(0, 3);
            GameState.SetLevelBestTime(0, 12.5f);
            GameState.SetSinglePlayerStatus(1, 1);
            GameState.SetTimeAttackStatus(240, 9, 75);
        }))
        {
            HistoryStore store = Assert.IsType<HistoryStore>(PlayerHistory.IfOpen);
            Assert.Null(store.Problem);
            var imported = store.Last(10).OrderBy(r => r.Mode).ThenBy(r => r.PuzzleId?.Number).ToList();
            Assert.All(imported, r => Assert.True(r.Imported));
            Assert.Equal(new (PlayMode, string?, int, int)[]
            {
                (PlayMode.Campaign, "C3-0001", 12_500, 3), (PlayMode.Campaign, "C3-0002", 0, 1), (PlayMode.TimeAttack, null, 75_000, 240),
            }, imported.Select(r => (r.Mode, r.PuzzleId?.ToString(), r.TimeMs, r.Score)));
        }

        using var damaged = MenuScene.Start(lang: "de", prepare: () =>
            File.WriteAllText(Path.Combine(Application.persistentDataPath, HistoryStore.FileName), "kein SQLite"));
        Assert.Equal(HistoryStore.StoreTrouble.SetAside, PlayerHistory.IfOpen!.Trouble);
        damaged.Host.Steps(2);
        string notice = MenuScene.Find("ProgressNoticeText").GetComponent<Text>()!.text;
        Assert.StartsWith("Dein Verlauf war beschädigt", notice);
        Assert.Contains(HistoryStore.FileName + ".bad", notice);
    }
}
