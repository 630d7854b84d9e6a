using System.Globalization;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// Plays one day's daily puzzle: the board with a clock that runs without a limit. The solve is kept in the history
/// as a daily record (by the board's recorder); when it is today's puzzle and the player has an account, it also
/// goes to the server, which times it from the fetch that this screen sends when it shows the puzzle. Once solved,
/// the result stays on screen with "Copy result"; a past day's puzzle played from the calendar does not count for
/// the streak, and says so. Like the other solo boards it pauses (P, the back key, the window losing the focus):
/// the clock stands still and the cover hides the board.
/// </summary>
public sealed class DailyGame : IScreen, IPausableScreen
{
    public GameLevels? gLevels;

    /// <summary>"Daily Tessera · {0}" with the date.</summary>
    public Text? CaptionText;
    public string CaptionLocaId = "Daily.CAPTION";

    /// <summary>The running clock, then the final time.</summary>
    public Text? ClockText;

    /// <summary>Where the board would be, when the day has no puzzle to play.</summary>
    public Text? DamageText;

    /// <summary>The result, shown once solved.</summary>
    public GameObject? ResultPanel;
    public Text? ResultText;
    public Text? StreakText;
    public Text? OnlineText;

    /// <summary>The result's "Copy result" button, which says when it has copied.</summary>
    public CopyButtonFeedback? CopyFeedback;

    private DateOnly date;
    private Puzzle? puzzle;
    private bool solved;
    private int timeMs, hints, streak;
    private bool countsForStreak;
    private int lastClock = -1;

    /// <summary>The date whose puzzle the screen plays at its next showing.</summary>
    public DateOnly Date => date;

    public void Play(DateOnly day) => date = day;

    public override void OnAwake() => date = DailyCatalog.Today;

    public override void Show()
    {
        base.Show();
        gLevels ??= GameLevels.myRef;
        solved = false;
        lastClock = -1;
        ResultPanel?.SetActive(false);
        if (CaptionText is not null)
            CaptionText.text = string.Format(CultureInfo.InvariantCulture, LocaManager.GetString(CaptionLocaId), IsoDate(date));
        if (ClockText is not null) ClockText.text = NumberTexts.Clock(0);
        if (!DailyCatalog.TryPuzzle(date, out Puzzle? p, out string reason) || gLevels is null)
        {
            if (DamageText is not null)
            {
                DamageText.text = reason;
                DamageText.gameObject.SetActive(true);
            }
            return;
        }
        DamageText?.gameObject.SetActive(false);
        puzzle = p!;
        MovementHandler.SetMovement(true);
        gLevels.ShowOnTable(puzzle);
        countsForStreak = date == DailyCatalog.Today;
        DailyOnline.Completed += OnServerAnswer;
        if (countsForStreak) DailyOnline.WhenServerRuns(this, () => DailyLink.Instance?.Fetch() == true);
    }

    public bool CanPause => puzzle is { IsActive: true, Completed: false } && !solved;

    public override bool OnBackKey() => PauseCover.Current?.OnBackKey(this) ?? false;

    /// <summary>The puzzle's tiles back in the tray; the clock runs on, as the solve is still the same one.</summary>
    public void RestartPlay() => GetComponent<PlayAssist>()?.ResetTiles();

    public override void Return()
    {
        MovementHandler.SetMovement(false);
        if (gLevels is not null)
        {
            gLevels.ClearTable();
            gLevels.CurrentPuzzle = null;
        }
        puzzle = null;
        base.Return();
    }

    protected override void OnDisable() => DailyOnline.Completed -= OnServerAnswer;

    protected override void Update()
    {
        if (puzzle is null || solved || ClockText is null) return;
        int seconds = (int)puzzle.PlayTime;
        if (seconds == lastClock) return;
        lastClock = seconds;
        ClockText.text = NumberTexts.Clock(seconds);
    }

    protected override void LateUpdate()
    {
        if (puzzle is null || solved || !puzzle.Completed) return;
        solved = true;
        Game.PlaySound(SoundType.puzzleCompletion);
        MovementHandler.SetMovement(false);
        timeMs = (int)MathF.Round(puzzle.CompletionTime * 1000f);
        // The board's recorder has just ended this puzzle's recording: its count is this solve's.
        hints = MoveRecorder.Current?.Hints ?? 0;
        streak = DailyRecords.FromHistory(PlayerHistory.Store, DailyCatalog.Today).Streak.Current;
        ShowResult();
        if (countsForStreak && puzzle.CurrentPlayerSolution is { } placement && puzzle.Id is { } id)
        {
            CardTile[] tiles = placement.Select(t => new CardTile(t.tileId, t.layoutId, t.xPos, t.yPos)).ToArray();
            DailyOnline.WhenServerRuns(this, () => DailyLink.Instance?.Complete(id, tiles, hints) == true);
        }
    }

    private void ShowResult()
    {
        if (ClockText is not null) ClockText.text = ResultShare.Time(timeMs);
        ResultPanel?.SetActive(true);
        if (ResultText is not null)
            ResultText.text = string.Format(CultureInfo.InvariantCulture, LocaManager.GetString("Daily.SOLVED_IN"), ResultShare.Time(timeMs));
        if (StreakText is not null)
            StreakText.text = countsForStreak
                ? string.Format(CultureInfo.InvariantCulture, LocaManager.GetString("Daily.STREAK"), streak)
                : LocaManager.GetString("Daily.PAST_DAY");
        if (OnlineText is not null) OnlineText.text = "";
    }

    private void OnServerAnswer(DailyCompleteRes answer)
    {
        if (OnlineText is null || !solved) return;
        OnlineText.text = answer.Result
            ? string.Format(CultureInfo.InvariantCulture, LocaManager.GetString("Daily.SERVER_RANK"), answer.Rank, ResultShare.Time((int)answer.TimeMs))
            : LocaManager.GetString("Daily.SERVER_REFUSED");
    }

    /// <summary>Bound to "Copy result": the spoiler-free result line and the card's outline go to the clipboard.</summary>
    public void CopyResult()
    {
        if (!solved || puzzle is null) return;
        Application.systemCopyBuffer = ResultShare.Daily(date, timeMs, hints, countsForStreak ? streak : 0, PuzzleCard.Of(puzzle));
        CopyFeedback?.Copied();
        Game.PlaySound(SoundType.button);
    }

    /// <summary>The share text of the solve on screen, or null before it is solved.</summary>
    public string? ShareText => solved && puzzle is not null
        ? ResultShare.Daily(date, timeMs, hints, countsForStreak ? streak : 0, PuzzleCard.Of(puzzle))
        : null;

    public static string IsoDate(DateOnly d) => d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}
