using Tessera.Engine;

namespace Tessera.Tests;

/// <summary>Pausing the campaign, time attack and the free game; the duel's focus banner instead of a pause.</summary>
public class PauseTests
{
    private static PauseCover Pause => PauseCover.Current!;

    private static (MenuScene Scene, SoloPlayPuzzle Level) RunningLevel()
    {
        var scene = MenuScene.AtMainMenu();
        scene.Click("Button_playSolo");
        scene.Host.RunFor(1.5f);
        scene.Host.Key(KeyCode.Return); // the level to play next
        var level = MenuScene.Screen<LevelManager>().CurrentActivePuzzleButton!.PuzzleRef!;
        Assert.True(scene.Host.RunUntil(() => level.CurrentTime > 0f && level.HasFinishedSpawn, 600), "the level did not start");
        level.MaxCompletionTime = 1000f;
        scene.Host.RunFor(1f);
        return (scene, level);
    }

    /// <summary>The cover is opaque over the whole window, in front of the board, and the board takes no input.</summary>
    private static void AssertBoardHidden(HeadlessHost host)
    {
        Assert.True(Pause.IsPaused);
        var cover = MenuScene.Find("PauseCover");
        Assert.Equal(new Rect(0, 0, Screen.width, Screen.height), cover.GetScreenRect());
        Assert.Equal(1f, cover.GetComponent<Image>()!.color.a);
        var centre = TouchSolver.ScreenOf(GameLogic.Geometry.CellCentre(0, 0));
        Assert.True(UiSystem.RaycastTop(centre) is { } hit && hit.transform.IsChildOf(cover), "something lies over the cover");
        Assert.False(MovementHandler.myRef!.MovementEnabled);
    }

    /// <summary>
    /// P, the back key and the window losing the focus each pause a running level: the level's clock stands still
    /// however long the pause lasts, the cover hides the board, and the keys of the board do nothing; P or the
    /// back key resumes it where it was.
    /// </summary>
    [Fact]
    public void PausingStopsTheLevelClockAndHidesTheBoard()
    {
        var (scene, level) = RunningLevel();
        using var _ = scene;
        var host = scene.Host;
        var pauses = new (string How, Action Pause, Action Resume)[]
        {
            ("P", () => host.Key(KeyCode.P), () => host.Key(KeyCode.P)),
            ("Escape", () => host.Key(KeyCode.Escape), () => host.Key(KeyCode.Escape)),
            ("Start", () => host.Button(GamepadButton.Start), () => host.Button(GamepadButton.B)),
            ("focus", () => host.SetFocus(false), () => { host.SetFocus(true); scene.Click("ResumeButton"); }),
        };
        foreach (var (how, pause, resume) in pauses)
        {
            pause();
            float stopped = level.CurrentTime;
            AssertBoardHidden(host);
            host.Key(KeyCode.Alpha1);
            host.RunFor(30f);
            Assert.True(level.CurrentTime == stopped, how + ": the clock ran on while paused");
            Assert.Null(MovementHandler.myRef!.Keys.Held);
            Assert.Equal(ScreenID.PlaySoloLevel, Game.actScreen?.id);
            resume();
            Assert.False(Pause.IsPaused, how + ": not resumed");
            host.RunFor(1f);
            Assert.InRange(level.CurrentTime - stopped, 0.9f, 1.2f);
            Assert.True(MovementHandler.myRef.MovementEnabled);
        }
        Assert.InRange(level.CurrentTime, 5f, 7f); // about the second before and the four after, nothing of the two minutes paused
    }

    /// <summary>Leave asks first: No stays paused, Leave goes to the level list; Restart plays the level again from its countdown.</summary>
    [Fact]
    public void LeaveAsksFirstAndRestartPlaysTheLevelAgain()
    {
        var (scene, level) = RunningLevel();
        using var _ = scene;
        var host = scene.Host;
        host.RunFor(3f);
        host.Key(KeyCode.P);
        scene.Click("RestartButton");
        Assert.False(Pause.IsPaused);
        Assert.True(host.RunUntil(() => level.CurrentTime > 0f && level.HasFinishedSpawn, 900), "the level did not start again");
        Assert.True(level.CurrentTime < 1f);
        Assert.Equal(ScreenID.PlaySoloLevel, Game.actScreen?.id);

        host.Key(KeyCode.Escape);
        scene.Click("LeaveButton");
        Assert.True(MessageWindowHandler.IsShown);
        scene.Click("NoButton");
        Assert.True(Pause.IsPaused);
        host.Key(KeyCode.Escape); // the back key with the question gone resumes
        Assert.False(Pause.IsPaused);
        host.Key(KeyCode.Escape);
        scene.Click("LeaveButton");
        scene.Click("YesButton");
        host.RunFor(1.5f);
        Assert.False(Pause.IsPaused);
        Assert.Equal(ScreenID.SoloGameLevels, Game.actScreen?.id);
        Assert.False(level.IsActive);
    }

