namespace Tessera;

/// <summary>Where a solve was played. The numbers are stored in the history file: never renumber them.</summary>
public enum PlayMode
{
    Campaign = 1,
    TimeAttack = 2,
    FreeGame = 3,
    Duel = 4,
    Daily = 5,
}

/// <summary>How a solve ended. Stored in the history file: never renumber.</summary>
public enum SolveResult
{
    Solved = 0,

    /// <summary>The clock ran out (a campaign level, a time attack run, a duel round).</summary>
    TimedOut = 1,

    /// <summary>The player gave the puzzle up (a duel round given up, a campaign level left).</summary>
    GaveUp = 2,
}

/// <summary>
/// One solve in the player's history: the mode, the puzzle (its id where it has one, and its card, so that a
/// replay never depends on content that may change), the tile count, the time, the hints and undos taken, the
/// result, when it was played (UTC) and the move log's bytes. <see cref="Imported"/> marks a record read from the
/// progress the game kept before it had a history: it has no moves, and its time is the best time kept then.
/// </summary>
public sealed record SolveRecord
{
    /// <summary>The record's number in the history file; 0 for a record not stored yet.</summary>
    public long Id { get; init; }
    public PlayMode Mode { get; init; }
    public PuzzleId? PuzzleId { get; init; }
    public int TileCount { get; init; }
    public int TimeMs { get; init; }
    public int Hints { get; init; }
    public int Undos { get; init; }
    public SolveResult Result { get; init; }
    public DateTime PlayedUtc { get; init; }

    /// <summary>The move log in its byte form (<see cref="MoveLog.ToBytes"/>); empty for an imported record.</summary>
    public byte[] Moves { get; init; } = Array.Empty<byte>();

    /// <summary>The card and its tiles in their byte form (<see cref="PuzzleCard.ToBytes"/>), or null when not known.</summary>
    public byte[]? Card { get; init; }

    /// <summary>Points the solve earned, where the mode scores (time attack); 0 elsewhere.</summary>
    public int Score { get; init; }

    public bool Imported { get; init; }

    public bool Solved => Result == SolveResult.Solved;

    /// <summary>The solve can be replayed: it has moves and its card.</summary>
    public bool HasReplay => Moves.Length > 1 && Card is { Length: > 0 };
}
