using System.Diagnostics;
using System.Text.Json;

namespace Tessera.Server.Load;

/// <summary>
/// What a client sends: a player's loop of match list, rewards for decided matches, a new game and its
/// completion, and a look at a ranking page, with a think time after every answer (the interval on average).
/// </summary>
internal static class Players
{
    public const int MaxRunning = 10;

    /// <summary>Plays until <paramref name="stop"/>; with <paramref name="reconnectSeconds"/> above 0 the player leaves
    /// and comes back on a new link about that often (between half and one and a half times it).</summary>
    public static async Task PlayAsync(Link link, int intervalMs, Random random, CancellationToken stop, double reconnectSeconds = 0)
    {
        await Task.Delay(random.Next(intervalMs + 1), CancellationToken.None);
        var reconnectAt = NextReconnect(reconnectSeconds, random);
        while (!stop.IsCancellationRequested)
        {
            if (Stopwatch.GetTimestamp() >= reconnectAt)
            {
                if (!await link.ReconnectAsync())
                    return;
                reconnectAt = NextReconnect(reconnectSeconds, random);
            }
            var undecided = 0;
            var decided = new List<int>();
            using (var list = await Step(link, """{"key":5}"""))
            {
                if (list is null)
                    return;
                foreach (var m in list.RootElement.GetProperty("matches").EnumerateArray())
                {
                    if (m.GetProperty("winnerID").GetInt32() == 0)
                        undecided++;
                    else
                        decided.Add(m.GetProperty("id").GetInt32());
                }
            }
            foreach (var match in decided.Take(3))
            {
                using var reward = await Step(link, $$"""{"key":9,"matchID":{{match}}}""");
                if (reward is null || stop.IsCancellationRequested)
                    return;
            }
            if (undecided < MaxRunning)
            {
                int matchId;
                string solution;
                using (var game = await Step(link, $$"""{"key":3,"level":{{random.Next(1, 6)}}}"""))
                {
                    if (game is null)
                        return;
                    matchId = game.RootElement.GetProperty("matchID").GetInt32();
                    solution = Testing.CardSolving.PlacementFor(game.RootElement) ?? "[]";
                }
                // A cover of the card found with the solver, as a client must: the server checks it in full.
                using var complete = await Step(link,
                    $$"""{"key":7,"forcedDefeat":{{(random.Next(20) == 0 ? "true" : "false")}},"matchID":{{matchId}},"placement":{{solution}}}""");
                if (complete is null)
                    return;
            }
            using var rank = await Step(link, $$"""{"key":11,"page":{{random.Next(0, 12)}}}""");
            if (rank is null)
                return;
        }

        async Task<JsonDocument?> Step(Link l, string packet)
        {
            var answer = await l.RequestAsync(packet);
            await ThinkAsync(intervalMs, random);
            return answer;
        }
    }

    private static long NextReconnect(double seconds, Random random) =>
        seconds <= 0 ? long.MaxValue : Stopwatch.GetTimestamp() + (long)(seconds * (0.5 + random.NextDouble()) * Stopwatch.Frequency);

    /// <summary>A player's pause: uniformly between half and one and a half times the interval, so that clients
    /// answered together do not keep asking together.</summary>
    private static Task ThinkAsync(int intervalMs, Random random) =>
        intervalMs > 0 ? Task.Delay(intervalMs / 2 + random.Next(intervalMs + 1), CancellationToken.None) : Task.CompletedTask;

    /// <summary>The same packets in the same proportions, for the echo endpoint that cannot play.</summary>
    public static async Task EchoAsync(Link link, int intervalMs, Random random, CancellationToken stop)
    {
        string[] cycle =
        [
            """{"key":5}""", """{"key":9,"matchID":123456}""", """{"key":3,"level":3}""",
            """{"key":7,"forcedDefeat":false,"matchID":123456,"placement":[{"id":11,"xpos":3,"ypos":1,"lId":2},{"id":14,"xpos":0,"ypos":0,"lId":0},{"id":18,"xpos":0,"ypos":3,"lId":0},{"id":24,"xpos":2,"ypos":0,"lId":3}]}""",
            """{"key":11,"page":4}""",
        ];
        await Task.Delay(random.Next(intervalMs + 1), CancellationToken.None);
        for (var i = 0; !stop.IsCancellationRequested; i++)
        {
            await link.RequestAsync(cycle[i % cycle.Length], parse: false);
            if (link.Recorder.Errors > 0)
                return;
            await ThinkAsync(intervalMs, random);
        }
    }
}
