using Tessera.Engine;

namespace Tessera.Tests;

/// <summary>Campaign levels played on the whole game scene, with touches and the manual clock.</summary>
public class SoloSessionTests
{
    private sealed class Session : IDisposable
    {
        public MenuScene Scene { get; }
        public LevelManager List => MenuScene.Screen<LevelManager>();
        public PlaySoloLevelManager Play => MenuScene.Screen<PlaySoloLevelManager>();
        public SoloResultScreenManager Result => MenuScene.Screen<SoloResultScreenManager>();
        public HeadlessHost Host => Scene.Host;

        public Session(Action? prepare = null)
        {
            Scene = MenuScene.AtMainMenu(prepare: prepare);
            Scene.Click("Button_playSolo");
            Host.RunFor(1.5f);
            Assert.Equal(ScreenID.SoloGameLevels, Game.actScreen?.id);
        }

        /// <summary>Clicks a level's button and waits until its countdown has ended and its tiles have popped in.</summary>
        public SoloPlayPuzzle Start(int level)
        {
            var button = List.Buttons[level];
            Assert.True(button.gameObject.activeSelf, "level " + (level + 1) + " is not in view");
            var r = ((RectTransform)button.Face!.transform).GetScreenRect();
            Host.Click(r.center.X, r.center.Y);
            Host.RunFor(1.0f);
            Assert.Equal(ScreenID.PlaySoloLevel, Game.actScreen?.id);
            var puzzle = button.PuzzleRef!;
            Assert.True(Host.RunUntil(() => puzzle.CurrentTime > 0f && puzzle.HasFinishedSpawn, 600), "the level did not start");
            Host.RunFor(0.3f);
            return puzzle;
        }

        public void WaitForResult()
        {
            Assert.True(Host.RunUntil(() => Game.actScreen?.id == ScreenID.SoloResultScreen, 600), "no result screen");
            Host.RunFor(0.5f);
        }

        public void Dispose() => Scene.Dispose();
    }

    /// <summary>
    /// The stage follows the strict comparisons: under L1 three gems; exactly at L1 two; and the result shows this
    /// run's gems while the list and the saved state keep the best stage. The next level is unlocked and pulses.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 3)] // no earlier result: three gems, saved 3
    [InlineData(2, 2, 2)] // finishing at exactly L1
    [InlineData(3, 2, 3)] // a best of 3 stays when a replay earns 2
    public void SolvedLevelEarnsGemsByTimeAndKeepsTheBest(int savedBefore, int earned, int bestAfter)
    {
        using var s = new Session(() => { if (savedBefore > 0) PlayerPrefs.SetInt(GameState.LevelKey(0), savedBefore); });
        var level = s.Start(0);
        level.L1CompletionRewardTime = 500f;
        level.L2CompletionRewardTime = 800f;
        level.MaxCompletionTime = 1000f;
        if (earned == 2) level.OnEndPuzzle += p => level.L1CompletionRewardTime = p.CompletionTime;
        TouchSolver.Solve(s.Host, level);
        Assert.True(level.Completed);
        s.WaitForResult();

        var button = s.List.Buttons[0];
        Assert.Equal(earned, button.LastStage);
        Assert.Equal(bestAfter, button.cStage);
        Assert.Equal(bestAfter, PlayerPrefs.GetInt(GameState.LevelKey(0)));
        Assert.True(s.Result.result);
        Assert.Equal(earned, s.Result.WinScreenGems.Count(g => g.gameObject.activeSelf));
        Assert.True(s.Result.WinGameScreen!.activeSelf);
        Assert.False(s.Result.LostGameScreen!.activeSelf);
        s.Scene.Click("CopyResultButton");
        Assert.StartsWith("Tessera " + level.Id + " · " + ResultShare.Time((int)MathF.Round(level.CompletionTime * 1000f)) + " · " +
            earned + " gems · no hints\n" + ResultShare.Outline(PuzzleCard.Of(level)), s.Host.Clipboard);

        var next = s.List.Buttons[1];
        Assert.Same(next, s.List.CurrentActivePuzzleButton);
        Assert.True(next.isUnlocked);
        Assert.True(next.pulse);
        Assert.False(button.pulse);
        Assert.False(MovementHandler.myRef!.MovementEnabled);
    }

