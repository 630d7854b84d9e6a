namespace Tessera.Server;

/// <summary>
/// Reads the status codes that the database functions (<see cref="PostgresRoutines"/>) return into the store's
/// enums, in one place: a code the enum does not name is a fault between server and database, never a guess.
/// </summary>
internal static class StoreCodes
{
    /// <summary><c>tessera_open_round</c>'s status when the candidate match could not be joined after all; its id
    /// comes back so that the next attempt passes it over. Not an <see cref="OpenRoundStatus"/>.</summary>
    public const int PassedOver = 4;

    public static OpenRoundStatus OpenRound(long code) => Decode<OpenRoundStatus>(code, "tessera_open_round");

    public static CompleteOutcome Complete(long code) => Decode<CompleteOutcome>(code, "tessera_complete_round");

    public static RewardStatus Reward(long code) => Decode<RewardStatus>(code, "tessera_claim_reward");

    private static T Decode<T>(long code, string function) where T : struct, Enum
    {
        if (code is >= int.MinValue and <= int.MaxValue && Enum.IsDefined(typeof(T), (int)code))
            return (T)Enum.ToObject(typeof(T), (int)code);
        throw new InvalidOperationException($"{function} returned {code}, which is no {typeof(T).Name}");
    }
}
