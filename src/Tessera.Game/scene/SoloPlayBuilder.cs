using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// Builds the campaign's play screen (caption, time left and the gems still within reach above the tray, the
/// countdown over the board, a free row at the bottom for the board's tool buttons) and its result screen.
/// </summary>
public static class SoloPlayBuilder
{
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    /// <summary>
    /// Offsets from this anchor start at the top edge, so they are negative to move down.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f);
    /// <summary>
    /// Offsets from this anchor start at the bottom edge, so they are positive to move up.
    /// </summary>
    private static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>The row at the bottom of the play screen kept free for small buttons under the card.</summary>
    public const string ToolRowName = "ToolRow";

    /// <summary>
    /// The board seen a little from above and further out than on the other board screens, so that the largest
    /// campaign tray stays clear of the status bar and the card of the row under it.
    /// </summary>
    private static CameraTarget BuildCameraTarget(Transform parent)
    {
        var go = new GameObject("SoloBoardView", parent);
        go.transform.position = new Vector3(0, 20, 1.4f);
        // A quarter turn about the x axis points the view straight down from its height of 20.
        go.transform.rotation = Mathf.Euler(90, 0, 0);
        var target = go.AddComponent<CameraTarget>();
        target.isOrthographic = true;
        // With an orthographic view this size, not the height above the board, decides how much of
        // the board is seen; a larger value shows more and makes the tiles smaller.
        target.OrthographicSize = 10.5f;
        return target;
    }

    public static PlaySoloLevelManager BuildPlayScreen(Transform parent, LevelManager levels)
    {
        var go = new GameObject("PlaySoloLevelScreen", parent);
        var camTarget = BuildCameraTarget(go.transform);
        var screen = go.AddComponent<PlaySoloLevelManager>();
        screen.id = ScreenID.PlaySoloLevel;
        screen.ReturnId = ScreenID.SoloGameLevels;
        screen.HasReturnButton = true;
        screen.camTarget = camTarget;
        screen.targetFrameRate = 60;
        screen.CountdownTime = 3f;
        screen.preBuildTime = 0.2f;
        screen.LevelTextId = "Solo.LEVEL";
        screen.SoloPlayLevelManager = levels;

        var t = UiKit.ScreenCanvas(go).transform;
        screen.LevelText = UiKit.CentredTitle(t, UiKit.Label(t, "LevelText", "", Theme.HeadingSize, Theme.Text,
            TextAnchor.MiddleCenter, Top, Vector2.Zero, Vector2.Zero, bold: true));

        var status = UiKit.Panel(t, "Status", Theme.Panel, Top, new Vector2(0, -265), new Vector2(960, 140));
        status.raycastTarget = false;
        var left = new Vector2(0f, 0.5f);
        var gems = new Image[3];
        for (int i = 0; i < gems.Length; i++)
            gems[i] = UiKit.Icon(status.transform, "StatusGem" + i, GamePictures.GemUnearned, Color.white, left,
                new Vector2(80 + i * 100, 0), new Vector2(92, 92));
        screen.CurrentAchievementStatusImages = gems;
        // Beside the gems: how long the gems still in reach can all be kept.
        screen.GemTimeCaption = UiKit.Label(status.transform, "GemTimeCaption", "", Theme.SmallSize - 4, Theme.TextMuted,
            TextAnchor.MiddleLeft, left, new Vector2(355 + 110, 36), new Vector2(220, 52));
        screen.GemTimeCaption.horizontalOverflow = HorizontalWrapMode.Overflow;
        screen.GemTimeCaption.resizeTextForBestFit = true;
        screen.GemTimeCaption.resizeTextMinSize = 22;
        screen.GemTimeText = UiKit.Label(status.transform, "GemTimeText", "", Theme.BodySize + 4, Theme.Text,
            TextAnchor.MiddleLeft, left, new Vector2(355 + 110, -22), new Vector2(220, 70), bold: true);
        UiKit.LocaLabel(status.transform, "TimeLeftCaption", "Solo.TIME_LEFT", Theme.SmallSize, Theme.TextMuted,
            TextAnchor.MiddleRight, new Vector2(1f, 0.5f), new Vector2(-200, 36), new Vector2(360, 56));
        screen.TimerText = UiKit.Label(status.transform, "TimerText", "0.0", Theme.HeadingSize, Theme.Accent,
            TextAnchor.MiddleRight, new Vector2(1f, 0.5f), new Vector2(-200, -22), new Vector2(360, 84), bold: true);
        foreach (var text in status.GetComponentsInChildren<Text>(true)) text.raycastTarget = false;

        var countdown = UIFactory.Create("Countdown", t, Center, Center, new Vector2(0, 80), new Vector2(900, 700));
        var disc = UiKit.Panel(countdown, "Number", Theme.Accent, Center, new Vector2(0, -60), new Vector2(360, 360));
        disc.raycastTarget = false;
        UiKit.Label(disc.transform, "Count", "3", 220, Theme.TextOnAccent, TextAnchor.MiddleCenter, Center,
            Vector2.Zero, new Vector2(360, 360), bold: true).raycastTarget = false;
        UiKit.LocaLabel(countdown, "GetReady", "Solo.GET_READY", Theme.HeadingSize, Theme.Text, TextAnchor.MiddleCenter,
            Center, new Vector2(0, 230), new Vector2(900, 120), bold: true).raycastTarget = false;
        countdown.gameObject.SetActive(false);
        screen.LevelStartDelayTimer = countdown.gameObject;

        UIFactory.Create(ToolRowName, t, Bottom, Bottom, new Vector2(0, 110), new Vector2(960, 140));
        PlayAssistBuilder.Build(go, t, () => levels.CurrentActivePuzzleButton?.PuzzleRef, "Assist.HINT_TIP_SOLO",
            _ => screen.OnHintTaken(), new Vector2(0, 110), "Assist.HINT_GEM", idTagY: -390);
        screen.HintCaption = UiKit.Caption(t.Find("AssistRow")!.Find("HintButton")!.GetComponent<Button>()!);
        return screen;
    }

