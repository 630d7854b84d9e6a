using Tessera.Engine;
using static Tessera.AchievementManager;

namespace Tessera.Tests;

public class AchievementMenuTests
{
    [Fact]
    public void RowsShowProgressEarnedOnesInFullAndOnlyNewOnesPulse()
    {
        using var s = MenuScene.AtMainMenu(prepare: () =>
        {
            PlayerPrefs.SetInt("TotalSolvedPuzzle10", 1); // earned in an earlier run
            PlayerPrefs.SetInt(GameState.GameLevelsKey, 3); // fewer than its threshold: the value has no say
        });
        var streak = AchievementHandler.AchievementHandlers.OfType<TimeAttackManager.TimeAttackAchievementHandler>()
            .Single().StreaksAchieved[0];
        // Setting the flag directly leaves the streak counter alone, so the row has to show 3/3
        // because it is earned and not because of its current value.
        streak.Completed = true; // earned now; its live streak is 0 again

        s.Click("Button_Achievements");
        s.Host.RunFor(1.5f);
        var menu = Assert.IsType<AchievementsMenuManager>(Game.actScreen);
        var rows = menu.Rows;
        Assert.Equal(AchievementManager.GetActiveAchievements().Count, rows.Count);
        // One was loaded as earned and one was completed above.
        Assert.Equal("2 of " + rows.Count + " earned", menu.SummaryText!.text);

        AchievementItemManager Row(string saveId) => rows.Single(r => r.refAchievement!.SaveID == saveId);
        (string SaveId, string Shown, bool Earned, bool Pulsing)[] expected =
        {
            ("TotalSolvedPuzzle10", "10/10", true, false),
            ("TotalSolvedPuzzle50", "3/50", false, false),
            ("TA_PerfectCompletionStreak3", "3/3", true, true),
            ("TA_PerfectCompletionStreak5", "0/5", false, false),
        };
        foreach (var (saveId, shown, earned, pulsing) in expected)
        {
            var row = Row(saveId);
            Assert.Equal(shown, row.cValText!.text);
            Assert.Equal(earned, row.CompletedImage!.gameObject.activeSelf);
            Assert.Equal(!earned, row.UncompletedImage!.gameObject.activeSelf);
            Assert.Equal(pulsing, row.PulseAnimator!.IsPulsing);
        }
        Assert.Equal("First Steps", Row("TotalSolvedPuzzle10").AchTypeText!.text);
        Assert.Equal("Solve 50 puzzles in any mode.", Row("TotalSolvedPuzzle50").AchDescText!.text);

        // Pointing at the row marks the achievement as seen, which stops the pulse now and on the
        // next visit.
        Row("TA_PerfectCompletionStreak3").OnPointerEnter(new PointerEventData());
        Assert.False(Row("TA_PerfectCompletionStreak3").PulseAnimator!.IsPulsing);

        // Seen once, the row does not pulse on the next visit.
        s.Host.Key(KeyCode.Escape);
        s.Host.RunFor(1.5f);
        s.Click("Button_Achievements");
        s.Host.RunFor(1.5f);
        Assert.Equal(rows.Count, menu.Rows.Count);
        Assert.False(menu.Rows.Single(r => r.refAchievement!.SaveID == "TA_PerfectCompletionStreak3").PulseAnimator!.IsPulsing);
        // Counts the row objects in the scene too, so rows left over from the first visit would be
        // noticed even if the menu's own list had the right length.
        Assert.Equal(menu.Rows.Count, GameObject.FindObjectsOfType<AchievementItemManager>().Length);
    }

    [Fact]
    public void TheListScrollsToItsLastRow()
    {
        using var s = MenuScene.AtMainMenu();
        s.Click("Button_Achievements");
        s.Host.RunFor(1.5f);
        var menu = Assert.IsType<AchievementsMenuManager>(Game.actScreen);
        var last = (RectTransform)menu.Rows[^1].transform;
        var view = menu.ListScrollRect!.ViewRect.GetScreenRect();
        // Screen y grows upwards, so a row below the view has its top edge under the view's bottom
        // edge.
        Assert.True(last.GetScreenRect().yMax < view.yMin, "the last row should start below the visible list");
        // Six upward drags of 1100 each, meant to reach the end of the list however far one of
        // them carries it.
        for (int i = 0; i < 6; i++) s.Host.Drag(new(540, 400), new(540, 1500), 0.3f);
        s.Host.RunFor(1.5f);
        Assert.True(last.GetScreenRect().yMin >= view.yMin - 1, "the last row did not scroll into view");
    }

    [Theory]
    [InlineData("en")]
    [InlineData("de")]
    [InlineData("fr")]
    [InlineData("es")]
    [InlineData("pt")]
    public void EveryDescriptionFitsItsRowAtItsOwnSize(string lang)
    {
        using var s = MenuScene.AtMainMenu(lang);
        s.Click("Button_Achievements");
        s.Host.RunFor(1.5f);
        var menu = Assert.IsType<AchievementsMenuManager>(Game.actScreen);
        foreach (var row in menu.Rows)
        {
            Text description = row.AchDescText!;
            Assert.True(description.preferredHeight <= description.rectTransform.Size.Y,
                lang + ": \"" + description.text + "\" needs " + description.preferredHeight + " of " + description.rectTransform.Size.Y);
        }
    }
}
