namespace Tessera.Server;

/// <summary>A finished round: who, how long it took, and when it ended (milliseconds).</summary>
public readonly record struct RoundResult(int UserId, long TimeMs, long FinishedMs);

/// <summary>How rounds end and matches are decided.</summary>
public static class DuelRules
{
    public const int LowestLevel = 1;
    public const int HighestLevel = 5;
    public const int GemsPerLevel = 10;
    public const int RankPageSize = 10;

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
