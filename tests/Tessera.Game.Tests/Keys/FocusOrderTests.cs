using Tessera.Engine;

namespace Tessera.Tests;

/// <summary>The order Tab takes through each menu's controls, starting from the one the first key focuses.</summary>
public class FocusOrderTests
{
    [Theory]
    [InlineData(ScreenID.mainmenu, "Button_playSolo, Button_daily, Button_timeAttack, Button_freeMode, Button_Multiplayer, Button_Achievements, Button_tutorial, Button_options, Button_stats, Button_history, Button_credits, Button_Quit")]
    [InlineData(ScreenID.options, "FixedReturnButton, SFXToggle, MusicToggle, MasterVolumeSlider, EffectsVolumeSlider, MusicVolumeSlider, LanguageChoice, TextSizeChoice, ReducedMotionToggle, TileMarksChoice, HighContrastToggle, ControlsButton, SaveFolderButton, RateButton, ResetButton")]
    [InlineData(ScreenID.credits, "FixedReturnButton, PrivacyButton, SupportButton")]
    [InlineData(ScreenID.FreeGameMenu, "FixedReturnButton, Button_3Tiles, Button_4Tiles, Button_5Tiles, Button_6Tiles, OpenByIdButton")]
    [InlineData(ScreenID.AchievementMenu, "FixedReturnButton")]
    [InlineData(ScreenID.Tutorial, "FixedReturnButton, SkipButton, NextButton")]
    public void TabRunsThroughEachMenuInReadingOrder(ScreenID id, string expected)
    {
        using var s = MenuScene.AtMainMenu();
        if (id != ScreenID.mainmenu) s.GoTo(id);
        Assert.Equal(expected, string.Join(", ", TabOrder(s.Host)));
    }

    /// <summary>The question of a dialog: the keys start on the answer that changes nothing, and stay inside it.</summary>
    [Fact]
    public void ADialogsFocusStartsOnItsSafeAnswerAndStaysInside()
    {
        using var s = MenuScene.AtMainMenu();
        s.GoTo(ScreenID.options);
        s.Host.Key(KeyCode.Tab);
        s.Click("ResetButton");
        Assert.Equal("NoButton, YesButton", string.Join(", ", TabOrder(s.Host)));
        s.Host.Key(KeyCode.Escape);
        Assert.False(MessageWindowHandler.IsShown);
    }

    /// <summary>The level list's focus starts on the level to play next and goes down the list, scrolling it along.</summary>
    [Fact]
    public void TheLevelListStartsOnTheNextLevelAndScrollsAlong()
    {
        using var s = MenuScene.AtMainMenu(prepare: () =>
        {
            for (int i = 0; i < 5; i++) PlayerPrefs.SetInt(GameState.LevelKey(i), 2);
        });
        s.GoTo(ScreenID.SoloGameLevels);
        var buttons = MenuScene.Screen<LevelManager>().Buttons;
        s.Host.Key(KeyCode.DownArrow);
        Assert.Same(buttons[5].Face!.gameObject, Nav.Focused?.gameObject);
        for (int i = 0; i < 6; i++) s.Host.Key(KeyCode.DownArrow);
        Assert.Same(buttons[11].Face!.gameObject, Nav.Focused?.gameObject);
        var view = MenuScene.Screen<LevelManager>().LevelListScrollRect!.ViewRect.GetScreenRect();
        Assert.True(view.Contains(((RectTransform)buttons[11].Face!.transform).GetScreenRect().center), "the focused level is out of sight");
    }

    /// <summary>
    /// The screens of the daily, the stats, the history and the replay with the keys alone: the first key focuses
    /// the screen's obvious control, Enter on a fresh screen presses it, and the back key leaves.
    /// </summary>
    [Theory]
    [InlineData(ScreenID.DailyMenu, "PlayButton", ScreenID.DailyGame, ScreenID.mainmenu)]
    [InlineData(ScreenID.Stats, "HistoryButton", ScreenID.History, ScreenID.mainmenu)]
    [InlineData(ScreenID.History, "HistoryRow(Clone)", ScreenID.Replay, ScreenID.mainmenu)]
    [InlineData(ScreenID.Replay, "PlayPause", ScreenID.Replay, ScreenID.History)]
    [InlineData(ScreenID.controls, "FixedReturnButton", ScreenID.controls, ScreenID.options)]
    public void EachScreenStartsOnItsObviousControlAndLeavesOnTheBackKey(ScreenID id, string first, ScreenID afterEnter,
        ScreenID afterBack)
    {
        using var s = MenuScene.AtMainMenu();
        for (int i = 0; i < 3; i++)
            PlayerHistory.Store.Add(new SolveRecord
            {
                Mode = PlayMode.FreeGame, PuzzleId = PuzzleId.Pool(4, 7 + i), TileCount = 4, TimeMs = 20_000 + i,
                Result = SolveResult.Solved, PlayedUtc = DateTime.UtcNow.AddMinutes(-i),
                Moves = new MoveLog(new[] { Move.Place(500, MoveKind.Drop, 1, 0, 0, 0), Move.Place(60_000, MoveKind.Drop, 1, 0, 0, 0) }).ToBytes(),
                Card = new PuzzleCard(new[] { new[] { true, true } }, new[] { 1 }).ToBytes(),
            });
        void Arrive()
        {
            if (id == ScreenID.Replay)
            {
                s.GoTo(ScreenID.History);
                s.Host.Key(KeyCode.Return);
                s.Host.RunFor(GameScene.ScreenSwitchFadeTime + MenuScene.ArrivalSeconds);
            }
            else s.GoTo(id);
            Assert.Equal(id, Game.actScreen?.id);
        }

        Arrive();
        s.Host.Key(KeyCode.Tab);
        Assert.Equal(first, Nav.Focused?.gameObject.name);
        if (id == ScreenID.History)
            Assert.Same(MenuScene.Screen<HistoryListScreen>().Rows[0].Button, Nav.Focused);
        s.Host.Key(KeyCode.Escape);
        s.Host.RunFor(GameScene.ScreenSwitchFadeTime + MenuScene.ArrivalSeconds);
        Assert.Equal(afterBack, Game.actScreen?.id);

        Arrive();
        bool playing = id == ScreenID.Replay && MenuScene.Screen<ReplayScreen>().Clock.Playing;
        s.Host.Key(KeyCode.Return);
        s.Host.RunFor(GameScene.ScreenSwitchFadeTime + MenuScene.ArrivalSeconds);
        Assert.Equal(afterEnter, Game.actScreen?.id);
        // On the replay, Enter is its play/pause.
        if (id == ScreenID.Replay) Assert.NotEqual(playing, MenuScene.Screen<ReplayScreen>().Clock.Playing);
    }

