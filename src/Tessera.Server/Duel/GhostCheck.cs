namespace Tessera.Server;

/// <summary>How a completion's move log stands against the round.</summary>
public enum GhostVerdict
{
    /// <summary>The log leads to the final placement within the round as the server measured it.</summary>
    Consistent = 0,

    /// <summary>The log cannot be read, is empty, or names a tile the card does not have.</summary>
    Unreadable = 1,

    /// <summary>The log's last move lies further from its start than the round has run: moves before the round
    /// started.</summary>
    BeforeTheStart = 2,

    /// <summary>The log ends well before the completion came in.</summary>
    EndsBeforeTheCompletion = 3,

    /// <summary>The log spans less time than a person needs to place the tiles.</summary>
    TooFast = 4,

    /// <summary>The tiles do not end where the completion's placement has them.</summary>
    OtherPlacement = 5,
}

/// <summary>
/// Checks the move log a duel completion carries, so that what the opponent later watches is the solve that was
/// played: times in the log count from the round's start on the player's machine, which starts after the server's
/// and ends before it, so the log's last move lies within <see cref="CompletionSlackMs"/> before the round's length
/// by the server's clock and never after it; the log spans at least the per-tile floor; and where the log leaves
/// each tile is the final placement the completion names (itself checked to cover the card).
/// </summary>
public static class GhostCheck
{
    /// <summary>How long before the completion's arrival the last move may lie: the way to the server and a frame
    /// or two of the game.</summary>
    public const long CompletionSlackMs = 3000;

    /// <summary>How far the player's clock may run ahead of the server's over one round.</summary>
    public const long ClockSlackMs = 50;

    /// <param name="completionSlackMs">How long before the completion the last move may lie (<see cref="CompletionSlackMs"/> by default).</param>
    /// <param name="clockSlackMs">How far the log's clock may run ahead of the server's (<see cref="ClockSlackMs"/> by default).</param>
    public static GhostVerdict Judge(string? moveLog, IReadOnlyList<Placement> placement, long elapsedMs, long floorMsPerTile,
        long completionSlackMs = CompletionSlackMs, long clockSlackMs = ClockSlackMs)
    {
        MoveLog log;
        try
        {
            log = MoveLog.FromBase64(moveLog ?? "");
        }
        catch (FormatException)
        {
            return GhostVerdict.Unreadable;
        }
        if (log.Count == 0)
            return GhostVerdict.Unreadable;
        // Which keys the card's tiles have: the copies of one id in turn.
        var keys = MoveLog.TileKeys(placement.Select(t => t.TileId)).ToHashSet();
        if (log.Moves.Any(m => !keys.Contains(m.TileId)))
            return GhostVerdict.Unreadable;
        if (log.LastTimeMs > elapsedMs + clockSlackMs)
            return GhostVerdict.BeforeTheStart;
        if (log.LastTimeMs < elapsedMs - completionSlackMs)
            return GhostVerdict.EndsBeforeTheCompletion;
        if (log.LastTimeMs < floorMsPerTile * placement.Count)
            return GhostVerdict.TooFast;
        // The tiles of one id are alike: their resting places are compared as sets.
        var rest = log.FinalState().Values;
        foreach (var group in placement.GroupBy(t => t.TileId))
        {
            var logged = rest.Where(r => MoveLog.TileIdOf(r.TileId) == group.Key).ToList();
            if (logged.Count != group.Count() || logged.Any(r => r.InTray))
                return GhostVerdict.OtherPlacement;
            var placed = group.Select(t => (t.LayoutId, t.X, t.Y)).Order().ToList();
            if (!placed.SequenceEqual(logged.Select(r => (r.LayoutId, r.X, r.Y)).Order()))
                return GhostVerdict.OtherPlacement;
        }
        return GhostVerdict.Consistent;
    }
}