    /// <summary>
    /// The play screen shows how long the gems in reach can be kept; the result names the three-gem time, this
    /// time and the best, and "New best!" only when an earlier best was beaten; a hinted solve never sets a best.
    /// The level list shows the best time under the gems.
    /// </summary>
    [Theory]
    [InlineData(-1, false, true, false)]  // the first solve sets the best, nothing to beat
    [InlineData(900, false, true, true)]  // faster than the saved best
    [InlineData(1, false, false, false)]  // slower: the best stays
    [InlineData(-1, true, false, false)]  // hinted: no best time
    public void TimesAreShownWhilePlayingAndAfter(int savedBestSeconds, bool hinted, bool becomesBest, bool newBest)
    {
        using var s = new Session(() => { if (savedBestSeconds > 0) GameState.SetLevelBestTime(0, savedBestSeconds); });
        Assert.Equal(savedBestSeconds > 0, s.List.Buttons[0].BestTimeText!.gameObject.activeSelf);
        var level = s.Start(0);
        level.L1CompletionRewardTime = 500f;
        level.L2CompletionRewardTime = 800f;
        level.MaxCompletionTime = 1000f;
        s.Host.Step();
        Assert.Equal("3 gems in", s.Play.GemTimeCaption!.text);
        Assert.InRange(float.Parse(s.Play.GemTimeText!.text.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture),
            500f - level.CurrentTime - 0.1f, 500f - level.CurrentTime + 0.1f);
        if (hinted) s.Play.OnHintTaken();
        s.Host.Step();
        Assert.Equal(hinted ? "2 gems in" : "3 gems in", s.Play.GemTimeCaption.text);
        TouchSolver.Solve(s.Host, level);
        s.WaitForResult();

        string you = SoloTimes.Format(level.CompletionTime);
        float best = becomesBest ? level.CompletionTime : savedBestSeconds;
        string expected = best > 0
            ? "3 gems ≤ 500.0 s · you " + you + " s · best " + SoloTimes.Format(best) + " s"
            : "3 gems ≤ 500.0 s · you " + you + " s";
        Assert.Equal(expected, s.Result.WinScreenTimes!.text);
        Assert.Equal(newBest, s.Result.NewBestMark!.activeSelf);
        float? saved = GameState.GetLevelBestTime(0);
        Assert.Equal(best > 0, saved is not null);
        if (saved is not null) Assert.Equal(best, saved.Value, 0.001f);
        var shown = s.List.Buttons[0].BestTimeText!;
        Assert.Equal(best > 0, shown.gameObject.activeSelf);
        if (best > 0) Assert.Equal("Best " + SoloTimes.Format(best) + " s", shown.text);
    }

    /// <summary>The status gems go as the reward times pass; at the limit the level is lost and nothing is kept.</summary>
    [Fact]
    public void RunningOutOfTimeSavesAndUnlocksNothing()
    {
        using var s = new Session();
        var level = s.Start(0);
        float now = level.CurrentTime;
        level.L1CompletionRewardTime = now + 0.5f;
        level.L2CompletionRewardTime = now + 1f;
        level.MaxCompletionTime = now + 2f;
        var gems = s.Play.CurrentAchievementStatusImages;
        Assert.All(gems, g => Assert.True(g.gameObject.activeSelf));
        s.Host.RunFor(0.7f);
        Assert.Equal(new[] { true, true, false }, gems.Select(g => g.gameObject.activeSelf));
        s.Host.RunFor(0.5f);
        Assert.Equal(new[] { true, false, false }, gems.Select(g => g.gameObject.activeSelf));
        TouchSolver.Place(s.Host, level.OriginalSolutionTiles[0]);
        s.WaitForResult();

        Assert.False(level.Completed);
        Assert.False(s.Result.result);
        Assert.True(s.Result.LostGameScreen!.activeSelf);
        Assert.False(PlayerPrefs.HasKey(GameState.LevelKey(0)));
        Assert.False(s.List.Buttons[1].isUnlocked);
        Assert.Same(s.List.Buttons[0], s.List.CurrentActivePuzzleButton);
        Assert.InRange(float.Parse(s.Play.TimerText!.text, System.Globalization.CultureInfo.InvariantCulture), 0f, 0.2f);
        Assert.False(MovementHandler.myRef!.MovementEnabled);
    }

