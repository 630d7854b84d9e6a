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

    /// <summary>A solve kept from the old progress, or one whose bytes are damaged, opens a replay that says why it
    /// cannot be played back, without controls; nothing breaks.</summary>
    [Theory]
    [InlineData("imported", "kept before the game recorded moves")]
    [InlineData("damaged moves", "is damaged")]
    [InlineData("damaged card", "is damaged")]
    public void A_solve_that_cannot_be_replayed_says_why(string kind, string said)
    {
        using var scene = MenuScene.AtMainMenu();
        byte[] moves = new MoveLog(new[] { Move.Place(500, MoveKind.Drop, 4, 0, 0, 0) }).ToBytes();
        byte[] card = new PuzzleCard(new[] { new[] { true, true } }, new[] { 1 }).ToBytes();
        SolveRecord record = Solve(PlayMode.FreeGame, 3, 12) with
        {
            Imported = kind == "imported",
            Moves = kind == "imported" ? Array.Empty<byte>() : kind == "damaged moves" ? new byte[] { 1, 0x80 } : moves,
            Card = kind == "imported" ? null : kind == "damaged card" ? new byte[] { 1, 70, 70, 0, 0 } : card,
        };
        PlayerHistory.Store.Add(record);
        scene.Click("Button_history");
        scene.Host.RunFor(1.5f);
        Rect r = ((RectTransform)MenuScene.Screen<HistoryListScreen>().Rows[0].transform).GetScreenRect();
        scene.Host.Click(r.center.X, r.center.Y);
        scene.Host.RunFor(1.5f);
        var replay = Assert.IsType<ReplayScreen>(Game.actScreen);
        Assert.True(replay.NoReplayText!.gameObject.activeSelf);
        Assert.Contains(said, replay.NoReplayText.text);
        Assert.False(replay.Controls!.activeSelf);
        Assert.False(replay.Clock.Playing);
    }

    /// <summary>The list holds the newest hundred, newest first, in a column taller than the screen that scrolls.</summary>
    [Fact]
    public void The_list_holds_the_newest_hundred_and_scrolls()
    {
        using var scene = MenuScene.AtMainMenu();
        for (int i = 0; i < 120; i++)
            PlayerHistory.Store.Add(Solve(PlayMode.FreeGame, 4, 10 + i) with { PlayedUtc = Now.AddMinutes(i) });
        scene.Click("Button_history");
        scene.Host.RunFor(1.5f);
        var list = MenuScene.Screen<HistoryListScreen>();
        var shown = list.Rows.Where(r => r.gameObject.activeSelf).ToList();
        Assert.Equal(HistoryListScreen.Shown, shown.Count);
        Assert.Equal(("2:09", "0:30"), (shown[0].TimeText!.text, shown[^1].TimeText!.text));
        Assert.True(list.RowContainer!.Size.Y > ((RectTransform)list.ListScroll!.transform).Size.Y * 5);
        list.ListScroll.verticalNormalizedPosition = 0f;
        scene.Host.Steps(2);
        Assert.True(list.RowContainer.anchoredPosition.Y > 0f);
    }

    /// <summary>The replay card shows a second log on the same card (a ghost), faint, each log's tiles where its own moves put them.</summary>
    [Fact]
    public void The_replay_card_shows_a_ghost_log_beside_the_player_s()
    {
        using var scene = MenuScene.AtMainMenu();
        ReplayView view = MenuScene.Screen<ReplayScreen>().View!;
        var card = new PuzzleCard(new[] { new[] { true, true }, new[] { true, true } }, new[] { 1, 2 });
        var mine = new MoveLog(new[] { Move.Place(1000, MoveKind.Drop, 1, 0, 0, 0), Move.Place(3000, MoveKind.Drop, 2, 0, 1, 0) });
        var ghost = new MoveLog(new[] { Move.Place(2000, MoveKind.Hint, 2, 0, 1, 0) });
        view.Load(card, mine);
        view.AddTrack(ghost, 0.45f);
        Assert.Equal(2, view.Logs.Count);
        view.ShowAt(2500);
        Assert.Equal((false, true), (view.Shown(0)[1].InTray, view.Shown(0)[2].InTray));
        Assert.Equal((true, false), (view.Shown(1)[1].InTray, view.Shown(1)[2].InTray));
        var ghostCells = view.GetComponentsInChildren<Image>(true).Where(i => i.transform.parent?.gameObject.name.EndsWith("_1") == true).ToList();
        Assert.NotEmpty(ghostCells);
        Assert.All(ghostCells.Where(i => i.gameObject.name == "Cell"), i => Assert.Equal(0.45f, i.color.a, 3));
    }

    /// <summary>Space plays and pauses a replay once per press, and the arrow keys step from one move to the next.</summary>
    [Fact]
    public void The_keys_play_pause_and_step_the_replay()
    {
        using var scene = MenuScene.AtMainMenu();
        var card = new PuzzleCard(new[] { new[] { true, true }, new[] { true, true } }, new[] { 1, 2 });
        var mine = new MoveLog(new[] { Move.Place(1000, MoveKind.Drop, 1, 0, 0, 0), Move.Place(3000, MoveKind.Drop, 2, 0, 1, 0) });
        var replay = MenuScene.Screen<ReplayScreen>();
        replay.Load(new SolveRecord { Mode = PlayMode.FreeGame, TileCount = 2, TimeMs = 3000, Result = SolveResult.Solved, PlayedUtc = Now,
            Moves = mine.ToBytes(), Card = card.ToBytes() });
        scene.GoTo(ScreenID.Replay);
        scene.Host.RunFor(0.5f);
        Assert.True(replay.Clock.Playing);
        scene.Host.Key(KeyCode.Space);
        Assert.False(replay.Clock.Playing);
        scene.Host.Key(KeyCode.Space);
        Assert.True(replay.Clock.Playing);
        replay.Replay!.Seek(0);
        scene.Host.Key(KeyCode.RightArrow);
        Assert.Equal(1000, replay.Clock.PositionMs);
        scene.Host.Key(KeyCode.RightArrow);
        Assert.Equal(3000, replay.Clock.PositionMs);
        scene.Host.Key(KeyCode.LeftArrow);
        Assert.Equal(1000, replay.Clock.PositionMs);
    }

    /// <summary>The daily mode's streak is the daily puzzle's own: a week of days earns a freeze that carries it
    /// over a missed day, where the days-with-a-solve streak of the other modes would break.</summary>
    [Fact]
    public void The_daily_streak_counts_its_freezes()
    {
        using var scene = MenuScene.AtMainMenu();
        DailyCatalog.UtcNow = () => Now;
        foreach (int daysAgo in new[] { 0, 2, 3, 4, 5, 6, 7, 8 })
        {
            DateOnly day = Today.AddDays(-daysAgo);
            PlayerHistory.Store.Add(Solve(PlayMode.Daily, 5, 40, daysAgo: daysAgo) with { PuzzleId = PuzzleId.Daily(day) });
        }
        MenuScene.Screen<StatsScreen>().Today = () => Today;
        scene.Click("Button_stats");
        scene.Host.RunFor(1.5f);
        var stats = MenuScene.Screen<StatsScreen>();
        Assert.Equal(("1", "7"), (stats.StreakText!.text, stats.BestStreakText!.text)); // all modes: days with a solve
        scene.Click("Mode_Daily");
        Assert.Equal(("8", "8"), (stats.StreakText.text, stats.BestStreakText.text));
    }
}
