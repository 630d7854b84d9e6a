using System.Globalization;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The replay of one solve: its card with the tiles moving as they were moved, played, paused, at ×1, ×2 or ×4,
/// step by step or from any point of the scrub bar; the move shown and what made it (a hint's move is named as
/// such), and "Play again" on the same puzzle. Space plays and pauses, the arrow keys step.
/// </summary>
public sealed class ReplayScreen : IScreen
{
    public ReplayView? View;
    public ScrubBar? Scrub;
    public Text? HeaderText, DetailText, MoveText, PlayCaption, SpeedCaption;

    /// <summary>Shown instead of the card when the solve cannot be replayed (kept from before the history, or damaged).</summary>
    public Text? NoReplayText;
    public GameObject? Controls;

    public string PlayLocaId = "History.PLAY", PauseLocaId = "History.PAUSE", MoveOfLocaId = "History.MOVE_OF";

    /// <summary>Where "Play again" lays out the puzzle: the free game (a campaign level goes to the campaign when it is unlocked).</summary>
    public FreeGameManager? FreeGame;

    public ReplayClock Clock { get; private set; } = new();
    public SolveRecord? Record { get; private set; }
    public MoveLog Log { get; private set; } = new();
    private PuzzleCard? card;

    /// <summary>The solve to show next (the history list calls this before switching here).</summary>
    public void Load(SolveRecord record)
    {
        Record = record;
        card = null;
        Log = new MoveLog();
        string? fault = null;
        if (!record.HasReplay) fault = LocaManager.GetString("History.NO_REPLAY");
        else
        {
            try
            {
                Log = MoveLog.FromBytes(record.Moves);
                card = PuzzleCard.FromBytes(record.Card);
            }
            catch (FormatException e)
            {
                Debug.LogWarning("Replay: record " + record.Id + " cannot be replayed: " + e.Message);
                fault = LocaManager.GetString("History.DAMAGED");
                card = null;
                Log = new MoveLog();
            }
        }
        Clock = new ReplayClock(Log);
        if (NoReplayText is not null)
        {
            NoReplayText.text = fault ?? "";
            NoReplayText.gameObject.SetActive(fault is not null);
        }
        Controls?.SetActive(fault is null);
        if (HeaderText is not null)
            HeaderText.text = HistoryTexts.ModeName(record.Mode) + " · " + (record.PuzzleId?.ToString() ?? LocaManager.GetString("History.NO_ID"));
        if (DetailText is not null)
            DetailText.text = HistoryTexts.Time((long)record.TimeMs) + " · " + HistoryListScreen.Details(record);
        if (View is not null)
        {
            if (card is not null) View.Load(card, Log);
            else View.Load(new PuzzleCard(Array.Empty<bool[]>(), Array.Empty<int>()));
        }
        Refresh();
    }

    public override void Show()
    {
        base.Show();
        if (Record is not null && card is not null && !Clock.Playing)
        {
            Clock.Scrub(0f);
            Clock.PlayPause();
        }
        Refresh();
    }

    public override void OnClick(string _id)
    {
        Game.PlaySound(SoundType.button);
        switch (_id)
        {
            case "play": Clock.PlayPause(); break;
            case "speed": Clock.NextSpeed(); break;
            case "back": Clock.StepBack(); break;
            case "forward": Clock.StepForward(); break;
            case "again": PlayAgain(); return;
        }
        Refresh();
    }

