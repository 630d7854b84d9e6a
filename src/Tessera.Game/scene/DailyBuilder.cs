using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// Builds the daily puzzle's screen (today's state, streak, calendar of the last 30 days, best times) and its play
/// screen (the board with a running clock and the result once solved).
/// </summary>
public static class DailyBuilder
{
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);

    public const int CalendarColumns = 10;
    private const float Cell = 88f, CellGap = 8f;
    private const int DayNumberSize = 30;
    private const float ListWidth = 470f, ListHeight = 560f;

    public static readonly Color SolvedColor = Theme.Primary;
    public static readonly Color SolvedLaterColor = Color.FromHex("#5C6BC0")!.Value;
    public static readonly Color FrozenColor = Color.FromHex("#8FB8DE")!.Value;
    public static readonly Color MissedColor = Theme.Panel;
    public static readonly Color OpenColor = Theme.Accent;

    public static DailyMenu BuildMenu(Transform parent, DailyGame game)
    {
        var go = new GameObject("DailyMenuScreen", parent);
        var screen = go.AddComponent<DailyMenu>();
        screen.id = ScreenID.DailyMenu;
        screen.ReturnId = ScreenID.mainmenu;
        screen.HasReturnButton = true;
        screen.targetFrameRate = 30;
        screen.Game = game;
        (screen.SolvedColor, screen.SolvedLaterColor, screen.FrozenColor, screen.MissedColor, screen.OpenColor) =
            (SolvedColor, SolvedLaterColor, FrozenColor, MissedColor, OpenColor);
        (screen.LightText, screen.DarkText) = (Theme.Text, Theme.TextOnAccent);

        var t = UiKit.ScreenCanvas(go).transform;
        UiKit.Backdrop(t, Theme.Background);
        UiKit.CentredTitle(t, UiKit.LocaLabel(t, "Title", "Daily.TITLE", Theme.HeadingSize, Theme.Text, TextAnchor.MiddleCenter,
            Top, Vector2.Zero, Vector2.Zero, bold: true));
        screen.DateText = UiKit.Label(t, "Date", "", Theme.BodySize, Theme.TextMuted, TextAnchor.MiddleCenter, Top,
            new Vector2(0, -230), new Vector2(960, 70));
        screen.StateText = UiKit.Label(t, "State", "", Theme.HeadingSize - 12, Theme.Accent, TextAnchor.MiddleCenter, Top,
            new Vector2(0, -320), new Vector2(960, 100), bold: true);
        screen.StreakText = UiKit.Label(t, "Streak", "", Theme.BodySize, Theme.Text, TextAnchor.MiddleCenter, Top,
            new Vector2(0, -410), new Vector2(960, 70));

        var play = UiKit.Button(t, "PlayButton", "", Theme.Primary, Theme.Text, Top, new Vector2(-215, -530),
            new Vector2(530, Theme.ButtonHeight), screen.PlayToday);
        play.gameObject.AddComponent<ScaleButtonAnimation>();
        play.navigationDefault = true;
        screen.PlayButtonText = UiKit.Caption(play);
        screen.PlayButton = play.GetComponent<RectTransform>();
        (screen.PlayBeside, screen.PlayAlone) = (new Vector2(-215, -530), new Vector2(0, -530));
        var copy = UiKit.LocaButton(t, "CopyResultButton", "Daily.COPY_RESULT", Theme.PanelLight, Theme.Text, Top,
            new Vector2(280, -530), new Vector2(400, Theme.ButtonHeight), screen.CopyResult);
        screen.CopyButton = copy.gameObject;
        screen.CopiedText = UiKit.LocaLabel(t, "Copied", "Daily.COPIED", Theme.SmallSize, Theme.TextSuccess, TextAnchor.MiddleCenter,
            Top, new Vector2(280, -630), new Vector2(500, 60));

        BuildCalendar(t, screen, -700);
        BuildBest(t, screen, -1150);
        return screen;
    }

    /// <summary>The last 30 days in rows of ten, oldest first, each a button that plays its day; a legend below.</summary>
    private static void BuildCalendar(Transform t, DailyMenu screen, float top)
    {
        UiKit.LocaLabel(t, "CalendarTitle", "Daily.CALENDAR", Theme.BodySize - 4, Theme.Text, TextAnchor.MiddleLeft, Top,
            new Vector2(0, top), new Vector2(960, 60), bold: true);
        int days = DailyRecords.CalendarDays;
        var faces = new Image[days];
        var numbers = new Text[days];
        float width = CalendarColumns * Cell + (CalendarColumns - 1) * CellGap;
        for (int i = 0; i < days; i++)
        {
            int day = i;
            int col = i % CalendarColumns, row = i / CalendarColumns;
            var pos = new Vector2(-width / 2 + Cell / 2 + col * (Cell + CellGap), top - 80 - row * (Cell + CellGap));
            var b = UiKit.Button(t, "Day" + i, "", MissedColor, Theme.Text, Top, pos, new Vector2(Cell, Cell), () => screen.OnDayClicked(day));
            faces[i] = (Image)b.targetGraphic!;
            numbers[i] = UiKit.Caption(b);
            // The whole cell is the number's room, and its size one at which two digits fit there at any text
            // size a portrait window shows: the days then read alike, rather than one digit large and two small.
            numbers[i].fontSize = DayNumberSize;
            numbers[i].rectTransform.sizeDelta = new Vector2(Cell - 4, Cell);
        }
        screen.DayFaces = faces;
        screen.DayNumbers = numbers;
        // Today is always the last day: a bar under it marks it whatever its state.
        var last = faces[days - 1].rectTransform.anchoredPosition;
        var mark = UIFactory.Create("TodayMark", t, Top, Top, last + new Vector2(0, -Cell / 2 - 4), new Vector2(Cell - 16, 6))
            .gameObject.AddComponent<Image>();
        mark.color = Theme.Accent;
        mark.raycastTarget = false;

        float legendY = top - 80 - 3 * (Cell + CellGap) + 10;
        var legend = new (string Loca, Color Color)[]
        {
            ("Daily.LEGEND_SOLVED", SolvedColor), ("Daily.LEGEND_LATER", SolvedLaterColor), ("Daily.LEGEND_FROZEN", FrozenColor),
            ("Daily.LEGEND_MISSED", MissedColor),
        };
        for (int i = 0; i < legend.Length; i++)
        {
            float x = -width / 2 + i * (width / legend.Length);
            var swatch = UIFactory.Create("Legend" + i, t, Top, Top, new Vector2(x + 20, legendY), new Vector2(34, 34)).gameObject.AddComponent<Image>();
            swatch.color = legend[i].Color;
            swatch.raycastTarget = false;
            UiKit.LocaLabel(t, "LegendText" + i, legend[i].Loca, Theme.SmallSize - 8, Theme.TextMuted, TextAnchor.MiddleLeft, Top,
                new Vector2(x + 50 + 95, legendY), new Vector2(190, 50));
        }
    }

    /// <summary>Today's best times: everyone's and the player's friends', side by side, each a scrolling list.</summary>
    private static void BuildBest(Transform t, DailyMenu screen, float top)
    {
        UiKit.LocaLabel(t, "BestTitle", "Daily.BEST", Theme.BodySize - 4, Theme.Text, TextAnchor.MiddleLeft, Top,
            new Vector2(0, top), new Vector2(960, 60), bold: true);
        float x = (ListWidth + Theme.Space) / 2;
        UiKit.LocaLabel(t, "WorldTitle", "Daily.WORLD", Theme.SmallSize, Theme.TextMuted, TextAnchor.MiddleCenter, Top,
            new Vector2(-x, top - 70), new Vector2(ListWidth, 56));
        UiKit.LocaLabel(t, "FriendsTitle", "Daily.FRIENDS", Theme.SmallSize, Theme.TextMuted, TextAnchor.MiddleCenter, Top,
            new Vector2(x, top - 70), new Vector2(ListWidth, 56));
        float listY = top - 110 - ListHeight / 2;
        screen.WorldList = UiKit.ScrollColumn(t, "WorldView", "WorldRows", Top, new Vector2(-x, listY), new Vector2(ListWidth, ListHeight)).Content;
        screen.FriendsList = UiKit.ScrollColumn(t, "FriendsView", "FriendsRows", Top, new Vector2(x, listY), new Vector2(ListWidth, ListHeight)).Content;
        screen.BestNotice = UiKit.Label(t, "BestNotice", "", Theme.SmallSize, Theme.TextMuted, TextAnchor.MiddleCenter, Top,
            new Vector2(0, listY - ListHeight / 2 - 50), new Vector2(960, 80));
        // Wrapped, and smaller rather than running off the window's bottom edge at a large text size.
        screen.BestNotice.ShrinkToFit();
        screen.BestRow = BestRow;
    }

    /// <summary>One solver of the best times: place and name on the left, time on the right; the player's own row stands out.</summary>
    public static GameObject BestRow(Transform list, string name, DailyTime time, bool mine)
    {
        const float height = 58f, width = ListWidth - 2 * Theme.Space;
        var row = UiKit.Panel(list, name, mine ? Theme.Accent : Theme.PanelLight, Center, Vector2.Zero, new Vector2(width, height));
        row.gameObject.AddComponent<LayoutElement>().preferredHeight = height;
        Color text = mine ? Theme.TextOnAccent : Theme.Text;
        UiKit.Label(row.transform, "Name", time.Rank + ". " + time.Name, Theme.SmallSize - 6, text, TextAnchor.MiddleLeft, Center,
            new Vector2(-50, 0), new Vector2(width - 140, height), bold: mine);
        UiKit.Label(row.transform, "Time", ResultShare.Time((int)time.TimeMs), Theme.SmallSize - 6, text, TextAnchor.MiddleRight, Center,
            new Vector2(width / 2 - 70, 0), new Vector2(120, height));
        return row.gameObject;
    }

    public static DailyGame BuildGame(Transform parent, CameraTarget camTarget)
    {
        var go = new GameObject("DailyGameScreen", parent);
        var screen = go.AddComponent<DailyGame>();
        screen.id = ScreenID.DailyGame;
        screen.ReturnId = ScreenID.DailyMenu;
        screen.HasReturnButton = true;
        screen.camTarget = camTarget;
        screen.targetFrameRate = 30;
        screen.WaitTileAnimationEnd = true;

        var t = UiKit.ScreenCanvas(go).transform;
        screen.CaptionText = UiKit.CentredTitle(t, UiKit.Label(t, "Caption", "", Theme.HeadingSize - 12, Theme.Text,
            TextAnchor.MiddleCenter, Top, Vector2.Zero, Vector2.Zero, bold: true));
        screen.ClockText = UiKit.Label(t, "Clock", "", Theme.HeadingSize - 12, Theme.Accent, TextAnchor.MiddleLeft, Top,
            new Vector2(-300, -225), new Vector2(400, 80), bold: true);
        UIFactory.Create(SoloPlayBuilder.ToolRowName, t, Bottom, Bottom, new Vector2(0, 110), new Vector2(960, 140));
        PlayAssistBuilder.Build(go, t, () => screen.gLevels?.CurrentPuzzle, "Assist.HINT_TIP_FREE", null, new Vector2(0, 110));
        screen.DamageText = UiKit.ContentDamageLabel(t);

        // Below the card, over the row of hint, undo and reset, which have nothing to do once the puzzle is solved.
        var panel = UiKit.Panel(t, "Result", Theme.Panel, Bottom, new Vector2(0, 180), new Vector2(1000, 320));
        screen.ResultPanel = panel.gameObject;
        var p = panel.transform;
        screen.ResultText = UiKit.Label(p, "Solved", "", Theme.HeadingSize - 16, Theme.TextSuccess, TextAnchor.MiddleCenter, Top,
            new Vector2(0, -48), new Vector2(940, 76), bold: true);
        screen.StreakText = UiKit.Label(p, "Streak", "", Theme.SmallSize, Theme.Text, TextAnchor.MiddleCenter, Top,
            new Vector2(0, -110), new Vector2(940, 52));
        screen.OnlineText = UiKit.Label(p, "Online", "", Theme.SmallSize - 4, Theme.TextMuted, TextAnchor.MiddleCenter, Top,
            new Vector2(0, -158), new Vector2(940, 46));
        var copy = UiKit.LocaButton(p, "CopyResultButton", "Daily.COPY_RESULT", Theme.Primary, Theme.Text, Bottom, new Vector2(-235, 70),
            new Vector2(450, 104), screen.CopyResult);
        screen.CopyFeedback = copy.gameObject.AddComponent<CopyButtonFeedback>();
        screen.CopyFeedback.Caption = UiKit.Caption(copy);
        UiKit.LocaButton(p, "DoneButton", "Daily.DONE", Theme.PanelLight, Theme.Text, Bottom, new Vector2(235, 70),
            new Vector2(450, 104), screen.Return).navigationDefault = true;
        panel.gameObject.SetActive(false);
        return screen;
    }
}
