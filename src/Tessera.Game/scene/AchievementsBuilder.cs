using System.Numerics;
using Tessera.Engine;
using static Tessera.AchievementManager;

namespace Tessera;

/// <summary>The achievement handlers of the modes, and the manager that loads them and shows the pop-up.</summary>
public sealed record AchievementCatalogue(
    AchievementManager Manager,
    CombinedSolvedPuzzlesAchievement SolvedPuzzles,
    SinglePlayerLevelCompletion Campaign,
    TimeAttackManager.TimeAttackAchievementHandler TimeAttack);

/// <summary>
/// Builds the achievement catalogue with its thresholds and texts, and the pop-up on the constant UI layer that
/// slides down from the top edge when an achievement is earned.
/// </summary>
public static class AchievementsBuilder
{
    public static readonly int[] SolvedPuzzleThresholds = { 10, 50, 100, 250, 500, 1000 };
    public static readonly int[] CampaignGemKinds = { 0, 1, 2 };
    public static readonly int[] PointThresholds = { 10, 25, 50, 100, 200 };
    public static readonly int[] StreakThresholds = { 3, 5, 10 };
    public static readonly int[] RunPuzzleThresholds = { 5, 10, 20, 30 };

    private const string G = "Achievements.";

    public static AchievementCatalogue Build(GameObject constantUi)
    {
        AchievementHandler.ClearRegistry(); // a new scene registers its own handlers
        var solved = new CombinedSolvedPuzzlesAchievement { index = 0 };
        foreach (int t in SolvedPuzzleThresholds)
            solved.completionStages.Add(Texts(new CombinedSolvedPuzzlesAchievementStage { threshold = t }, "SOLVED_" + t, "SOLVED"));

        var campaign = new SinglePlayerLevelCompletion { index = 1 };
        Texts(campaign.AllLevelsCompleteAchievement, "ALL_LEVELS", "ALL_LEVELS");
        Texts(campaign.AllLevelsPerfectCompleteAchievement, "ALL_PERFECT", "ALL_PERFECT");
        foreach (int kind in CampaignGemKinds)
            campaign.AllStageLevelsCompleteAchievement.Add(
                Texts(new TotalStageLevelCompletion { stage = kind }, "GEM_KIND_" + kind, "GEM_KIND_" + kind));

        var timeAttack = new TimeAttackManager.TimeAttackAchievementHandler { index = 2 };
        foreach (int t in PointThresholds)
            timeAttack.PointsAchieved.Add(Texts(new PointsReachedAchievement { PointsReachedThreshold = t }, "POINTS_" + t, "POINTS"));
        foreach (int t in StreakThresholds)
            timeAttack.StreaksAchieved.Add(Texts(new PerfectStreakAchievement { StreakThreshold = t }, "STREAK_" + t, "STREAK"));
        foreach (int t in RunPuzzleThresholds)
            timeAttack.PuzzlesAchieved.Add(Texts(new PuzzlesCompleteAchievement { CompletedThreshold = t }, "RUN_" + t, "RUN"));

        solved.OnAfterDeserialize();
        campaign.OnAfterDeserialize();
        timeAttack.OnAfterDeserialize();

        var manager = BuildManager(constantUi);
        return new AchievementCatalogue(manager, solved, campaign, timeAttack);
    }

    private static T Texts<T>(T achievement, string title, string description) where T : Achievement
    {
        achievement.TitleLocaId = G + title;
        achievement.DescriptionLocaId = G + description + "_DESC";
        return achievement;
    }

    /// <summary>The manager on the constant UI layer, with its pop-up waiting above the top edge.</summary>
    private static AchievementManager BuildManager(GameObject constantUi)
    {
        var manager = constantUi.AddComponent<AchievementManager>();
        var ui = constantUi.GetComponent<ConstantUIManager>();
        if (ui is not null) ui.AchManager = manager;

        var top = new Vector2(0.5f, 1f);
        var hidden = new Vector3(0, 160, 0);
        var panel = UiKit.Panel(constantUi.transform, "AchievementPopup", Theme.Accent, top, new Vector2(hidden.X, hidden.Y),
            new Vector2(900, 190));
        panel.raycastTarget = false; // never in the way of the controls under it
        UiKit.Icon(panel.transform, "Trophy", GamePictures.Trophy, Theme.TextOnAccent, new Vector2(0f, 0.5f),
            new Vector2(100, 0), new Vector2(130, 130));
        UiKit.LocaLabel(panel.transform, "Head", G + "EARNED", Theme.SmallSize, Theme.TextOnAccent,
            TextAnchor.MiddleLeft, new Vector2(0.5f, 0.5f), new Vector2(85, 42), new Vector2(680, 60));
        var title = UiKit.Label(panel.transform, "Title", "", Theme.BodySize, Theme.TextOnAccent, TextAnchor.MiddleLeft,
            new Vector2(0.5f, 0.5f), new Vector2(85, -30), new Vector2(680, 80), bold: true);
        title.horizontalOverflow = HorizontalWrapMode.Overflow;
        title.resizeTextForBestFit = true;
        title.resizeTextMinSize = 28;

        var popup = panel.gameObject.AddComponent<PopupAnimation>();
        popup.HiddenPosition = hidden;
        popup.VisiblePosition = new Vector3(0, -270, 0);
        popup.AnimationHideDelay = 2.5f;
        manager.AchievementNotificationUI = popup;
        manager.NotificationTitleText = title;
        return manager;
    }
}
