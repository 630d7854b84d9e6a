using System.Globalization;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The stats screen: for the chosen mode (or all) and tile count (or all), the puzzles solved, the time played,
/// the median and best time, the share of solves with a hint, the current and best streak of days with a solve,
/// a histogram of the solve times and a line of the median time of each of the last weeks, or in its place the
/// solo rating after each rated solve (<see cref="ShowRating"/>), with the rating now as a figure. The history is read
/// when the screen is shown; a choice only rebuilds the figures. A history that cannot be used says why.
/// </summary>
public sealed class StatsScreen : IScreen
{
    /// <summary>The mode choices, in the order of <see cref="ModeChoices"/>; the size choices, in the order of <see cref="SizeChoices"/>.</summary>
    public Button[] ModeButtons = Array.Empty<Button>();
    public Button[] SizeButtons = Array.Empty<Button>();
    public PlayMode?[] ModeChoices = { null, PlayMode.Campaign, PlayMode.TimeAttack, PlayMode.FreeGame, PlayMode.Duel, PlayMode.Daily };
    public int?[] SizeChoices = { null, 3, 4, 5, 6 };
    public Color ChosenColor = Color.white, OtherColor = Color.gray;

    public Text? SolvedText, PlayedText, MedianText, BestText, HintRateText, StreakText, BestStreakText;
    public ChartView? TimesChart, WeeksChart;

    /// <summary>The solo rating over time, shown in the weeks chart's place; the rating now.</summary>
    public ChartView? RatingChart;
    public Text? RatingText;

    /// <summary>Switches between the weeks chart and the rating chart; its caption names the one it leads to.</summary>
    public Button? ChartToggle;
    public string ToRatingLocaId = "Stats.SOLO_RATING", ToWeeksLocaId = "Stats.MEDIAN";

    /// <summary>The rating chart stands in the weeks chart's place.</summary>
    public bool ShowRating { get; private set; }

    /// <summary>The rating chart shows this many of the latest rated solves at most.</summary>
    public const int RatingPoints = 100;

    private IReadOnlyList<HistoryStore.SoloRatingPoint> ratings = Array.Empty<HistoryStore.SoloRatingPoint>();

    /// <summary>The histogram's caption, a format with the selection ("5 tiles", "all sizes").</summary>
    public Text? TimesTitle;
    public string TimesTitleLocaId = "Stats.TIMES_TITLE", SizeLocaId = "FreeGame.TILES", AllSizesLocaId = "Stats.ALL_SIZES";

    /// <summary>Says why there is no history, when there is none to read.</summary>
    public Text? ProblemText;

    /// <summary>The daily puzzle's own streak (with its freezes), where it is kept; the days with a solve otherwise.</summary>
    public Func<(int Current, int Best)>? DailyStreak;

    /// <summary>The history read; the player's own unless set.</summary>
    public Func<HistoryStore>? Store;

    /// <summary>Today's UTC date, for the streaks and the weeks.</summary>
    public Func<DateOnly> Today = () => DateOnly.FromDateTime(DateTime.UtcNow);

    private IReadOnlyList<SolveRecord> records = Array.Empty<SolveRecord>();
    private int modeIndex, sizeIndex = -1;

    public PlayMode? Mode => ModeChoices[Math.Clamp(modeIndex, 0, ModeChoices.Length - 1)];
    public int? Size => SizeChoices[Math.Clamp(sizeIndex, 0, SizeChoices.Length - 1)];

    /// <summary>The figures shown now.</summary>
    public SolveStats? Shown { get; private set; }

    /// <summary>What opening the screen computes: every record's figures read, the selection's numbers and charts built.</summary>
    public static SolveStats Figures(HistoryStore store, PlayMode? mode, int? size, DateOnly today) =>
        SolveStats.Build(store.Summaries(), mode, size, today);

    public override void Show()
    {
        base.Show();
        HistoryStore store = Store?.Invoke() ?? PlayerHistory.Store;
        records = store.Summaries();
        ratings = store.SoloRatingHistory();
        if (ProblemText is not null)
        {
            string? trouble = HistoryTexts.Trouble(store);
            ProblemText.text = trouble ?? "";
            ProblemText.gameObject.SetActive(trouble is not null);
        }
        // The first time, the size played most.
        if (sizeIndex < 0)
        {
            int? most = records.Where(r => r.TileCount > 0 && !r.Imported).GroupBy(r => r.TileCount)
                .OrderByDescending(g => g.Count()).Select(g => (int?)g.Key).FirstOrDefault();
            sizeIndex = Math.Max(0, Array.IndexOf(SizeChoices, most ?? 5));
        }
        Refresh();
    }

