using Tessera.Engine;

namespace Tessera.Tests;

public class TimeAttackTests
{
    /// <summary>
    /// The rows fit n plus half of n, rounded down, and then doubled for a perfect solve. For n = 5
    /// that is 5 + 2 = 7. The row (1, true, 2) fixes the order: 1.5 is cut to 1 before doubling,
    /// since doubling first would give 3.
    /// </summary>
    [Theory]
    [InlineData(1, false, 1)]
    [InlineData(1, true, 2)]
    [InlineData(4, false, 6)]
    [InlineData(4, true, 12)]
    [InlineData(5, false, 7)]
    public void PointsGrowWithThePuzzlesSolved(int n, bool perfect, int points) =>
        Assert.Equal(points, TimeAttackManager.Points(n, perfect, 0.5f, 2));

    /// <summary>
    /// A limit counts once it is exceeded, not when it is reached: 3 solves still give 3 tiles and
    /// the fourth gives 4. Past the last limit, 12, the size stays at 6 however many puzzles are
    /// solved.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(3, 3)]
    [InlineData(4, 4)]
    [InlineData(7, 4)]
    [InlineData(8, 5)]
    [InlineData(12, 5)]
    [InlineData(13, 6)]
    [InlineData(40, 6)]
    public void PuzzlesGrowOnceTheSolvedCountPassesEachLimit(int solved, int size) =>
        Assert.Equal(size, TimeAttackManager.SolveCountAfter(solved, new[] { 0, 3, 7, 12 }, 3));

    /// <summary>Each size's solves climb the difficulty bands: 4 solves of 3 tiles, 4 of 4, 5 of 5, then 6 tiles over 6 solves.</summary>
    [Theory]
    [InlineData(new[] { 0, 1, 2, 3 }, new[] { 0, 0, 1, 2 })]
    [InlineData(new[] { 4, 5, 6, 7 }, new[] { 0, 0, 1, 2 })]
    [InlineData(new[] { 8, 9, 10, 11, 12 }, new[] { 0, 0, 1, 1, 2 })]
    [InlineData(new[] { 13, 14, 15, 16, 17, 18, 19, 40 }, new[] { 0, 0, 1, 1, 2, 2, 2, 2 })]
    public void BandsRiseWithTheSolvesAtEachSize(int[] solved, int[] bands) =>
        Assert.Equal(bands, solved.Select(n => TimeAttackManager.BandAfter(n, new[] { 0, 3, 7, 12 }, 6)));

    [Theory]
    [InlineData(new[] { "--lang", "de" }, -1, 60, "")]
    [InlineData(new[] { "--time-attack-seed", "42" }, 42, 60, "")]
    [InlineData(new[] { "--time-attack-seed=0", "--play" }, 0, 60, "")]
    [InlineData(new[] { "--time-attack-seed", "x" }, -1, 60, "needs a whole number")]
    [InlineData(new[] { "--time-attack-seed" }, -1, 60, "needs a whole number")]
    [InlineData(new[] { "--time-attack-seconds", "12", "--time-attack-seed", "5" }, 5, 12, "")]
    [InlineData(new[] { "--time-attack-seconds=1" }, -1, 1, "")]
    [InlineData(new[] { "--time-attack-seconds", "0" }, -1, 60, "--time-attack-seconds needs a whole number of seconds")]
    [InlineData(new[] { "--time-attack-seconds", "-5" }, -1, 60, "--time-attack-seconds needs a whole number of seconds")]
    public void TheLaunchOptionsAreReadOrRefused(string[] args, int seed, int seconds, string error)
    {
        int readSeed = TimeAttackOptions.ParseSeed(args, out string seedMessage);
        float readSeconds = TimeAttackOptions.ParseSeconds(args, out string secondsMessage);
        Assert.Equal(seed, readSeed);
        Assert.Equal(seconds, readSeconds);
        string message = seedMessage + secondsMessage;
        if (error.Length == 0) Assert.Equal("", message);
        else Assert.Contains(error, message);
    }

    [Fact]
    public void AShortRunEndsWhenItsOwnClockRunsOut()
    {
        using var ta = TimeAttackScene.Enter(timeAttackSeconds: 8);
        Puzzle first = ta.WaitForPuzzle();
        TimeAttackScene.SolvePerfectly(first);
        ta.NextPuzzle(first);
        Assert.True(ta.Host.RunUntil(() => ta.Screen.ResultPage!.activeSelf, 60 * 30), "the short run did not end");
        Assert.InRange(ta.Screen.ClockTime, 8f, 8.1f);
        Assert.Equal("1", ta.Screen.LevelResultText!.text);
    }