    /// <summary>Leaving during the countdown or during play puts the puzzle away and saves nothing.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LeavingALevelPutsThePuzzleAwayAndSavesNothing(bool duringPlay)
    {
        using var s = new Session();
        SoloPlayPuzzle level;
        if (duringPlay)
        {
            level = s.Start(0);
            TouchSolver.Place(s.Host, level.OriginalSolutionTiles[0]);
        }
        else
        {
            var r = ((RectTransform)s.List.Buttons[0].Face!.transform).GetScreenRect();
            s.Host.Click(r.center.X, r.center.Y);
            s.Host.RunFor(1.0f);
            level = s.List.Buttons[0].PuzzleRef!;
            Assert.Equal(0f, level.CurrentTime);
        }
        s.Scene.Click("FixedReturnButton"); // the back button leaves; the back key would pause
        s.Host.RunFor(4f);

        Assert.Equal(ScreenID.SoloGameLevels, Game.actScreen?.id);
        Assert.False(level.IsActive);
        Assert.All(TileMover.AllPieces, m => Assert.False(m.gameObject.activeSelf));
        Assert.False(PlayerPrefs.HasKey(GameState.LevelKey(0)));
        Assert.False(s.Play.LevelStartDelayTimer!.activeSelf);
        Assert.False(MovementHandler.myRef!.MovementEnabled);
    }

    /// <summary>
    /// Next plays the level the list moved on to, and acts as Return after a loss (the current level is the one
    /// played) and after the last level (there is none). Retry plays the same level, Return shows the list.
    /// </summary>
    [Theory]
    [InlineData("NextButton", true, 0, 1, ScreenID.PlaySoloLevel, 1)]
    [InlineData("NextButton", true, -1, -2, ScreenID.SoloGameLevels, -2)] // the last level won: no current level
    [InlineData("LevelsButton", false, 0, 0, ScreenID.SoloGameLevels, 0)]
    [InlineData("RetryButton", true, 0, 1, ScreenID.PlaySoloLevel, 0)]
    [InlineData("RetryButton", false, 0, 0, ScreenID.PlaySoloLevel, 0)]
    [InlineData("LevelsButton", true, 0, 1, ScreenID.SoloGameLevels, 1)]
    public void ResultButtonsLeadOnAsTheOutcomeSays(string buttonName, bool won, int played, int current,
        ScreenID expected, int currentAfter)
    {
        using var s = new Session(() => { for (int i = 0; i < 200; i++) PlayerPrefs.SetInt(GameState.LevelKey(i), 1); });
        var b = s.List.Buttons;
        GameLevelButton? At(int i) => i == -2 ? null : i < 0 ? b[b.Count + i] : b[i];
        s.List.CurrentActivePuzzleButton = At(current);
        var playedButton = At(played)!;
        playedButton.LastStage = won ? 2 : 0;
        s.Result.EnableScreen(won, playedButton);
        s.Host.RunFor(1.5f);
        Assert.Equal(ScreenID.SoloResultScreen, Game.actScreen?.id);
        Assert.Equal(won, s.Result.WinGameScreen!.activeSelf);
        Assert.Equal(!won, s.Result.LostGameScreen!.activeSelf);

        s.Scene.Click(buttonName);
        s.Host.RunFor(1.5f);
        Assert.Equal(expected, Game.actScreen?.id);
        if (expected == ScreenID.PlaySoloLevel) Assert.Same(At(currentAfter), s.List.CurrentActivePuzzleButton);
        s.Host.RunFor(3f);
    }

    private static List<string> ListenForSounds()
    {
        var played = new List<string>();
        AudioSystem.CommandIssued += c => { if (c.Clip is not null) played.Add(c.Clip.name); };
        return played;
    }

