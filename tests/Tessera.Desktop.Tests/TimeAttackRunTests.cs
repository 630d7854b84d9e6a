using System.Text.Json;
using Tessera.Engine;
using Xunit.Abstractions;

namespace Tessera.Desktop.Tests;

/// <summary>
/// A whole time attack run from the title screen: two puzzles solved with clicks and drags computed from their
/// solutions, the clock left to run out, then the achievement menu with the first solved-puzzles achievement's
/// progress. The script is made on a headless host and then played in the window.
/// </summary>
[Collection("engine")]
public class TimeAttackRunTests(ITestOutputHelper output) : IDisposable
{
    private const int Seed = 5;
    /// <summary>The run's clock: the two solves use about 10 s of it (their bonuses added back); the rest is room
    /// for a window slower than the script.</summary>
    private const int RunSeconds = 20;
    private const float ResultMargin = 8f;
    private readonly string temp = Path.Combine(Path.GetTempPath(), "tessera-ta-run-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(temp)) Directory.Delete(temp, true);
    }

    private string Shot(string name) => Path.Combine(temp, name + ".png");

    /// <summary>Plays the run headless while writing it down; returns the script's lines.</summary>
    private List<string> MakeScript()
    {
        Directory.CreateDirectory(temp);
        using var run = new TimeAttackScript(Seed, RunSeconds);
        run.EnterTimeAttack();
        run.Screenshot(Shot("countdown"));
        Puzzle first = run.WaitForPuzzle();
        run.Solve(first);
        run.Wait(0.3f);
        run.Screenshot(Shot("bonus"));
        Assert.True(run.Screen.BonusTimeText!.gameObject.activeSelf);
        Puzzle second = run.WaitForPuzzle(first);
        run.Solve(second);
        output.WriteLine("after two puzzles: score " + run.Screen.CurrentScore + ", clock " + run.Screen.ClockTime);
        run.WaitUntil(() => run.Screen.ResultPage!.activeSelf, 30, "the result page");
        // The window's clock may drift from the script's by a few seconds over the run: wait well past the end.
        run.Wait(ResultMargin);
        run.Screenshot(Shot("result"));
        Assert.Equal("2", run.Screen.LevelResultText!.text);
        Assert.Equal(2, GameState.GameLevelsCompleted);
        run.ClickElement("MenuButton");
        run.WaitUntil(() => Game.actScreen?.id == ScreenID.mainmenu && !TimeAttackScript.IsFading(), 5, "the main menu");
        run.ClickElement("Button_Achievements");
        run.WaitUntil(() => Game.actScreen?.id == ScreenID.AchievementMenu && !TimeAttackScript.IsFading(), 5, "the achievement menu");
        run.Wait(0.5f);
        run.Screenshot(Shot("achievements"));
        var first10 = ((AchievementsMenuManager)Game.actScreen!).Rows.First(r => r.refAchievement!.SaveID == "TotalSolvedPuzzle10");
        Assert.Equal("2/10", first10.cValText!.text);
        run.Quit();
        Assert.DoesNotContain(run.Log.Lines, l => l.Level == LogLevel.Error);
        return run.Lines;
    }

    [Fact]
    public void AScriptedRunSolvesTwoPuzzlesAndShowsTheProgress()
    {
        var lines = MakeScript();
        Assert.Contains(lines, l => l.StartsWith("drag ", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void TheScriptedRunPlaysTheSameInTheWindow()
    {
        WindowTests.SkipWithoutWindow();
        var lines = MakeScript();
        string script = Path.Combine(temp, "time-attack.txt");
        File.WriteAllLines(script, lines);
        string userData = Path.Combine(temp, "user");
        var args = new List<string> { "--data", DesktopProcess.ContentFolder, "--user-data", userData, "--input-script", script };
        args.AddRange(TimeAttackScript.GameArgs(Seed, RunSeconds));
        var r = DesktopProcess.RunWindowed(output, args, timeout: TimeSpan.FromMinutes(4));
        Assert.Equal(0, r.ExitCode);

        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(userData, PreferenceStore.FileName)));
        string text = prefs.RootElement.GetRawText();
        output.WriteLine(text);
        Assert.Contains("\"GLS\"", text);
        foreach (string name in new[] { "countdown", "bonus", "result", "achievements" })
            Assert.True(new PngPicture(Shot(name)).DistinctColours > 20, name + " looks blank");
    }
}
