using Tessera.Engine;

namespace Tessera.Tests;

public class LevelListTests
{
    private static void SaveStages(params int[] stages)
    {
        for (int i = 0; i < stages.Length; i++) PlayerPrefs.SetInt(GameState.LevelKey(i), stages[i]);
    }

    /// <summary>
    /// The list reads the saved stages up to the first gap: completed levels show their gems, the next one is
    /// unlocked and pulses, the rest are locked. A stage saved after a gap is not read.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 0)]
    [InlineData(new[] { 3, 1, 2 }, 3)]
    public void SavedProgressUnlocksInOrderAndPulsesTheNextLevel(int[] stages, int next)
    {
        using var s = MenuScene.AtMainMenu(prepare: () =>
        {
            SaveStages(stages);
            PlayerPrefs.SetInt(GameState.LevelKey(stages.Length + 1), 3); // beyond the gap
        });
        var list = MenuScene.Screen<LevelManager>();
        s.Click("Button_playSolo");
        s.Host.RunFor(1.5f);
        Assert.Equal(ScreenID.SoloGameLevels, Game.actScreen?.id);

        var buttons = list.Buttons;
        Assert.True(buttons.Count >= 100, "the shipped campaign has " + buttons.Count + " levels");
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            Assert.Equal(i, b.Id);
            Assert.Equal(i <= next, b.isUnlocked);
            Assert.Equal(i < stages.Length ? stages[i] : 0, b.cStage);
            Assert.Equal(i == next, b.pulse);
        }
        Assert.Equal(next, list.lastActivated);
        var pulsing = buttons[next];
        Assert.True(pulsing.Pulser!.IsPulsing, "the next level's pulse is not running");
        for (int g = 0; g < 3; g++)
            Assert.Same(g < (next > 0 ? stages[0] : 0) ? buttons[0].lSprite : list.disabledGem, buttons[0].Gems[g].sprite);
        // The list is scrolled so that the next level is in view.
        Assert.True(pulsing.gameObject.activeSelf, "the next level is scrolled out of view");
    }

    /// <summary>
    /// The buttons are made behind the title screen, a few a frame; a list needed before that is done is
    /// completed at once. Either way every level has one button, in order, filled in from the saved stages.
    /// </summary>
    [Theory]
    [InlineData(0)]     // asked for at once
    [InlineData(8)]     // asked for part-way
    [InlineData(-1)]    // left to finish on its own
    public void TheListIsCompleteWhetherMadeInTheBackgroundOrOnDemand(int framesBeforeAsking)
    {
        using var s = MenuScene.Start(prepare: () => SaveStages(2, 3));
        var list = MenuScene.Screen<LevelManager>();
        int levels = LevelListFile.LoadSinglePlayerLevels(TestContent.Folder).Count;
        if (framesBeforeAsking < 0) Assert.True(s.Host.RunUntilInRealTime(() => list.isInit), "the list was not finished in the background");
        else s.Host.Steps(framesBeforeAsking);

        var buttons = list.Buttons;
        Assert.Equal(levels, buttons.Count);
        Assert.Equal(Enumerable.Range(0, levels), buttons.Select(b => b.Id));
        Assert.Equal(new[] { 2, 3, 0, 0 }, buttons.Take(4).Select(b => b.cStage));
        Assert.Equal(new[] { true, true, true, false }, buttons.Take(4).Select(b => b.isUnlocked));
        Assert.True(buttons[2].pulse);
        Assert.Equal(levels, list.LevelListContainer!.childCount);   // nothing made twice, the template gone
    }

    [Fact]
    public void CountersCountLevelsByGemKind()
    {
        using var s = MenuScene.AtMainMenu(prepare: () => SaveStages(3, 1, 2, 3));
        var list = MenuScene.Screen<LevelManager>();
        var buttons = list.Buttons;
        int total = 0, completed = 0, perfect = 0;
        for (int kind = 0; kind < 3; kind++)
        {
            var ofKind = buttons.Where(b => b.PuzzleRef!.GemRewardType == kind).ToList();
            Assert.Equal(ofKind.Count, list.GetRangeOfLevelStage(kind));
            Assert.Equal(ofKind.Count(b => b.Id < 4), list.GetNumberOfLevelsCompleted(kind));
            Assert.Equal(ofKind.Count(b => b.Id is 0 or 3), list.GetNumberOfPerfectLevels(kind));
            total += list.GetRangeOfLevelStage(kind);
            completed += list.GetNumberOfLevelsCompleted(kind);
            perfect += list.GetNumberOfPerfectLevels(kind);
        }
        Assert.Equal(buttons.Count, total);
        Assert.Equal(4, completed);
        Assert.Equal(2, perfect);
    }

    /// <summary>Solving a level moves the current level on; only a level that was locked starts to pulse.</summary>
    [Fact]
    public void EnableNextPuzzleUnlocksOnlyWhatWasLocked()
    {
        using var s = MenuScene.AtMainMenu(prepare: () => SaveStages(2, 2));
        var list = MenuScene.Screen<LevelManager>();
        var b = list.Buttons;

        list.CurrentActivePuzzleButton = b[0]; // replaying a completed level
        list.EnableNextPuzzle();
        Assert.Same(b[1], list.CurrentActivePuzzleButton);
        Assert.Equal(2, list.lastActivated);
        Assert.False(b[1].pulse);
        Assert.True(b[2].pulse);

        list.CurrentActivePuzzleButton = b[2];
        list.EnableNextPuzzle();
        Assert.Same(b[3], list.CurrentActivePuzzleButton);
        Assert.True(b[3].isUnlocked);
        Assert.True(b[3].pulse);
        Assert.False(b[2].pulse);
        Assert.Equal(3, list.lastActivated);

        list.CurrentActivePuzzleButton = b[^1];
        list.EnableNextPuzzle();
        Assert.Null(list.CurrentActivePuzzleButton);
    }

    [Fact]
    public void ALowerStageKeepsTheBestGems()
    {
        using var s = MenuScene.AtMainMenu(prepare: () => SaveStages(3));
        var b = MenuScene.Screen<LevelManager>().Buttons[0];
        b.SetCompletionStage(1);
        Assert.Equal(3, b.cStage);
        Assert.Equal(1, b.LastStage);
        Assert.All(b.Gems, g => Assert.Same(b.lSprite, g.sprite));
    }

    [Fact]
    public void UnlockAllOpensEveryLevelAndKeepsTheSavedGems()
    {
        using var s = MenuScene.AtMainMenu(prepare: () => SaveStages(2), unlockAll: true);
        var b = MenuScene.Screen<LevelManager>().Buttons;
        Assert.All(b, x => Assert.True(x.isUnlocked));
        Assert.Equal(2, b[0].cStage);
        Assert.Equal(0, b[1].cStage);
    }

    /// <summary>
    /// The list moves with the wheel and with a drag that starts on a level button (which then plays nothing), and
    /// glides on after the drag; rows scrolled out of view are switched off, those scrolled in are switched on.
    /// </summary>
    [Fact]
    public void TheListScrollsByWheelAndDragWithInertia()
    {
        using var s = MenuScene.AtMainMenu(unlockAll: true);
        s.Click("Button_playSolo");
        s.Host.RunFor(1.5f);
        var list = MenuScene.Screen<LevelManager>();
        var scroll = list.LevelListScrollRect!;
        var buttons = list.Buttons;
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
        Assert.True(buttons[0].gameObject.activeSelf);
        Assert.False(buttons[40].gameObject.activeSelf);

        Tessera.Engine.Input.FeedHover(new System.Numerics.Vector2(540, 960));
        Tessera.Engine.Input.FeedWheel(-3f);
        s.Host.Step();
        float afterWheel = scroll.verticalNormalizedPosition;
        Assert.True(afterWheel < 1f, "the wheel did not move the list");

        var face = ((RectTransform)buttons[1].Face!.transform).GetScreenRect().center;
        s.Host.Drag(face, face + new System.Numerics.Vector2(0, 900), 0.15f);
        float afterDrag = scroll.verticalNormalizedPosition;
        Assert.True(afterDrag < afterWheel, "the drag did not move the list");
        s.Host.RunFor(0.5f);
        Assert.True(scroll.verticalNormalizedPosition < afterDrag, "the list did not glide on after the drag");
        Assert.Equal(ScreenID.SoloGameLevels, Game.actScreen?.id);
        Assert.Null(list.CurrentActivePuzzleButton);

        s.Host.RunFor(3f);
        var visible = buttons.Where(b => b.gameObject.activeSelf).Select(b => b.Id).ToList();
        Assert.NotEmpty(visible);
        Assert.DoesNotContain(0, visible);
        Assert.Equal(visible.Count, visible.Max() - visible.Min() + 1); // one run of neighbours
        Assert.InRange(visible.Count, 5, 12);
    }

    /// <summary>
    /// Every visit shows the list in the same place, its wave centred on the screen; the title is centred too,
    /// and the gems of the pulsing first level stay clear of its ring even at the top of its pulse.
    /// </summary>
    [Fact]
    public void TheListStaysCentredOnEveryVisit()
    {
        using var s = MenuScene.AtMainMenu();
        var list = MenuScene.Screen<LevelManager>();
        var column = list.LevelListContainer!.GetComponent<LevelVerticalLayout>()!;
        float? firstVisit = null;
        for (int visit = 0; visit < 4; visit++)
        {
            s.GoTo(ScreenID.SoloGameLevels);
            float x = ((RectTransform)list.Buttons[0].transform).GetScreenRect().center.X;
            firstVisit ??= x;
            Assert.Equal(firstVisit.Value, x, 1);
            Assert.Equal(0f, column.xstartPos, 1);
            s.GoTo(ScreenID.mainmenu);
        }
        s.GoTo(ScreenID.SoloGameLevels);
        var title = ((RectTransform)list.MainCanvas!.Find("Title")!).GetScreenRect();
        Assert.Equal(540f, title.center.X, 1);
        Assert.True(title.xMin > MenuScene.Find("FixedReturnButton").GetScreenRect().xMax, "the title runs under the back button");

        GameLevelButton first = list.Buttons[0];
        Assert.True(first.pulse);
        var ring = ((RectTransform)first.Ring!.transform).GetScreenRect();
        float ringBottom = ring.center.Y - ring.height / 2 * first.Pulser!.pulseMax;
        foreach (Image gem in first.Gems)
            Assert.True(((RectTransform)gem.transform).GetScreenRect().yMax < ringBottom, "a gem lies under the pulsing ring");
    }
}
