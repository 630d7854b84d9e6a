namespace Tessera.Server;

/// <summary>A finished round: who, how long it took, and when it ended (milliseconds).</summary>
public readonly record struct RoundResult(int UserId, long TimeMs, long FinishedMs);

/// <summary>What the server makes of a player's completion request.</summary>
public enum CompletionRuling
{
    /// <summary>The round's time is recorded as measured.</summary>
    Time = 0,

    /// <summary>The round is recorded as forfeited: given up, reported at or after the round's limit, or solved
    /// faster than a person can place the tiles.</summary>
    Forfeit = 1,

    /// <summary>The placement does not solve the card: answered <c>result</c> false, the round runs on.</summary>
    Refuse = 2,
}

/// <summary>How rounds end and matches are decided.</summary>
public static class DuelRules
{
    public const int LowestLevel = 1;
    public const int HighestLevel = 5;
    public const int GemsPerLevel = 10;
    public const int RankPageSize = 10;

    /// <summary>
    /// Rules a completion request: <paramref name="elapsedMs"/> since the round started by the server's clock, the
    /// round's limit, the fastest a person can place one tile, the number of tiles, and how the placement stands.
    /// The time-out report (sent at the limit with forced defeat clear) is a forfeit whatever its placement.
    /// </summary>
    public static CompletionRuling RuleCompletion(bool forcedDefeat, long elapsedMs, long roundMs, long floorMsPerTile, int tiles, CoverVerdict cover)
    {
        if (forcedDefeat || elapsedMs >= roundMs)
            return CompletionRuling.Forfeit;
        if (cover != CoverVerdict.Covers)
            return CompletionRuling.Refuse;
        return elapsedMs < floorMsPerTile * tiles ? CompletionRuling.Forfeit : CompletionRuling.Time;
    }

    /// <summary>
    /// The time recorded for a round that started at <paramref name="startedMs"/> and is completed at
    /// <paramref name="nowMs"/>: its length, the forfeit time when given up, and the forfeit time ending at the
    /// deadline when the round ran past its limit and grace.
    /// </summary>
    public static (long TimeMs, long FinishedMs, CompleteOutcome Outcome) RoundEnd(long startedMs, long nowMs, bool forcedDefeat, long expiryMs)
    {
        // Another server's clock may stand a little behind the one that started the round.
        var elapsed = Math.Max(0, nowMs - startedMs);
        if (elapsed > expiryMs)
            return (SqlGameStore.ForfeitTimeMs, startedMs + expiryMs, CompleteOutcome.Expired);
        return (forcedDefeat ? SqlGameStore.ForfeitTimeMs : elapsed, nowMs, CompleteOutcome.Recorded);
    }

    /// <summary>The faster round wins; of equal times the one finished first; <paramref name="first"/> (the
    /// round that started first) wins a complete tie.</summary>
    public static int Winner(RoundResult first, RoundResult second)
    {
        if (first.TimeMs != second.TimeMs)
            return first.TimeMs < second.TimeMs ? first.UserId : second.UserId;
        return second.FinishedMs < first.FinishedMs ? second.UserId : first.UserId;
    }
}
