using System.Collections.Concurrent;

namespace Tessera.Server;

/// <summary>
/// The rounds this server process started, by match and player: a round's card and start never change once its seat
/// is in, so that the completion that follows can be judged without reading them back from the database (one round
/// trip per completion). An entry is only a shortcut: it may outlive its round (the sweep forfeited it, another
/// server completed it), and the completion's own statement checks that the round still runs, answering exactly as
/// if the round had been read and found gone. A round this process did not start (the player came back through another
/// server) is read as before. Bounded: at most <see cref="MostKept"/> entries, and entries older than
/// <see cref="KeptMs"/> are dropped, so that rounds nobody completes do not pile up.
/// </summary>
internal sealed class StartedRounds
{
    /// <summary>About 25 MiB at most: more rounds than this run at once only on a very busy server, whose further
    /// completions then read their rounds as before.</summary>
    public const int MostKept = 50_000;

    /// <summary>Several times as long as a round runs with its grace (two minutes unless configured otherwise): an
    /// entry older than that is a round that has ended, or one whose completion reads it as before.</summary>
    public const long KeptMs = 600_000;

    private const int PruneEvery = 4096;

    private readonly ConcurrentDictionary<(int Match, int User), RunningRound> rounds = new();
    private int addedSincePrune;

    /// <summary>Counted here: the dictionary's own count takes every one of its locks, on every new round.</summary>
    private int count;

    public int Count => Volatile.Read(ref count);

    /// <summary>Notes the round of <paramref name="userId"/> in <paramref name="matchId"/> that started at
    /// <paramref name="startedMs"/> with <paramref name="puzzle"/>.</summary>
    public void Started(int matchId, int userId, string puzzle, long startedMs)
    {
        if (Interlocked.Increment(ref addedSincePrune) >= PruneEvery)
        {
            Interlocked.Exchange(ref addedSincePrune, 0);
            Prune(startedMs - KeptMs);
        }
        if (Count < MostKept && rounds.TryAdd((matchId, userId), new RunningRound(puzzle, startedMs)))
            Interlocked.Increment(ref count);
    }

    public RunningRound? Find(int matchId, int userId) => rounds.GetValueOrDefault((matchId, userId));

    /// <summary>Forgets the round: its completion has been recorded or refused.</summary>
    public void Ended(int matchId, int userId) => Forget((matchId, userId));

    private void Prune(long startedBeforeMs)
    {
        foreach (var (key, round) in rounds)
            if (round.StartedMs < startedBeforeMs)
                Forget(key);
    }

    private void Forget((int Match, int User) key)
    {
        if (rounds.TryRemove(key, out _))
            Interlocked.Decrement(ref count);
    }
}
