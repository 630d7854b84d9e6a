using System.Globalization;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The daily puzzle's screen: today's date and state (new, or solved in 0:47), the streak with its freezes, the play
/// button, "Copy result" once today's is solved, a calendar of the last 30 days (each past day's puzzle playable
/// from it, not counting for the streak), and today's best times worldwide and among the player's friends when the
/// server answers.
/// </summary>
public sealed class DailyMenu : IScreen
{
    public DailyGame? Game;

    public Text? DateText;
    public Text? StateText;
    public Text? StreakText;
    public Text? PlayButtonText;

    /// <summary>The play button and where it stands: beside "Copy result" once today's is solved, else alone.</summary>
    public RectTransform? PlayButton;
    public System.Numerics.Vector2 PlayBeside, PlayAlone;
    public GameObject? CopyButton;
    public Text? CopiedText;

    /// <summary>The calendar's days, oldest first: each day's face and its number.</summary>
    public Image[] DayFaces = Array.Empty<Image>();
    public Text[] DayNumbers = Array.Empty<Text>();

    public Color SolvedColor, SolvedLaterColor, FrozenColor, MissedColor, OpenColor;

    /// <summary>The day numbers' colours on the dark faces and on the light ones (today, frozen).</summary>
    public Color LightText, DarkText;

    /// <summary>The two lists of best times and the line that says why they are empty.</summary>
    public RectTransform? WorldList, FriendsList;
    public Text? BestNotice;
    public Func<Transform, string, DailyTime, bool, GameObject>? BestRow;

    private DailyRecords records = DailyRecords.From(Array.Empty<SolveRecord>(), DateOnly.MinValue);

    public override void Show()
    {
        base.Show();
        DateOnly today = DailyCatalog.Today;
        // Read now, so that the puzzle is ready when a day is chosen.
        DailyCatalog.Begin(Application.dataPath);
        records = DailyRecords.FromHistory(PlayerHistory.Store, today);
        CopiedText?.gameObject.SetActive(false);
        if (DateText is not null) DateText.text = DailyGame.IsoDate(today);
        DailyDay now = records.Day(today);
        if (StateText is not null) StateText.text = StateLine(now);
        if (PlayButtonText is not null)
            PlayButtonText.text = LocaManager.GetString(now.State == DailyDayState.Solved ? "Daily.PLAY_AGAIN" : "Daily.PLAY");
        CopyButton?.SetActive(now.State == DailyDayState.Solved);
        if (PlayButton is not null) PlayButton.anchoredPosition = now.State == DailyDayState.Solved ? PlayBeside : PlayAlone;
        if (StreakText is not null) StreakText.text = StreakLine(records.Streak);
        ShowCalendar();
        ClearBest();
        if (BestNotice is not null)
            BestNotice.text = LocaManager.GetString(DailyOnline.HasAccount ? "Daily.BEST_WAITING" : "Daily.BEST_OFFLINE");
        DailyOnline.BestReceived += OnBest;
        DailyOnline.WhenServerRuns(this, () => DailyLink.Instance?.Best(PuzzleId.Daily(today)) == true);
    }

    protected override void OnDisable() => DailyOnline.BestReceived -= OnBest;

    /// <summary>"New puzzle today" or "Solved in 0:47".</summary>
    public static string StateLine(DailyDay today) => today.TimeMs is { } ms
        ? string.Format(CultureInfo.InvariantCulture, LocaManager.GetString("Daily.SOLVED_IN"), ResultShare.Time(ms))
        : LocaManager.GetString("Daily.NEW");

    public static string StreakLine(DailyStreak streak) =>
        string.Format(CultureInfo.InvariantCulture, LocaManager.GetString("Daily.STREAK"), streak.Current) + " · " +
        string.Format(CultureInfo.InvariantCulture, LocaManager.GetString(streak.Freezes == 1 ? "Daily.FREEZE_ONE" : "Daily.FREEZES"),
            streak.Freezes);

    private void ShowCalendar()
    {
        IReadOnlyList<DailyDay> days = records.Calendar();
        for (int i = 0; i < DayFaces.Length && i < days.Count; i++)
        {
            DailyDay d = days[i];
            DayFaces[i].color = d.State switch
            {
                DailyDayState.Solved => SolvedColor,
                DailyDayState.SolvedLater => SolvedLaterColor,
                DailyDayState.Frozen => FrozenColor,
                DailyDayState.Open => OpenColor,
                _ => MissedColor,
            };
            if (i >= DayNumbers.Length) continue;
            DayNumbers[i].text = NumberTexts.Whole(d.Date.Day);
            DayNumbers[i].color = d.State is DailyDayState.Open or DailyDayState.Frozen ? DarkText : LightText;
        }
    }

    /// <summary>Bound to the play button: today's puzzle.</summary>
    public void PlayToday() => PlayDay(DailyCatalog.Today);

    /// <summary>Bound to the calendar's day <paramref name="index"/> (0 the oldest): that day's puzzle.</summary>
    public void OnDayClicked(int index) => PlayDay(DailyCatalog.Today.AddDays(index - DailyRecords.CalendarDays + 1));

    public void PlayDay(DateOnly date)
    {
        if (Game is null) return;
        Game.Play(date);
        Tessera.Game.SetNextScreen(ScreenID.DailyGame);
        Tessera.Game.PlaySound(SoundType.button);
    }

    /// <summary>Bound to "Copy result": today's first solve, as the share line and the card's outline.</summary>
    public void CopyResult()
    {
        if (ShareToday() is not { } text) return;
        Application.systemCopyBuffer = text;
        CopiedText?.gameObject.SetActive(true);
        Tessera.Game.PlaySound(SoundType.button);
    }

    /// <summary>The share text of today's solve, or null before it is solved.</summary>
    public string? ShareToday()
    {
        DateOnly today = records.Today;
        if (records.OnTheDay(today) is not { } solve) return null;
        PuzzleCard? card = null;
        try
        {
            if (solve.Card is { } bytes) card = PuzzleCard.FromBytes(bytes);
        }
        catch (FormatException e)
        {
            Debug.LogWarning("Daily puzzle: the card of today's solve cannot be read (" + e.Message + ")");
        }
        return ResultShare.Daily(today, solve.TimeMs, solve.Hints, records.Streak.Current, card);
    }

    private void ClearBest()
    {
        foreach (RectTransform? list in new[] { WorldList, FriendsList })
            if (list is not null)
                for (int i = list.transform.childCount - 1; i >= 0; i--)
                {
                    // Inactive at once, so that the list's layout leaves it out before it is gone at the frame's end.
                    GameObject row = list.transform.GetChild(i).gameObject;
                    row.SetActive(false);
                    GameObject.Destroy(row);
                }
    }

    private void OnBest(DailyBestRes answer)
    {
        if (!answer.Result || answer.PuzzleId != PuzzleId.Daily(records.Today).ToString()) return;
        ClearBest();
        string me = AccountValues.UserName;
        if (BestRow is not null)
        {
            if (WorldList is not null)
                foreach (DailyTime t in answer.Top) BestRow(WorldList, "World" + t.Rank, t, t.Name == me);
            if (FriendsList is not null)
                foreach (DailyTime t in answer.Friends) BestRow(FriendsList, "Friend" + t.Rank, t, t.Name == me);
        }
        if (BestNotice is not null)
            BestNotice.text = answer.Top.Count == 0 ? LocaManager.GetString("Daily.BEST_NONE")
                : answer.MyRank > 0 ? string.Format(CultureInfo.InvariantCulture, LocaManager.GetString("Daily.MY_RANK"), answer.MyRank)
                : "";
    }
}