    /// <summary>
    /// Builds both outcomes at once, so that showing a result only means switching between finished
    /// panels.
    /// </summary>
    public static SoloResultScreenManager BuildResultScreen(Transform parent, LevelManager levels)
    {
        var go = new GameObject("SoloResultScreen", parent);
        var screen = go.AddComponent<SoloResultScreenManager>();
        screen.id = ScreenID.SoloResultScreen;
        screen.ReturnId = ScreenID.SoloGameLevels;
        screen.HasReturnButton = true;
        screen.targetFrameRate = 60;
        screen.SoloPlayLevelManager = levels;
        screen.LevelInfoLocaId = "Solo.LEVEL";

        var t = UiKit.ScreenCanvas(go).transform;
        UiKit.Backdrop(t, Theme.Background);
        // Both helpers also store their labels in the screen, and the win helper its counter and
        // gems, so the component must exist before they run.
        screen.WinGameScreen = BuildWin(t, screen);
        screen.LostGameScreen = BuildLost(t, screen);
        return screen;
    }

    private static GameObject BuildWin(Transform parent, SoloResultScreenManager screen)
    {
        var win = UIFactory.CreateStretched("WinGameScreen", parent);
        OneLine(UiKit.LocaLabel(win, "Title", "Solo.SOLVED", Theme.TitleSize - 30, Theme.Accent, TextAnchor.MiddleCenter, Top,
            new Vector2(0, -330), new Vector2(1000, 170), bold: true));
        screen.WinScreenLevelInfo = UiKit.Label(win, "LevelInfo", "", Theme.HeadingSize - 12, Theme.Text,
            TextAnchor.MiddleCenter, Top, new Vector2(0, -470), new Vector2(1000, 100));

        var panel = UiKit.Panel(win, "TimePanel", Theme.Panel, Center, new Vector2(0, 250), new Vector2(840, 330));
        UiKit.LocaLabel(panel.transform, "YourTime", "Solo.YOUR_TIME", Theme.BodySize, Theme.TextMuted,
            TextAnchor.MiddleCenter, Top, new Vector2(0, -60), new Vector2(800, 70));
        var time = UiKit.Label(panel.transform, "CompletionTime", "0.0", Theme.TitleSize, Theme.Text,
            TextAnchor.MiddleCenter, Center, new Vector2(0, -10), new Vector2(800, 160), bold: true);
        var counter = time.gameObject.AddComponent<TimeTextAnimator>();
        counter.AnimationTime = 1f;
        counter.AnimationEaseMethod = EasingFunctions.EaseType.QuadEaseOut;
        counter.textToAnimate = time;
        UiKit.LocaLabel(panel.transform, "Seconds", "Solo.SECONDS", Theme.SmallSize, Theme.TextMuted,
            TextAnchor.MiddleCenter, Bottom, new Vector2(0, 45), new Vector2(800, 60));
        screen.WinScreenCompletionTimeText = counter;

        var gems = new GemResultAnimator[3];
        for (int i = 0; i < gems.Length; i++)
        {
            UiKit.Icon(win, "GemSlot" + i, GamePictures.GemUnearned, Color.white, Center,
                new Vector2((i - 1) * 250, -120 + (i == 1 ? 30 : 0)), new Vector2(200, 200));
            var gem = UiKit.Icon(win, "Gem" + i, GamePictures.Gem(0), Color.white, Center,
                new Vector2((i - 1) * 250, -120 + (i == 1 ? 30 : 0)), new Vector2(200, 200));
            var pop = gem.gameObject.AddComponent<GemResultAnimator>();
            pop.AnimationEaseMethod = EasingFunctions.EaseType.BackEaseOut;
            pop.AnimationTime = 0.35f;
            pop.MinScale = 0f;
            pop.MaxScale = 1f;
            gems[i] = pop;
        }
        screen.WinScreenGems = gems;
        screen.NewBestMark = UiKit.LocaLabel(win, "NewBest", "Solo.NEW_BEST", Theme.BodySize, Theme.TextSuccess,
            TextAnchor.MiddleCenter, Center, new Vector2(0, 58), new Vector2(840, 56), bold: true).gameObject;
        screen.WinScreenTimes = UiKit.Label(win, "Times", "", Theme.BodySize - 6, Theme.TextMuted, TextAnchor.MiddleCenter,
            Center, new Vector2(0, -272), new Vector2(1000, 60));
        screen.WinScreenTimes.horizontalOverflow = HorizontalWrapMode.Overflow;
        screen.WinScreenTimes.resizeTextForBestFit = true;
        screen.WinScreenTimes.resizeTextMinSize = 26;

        var size = new Vector2(Theme.ColumnWidth, Theme.ButtonHeight);
        float halfW = (Theme.ColumnWidth - Theme.Space) / 2f;
        UiKit.LocaButton(win, "NextButton", "NEXT", Theme.Primary, Theme.Text, Center, new Vector2(0, -380), size,
            screen.OnNextClicked).navigationDefault = true;
        UiKit.LocaButton(win, "RetryButton", "Solo.RETRY", Theme.PanelLight, Theme.Text, Center,
            new Vector2(-(halfW + Theme.Space) / 2, -380 - Theme.ButtonHeight - Theme.Space), new Vector2(halfW, Theme.ButtonHeight),
            screen.OnRetryClicked);
        UiKit.LocaButton(win, "LevelsButton", "Solo.LEVELS", Theme.PanelLight, Theme.Text, Center,
            new Vector2((halfW + Theme.Space) / 2, -380 - Theme.ButtonHeight - Theme.Space), new Vector2(halfW, Theme.ButtonHeight),
            screen.OnReturnClicked);
        var copy = UiKit.LocaButton(win, "CopyResultButton", "Daily.COPY_RESULT", Theme.Panel, Theme.Text, Center,
            new Vector2(0, -380 - 2 * (Theme.ButtonHeight + Theme.Space)), size, screen.OnCopyResultClicked);
        screen.CopyFeedback = copy.gameObject.AddComponent<CopyButtonFeedback>();
        screen.CopyFeedback.Caption = UiKit.Caption(copy);
        return win.gameObject;
    }