    /// <summary>
    /// Follows a run from the countdown through two solves. The first is perfect and scores 1 × 2 =
    /// 2, the second is not and scores 2 + 1 = 3.
    /// </summary>
    [Fact]
    public void CountdownThenPuzzlesOnTheScreensOwnGridAndAPerfectSolveScoresDouble()
    {
        using var ta = TimeAttackScene.Enter();
        ta.Host.Steps(2);
        Assert.True(ta.Screen.LevelStartDelayTimer!.activeSelf);
        Assert.Null(ta.Screen.CurrentPuzzle);
        Puzzle first = ta.WaitForPuzzle();
        Assert.False(ta.Screen.LevelStartDelayTimer.activeSelf);
        Assert.Equal(3, first.OriginalSolutionTiles.Length);
        // The grid is a static reference, so this proves that the mode switched it to its own
        // grid.
        Assert.StartsWith("TimeAttackCardGrid", GameLogic.actCardGrid!.gameObject.name);

        TimeAttackScene.SolvePerfectly(first);
        ta.Host.Steps(2);
        Assert.True(ta.Screen.CompletionMessageText!.gameObject.activeSelf);
        Assert.True(ta.Screen.PerfectCompletionMessageText!.gameObject.activeSelf);
        // Index 0 holds the bonus for the smallest size, 3 tiles.
        Assert.Equal("+" + TimeAttackBuilder.BonusSeconds[0] + " seconds", ta.Screen.BonusTimeText!.text);
        Assert.Equal(2, ta.Screen.CurrentScore);
        Assert.Equal("2", ta.Screen.CurrentScoreText!.text);
        // The record is already saved while the solved message is showing, not just at the end of
        // the run.
        Assert.Equal(2, GameState.TimeAttackHighScore);
        Assert.Equal(1, GameState.TimeAttackMaxLevel);

        Puzzle second = ta.NextPuzzle(first);
        Assert.False(ta.Screen.CompletionMessageText.gameObject.activeSelf);
        Assert.NotSame(first, second);
        TimeAttackScene.SolveWithExtraMove(second);
        ta.NextPuzzle(second);
        // The second puzzle is worth 2 + 1 = 3 and is not doubled because of the extra move, so
        // the total is 5.
        Assert.Equal(2 + 3, ta.Screen.CurrentScore);
    }

    [Fact]
    public void TheSolvedMessageIsNotChargedToTheClockAndTheBonusIsAdded()
    {
        using var ta = TimeAttackScene.Enter();
        Puzzle first = ta.WaitForPuzzle();
        // Lets the clock advance first, so the comparison starts from a running clock and not from
        // its initial value.
        ta.Host.RunFor(2f);
        float before = ta.Screen.ClockTime;
        TimeAttackScene.SolvePerfectly(first);
        ta.Host.RunFor(3f);
        // 3 s have passed, 1.5 s of them in the solved message; then the 3-tile bonus is taken off.
        float expected = before + 1.5f - TimeAttackBuilder.BonusSeconds[0];
        // The tolerance of 0.1 s absorbs the rounding of times to whole frames.
        Assert.InRange(ta.Screen.ClockTime, expected - 0.1f, expected + 0.1f);
    }

    /// <summary>
    /// The steps are one sequence on the same screen, so what a row expects depends on the rows
    /// before it: 9 is silent because 9.9 has already started the warning.
    /// </summary>
    [Fact]
    public void TheWarningStartsAtTenSecondsAndABonusAboveTenSilencesIt()
    {
        using var ta = TimeAttackScene.Enter();
        var sounds = new List<string>();
        // Stop commands are recorded under a fixed word and others by clip name, so starts and
        // stops land in one list in the order they were issued.
        AudioSystem.CommandIssued += c => sounds.Add(c.Kind == AudioCommandKind.Stop ? "stop" : c.Clip?.name ?? "");

        (float Remaining, string[] Heard)[] steps =
        {
            (10.5f, Array.Empty<string>()),
            (10f, new[] { "timeRunningOut", "stop" }), // starts and is stopped in the same frame
            (9.9f, new[] { "timeRunningOut" }),
            (9f, Array.Empty<string>()),
            (9.5f, Array.Empty<string>()), // a bonus that leaves less than ten seconds: the warning goes on
            (18f, new[] { "stop" }),
            (9.8f, new[] { "timeRunningOut" }),
        };
        foreach (var (remaining, heard) in steps)
        {
            sounds.Clear();
            // Called directly with the remaining seconds. No frame runs inside the loop, so the
            // list holds just what this call issued.
            ta.Screen.UpdateWarning(remaining);
            Assert.Equal(heard, sounds);
            // The flag uses a strict comparison: at exactly 10 the sound starts and stops, and the
            // screen does not count as being in its last seconds.
            Assert.Equal(remaining < 10f, ta.Screen.InLastSeconds);
        }
    }

