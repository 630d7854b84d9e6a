using System.Globalization;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The replay of one solve: its card with the tiles moving as they were moved, played, paused, at ×1, ×2 or ×4,
/// step by step or from any point of the scrub bar; the move shown and what made it (a hint's move is named as
/// such), and "Play again" on the same puzzle. The controls are the replay's own (<see cref="Replay"/>).
/// </summary>
public sealed class ReplayScreen : IScreen
{
    public ReplayControls? Replay;
    public Text? HeaderText, DetailText, MoveText;

    /// <summary>Shown instead of the card when the solve cannot be replayed (kept from before the history, or damaged).</summary>
    public Text? NoReplayText;
    public GameObject? Controls;

    public string MoveOfLocaId = "History.MOVE_OF";

    /// <summary>Where "Play again" lays out the puzzle: the free game (a campaign level goes to the campaign when it is unlocked).</summary>
    public FreeGameManager? FreeGame;

    public ReplayView? View => Replay?.View;
    public ReplayClock Clock => Replay?.Clock ?? new ReplayClock();
    public Text? PlayCaption => Replay?.PlayCaption;
    public Text? SpeedCaption => Replay?.SpeedCaption;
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
        Replay?.Load(card ?? new PuzzleCard(Array.Empty<bool[]>(), Array.Empty<int>()), card is null ? null : Log);
        ShowMove();
    }

    public override void Show()
    {
        base.Show();
        if (Record is not null && card is not null && !Clock.Playing) Replay?.PlayFromStart();
        ShowMove();
    }

    public override void OnClick(string _id)
    {
        Game.PlaySound(SoundType.button);
        if (_id == "again") PlayAgain();
        else Replay?.Press(_id);
    }

    /// <summary>The scrub bar was pressed or dragged to a point.</summary>
    public void OnScrub(float fraction) => Replay?.OnScrub(fraction);

    /// <summary>Names the move shown and the time it stands at (the controls call it on every change).</summary>
    internal void ShowMove()
    {
        if (MoveText is null) return;
        int shown = Clock.MovesShown(Log);
        string text = string.Format(CultureInfo.InvariantCulture, LocaManager.GetString(MoveOfLocaId), shown, Log.Count);
        if (shown > 0 && KindLocaId(Log.Moves[shown - 1].Kind) is { } kind) text += " · " + LocaManager.GetString(kind);
        MoveText.text = text + "   " + HistoryTexts.Time((long)Clock.PositionMs);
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