    /// <summary>A title too long for one line shrinks to the width: wrapped, it ran into the line below.</summary>
    private static void OneLine(Text t)
    {
        // Wrapping is turned off, so best fit has to shrink the text to keep it within the width.
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.resizeTextForBestFit = true;
        // The lower limit of the shrinking; a title still too long at this size runs past its box.
        t.resizeTextMinSize = Theme.HeadingSize - 20;
    }

    private static GameObject BuildLost(Transform parent, SoloResultScreenManager screen)
    {
        var lost = UIFactory.CreateStretched("LostGameScreen", parent);
        UiKit.Icon(lost, "Clock", GamePictures.Clock, Theme.TextError, Top, new Vector2(0, -420), new Vector2(220, 220));
        OneLine(UiKit.LocaLabel(lost, "Title", "Solo.TIME_UP", Theme.TitleSize - 40, Theme.Text, TextAnchor.MiddleCenter, Top,
            new Vector2(0, -640), new Vector2(1000, 160), bold: true));
        screen.LostScreenLevelInfo = UiKit.Label(lost, "LevelInfo", "", Theme.HeadingSize - 12, Theme.TextMuted,
            TextAnchor.MiddleCenter, Top, new Vector2(0, -770), new Vector2(1000, 100));
        UiKit.LocaLabel(lost, "LostText", "Solo.LOST_TEXT", Theme.BodySize, Theme.Text, TextAnchor.UpperCenter, Center,
            new Vector2(0, -40), new Vector2(900, 260));

        var size = new Vector2(Theme.ColumnWidth, Theme.ButtonHeight);
        UiKit.LocaButton(lost, "RetryButton", "Solo.RETRY", Theme.Primary, Theme.Text, Center, new Vector2(0, -380), size,
            screen.OnRetryClicked).navigationDefault = true;
        UiKit.LocaButton(lost, "LevelsButton", "Solo.LEVELS", Theme.PanelLight, Theme.Text, Center,
            new Vector2(0, -380 - Theme.ButtonHeight - Theme.Space), size, screen.OnReturnClicked);
        lost.gameObject.SetActive(false);
        return lost.gameObject;
    }
}
