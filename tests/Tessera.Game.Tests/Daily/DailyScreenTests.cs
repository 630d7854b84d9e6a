using Tessera.Engine;

namespace Tessera.Tests;

/// <summary>The daily puzzle as a player meets it: the main menu's entry, the daily screen, its board and the calendar.</summary>
public class DailyScreenTests
{
    private static readonly DateTime Morning = new(2027, 1, 4, 9, 0, 0, DateTimeKind.Utc);
    private static readonly DateOnly Today = DateOnly.FromDateTime(Morning);

    private static SolveRecord DailySolve(DateOnly date, DateTime played, int timeMs = 61_000) => new()
    {
        Mode = PlayMode.Daily,
        PuzzleId = PuzzleId.Daily(date),
        TileCount = 5,
        TimeMs = timeMs,
        Result = SolveResult.Solved,
        PlayedUtc = played,
    };

    private static MenuScene AtMainMenuOn(DateTime now, params SolveRecord[] history)
    {
        var scene = MenuScene.AtMainMenu();
        DailyCatalog.UtcNow = () => now;
        foreach (SolveRecord r in history) PlayerHistory.Store.Add(r);
        return scene;
    }

    private static string Text(string name) => MenuScene.Find(name).GetComponent<Text>()!.text;

    private static Color Face(int day) => MenuScene.Screen<DailyMenu>().DayFaces[day].color;

    private static void SolveTheBoard(MenuScene scene, DateTime now)
    {
        MoveRecorder.Current!.UtcNow = () => now;
        scene.Host.RunFor(1f);
        Puzzle puzzle = GameLevels.myRef!.CurrentPuzzle!;
        TouchSolver.Solve(scene.Host, puzzle);
        scene.Host.RunFor(1f);
        Assert.True(puzzle.Completed);
    }

    [Fact]
    public void TodaysPuzzleIsPlayedFromTheDailyScreenKeptInTheHistoryAndCountedForTheStreak()
    {
        // Three days in a row solved on their day, and one before them solved only later.
        using var scene = AtMainMenuOn(Morning,
            DailySolve(Today.AddDays(-3), Morning.AddDays(-3)), DailySolve(Today.AddDays(-2), Morning.AddDays(-2)),
            DailySolve(Today.AddDays(-1), Morning.AddDays(-1)), DailySolve(Today.AddDays(-6), Morning.AddDays(-1)));
        scene.GoTo(ScreenID.options);
        scene.GoTo(ScreenID.mainmenu);
        var menu = MenuScene.Screen<MainMenu>();
        Assert.Equal("Daily Tessera · new", menu.DailyCaption!.text);

        scene.Click("Button_daily");
        scene.Host.RunFor(GameScene.ScreenSwitchFadeTime + MenuScene.ArrivalSeconds);
        Assert.Equal(ScreenID.DailyMenu, Game.actScreen?.id);
        Assert.Equal(("2027-01-04", "New puzzle today", "Streak: 3 · 0 freezes"), (Text("Date"), Text("State"), Text("Streak")));
        Assert.False(MenuScene.Screen<DailyMenu>().CopyButton!.activeSelf);
        Assert.Equal(DailyBuilder.OpenColor, Face(29));
        Assert.Equal([DailyBuilder.SolvedColor, DailyBuilder.SolvedColor, DailyBuilder.SolvedColor], new[] { Face(26), Face(27), Face(28) });
        Assert.Equal((DailyBuilder.MissedColor, DailyBuilder.SolvedLaterColor), (Face(25), Face(23)));
        // Offline and without an account: the best times say how to get them.
        Assert.Contains("Sign up", Text("BestNotice"));

        scene.Click("PlayButton");
        scene.Host.RunFor(GameScene.ScreenSwitchFadeTime + MenuScene.ArrivalSeconds);
        Assert.Equal(ScreenID.DailyGame, Game.actScreen?.id);
        Assert.Equal(PuzzleId.Daily(Today), GameLevels.myRef!.CurrentPuzzle!.Id);
        Assert.Equal("D-20270104", Text("PuzzleId"));
        SolveTheBoard(scene, Morning.AddMinutes(1));
        Assert.StartsWith("Solved in 0:", Text("Solved"));
        Assert.Equal("Streak: 4", Text("Streak"));

        scene.Click("CopyResultButton");
        string[] shared = scene.Host.Clipboard.Split('\n');
        Assert.Matches(@"^Tessera daily 2027-01-04 · 0:\d\d · no hints · streak 4$", shared[0]);
        Assert.True(shared.Length > 2 && shared.Skip(1).All(row => row.Replace(ResultShare.Cell, "").Replace(ResultShare.Empty, "") == ""),
            scene.Host.Clipboard);

        SolveRecord kept = PlayerHistory.Store.Last(1).Single();
        Assert.Equal((PlayMode.Daily, PuzzleId.Daily(Today), SolveResult.Solved), (kept.Mode, kept.PuzzleId, kept.Result));
        Assert.True(kept.HasReplay);

        scene.Click("DoneButton");
        scene.Host.RunFor(GameScene.ScreenSwitchFadeTime + MenuScene.ArrivalSeconds);
        Assert.Equal(ScreenID.DailyMenu, Game.actScreen?.id);
        Assert.Equal(("Solved in " + ResultShare.Time(kept.TimeMs), "Streak: 4 · 0 freezes"), (Text("State"), Text("Streak")));
        Assert.True(MenuScene.Screen<DailyMenu>().CopyButton!.activeSelf);
        Assert.Equal(DailyBuilder.SolvedColor, Face(29));
        Assert.StartsWith("Tessera daily 2027-01-04 · " + ResultShare.Time(kept.TimeMs) + " · no hints · streak 4\n",
            MenuScene.Screen<DailyMenu>().ShareToday());

        // A past day from the calendar: playable, but it does not count for the streak.
        scene.Click("Day25");
        scene.Host.RunFor(GameScene.ScreenSwitchFadeTime + MenuScene.ArrivalSeconds);
        Assert.Equal(PuzzleId.Daily(Today.AddDays(-4)), GameLevels.myRef!.CurrentPuzzle!.Id);
        SolveTheBoard(scene, Morning.AddMinutes(5));
        Assert.Equal("A past day's puzzle: it does not count for the streak.", Text("Streak"));
        scene.Click("CopyResultButton");
        Assert.Matches(@"^Tessera daily 2026-12-31 · 0:\d\d · no hints\n", scene.Host.Clipboard);
        scene.Click("DoneButton");
        scene.Host.RunFor(GameScene.ScreenSwitchFadeTime + MenuScene.ArrivalSeconds);
        Assert.Equal((DailyBuilder.SolvedLaterColor, "Streak: 4 · 0 freezes"), (Face(25), Text("Streak")));

        scene.GoTo(ScreenID.mainmenu);
        Assert.Equal("Daily Tessera · solved in " + ResultShare.Time(kept.TimeMs), menu.DailyCaption.text);
    }