    /// <summary>The ten-second warning sounds once: when ten seconds are left, or at once for a short level.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheTenSecondWarningSoundsOnce(bool shortLevel)
    {
        using var s = new Session();
        var played = ListenForSounds();
        var level = s.List.Buttons[0].PuzzleRef!;
        float limit = level.MaxCompletionTime;
        if (shortLevel) level.MaxCompletionTime = 8f;
        try
        {
            var r = ((RectTransform)s.List.Buttons[0].Face!.transform).GetScreenRect();
            s.Host.Click(r.center.X, r.center.Y);
            s.Host.RunFor(1.5f);
            Assert.Equal(shortLevel ? 1 : 0, played.Count(n => n == "timeRunningOut"));
            Assert.True(s.Host.RunUntil(() => level.CurrentTime > 0f, 600));
            if (!shortLevel)
            {
                s.Host.RunFor(1f);
                Assert.DoesNotContain("timeRunningOut", played);
                level.MaxCompletionTime = level.CurrentTime + 10.5f;
                s.Host.RunFor(0.3f);
                Assert.DoesNotContain("timeRunningOut", played);
                s.Host.RunFor(0.4f);
            }
            s.Host.RunFor(2f);
            Assert.Equal(1, played.Count(n => n == "timeRunningOut"));
        }
        finally
        {
            level.MaxCompletionTime = limit;
        }
    }

    /// <summary>
    /// With a time counter of no length the first gem pops at once and silently; the others follow a quarter
    /// second apart, each with the gem sound. Only the gems of this run pop.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(1)]
    public void ResultGemsPopAQuarterSecondApart(int earned)
    {
        using var s = new Session(() => PlayerPrefs.SetInt(GameState.LevelKey(0), 3));
        var played = ListenForSounds();
        var button = s.List.Buttons[0];
        button.LastStage = earned;
        s.Result.WinScreenCompletionTimeText!.AnimationTime = 0f;
        s.Result.EnableScreen(true, button);
        Assert.True(s.Host.RunUntil(() => Game.actScreen?.id == ScreenID.SoloResultScreen, 300));
        s.Host.Step();
        var gems = s.Result.WinScreenGems;
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i < earned), gems.Select(g => g.gameObject.activeSelf));
        Assert.True(gems[0].started);
        int Gems() => played.Count(n => n == "gem");
        Assert.Equal(0, Gems());
        s.Host.RunFor(0.2f);
        Assert.Equal(0, Gems());
        s.Host.RunFor(0.1f);
        Assert.Equal(Math.Min(1, earned - 1), Gems());
        s.Host.RunFor(0.25f);
        Assert.Equal(earned - 1, Gems());
        s.Host.RunFor(1f);
        Assert.All(gems.Take(earned), g => Assert.Equal(1f, g.transform.localScale.X, 3));
        Assert.Equal(3, button.cStage); // the list keeps the best
    }

    /// <summary>
    /// Solving the last level leaves no current level: the campaign's all-levels achievement is earned, and Next on
    /// the result screen goes back to the list.
    /// </summary>
    [Fact]
    public void SolvingTheLastLevelEndsTheCampaign()
    {
        var s = new Session(() =>
        {
            for (int i = 0; i < 179; i++) PlayerPrefs.SetInt(GameState.LevelKey(i), 1);
        });
        using var _ = s;
        var last = s.List.Buttons[^1];
        Assert.True(last.isUnlocked);
        var level = s.Start(last.Id);
        level.MaxCompletionTime = level.L2CompletionRewardTime = level.L1CompletionRewardTime = 1000f;
        TouchSolver.Solve(s.Host, level);
        s.WaitForResult();

        Assert.Null(s.List.CurrentActivePuzzleButton);
        Assert.Equal(3, PlayerPrefs.GetInt(GameState.LevelKey(last.Id)));
        var campaign = s.List.SinglePlayerAchievements!;
        Assert.True(campaign.AllLevelsCompleteAchievement.Completed);
        s.Host.RunFor(1f); // the fade over the screen switch is gone
        s.Scene.Click("NextButton");
        s.Host.RunFor(1.5f);
        Assert.Equal(ScreenID.SoloGameLevels, Game.actScreen?.id);
    }
}