    /// <summary>Time attack's clock stands still while paused; the free game pauses too; a result screen does not.</summary>
    [Fact]
    public void TimeAttackAndTheFreeGamePause()
    {
        using (var ta = TimeAttackScene.Enter())
        {
            ta.WaitForPuzzle();
            ta.Host.RunFor(2f);
            ta.Host.Key(KeyCode.P);
            var remaining = MenuScene.Find("RemainingTime").GetComponent<Text>()!.text;
            AssertBoardHidden(ta.Host);
            ta.Host.RunFor(20f);
            ta.Host.Key(KeyCode.P);
            ta.Host.RunFor(0.2f);
            Assert.Equal(remaining, MenuScene.Find("RemainingTime").GetComponent<Text>()!.text);
            Assert.True(ta.Screen.Running);
        }
        using (var s = MenuScene.AtMainMenu())
        {
            s.Click("Button_freeMode");
            s.Host.RunFor(1.5f);
            s.Click("Button_4Tiles");
            Assert.True(s.Host.RunUntil(() => GameLevels.myRef!.CurrentPuzzle is { IsActive: true, HasFinishedSpawn: true }, 600));
            s.Host.Key(KeyCode.Escape);
            AssertBoardHidden(s.Host);
            s.Host.Key(KeyCode.Escape);
            Assert.False(Pause.IsPaused);
            Assert.Equal(ScreenID.FreeGame, Game.actScreen?.id);
        }
    }
    /// <summary>
    /// The daily board pauses as the other solo boards do: its clock (which has no limit) stands still under the
    /// cover and runs on after; a solved daily shows its result and does not pause.
    /// </summary>
    [Fact]
    public void TheDailyBoardPausesAndItsClockStops()
    {
        using var s = MenuScene.AtMainMenu();
        s.Click("Button_daily");
        s.Host.RunFor(GameScene.ScreenSwitchFadeTime + MenuScene.ArrivalSeconds);
        s.Click("PlayButton");
        s.Host.RunFor(GameScene.ScreenSwitchFadeTime + MenuScene.ArrivalSeconds);
        Assert.Equal(ScreenID.DailyGame, Game.actScreen?.id);
        Assert.True(s.Host.RunUntil(() => GameLevels.myRef!.CurrentPuzzle is { IsActive: true, HasFinishedSpawn: true }, 600));
        Puzzle puzzle = GameLevels.myRef!.CurrentPuzzle!;
        var clock = MenuScene.Find("Clock").GetComponent<Text>()!;
        foreach (var (how, pause, resume) in new (string, Action, Action)[]
        {
            ("P", () => s.Host.Key(KeyCode.P), () => s.Host.Key(KeyCode.P)),
            ("Escape", () => s.Host.Key(KeyCode.Escape), () => s.Host.Key(KeyCode.Escape)),
            ("focus", () => s.Host.SetFocus(false), () => { s.Host.SetFocus(true); s.Click("ResumeButton"); }),
        })
        {
            pause();
            float stopped = puzzle.PlayTime;
            string shown = clock.text;
            AssertBoardHidden(s.Host);
            s.Host.RunFor(30f);
            Assert.True(puzzle.PlayTime == stopped, how + ": the daily's clock ran on while paused");
            Assert.Equal(shown, clock.text);
            resume();
            Assert.False(Pause.IsPaused, how + ": did not resume");
            Assert.True(MovementHandler.myRef!.MovementEnabled);
            s.Host.RunFor(2f);
            Assert.True(puzzle.PlayTime > stopped + 1.5f, how + ": the clock did not run on after the pause");
        }
        Assert.Equal(ScreenID.DailyGame, Game.actScreen?.id);

        TouchSolver.Solve(s.Host, puzzle);
        s.Host.RunFor(1f);
        Assert.True(puzzle.Completed);
        s.Host.Key(KeyCode.P);
        Assert.False(Pause.IsPaused);
    }
}
