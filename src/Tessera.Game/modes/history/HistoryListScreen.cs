using System.Globalization;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The last solves, newest first, in a scrolling list: each row the mode, the puzzle's id, the time, the hints and
/// the date (and how it ended when it was not solved). A row opens the solve's replay.
/// </summary>
public sealed class HistoryListScreen : IScreen
{
    public const int Shown = 100;

    public HistoryRow? RowTemplate;
    public RectTransform? RowContainer;
    public ScrollRect? ListScroll;

    /// <summary>Shown instead of the list while there is nothing in it.</summary>
    public Text? EmptyText;

    /// <summary>Says why there is no history, when there is none to read.</summary>
    public Text? ProblemText;

    public ReplayScreen? Replay;

    /// <summary>The history read; the player's own unless set.</summary>
    public Func<HistoryStore>? Store;

    private readonly List<HistoryRow> rows = new();

    public IReadOnlyList<HistoryRow> Rows => rows;

    public override void Show()
    {
        base.Show();
        HistoryStore store = Store?.Invoke() ?? PlayerHistory.Store;
        IReadOnlyList<SolveRecord> last = store.Last(Shown);
        if (RowTemplate is not null && RowContainer is not null)
        {
            while (rows.Count < last.Count)
            {
                HistoryRow row = GameObject.Instantiate(RowTemplate, RowContainer);
                row.Screen = this;
                rows.Add(row);
            }
            for (int i = 0; i < rows.Count; i++)
            {
                rows[i].gameObject.SetActive(i < last.Count);
                if (i < last.Count) rows[i].Fill(last[i]);
                // The keys start on the newest solve: Enter opens its replay.
                if (rows[i].Button is { } b) b.navigationDefault = i == 0;
            }
        }
        EmptyText?.gameObject.SetActive(last.Count == 0);
        if (ProblemText is not null)
        {
            string? trouble = HistoryTexts.Trouble(store);
            ProblemText.text = trouble ?? "";
            ProblemText.gameObject.SetActive(trouble is not null);
        }
        if (ListScroll is not null)
        {
            ListScroll.StopMovement();
            ListScroll.verticalNormalizedPosition = 1f;
        }
    }

    /// <summary>A row was pressed: its solve's replay.</summary>
    public void Open(SolveRecord record)
    {
        Game.PlaySound(SoundType.button);
        if (Replay is null) return;
        Replay.Load(record);
        Game.SetNextScreen(ScreenID.Replay);
    }

    /// <summary>The second line of a row: the hints, the date, and how it ended when not solved.</summary>
    public static string Details(SolveRecord r)
    {
        string hints = r.Hints switch
        {
            0 => LocaManager.GetString("History.NO_HINTS"),
            1 => LocaManager.GetString("History.ONE_HINT"),
            _ => string.Format(CultureInfo.InvariantCulture, LocaManager.GetString("History.HINTS"), r.Hints),
        };
        string end = r.Result switch
        {
            SolveResult.TimedOut => " · " + LocaManager.GetString("History.TIMED_OUT"),
            SolveResult.GaveUp => " · " + LocaManager.GetString("History.GAVE_UP"),
            _ => "",
        };
        return hints + " · " + HistoryTexts.Date(r.PlayedUtc) + end;
    }
}

/// <summary>One solve in the history list; pressing it opens the replay.</summary>
public sealed class HistoryRow : Behaviour
{
    public Text? ModeText, IdText, TimeText, DetailText;
    public Button? Button;
    public HistoryListScreen? Screen;

    public SolveRecord? Record { get; private set; }

    protected override void Awake() => Button?.onClick.AddListener(() =>
    {
        if (Record is not null) Screen?.Open(Record);
    });

    public void Fill(SolveRecord r)
    {
        Record = r;
        if (ModeText is not null) ModeText.text = HistoryTexts.ModeName(r.Mode);
        if (IdText is not null) IdText.text = r.PuzzleId?.ToString() ?? LocaManager.GetString("History.NO_ID");
        if (TimeText is not null) TimeText.text = HistoryTexts.Time((long)r.TimeMs);
        if (DetailText is not null) DetailText.text = HistoryListScreen.Details(r);
    }
}
