using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// Builds the time attack screen: the clock, score and best score along the top, the countdown, the solved and
/// bonus messages in the middle, the result page, and the screen's own card grid. The strip along the bottom
/// edge is kept free for a row of small play buttons.
/// </summary>
public static class TimeAttackBuilder
{
    /// <summary>
    /// The clock label in BuildTopBar starts with its own literal "60", so a new length here needs
    /// the same change there.
    /// </summary>
    public const float GameTime = 60f;
    /// <summary>
    /// Has four entries, as BonusSeconds does. Build copies both arrays with ToList, so the
    /// manager's lists do not share storage with these static arrays.
    /// </summary>
    public static readonly int[] LevelLimits = { 0, 1, 3, 4 };
    public static readonly int[] BonusSeconds = { 12, 27, 30, 34 };
    public const int LastSizeBandSpan = 6;
    public const float BandBonusStep = 0.25f;
    public const float HintSeconds = 5f;
    public const int PerfectionPointMultiplier = 2;
    public const float LevelCompletionPointScale = 0.5f;

    /// <summary>The card lies a little lower than on the other boards, clear of the clock and score along the top.</summary>
    public static readonly Vector3 CardGridPosition = new(0f, 0f, 3.6f);

    /// <summary>
    /// Prefix for this screen's localisation ids: G + "SCORE" gives "TimeAttack.SCORE". The hint
    /// tip passed to PlayAssistBuilder has its own full id, without this prefix.
    /// </summary>
    private const string G = "TimeAttack.";
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Center = new(0.5f, 0.5f);

    public static TimeAttackManager Build(Transform parent, CameraTarget camTarget, GameLevels levels,
        TimeAttackManager.TimeAttackAchievementHandler achievements, int seed = -1, float gameTime = GameTime)
    {
        var go = new GameObject("TimeAttackScreen", parent);
        var screen = go.AddComponent<TimeAttackManager>();
        screen.id = ScreenID.TimeAttackGame;
        screen.ReturnId = ScreenID.mainmenu;
        screen.HasReturnButton = true;
        screen.WaitTileAnimationEnd = true;
        screen.camTarget = camTarget;
        screen.targetFrameRate = 60;
        screen.GameTime = gameTime;
        screen.LevelLimits = LevelLimits.ToList();
        screen.BonusSeconds = BonusSeconds.ToList();
        screen.LastSizeBandSpan = LastSizeBandSpan;
        screen.BandBonusStep = BandBonusStep;
        screen.PerfectionPointMultiplier = PerfectionPointMultiplier;
        screen.LevelCompletionPointScale = LevelCompletionPointScale;
        screen.LevelContainer = levels;
        screen.TimeAttackAchievements = achievements;
        screen.BonusTimeLocaId = G + "BONUS";
        screen.CardGrid = BuildCardGrid(go.transform);
        screen.Seed = seed;

        var canvas = UiKit.ScreenCanvas(go);
        var play = UIFactory.CreateStretched("PlayUI", canvas.transform);
        screen.PlayUI = play.gameObject;
        BuildTopBar(play, screen);
        BuildMessages(play, screen);
        screen.LevelStartDelayTimer = BuildCountdown(canvas.transform);
        screen.ResultPage = BuildResultPage(canvas.transform, screen);
        screen.DamageText = UiKit.ContentDamageLabel(canvas.transform);
        screen.HintSeconds = HintSeconds;
        PlayAssistBuilder.Build(go, play, () => screen.CurrentPuzzle, "Assist.HINT_TIP_TIME", _ => screen.OnHintTaken(),
            new Vector2(0, 90), "Assist.HINT_SECONDS", HintSeconds);
        return screen;
    }