    /// <summary>The scrub bar was pressed or dragged to a point.</summary>
    public void OnScrub(float fraction)
    {
        Clock.Scrub(fraction);
        Refresh();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Space)) OnClick("play");
        else if (Input.GetKeyDown(KeyCode.LeftArrow)) OnClick("back");
        else if (Input.GetKeyDown(KeyCode.RightArrow)) OnClick("forward");
        if (!Clock.Playing) return;
        Clock.Advance(Time.unscaledDeltaTime);
        Refresh();
    }

    private void Refresh()
    {
        View?.ShowAt(Clock.PositionMs);
        if (Scrub is not null) Scrub.Value = Clock.Fraction;
        if (PlayCaption is not null) PlayCaption.text = LocaManager.GetString(Clock.Playing ? PauseLocaId : PlayLocaId);
        if (SpeedCaption is not null) SpeedCaption.text = "×" + Clock.Speed.ToString(CultureInfo.InvariantCulture);
        if (MoveText is not null)
        {
            int shown = Clock.MovesShown(Log);
            string text = string.Format(CultureInfo.InvariantCulture, LocaManager.GetString(MoveOfLocaId), shown, Log.Count);
            if (shown > 0 && KindLocaId(Log.Moves[shown - 1].Kind) is { } kind) text += " · " + LocaManager.GetString(kind);
            MoveText.text = text + "   " + HistoryTexts.Time((long)Clock.PositionMs);
        }
    }

    /// <summary>The name of a move made by help, or null for the player's own moves.</summary>
    public static string? KindLocaId(MoveKind kind) => kind switch
    {
        MoveKind.Hint => "History.MOVE_HINT",
        MoveKind.Undo => "History.MOVE_UNDO",
        MoveKind.Redo => "History.MOVE_REDO",
        MoveKind.Reset => "History.MOVE_RESET",
        _ => null,
    };

    /// <summary>
    /// Plays the solve's puzzle again: a campaign level as that level when it is unlocked, any other puzzle with an
    /// id (or a campaign level still locked) on the free game's board, and a puzzle without one (a duel round) from
    /// the card kept with the solve. What cannot be found is said in a message.
    /// </summary>
    public void PlayAgain()
    {
        if (Record is not { } r) return;
        Clock.Pause();
        string reason = "";
        Puzzle? puzzle = null;
        if (r.PuzzleId is { } id)
        {
            if (id.Kind == PuzzleKind.Campaign && PuzzleCatalog.Campaign is { } campaign && campaign.PlayLevel(campaign.IndexOf(id)))
                return;
            if (PuzzleCatalog.TryResolve(id, out Puzzle? found, out reason) && found is not null)
                puzzle = found is SoloPlayPuzzle level
                    ? new Puzzle(new CardDatabase.TileList(level.OriginalSolutionTiles), true, true) { Id = id }
                    : found;
        }
        if (puzzle is null && card?.ToPuzzle() is { } fromCard)
        {
            fromCard.Id = r.PuzzleId;
            puzzle = fromCard;
        }
        if (puzzle is null || FreeGame is null)
        {
            MessageWindowHandler.SetMessage(string.Format(CultureInfo.InvariantCulture, LocaManager.GetString("History.UNAVAILABLE"),
                reason.Length > 0 ? reason : "–"), MessageWindowHandler.MessageType.Warning);
            return;
        }
        puzzle.Mode = PlayMode.FreeGame;
        FreeGame.PlayGiven(puzzle);
        Game.SetNextScreen(ScreenID.FreeGame);
    }
}

/// <summary>A bar that shows how far a replay has come and, pressed or dragged, goes to that point.</summary>
public sealed class ScrubBar : Behaviour, IPointerDownHandler, IDragHandler
{
    public RectTransform? Fill;
    public RectTransform? Handle;
    public Action<float>? Scrubbed;

    private float value;

    public float Value
    {
        get => value;
        set
        {
            this.value = Math.Clamp(value, 0f, 1f);
            if (Fill is not null) Fill.anchorMax = new System.Numerics.Vector2(this.value, 1f);
            if (Handle is not null) Handle.anchorMin = Handle.anchorMax = new System.Numerics.Vector2(this.value, 0.5f);
        }
    }

    public void OnPointerDown(PointerEventData e) => At(e);

    public void OnDrag(PointerEventData e) => At(e);

    private void At(PointerEventData e)
    {
        Rect r = ((RectTransform)transform).GetScreenRect();
        if (r.width <= 0f) return;
        Value = (e.position.X - r.x) / r.width;
        Scrubbed?.Invoke(Value);
    }
}
