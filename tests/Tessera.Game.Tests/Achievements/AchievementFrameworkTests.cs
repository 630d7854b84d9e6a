/*
 * Starts a headless menu scene for each test and checks what earning or loading achievements
 * leaves behind: PlayerPrefs flags, log lines, issued sounds and the notification popup. The
 * manager and the handler registry are static and are filled by the scene's start, so the start
 * comes before anything is read from them. Saved progress has to go in through the prepare
 * callback, because the flags are loaded during that start. Animated positions are compared
 * through the small float helper at the end.
 */
using Tessera.Engine;
using static Tessera.AchievementManager;

namespace Tessera.Tests;

public class AchievementFrameworkTests
{
    private static List<string> ListenToSounds()
    {
        var played = new List<string>();
        AudioSystem.CommandIssued += c => { if (c.Clip is not null) played.Add(c.Clip.name); };
        return played;
    }

    private static int LogCount(MenuScene s, string fragment) =>
        s.Host.Log.Lines.Count(l => l.Message.Contains(fragment, StringComparison.Ordinal));

    [Fact]
    public void EarningTwiceNotifiesSoundsAndSavesOnce()
    {
        using var s = MenuScene.Start();
        var played = ListenToSounds();
        Achievement first = GetActiveAchievements()[0];
        var popup = (RectTransform)AchievementManager.myRef!.AchievementNotificationUI!.transform;

        first.Completed = true;
        // 0.6 s is enough for the popup to slide in; the later 3.5 s cover the rest of its stay
        // and the slide back out.
        s.Host.RunFor(0.6f);
        Vector2Check.Near(popup.anchoredPosition.Y, AchievementManager.myRef.AchievementNotificationUI.VisiblePosition.Y);
        Assert.Equal(LocaManager.GetString(first.TitleLocaId), AchievementManager.myRef.NotificationTitleText!.text);
        // Neither a second true nor a false may have an effect once earned: the flag stays set,
        // with one sound, one log line and one saved value.
        first.Completed = true;
        first.Completed = false;

        Assert.True(first.Completed);
        Assert.Equal(new[] { "achievement" }, played);
        Assert.Equal(1, LogCount(s, "Completed achievement type: TotalSolvedPuzzle"));
        Assert.Equal(1, PlayerPrefs.GetInt(first.SaveID));
        s.Host.RunFor(3.5f);
        Vector2Check.Near(popup.anchoredPosition.Y, AchievementManager.myRef.AchievementNotificationUI.HiddenPosition.Y);
    }

    [Fact]
    public void StartUpLoadsTheSavedFlagsOfEveryHandlerAsSeen()
    {
        // The keys touch all three handlers: the solved total, the campaign (SP_) and time attack
        // (TA_).
        string[] earned = { "TotalSolvedPuzzle50", "SP_LevelsComplete0", "SP_LevelsStageComplete2", "TA_PointStageComplete200",
            "TA_PerfectCompletionStreak3", "TA_MaxPuzzleCompletion30" };
        using var s = MenuScene.Start(prepare: () => { foreach (string key in earned) PlayerPrefs.SetInt(key, 1); });

        Assert.Equal(1, LogCount(s, "loaded 3 handlers"));
        var all = GetActiveAchievements();
        // The 2 and the 3 are the campaign's: all levels complete, all levels perfect, and one
        // achievement for each of the three gem kinds.
        Assert.Equal(AchievementsBuilder.SolvedPuzzleThresholds.Length + 2 + 3 + AchievementsBuilder.PointThresholds.Length +
                     AchievementsBuilder.StreakThresholds.Length + AchievementsBuilder.RunPuzzleThresholds.Length, all.Count);
        Assert.Equal(earned.OrderBy(k => k), all.Where(a => a.Completed).Select(a => a.SaveID).OrderBy(k => k));
        // Flags loaded as earned count as already seen, so old achievements are not presented as
        // new.
        Assert.All(all, a => Assert.Equal(a.Completed, a.Acknowledged));
        // Distinct keeps the order of first appearance, so each new AID must be larger than those
        // before it; repeats are allowed.
        Assert.Equal(all.Select(a => a.AID).Distinct().Order(), all.Select(a => a.AID).Distinct());
        // No error logged; the messages themselves, so that a failure says which.
        Assert.Empty(s.Host.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message));
    }

    [Fact]
    public void HandlersInitialiseInIndexOrderOnce()
    {
        using var s = MenuScene.Start();
        var order = new List<int>();
        // The scene has registered the game's own handlers, which would otherwise show up among
        // the three below.
        AchievementHandler.ClearRegistry();
        foreach (int i in new[] { 5, 1, 3 })
        {
            var h = new RecordingHandler(order) { index = i };
            // Deserializing registers the handler; the second call must not add it again, or its
            // index would appear twice.
            h.OnAfterDeserialize();
            h.OnAfterDeserialize();
        }
        AchievementHandler.LoadAchievementsStates();
        Assert.Equal(new[] { 1, 3, 5 }, order);
        Assert.Equal(new[] { 1, 3, 5 }, AchievementHandler.AchievementHandlers.Select(h => h.index));
    }

    private sealed class RecordingHandler(List<int> order) : AchievementHandler
    {
        public override void InitAchievements() => order.Add(index);
    }

    [Fact]
    public void AnAchievementWithoutSaveIdStaysUnearnedAndSaysWhy()
    {
        using var s = MenuScene.Start();
        var bare = new Achievement();
        bare.InitAchievement(4);
        Assert.False(bare.Completed);
        Assert.Equal(-1, bare.Stage);
        Assert.True(s.Host.Log.Contains(LogLevel.Error, "SaveID not set"));
    }

    [Fact]
    public void APuzzleSolvedInAnyModeAdvancesTheSolvedTotal()
    {
        using var s = MenuScene.Start(prepare: () => PlayerPrefs.SetInt(GameState.GameLevelsKey, 9));
        var tenth = GetActiveAchievements().Single(a => a.SaveID == "TotalSolvedPuzzle10");
        Assert.False(tenth.Completed);
        Assert.Equal(9, tenth.GetCurrentValue());

        // 9 saved solves plus this one make 10, which meets the first threshold and leaves the one
        // of 50 unearned.
        new Puzzle(BoardTestPuzzles.Get(0), false, false).DebugSetCompleted();

        Assert.True(tenth.Completed);
        Assert.Equal(10, tenth.GetCurrentValue());
        Assert.False(GetActiveAchievements().Single(a => a.SaveID == "TotalSolvedPuzzle50").Completed);
    }
}

internal static class Vector2Check
{
    public static void Near(float expected, float actual, float tolerance = 0.5f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, "expected " + expected + ", was " + actual);
}