    /// <summary>The screen's own card grid template, waiting under an inactive holder.</summary>
    private static GameObject BuildCardGrid(Transform parent)
    {
        var holder = new GameObject("CardGridTemplate", parent);
        // Switched off before the grid is added, so the template is not active in the scene. Its
        // own active flag stays set, which means a copy placed under an active parent would start
        // active.
        holder.SetActive(false);
        var gridGo = new GameObject("TimeAttackCardGrid", holder.transform);
        var grid = gridGo.AddComponent<CardGrid>();
        grid.EaseMethod = EasingFunctions.EaseType.BackEaseOut;
        grid.posOff = CardGridPosition;
        grid.posOn = CardGridPosition;
        grid.animationTime = 0.25f;
        grid.maxDelay = 0.3f;
        return gridGo;
    }

    /// <summary>Remaining time in the middle (right of the fixed return button), score and best score on the right.</summary>
    private static void BuildTopBar(RectTransform play, TimeAttackManager screen)
    {
        UiKit.Icon(play, "ClockIcon", GamePictures.Clock, Theme.Accent, Top, new Vector2(-105, -110), new Vector2(90, 90));
        screen.RemainingTimeText = UiKit.Label(play, "RemainingTime", "60", Theme.HeadingSize + 28, Theme.Text,
            TextAnchor.MiddleLeft, Top, new Vector2(45, -110), new Vector2(200, 130), bold: true);
        Pulse(screen.RemainingTimeText, 1.3f);

        // The two columns are 160 wide and meet at x = 370: 210 to 370 for the score, 370 to 530
        // for the best. Half the canvas is 540, so 10 units are left at the right edge.
        screen.CurrentScoreText = Column(play, "Score", "SCORE", 290, Theme.Text);
        Pulse(screen.CurrentScoreText, 1.35f);
        screen.HighScoreText = Column(play, "Best", "BEST", 450, Theme.Accent);
        Pulse(screen.HighScoreText, 1.35f);
    }

    /// <summary>A caption over a value near the top edge; returns the value's text.</summary>
    private static Text Column(RectTransform parent, string name, string captionId, float x, Color valueColor)
    {
        UiKit.LocaLabel(parent, name + "Caption", G + captionId, Theme.SmallSize - 6, Theme.TextMuted, TextAnchor.MiddleCenter,
            Top, new Vector2(x, -62), new Vector2(160, 50));
        var value = UiKit.Label(parent, name + "Value", "0", Theme.HeadingSize - 8, valueColor, TextAnchor.MiddleCenter,
            Top, new Vector2(x, -125), new Vector2(160, 80), bold: true);
        // Keeps a long score on one line: overflow stops wrapping, while best fit may shrink the
        // digits from 64 down to 30 to suit the box.
        value.horizontalOverflow = HorizontalWrapMode.Overflow;
        value.resizeTextForBestFit = true;
        value.resizeTextMinSize = 30;
        return value;
    }

    /// <summary>A short grow and shrink of a text, started by the screen when its value changes.</summary>
    private static void Pulse(Text text, float scale)
    {
        // With the Scale type, the start and end positions are read as scales. The text grows from
        // 1 to the given factor and ReverseOnEnd brings it back, so it rests at its normal size.
        var anim = text.gameObject.AddComponent<SimpleButtonAnimation>();
        anim.AnimationType = BAnimationType.Scale;
        anim.AnimationEaseMethod = EasingFunctions.EaseType.QuadEaseOut;
        anim.StartPosition = Vector3.One;
        anim.EndPosition = new Vector3(scale, scale, 1f);
        anim.AnimationTime = 0.15f;
        anim.ReverseOnEnd = true;
        anim.AnimateOnEnable = false;
    }

    /// <summary>The solved, perfect and bonus messages over the empty board, each popping in when shown.</summary>
    private static void BuildMessages(RectTransform play, TimeAttackManager screen)
    {
        screen.CompletionMessageText = Message(play, "CompletionMessage", "SOLVED", 230, Theme.TitleSize - 20, Theme.Text);
        screen.PerfectCompletionMessageText = Message(play, "PerfectMessage", "PERFECT", 100, Theme.HeadingSize, Theme.TextSuccess);
        // A null id gives a plain, empty label, because the text is to be set at run time. The
        // manager has the wording's id in BonusTimeLocaId.
        screen.BonusTimeText = Message(play, "BonusMessage", null, -20, Theme.HeadingSize, Theme.Accent);
    }

