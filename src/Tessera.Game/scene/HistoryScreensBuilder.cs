using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>Builds the player's history screens: the stats with their charts, the list of the last solves and the replay.</summary>
public static partial class HistoryScreensBuilder
{
    private static readonly Vector2 Top = new(0.5f, 1f), Center = new(0.5f, 0.5f), Bottom = new(0.5f, 0f);
    private const string S = "Stats.", H = "History.";

    public const float ChoiceHeight = 96f, FigureRow = 66f, ChartHeight = 380f;

    public static StatsScreen BuildStats(Transform parent)
    {
        var go = new GameObject("StatsScreen", parent);
        var screen = go.AddComponent<StatsScreen>();
        screen.id = ScreenID.Stats;
        screen.ReturnId = ScreenID.mainmenu;
        screen.HasReturnButton = true;
        screen.ChosenColor = Theme.Primary;
        screen.OtherColor = Theme.PanelLight;
        // The daily puzzle's streak counts its days with the freezes earned, as the daily screen shows it.
        screen.DailyStreak = () =>
        {
            DailyStreak streak = DailyRecords.FromHistory(PlayerHistory.Store, DailyCatalog.Today).Streak;
            return (streak.Current, streak.Best);
        };

        var canvas = UiKit.ScreenCanvas(go);
        var t = canvas.transform;
        UiKit.Backdrop(t, Theme.Background);
        UiKit.CentredTitle(t, UiKit.LocaLabel(t, "Title", S + "TITLE", Theme.HeadingSize, Theme.Text, TextAnchor.MiddleCenter,
            Top, Vector2.Zero, Vector2.Zero, bold: true));

        // The choices: the mode in two rows of three, the size in one row.
        float w = Theme.ColumnWidth + 2 * Theme.Space, y = -235f;
        screen.ModeButtons = new Button[screen.ModeChoices.Length];
        float modeW = (w - 2 * Theme.Space) / 3f;
        for (int i = 0; i < screen.ModeChoices.Length; i++)
        {
            int index = i;
            var pos = new Vector2(-w / 2 + modeW / 2 + (i % 3) * (modeW + Theme.Space), y - (i / 3) * (ChoiceHeight + Theme.Space / 2));
            Button b = UiKit.LocaButton(t, "Mode_" + (screen.ModeChoices[i]?.ToString() ?? "All"), HistoryTexts.ModeLocaId(screen.ModeChoices[i]),
                Theme.PanelLight, Theme.Text, Top, pos, new Vector2(modeW, ChoiceHeight), () => screen.ChooseMode(index));
            UiKit.Caption(b).fontSize = Theme.SmallSize;
            screen.ModeButtons[i] = b;
        }
        y -= 2 * (ChoiceHeight + Theme.Space / 2) + Theme.Space / 2;
        screen.SizeButtons = new Button[screen.SizeChoices.Length];
        float sizeW = (w - (screen.SizeChoices.Length - 1) * Theme.Space) / screen.SizeChoices.Length;
        for (int i = 0; i < screen.SizeChoices.Length; i++)
        {
            int index = i;
            var pos = new Vector2(-w / 2 + sizeW / 2 + i * (sizeW + Theme.Space), y);
            int? size = screen.SizeChoices[i];
            Button b = size is { } n
                ? UiKit.Button(t, "Size_" + n, n.ToString(System.Globalization.CultureInfo.InvariantCulture), Theme.PanelLight, Theme.Text,
                    Top, pos, new Vector2(sizeW, ChoiceHeight), () => screen.ChooseSize(index))
                : UiKit.LocaButton(t, "Size_All", S + "ALL_SIZES_SHORT", Theme.PanelLight, Theme.Text, Top, pos,
                    new Vector2(sizeW, ChoiceHeight), () => screen.ChooseSize(index));
            UiKit.Caption(b).fontSize = Theme.SmallSize;
            screen.SizeButtons[i] = b;
        }
        y -= ChoiceHeight / 2 + Theme.Space;

        // The figures: two columns of caption and value.
        float panelH = 4 * FigureRow + 2 * Theme.Space;
        Image figures = UiKit.Panel(t, "Figures", Theme.Panel, Top, new Vector2(0, y - panelH / 2), new Vector2(w, panelH));
        figures.raycastTarget = false;
        Text Figure(int row, int column, string name, string locaId)
        {
            float colW = w / 2f;
            float fy = -Theme.Space - FigureRow / 2 - row * FigureRow;
            float fx = column * colW + Theme.Space;
            // Caption and value each keep to one line of their own part of the row, shrinking rather than
            // wrapping or running into each other at a large text size or in a low window.
            Text caption = UiKit.LocaLabel(figures.transform, name + "Caption", S + locaId, Theme.SmallSize - 4, Theme.TextMuted,
                TextAnchor.MiddleLeft, new Vector2(0f, 1f), new Vector2(fx + (colW * 0.6f) / 2, fy), new Vector2(colW * 0.6f, FigureRow));
            caption.horizontalOverflow = HorizontalWrapMode.Overflow;
            caption.resizeTextForBestFit = true;
            Text value = UiKit.Label(figures.transform, name, "", Theme.SmallSize, Theme.Text, TextAnchor.MiddleRight,
                new Vector2(0f, 1f), new Vector2(fx + colW * 0.6f + (colW * 0.4f - 2 * Theme.Space) / 2, fy),
                new Vector2(colW * 0.4f - 2 * Theme.Space, FigureRow), bold: true);
            value.horizontalOverflow = HorizontalWrapMode.Overflow;
            value.resizeTextForBestFit = true;
            return value;
        }
        screen.SolvedText = Figure(0, 0, "Solved", "SOLVED");
        screen.PlayedText = Figure(0, 1, "Played", "PLAYED");
        screen.MedianText = Figure(1, 0, "Median", "MEDIAN");
        screen.BestText = Figure(1, 1, "Best", "BEST");
        screen.HintRateText = Figure(2, 0, "HintRate", "HINT_RATE");
        screen.StreakText = Figure(3, 0, "Streak", "STREAK");
        screen.BestStreakText = Figure(3, 1, "BestStreak", "BEST_STREAK");
        y -= panelH + Theme.Space;

        screen.TimesChart = ChartBuilder.Build(t, "TimesChart", Top, new Vector2(0, y - ChartHeight / 2), new Vector2(w, ChartHeight),
            out Text timesTitle, S + "NO_SOLVES", Theme.Accent);
        screen.TimesTitle = timesTitle;
        y -= ChartHeight + Theme.Space;
        screen.WeeksChart = ChartBuilder.Build(t, "WeeksChart", Top, new Vector2(0, y - ChartHeight / 2), new Vector2(w, ChartHeight),
            out Text weeksTitle, S + "NO_SOLVES", Theme.GemColors[0]);
        weeksTitle.gameObject.AddComponent<LocaText>().id = S + "WEEKS_TITLE";

        screen.ProblemText = UiKit.Label(t, "HistoryProblem", "", Theme.SmallSize - 6, Theme.TextWarning, TextAnchor.MiddleCenter,
            Bottom, new Vector2(0, 215), new Vector2(w, 90));
        screen.ProblemText.gameObject.SetActive(false);
        UiKit.LocaButton(t, "HistoryButton", S + "HISTORY", Theme.Primary, Theme.Text, Bottom, new Vector2(0, 100),
            new Vector2(Theme.ColumnWidth, Theme.ButtonHeight - 20), () => screen.OnClick("history")).navigationDefault = true;
        return screen;
    }
}