    public void ChooseMode(int index)
    {
        Game.PlaySound(SoundType.button);
        modeIndex = Math.Clamp(index, 0, ModeChoices.Length - 1);
        Refresh();
    }

    public void ChooseSize(int index)
    {
        Game.PlaySound(SoundType.button);
        sizeIndex = Math.Clamp(index, 0, SizeChoices.Length - 1);
        Refresh();
    }

    /// <summary>Bound to the chart switch: the rating chart in the weeks chart's place, or back.</summary>
    public void ToggleRating()
    {
        Game.PlaySound(SoundType.button);
        ShowRating = !ShowRating;
        Refresh();
    }

    public override void OnClick(string _id)
    {
        Game.PlaySound(SoundType.button);
        if (_id == "history") Game.SetNextScreen(ScreenID.History);
    }

    private void Refresh()
    {
        SolveStats s = SolveStats.Build(records, Mode, Size, Today());
        Shown = s;
        for (int i = 0; i < ModeButtons.Length; i++) Colour(ModeButtons[i], i == modeIndex);
        for (int i = 0; i < SizeButtons.Length; i++) Colour(SizeButtons[i], i == sizeIndex);
        var (current, best) = Mode == PlayMode.Daily && DailyStreak is { } daily ? daily() : (s.CurrentStreak, s.BestStreak);
        Set(SolvedText, s.Solved.ToString(CultureInfo.InvariantCulture));
        Set(PlayedText, HistoryTexts.Time(s.PlayedMs));
        Set(MedianText, HistoryTexts.Time(s.MedianMs));
        Set(BestText, HistoryTexts.Time(s.BestMs));
        Set(HintRateText, HistoryTexts.Percent(s.HintRate));
        Set(StreakText, current.ToString(CultureInfo.InvariantCulture));
        Set(BestStreakText, best.ToString(CultureInfo.InvariantCulture));
        if (TimesTitle is not null)
            TimesTitle.text = string.Format(CultureInfo.InvariantCulture, LocaManager.GetString(TimesTitleLocaId),
                Size is { } n ? string.Format(CultureInfo.InvariantCulture, LocaManager.GetString(SizeLocaId), n) : LocaManager.GetString(AllSizesLocaId));
        if (TimesChart is not null)
        {
            TimesChart.ValueFormat = v => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);
            TimesChart.ShowBars(s.Histogram.Select(b => (float)b.Count).ToList(),
                s.Histogram.Select(b => b.FromMs).Append(s.Histogram.LastOrDefault().ToMs).Select(ms => HistoryTexts.Time((long)ms)).ToList());
        }
        if (WeeksChart is not null)
        {
            WeeksChart.ValueFormat = v => HistoryTexts.Time((long)v);
            WeeksChart.ShowLine(s.WeeklyMedians.Select(w => (float?)w.MedianMs).ToList(),
                s.WeeklyMedians.Select(w => HistoryTexts.ShortDate(w.WeekStart)).ToList());
            WeeksChart.gameObject.SetActive(!ShowRating);
        }
        Set(RatingText, ratings.Count == 0 ? "–" : Math.Round(ratings[^1].Rating.Rating).ToString("0", CultureInfo.InvariantCulture));
        if (RatingChart is not null)
        {
            RatingChart.gameObject.SetActive(ShowRating);
            RatingChart.FromZero = false;
            RatingChart.BarValues = false;
            RatingChart.ValueFormat = v => MathF.Round(v).ToString("0", CultureInfo.InvariantCulture);
            var shown = ratings.Skip(Math.Max(0, ratings.Count - RatingPoints)).ToList();
            RatingChart.ShowLine(shown.Select(p => (float?)p.Rating.Rating).ToList(),
                shown.Select(p => HistoryTexts.ShortDate(DateOnly.FromDateTime(p.PlayedUtc))).ToList());
        }
        if (ChartToggle is not null && UiKit.Caption(ChartToggle) is { } caption)
            caption.text = LocaManager.GetString(ShowRating ? ToWeeksLocaId : ToRatingLocaId);
    }

    private void Colour(Button b, bool chosen)
    {
        if (b.targetGraphic is { } g) g.color = chosen ? ChosenColor : OtherColor;
    }

    private static void Set(Text? t, string value)
    {
        if (t is not null) t.text = value;
    }
}