    private static Text Message(RectTransform parent, string name, string? locaId, float y, int size, Color color)
    {
        var t = locaId is null
            ? UiKit.Label(parent, name, "", size, color, TextAnchor.MiddleCenter, Center, new Vector2(0, y), new Vector2(1000, 160), bold: true)
            : UiKit.LocaLabel(parent, name, G + locaId, size, color, TextAnchor.MiddleCenter, Center, new Vector2(0, y),
                new Vector2(1000, 160), bold: true);
        var pop = t.gameObject.AddComponent<SimpleButtonAnimation>();
        pop.AnimationType = BAnimationType.Scale;
        pop.AnimationEaseMethod = EasingFunctions.EaseType.BackEaseOut;
        pop.StartPosition = new Vector3(0.2f, 0.2f, 1f);
        pop.EndPosition = Vector3.One;
        pop.AnimationTime = 0.3f;
        t.gameObject.SetActive(false);
        return t;
    }

    /// <summary>A round badge in the middle of the board with the seconds until the start.</summary>
    private static GameObject BuildCountdown(Transform canvas)
    {
        var badge = UIFactory.Create("Countdown", canvas, Center, Center, new Vector2(0, 120), new Vector2(380, 380));
        var circle = badge.gameObject.AddComponent<Image>();
        circle.sprite = Sprites.Circle;
        circle.color = Theme.Accent;
        circle.raycastTarget = false;
        UiKit.Label(badge, "Seconds", "3", 230, Theme.TextOnAccent, TextAnchor.MiddleCenter, Center, new Vector2(0, 10),
            new Vector2(360, 300), bold: true);
        UiKit.LocaLabel(badge, "GetReady", G + "GET_READY", Theme.HeadingSize, Theme.Text, TextAnchor.MiddleCenter, Center,
            new Vector2(0, 300), new Vector2(1000, 120), bold: true);
        badge.gameObject.SetActive(false);
        return badge.gameObject;
    }

