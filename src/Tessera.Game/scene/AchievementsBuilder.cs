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
    /// <summary>
    /// Each number gives one stage and is part of its title id: 250 leads to
    /// "Achievements.SOLVED_250", while the description "Achievements.SOLVED_DESC" is shared. A new
    /// threshold therefore needs a new title text.
    /// </summary>
    public static readonly int[] SolvedPuzzleThresholds = { 10, 50, 100, 250, 500, 1000 };
    /// <summary>
    /// Each kind becomes a stage number and, unlike the thresholds, has a description of its own,
    /// such as "Achievements.GEM_KIND_1_DESC".
    /// </summary>
    public static readonly int[] CampaignGemKinds = { 0, 1, 2 };
    public static readonly int[] PointThresholds = { 10, 25, 50, 100, 200 };
    public static readonly int[] StreakThresholds = { 3, 5, 10 };
    public static readonly int[] RunPuzzleThresholds = { 5, 10, 20, 30 };

    private const string G = "Achievements.";

    /// <summary>
    /// Expects the constant UI object and adds to it. Calling it twice on the same object would add
    /// a second manager and a second pop-up.
    /// </summary>
    public static AchievementCatalogue Build(GameObject constantUi)
    {
        AchievementHandler.ClearRegistry(); // a new scene registers its own handlers
        var solved = new CombinedSolvedPuzzlesAchievement { index = 0 };
        foreach (int t in SolvedPuzzleThresholds)
            solved.completionStages.Add(Texts(new CombinedSolvedPuzzlesAchievementStage { threshold = t }, "SOLVED_" + t, "SOLVED"));

        // The two whole-campaign achievements already exist on the handler, so Texts changes them
        // in place and its result is ignored; those for the gem kinds are created and added.
        var campaign = new SinglePlayerLevelCompletion { index = 1 };
        Texts(campaign.AllLevelsCompleteAchievement, "ALL_LEVELS", "ALL_LEVELS");
        Texts(campaign.AllLevelsPerfectCompleteAchievement, "ALL_PERFECT", "ALL_PERFECT");
        foreach (int kind in CampaignGemKinds)
            campaign.AllStageLevelsCompleteAchievement.Add(
                Texts(new TotalStageLevelCompletion { stage = kind }, "GEM_KIND_" + kind, "GEM_KIND_" + kind));

        // One handler carries three separate lists, for points, streaks and puzzles in a run. The
        // handlers use the indices 0, 1 and 2, which must stay distinct.
        var timeAttack = new TimeAttackManager.TimeAttackAchievementHandler { index = 2 };
        foreach (int t in PointThresholds)
            timeAttack.PointsAchieved.Add(Texts(new PointsReachedAchievement { PointsReachedThreshold = t }, "POINTS_" + t, "POINTS"));
        foreach (int t in StreakThresholds)
            timeAttack.StreaksAchieved.Add(Texts(new PerfectStreakAchievement { StreakThreshold = t }, "STREAK_" + t, "STREAK"));
        foreach (int t in RunPuzzleThresholds)
            timeAttack.PuzzlesAchieved.Add(Texts(new PuzzlesCompleteAchievement { CompletedThreshold = t }, "RUN_" + t, "RUN"));

        // Called by hand because these handlers are built in code, not deserialized. The calls
        // stay below the loops so that they see complete stage lists.
        solved.OnAfterDeserialize();
        campaign.OnAfterDeserialize();
        timeAttack.OnAfterDeserialize();

        // Made last, so the handlers are complete by the time the manager component is added.
        var manager = BuildManager(constantUi);
        return new AchievementCatalogue(manager, solved, campaign, timeAttack);
    }

    /// <summary>
    /// Sets both ids and returns the same object with its concrete type, which lets the calls above
    /// nest inside Add. Only the description gets the "_DESC" ending: "STREAK_5" and "STREAK"
    /// become "Achievements.STREAK_5" and "Achievements.STREAK_DESC".
    /// </summary>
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
        // Without a ConstantUIManager on the object just this link is skipped; the manager and
        // pop-up are still built.
        if (ui is not null) ui.AchManager = manager;

        var top = new Vector2(0.5f, 1f);
        // Used for the panel's starting place and for the animation's hidden position, so the
        // first slide begins where the panel already is. From 160 above the edge to 270 below it,
        // the pop-up travels 430 units.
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
        // With best fit, a long title shrinks, down to size 28, instead of wrapping onto a second
        // line.
        title.horizontalOverflow = HorizontalWrapMode.Overflow;
        title.resizeTextForBestFit = true;
        title.resizeTextMinSize = 28;

        var popup = panel.gameObject.AddComponent<PopupAnimation>();
        popup.HiddenPosition = hidden;
        popup.VisiblePosition = new Vector3(0, -270, 0);
        popup.AnimationHideDelay = 2.5f;
        // The manager gets the animation and the title label, the parts that matter for each
        // achievement; the heading never changes, so no reference to it is kept.
        manager.AchievementNotificationUI = popup;
        manager.NotificationTitleText = title;
        return manager;
    }

    public const float RowHeight = 250f;
    public const float ListWidth = 1000f;
    public const float DescriptionHeight = 116f;

    /// <summary>
    /// The achievement menu: a title with the earned count, and a scrolling list with one row per achievement,
    /// earned rows in the accent's frame with a trophy, the others with a lock and their progress bar.
    /// </summary>
    public static AchievementsMenuManager BuildMenu(Transform parent, AchievementManager manager)
    {
        // The screen object holds the component, the canvas and, beside the canvas, the row
        // template. The list is left empty here; the screen receives the container and the
        // template to fill it with.
        var go = new GameObject("AchievementMenuScreen", parent);
        var screen = go.AddComponent<AchievementsMenuManager>();
        screen.id = ScreenID.AchievementMenu;
        screen.ReturnId = ScreenID.mainmenu;
        screen.HasReturnButton = true;
        screen.targetFrameRate = 30;
        screen.AchievementMgr = manager;
        screen.SummaryLocaId = G + "SUMMARY";

        var canvas = UiKit.ScreenCanvas(go);
        var t = canvas.transform;
        var top = new Vector2(0.5f, 1f);
        UiKit.Backdrop(t, Theme.Background);
        UiKit.Icon(t, "Trophy", GamePictures.Trophy, Theme.Accent, top, new Vector2(0, -120), new Vector2(120, 120));
        UiKit.LocaLabel(t, "Title", G + "TITLE", Theme.HeadingSize, Theme.Text, TextAnchor.MiddleCenter, top,
            new Vector2(0, -245), new Vector2(960, 100), bold: true);
        // Built blank: the screen holds both this label and the text id in SummaryLocaId, as the
        // summary includes a count.
        screen.SummaryText = UiKit.Label(t, "Summary", "", Theme.BodySize - 4, Theme.TextMuted, TextAnchor.MiddleCenter, top,
            new Vector2(0, -325), new Vector2(960, 60));

        // Gaps above and below the list. The view stretches with the canvas height, so its size is
        // given as -(380 + 40) = -420 and its centre moves by (40 - 380) / 2 = -170. On a canvas
        // 1920 high the list is 1500 high and runs from 40 to 1540, which is 380 below the top.
        const float listTop = 380f, listBottom = 40f;
        var view = UIFactory.Create("List", t, new Vector2(0.5f, 0f), new Vector2(0.5f, 1f),
            new Vector2(0, (listBottom - listTop) / 2), new Vector2(ListWidth, -(listTop + listBottom)));
        view.gameObject.AddComponent<RaycastArea>(); // drags and the wheel anywhere on the list scroll it
        // Cuts off rows that have scrolled out of the view, which would otherwise cover the title.
        view.gameObject.AddComponent<RectMask2D>();
        // Pinned to the top of the view with its pivot there, so added rows extend it downwards.
        var content = UIFactory.Create("Rows", view, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, Vector2.Zero,
            new Vector2(0.5f, 1));
        var group = content.gameObject.AddComponent<VerticalLayoutGroup>();
        group.spacing = Theme.Space * 0.75f;
        group.childForceExpandWidth = true;
        // Sets the content height from the rows, on which scrolling depends: four rows take 4 *
        // 210 = 840 units plus three spacings.
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.movementType = ScrollRect.MovementType.Elastic;
        screen.ListScrollRect = scroll;
        screen.AchievementItemContainer = content;

        var holder = new GameObject("RowTemplate", go.transform);
        // Switched off before the row is built, so the template is never seen. The row itself
        // stays active, so a copy placed under the list shows without being switched on.
        holder.SetActive(false);
        screen.ItemTemplate = BuildRow(holder.transform);
        return screen;
    }

    private static AchievementItemManager BuildRow(Transform holder)
    {
        var row = UiKit.Panel(holder, "AchievementRow", Theme.Panel, new Vector2(0.5f, 0.5f), Vector2.Zero,
            new Vector2(ListWidth, RowHeight));
        row.gameObject.AddComponent<LayoutElement>().preferredHeight = RowHeight;
        var item = row.gameObject.AddComponent<AchievementItemManager>();
        item.Background = row;
        item.EarnedColor = Theme.PanelLight;
        item.UnearnedColor = Theme.Panel;
        var left = new Vector2(0f, 0.5f);
        var right = new Vector2(1f, 0.5f);
        var t = row.transform;

        var mark = UIFactory.Create("Mark", t, left, left, new Vector2(95, 12), new Vector2(120, 120));
        item.CompletedImage = UiKit.Icon(mark, "Earned", GamePictures.Trophy, Theme.Accent, new Vector2(0.5f, 0.5f),
            Vector2.Zero, new Vector2(120, 120));
        item.UncompletedImage = UiKit.Icon(mark, "NotEarned", GamePictures.Lock, Theme.TextMuted, new Vector2(0.5f, 0.5f),
            Vector2.Zero, new Vector2(96, 96));
        item.PulseAnimator = mark.gameObject.AddComponent<PulseButtonAnimation>();
        item.PulseAnimator.pulseMax = 1.25f;

        item.AchTypeText = UiKit.Label(t, "Title", "", Theme.BodySize, Theme.Text, TextAnchor.MiddleLeft, left,
            new Vector2(185 + 300, 76), new Vector2(600, 64), bold: true);
        item.AchTypeText.horizontalOverflow = HorizontalWrapMode.Overflow;
        item.AchTypeText.resizeTextForBestFit = true;
        item.AchTypeText.resizeTextMinSize = 30;
        // Room for three lines between the title and the progress bar; a longer text (a larger text size, a
        // wordier language) shrinks to fit rather than run into the bar and the next row.
        item.AchDescText = UiKit.Label(t, "Description", "", Theme.SmallSize - 4, Theme.TextMuted, TextAnchor.UpperLeft, left,
            new Vector2(185 + 370, -16), new Vector2(740, DescriptionHeight));
        item.AchDescText.resizeTextForBestFit = true;
        item.AchDescText.resizeTextMinSize = 22;
        item.cValText = UiKit.Label(t, "Progress", "", Theme.BodySize, Theme.Text, TextAnchor.MiddleRight, right,
            new Vector2(-115, 64), new Vector2(190, 64), bold: true);
        item.cValText.horizontalOverflow = HorizontalWrapMode.Overflow;
        item.cValText.resizeTextForBestFit = true;
        item.cValText.resizeTextMinSize = 26;

        var track = UIFactory.Create("ProgressTrack", t, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(60, 28),
            new Vector2(-250, 14));
        var trackImage = track.gameObject.AddComponent<Image>();
        trackImage.sprite = Sprites.RoundedRect;
        trackImage.type = ImageType.Sliced;
        trackImage.color = Theme.Background;
        trackImage.raycastTarget = false;
        var fill = UIFactory.Create("ProgressFill", track, Vector2.Zero, new Vector2(0f, 1f), Vector2.Zero, Vector2.Zero,
            new Vector2(0f, 0.5f));
        var fillImage = fill.gameObject.AddComponent<Image>();
        fillImage.sprite = Sprites.RoundedRect;
        fillImage.type = ImageType.Sliced;
        fillImage.color = Theme.Accent;
        fillImage.raycastTarget = false;
        item.ProgressFill = fill;
        return item;
    }
}