    [Theory]
    [InlineData("p5-0003", ScreenID.FreeGame, "P5-0003", null)]
    [InlineData(" C3-0001 ", ScreenID.FreeGame, "C3-0001", null)]
    [InlineData("D-20270102", ScreenID.DailyGame, "D-20270102", null)]
    [InlineData("X5-0001", ScreenID.FreeGameMenu, null, "“X5-0001” is not a puzzle ID.")]
    [InlineData("P5-", ScreenID.FreeGameMenu, null, "“P5-” is not a puzzle ID.")]
    [InlineData("P5-99999", ScreenID.FreeGameMenu, null, "No puzzle has the ID P5-99999 (the puzzles of 5 tiles run from P5-0001 to")]
    [InlineData("D-20270105", ScreenID.FreeGameMenu, null, "No puzzle has the ID D-20270105 (the daily puzzle of 2027-01-05 is not out yet)")]
    [InlineData("M5-0001", ScreenID.FreeGameMenu, null, "No puzzle has the ID M5-0001 (a duel puzzle cannot be opened by its id)")]
    public void APuzzleOpenedByItsIdIsPlayedAndAWrongIdIsExplained(string typed, ScreenID lands, string? playing, string? message)
    {
        using var scene = AtMainMenuOn(Morning);
        scene.GoTo(ScreenID.FreeGameMenu);
        scene.Click("OpenByIdButton");
        scene.Host.RunFor(0.5f);
        var window = MessageWindowHandler.mRef!;
        Assert.True(window.gameObject.activeSelf);
        scene.Host.Type(typed);
        scene.Host.Steps(2);
        scene.Click("YesButton");
        scene.Host.RunFor(GameScene.ScreenSwitchFadeTime + MenuScene.ArrivalSeconds);
        Assert.Equal(lands, Game.actScreen?.id);
        if (playing is not null)
        {
            Puzzle puzzle = GameLevels.myRef!.CurrentPuzzle!;
            Assert.Equal(playing, puzzle.Id.ToString());
            // The board shows the id, and Copy ID puts it on the clipboard.
            Assert.Equal(playing, Text("PuzzleId"));
            scene.Click("CopyIdButton");
            Assert.Equal(playing, scene.Host.Clipboard);
            Assert.False(window.gameObject.activeSelf);
        }
        else
        {
            Assert.True(window.gameObject.activeSelf);
            Assert.StartsWith(message!, window.MessageText!.text);
        }
    }

    /// <summary>Every kind of puzzle that can be opened leads from its id to a puzzle and back to the same id; a daily
    /// puzzle is the 5-tile pool's puzzle its chooser names.</summary>
    [Fact]
    public void EveryOpenableKindGoesFromItsIdToAPuzzleAndBack()
    {
        using var scene = AtMainMenuOn(Morning);
        foreach (string text in new[] { "C3-0001", "C6-0002", "P3-0001", "P6-0100", "D-20270104", "D-20200229" })
        {
            PuzzleId id = PuzzleId.Parse(text);
            Assert.True(PuzzleCatalog.TryResolve(id, out Puzzle? puzzle, out string reason), text + ": " + reason);
            Assert.Equal(id, PuzzleCatalog.IdOf(puzzle!));
            if (id.Kind != PuzzleKind.Daily) continue;
            var pooled = GameLevels.myRef!.PoolPuzzle(PuzzleId.Pool(DailyPuzzles.Tiles, DailyCatalog.Puzzles!.For(id.DailyDate).PoolNumber))!;
            Assert.Equal(pooled.tPositions.Select(t => (t.tileId, t.layoutId, t.xPos, t.yPos)),
                puzzle!.OriginalSolutionTiles.Select(t => (t.tileId, t.layoutId, t.xPos, t.yPos)));
            Assert.Equal(PlayMode.Daily, puzzle.Mode);
        }
    }
}