    /// <summary>Time's up: the score, the puzzles solved, the best score, and the ways on.</summary>
    private static GameObject BuildResultPage(Transform canvas, TimeAttackManager screen)
    {
        var page = UIFactory.CreateStretched("ResultPage", canvas);
        var panel = UiKit.Panel(page, "Panel", Theme.Panel, Center, new Vector2(0, 0), new Vector2(Theme.ColumnWidth + 80, 1410));
        var t = panel.transform;
        UiKit.Icon(t, "ClockIcon", GamePictures.Clock, Theme.Accent, Top, new Vector2(0, -110), new Vector2(130, 130));
        UiKit.LocaLabel(t, "Title", G + "TIME_UP", Theme.HeadingSize + 8, Theme.Text, TextAnchor.MiddleCenter, Top,
            new Vector2(0, -250), new Vector2(880, 120), bold: true);

        UiKit.LocaLabel(t, "ScoreCaption", G + "RESULT_SCORE", Theme.BodySize, Theme.TextMuted, TextAnchor.MiddleCenter, Top,
            new Vector2(0, -360), new Vector2(880, 70));
        screen.HighScoreResultText = UiKit.Label(t, "ScoreValue", "0", Theme.TitleSize, Theme.Accent, TextAnchor.MiddleCenter,
            Top, new Vector2(0, -470), new Vector2(880, 160), bold: true);
        var record = UiKit.LocaLabel(t, "NewRecord", G + "NEW_RECORD", Theme.BodySize, Theme.TextSuccess, TextAnchor.MiddleCenter,
            Top, new Vector2(0, -575), new Vector2(880, 70), bold: true);
        screen.NewRecordMark = record.gameObject;

        UiKit.LocaLabel(t, "SolvedCaption", G + "RESULT_SOLVED", Theme.BodySize, Theme.Text, TextAnchor.MiddleLeft, Top,
            new Vector2(-90, -680), new Vector2(620, 80));
        screen.LevelResultText = UiKit.Label(t, "SolvedValue", "0", Theme.HeadingSize - 8, Theme.Text, TextAnchor.MiddleRight,
            Top, new Vector2(300, -680), new Vector2(200, 80), bold: true);

        UiKit.LocaLabel(t, "BestCaption", G + "RESULT_BEST", Theme.BodySize, Theme.Text, TextAnchor.MiddleLeft, Top,
            new Vector2(-90, -770), new Vector2(620, 80));
        screen.BestResultText = UiKit.Label(t, "BestValue", "0", Theme.HeadingSize - 8, Theme.Accent, TextAnchor.MiddleRight,
            Top, new Vector2(300, -770), new Vector2(200, 80), bold: true);

        float buttonsY = -920;
        UiKit.LocaButton(t, "PlayAgainButton", G + "PLAY_AGAIN", Theme.Primary, Theme.Text, Top, new Vector2(0, buttonsY),
            new Vector2(Theme.ColumnWidth - 80, Theme.ButtonHeight), () => screen.OnClick("playAgain")).navigationDefault = true;
        UiKit.LocaButton(t, "MenuButton", G + "MENU", Theme.PanelLight, Theme.Text, Top,
            new Vector2(0, buttonsY - Theme.ButtonHeight - Theme.Space), new Vector2(Theme.ColumnWidth - 80, Theme.ButtonHeight),
            () => screen.OnClick("menu"));
        var copy = UiKit.LocaButton(t, "CopyResultButton", "Daily.COPY_RESULT", Theme.PanelLight, Theme.Text, Top,
            new Vector2(0, buttonsY - 2 * (Theme.ButtonHeight + Theme.Space)), new Vector2(Theme.ColumnWidth - 80, Theme.ButtonHeight),
            () => screen.OnClick("copyResult"));
        screen.CopyFeedback = copy.gameObject.AddComponent<CopyButtonFeedback>();
        screen.CopyFeedback.Caption = UiKit.Caption(copy);
        page.gameObject.SetActive(false);
        return page.gameObject;
    }
}

/// <summary>
/// The launch options for scripted time attack runs: <c>--time-attack-seed N</c> draws the same puzzles in the same
/// orientations; <c>--time-attack-seconds S</c> starts each run with S seconds on the clock instead of the usual
/// minute (bonuses as usual), so that a script can end a run soon after its last solve.
/// </summary>
public static class TimeAttackOptions
{
    public const string SeedOption = "--time-attack-seed";
    public const string SecondsOption = "--time-attack-seconds";

    /// <summary>The seed among the game's arguments, or −1 without the option; an error names a bad value.</summary>
    public static int ParseSeed(IReadOnlyList<string> args, out string error) =>
        ParseWhole(args, SeedOption, 0, -1, "a whole number of 0 or more", out error);

    /// <summary>The seconds a run starts with, or the usual <see cref="TimeAttackBuilder.GameTime"/> without the option.</summary>
    public static float ParseSeconds(IReadOnlyList<string> args, out string error) =>
        ParseWhole(args, SecondsOption, 1, (int)TimeAttackBuilder.GameTime, "a whole number of seconds, 1 or more", out error);

    private static int ParseWhole(IReadOnlyList<string> args, string option, int min, int absent, string wanted, out string error)
    {
        error = "";
        int value = absent;
        for (int i = 0; i < args.Count; i++)
        {
            string? text;
            if (args[i] == option) text = i + 1 < args.Count ? args[++i] : "";
            else if (args[i].StartsWith(option + "=", StringComparison.Ordinal)) text = args[i][(option.Length + 1)..];
            else continue;
            if (!int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out value)
                || value < min)
            {
                error = option + " needs " + wanted + ", not \"" + text + "\"";
                return absent;
            }
        }
        return value;
    }
}