    [Theory]
    [InlineData(2, 2, 7)] // one point below the best: nothing written
    [InlineData(1, 1, 1)] // equal to the best: rewritten with the puzzles solved
    [InlineData(0, 1, 1)]
    public void TheRecordIsWrittenWhenTheScoreReachesTheBest(int best, int savedScore, int savedLevel)
    {
        // The saved level starts at 7, a value this run can't reach, so a 7 afterwards proves that
        // nothing was written.
        using var ta = TimeAttackScene.Enter(() => GameState.SetTimeAttackStatus(best, 7, 0));
        Puzzle first = ta.WaitForPuzzle();
        // The extra move keeps the score at 1. A perfect solve would give 2 and beat the best in
        // each of the rows.
        TimeAttackScene.SolveWithExtraMove(first);
        ta.NextPuzzle(first);
        Assert.Equal(1, ta.Screen.CurrentScore);
        Assert.Equal(savedScore, GameState.TimeAttackHighScore);
        Assert.Equal(savedLevel, GameState.TimeAttackMaxLevel);
    }

    [Fact]
    public void WhenTheClockRunsOutTheResultPageShowsTheRunAndANewRunCanStart()
    {
        using var ta = TimeAttackScene.Enter(() => GameState.SetTimeAttackStatus(1, 1, 0));
        Puzzle first = ta.WaitForPuzzle();
        TimeAttackScene.SolvePerfectly(first);
        ta.NextPuzzle(first);
        Assert.True(ta.Host.RunUntil(() => ta.Screen.ResultPage!.activeSelf, 60 * 80));
        float over = ta.Screen.ClockTime;
        Assert.InRange(over, 60f, 60.1f);
        Assert.False(ta.Screen.PlayUI!.activeSelf);
        Assert.Equal("2", ta.Screen.HighScoreResultText!.text);
        Assert.Equal("1", ta.Screen.LevelResultText!.text);
        Assert.True(ta.Screen.NewRecordMark!.activeSelf);
        Assert.False(MovementHandler.myRef!.MovementEnabled);
        Assert.False(ta.Screen.CurrentPuzzle!.IsActive);
        ta.Scene.Click("CopyResultButton");
        Assert.Equal("Tessera time attack · 2 points · 1 puzzle\n🟩", ta.Host.Clipboard);

        ta.Scene.Click("PlayAgainButton");
        Assert.True(ta.Screen.PlayUI.activeSelf);
        Assert.False(ta.Screen.ResultPage.activeSelf);
        Assert.Equal("0", ta.Screen.CurrentScoreText!.text);
        Assert.Equal("2", ta.Screen.HighScoreText!.text);
        Puzzle again = ta.WaitForPuzzle();
        Assert.Equal(3, again.OriginalSolutionTiles.Length);
    }

    [Fact]
    public void LeavingDuringTheSolvedMessageStopsItAndTheNextVisitStartsAfresh()
    {
        using var ta = TimeAttackScene.Enter();
        Puzzle first = ta.WaitForPuzzle();
        TimeAttackScene.SolvePerfectly(first);
        ta.Host.Steps(3);
        Assert.True(ta.Screen.BonusTimeText!.gameObject.activeSelf);
        // The streak object is kept across both visits, so the later check sees the same counter
        // go from 1 to 0.
        var streak = ta.Screen.TimeAttackAchievements.StreaksAchieved[0];
        Assert.Equal(1, streak.GetCurrentValue());

        ta.Host.Key(KeyCode.Escape);
        Assert.True(ta.Host.RunUntil(() => Game.actScreen?.id == ScreenID.mainmenu, 300));
        // Longer than the 1.5 s of the solved message, so a sequence still running would have
        // drawn the next puzzle by now.
        ta.Host.RunFor(3f);
        Assert.Same(first, ta.Screen.CurrentPuzzle); // no puzzle was drawn after leaving

        ta.Scene.Click("Button_timeAttack");
        Assert.True(ta.Host.RunUntil(() => Game.actScreen is TimeAttackManager, 300));
        // The streak is cleared on entering the mode, before a puzzle has appeared.
        Assert.Equal(0, streak.GetCurrentValue());
        Assert.Equal(0, ta.Screen.CurrentScore);
        Assert.False(ta.Screen.BonusTimeText.gameObject.activeSelf);
        Puzzle fresh = ta.WaitForPuzzle();
        Assert.Equal(3, fresh.OriginalSolutionTiles.Length);
        Assert.Equal(0, ta.Screen.SolvedInRun);
    }

    [Fact]
    public void AHintedSolveIsNotPerfectForTheStreakEither()
    {
        using var ta = TimeAttackScene.Enter();
        var streak = ta.Screen.TimeAttackAchievements.StreaksAchieved[0];
        Puzzle first = ta.WaitForPuzzle();
        TimeAttackScene.SolvePerfectly(first);
        Puzzle second = ta.NextPuzzle(first);
        Assert.Equal(1, streak.GetCurrentValue());

        ta.Screen.OnHintTaken(); // the fewest moves, but with a hint's help
        TimeAttackScene.SolvePerfectly(second);
        ta.Host.Steps(3);
        Assert.False(ta.Screen.PerfectCompletionMessageText!.gameObject.activeSelf);
        Assert.Equal(0, streak.GetCurrentValue());
    }
}