    /// <summary>A solved daily: Enter is the result's Done, back to the daily screen.</summary>
    [Fact]
    public void EnterOnASolvedDailyIsDone()
    {
        using var s = MenuScene.AtMainMenu();
        s.GoTo(ScreenID.DailyMenu);
        s.Host.Key(KeyCode.Return);
        s.Host.RunFor(GameScene.ScreenSwitchFadeTime + MenuScene.ArrivalSeconds);
        Assert.Equal(ScreenID.DailyGame, Game.actScreen?.id);
        Assert.True(s.Host.RunUntil(() => GameLevels.myRef!.CurrentPuzzle is { IsActive: true, HasFinishedSpawn: true }, 600));
        Puzzle puzzle = GameLevels.myRef!.CurrentPuzzle!;
        TouchSolver.Solve(s.Host, puzzle);
        s.Host.RunFor(1f);
        Assert.True(puzzle.Completed);
        s.Host.Key(KeyCode.Return);
        s.Host.RunFor(GameScene.ScreenSwitchFadeTime + MenuScene.ArrivalSeconds);
        Assert.Equal(ScreenID.DailyMenu, Game.actScreen?.id);
    }

    /// <summary>
    /// "Open a puzzle by ID" with the keys alone: Enter on the button opens the question with the typing in its
    /// field, Enter after a wrong id says so, and Enter after a right one plays that puzzle.
    /// </summary>
    [Fact]
    public void APuzzleOpensByItsIdWithTheKeysAlone()
    {
        using var s = MenuScene.AtMainMenu();
        s.GoTo(ScreenID.FreeGameMenu);
        Nav.Focus(MenuScene.Find("OpenByIdButton").GetComponent<Button>());
        s.Host.Key(KeyCode.Return);
        s.Host.RunFor(0.5f);
        Assert.True(MessageWindowHandler.IsShown);
        s.Host.Type("X9-12");
        s.Host.Key(KeyCode.Return);
        s.Host.RunFor(0.5f);
        Assert.True(MessageWindowHandler.IsShown);
        Assert.Contains("X9-12", MenuScene.Find("MessageText").GetComponent<Text>()!.text);
        s.Host.Key(KeyCode.Return); // the message's OK
        s.Host.RunFor(0.5f);
        Assert.False(MessageWindowHandler.IsShown);

        Nav.Focus(MenuScene.Find("OpenByIdButton").GetComponent<Button>());
        s.Host.Key(KeyCode.Return);
        s.Host.RunFor(0.5f);
        s.Host.Type(PuzzleId.Pool(4, 7).ToString());
        s.Host.Key(KeyCode.Return);
        s.Host.RunFor(GameScene.ScreenSwitchFadeTime + MenuScene.ArrivalSeconds);
        Assert.Equal(ScreenID.FreeGame, Game.actScreen?.id);
        Assert.Equal(PuzzleId.Pool(4, 7), GameLevels.myRef!.CurrentPuzzle?.Id);
    }

    private static UiNavigation Nav => EventSystem.current!.Navigation;

    /// <summary>The focused controls' names from the first Tab until the focus comes round again.</summary>
    private static List<string> TabOrder(HeadlessHost host)
    {
        var seen = new List<Selectable>();
        for (int i = 0; i < 40; i++)
        {
            host.Key(KeyCode.Tab);
            var f = Nav.Focused;
            Assert.NotNull(f);
            if (seen.Count > 0 && f == seen[0]) break;
            seen.Add(f!);
        }
        return seen.Select(x => x.gameObject.name).ToList();
    }
}
