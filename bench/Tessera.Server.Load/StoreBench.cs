using System.Diagnostics;
using System.Globalization;

namespace Tessera.Server.Load;

/// <summary>
/// "store" mode: drives the SQLite store in this process, without the network, with the player's mix of the
/// load run (match list, rewards, new game, completion) and no think time, so that the one writer is saturated.
/// Reports writes per second and the writer thread's CPU time per write, which stays comparable on a busy
/// machine where wall-clock rates do not.
/// </summary>
internal static class StoreBench
{
    public static async Task<int> RunAsync(string[] args)
    {
        var players = 2000;
        var seconds = 10.0;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--players": players = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default: throw new ArgumentException($"unknown argument {args[i]}");
            }
        }
        var folder = Directory.CreateTempSubdirectory("tessera-store-bench-").FullName;
        try
        {
            await using var store = new SqlGameStore(new SqliteDatabase(Path.Combine(folder, "tessera.db"), 2000, 4));
            await store.MigrateAsync(CancellationToken.None);
            var ids = new int[players];
            await Parallel.ForAsync(0, players, async (i, ct) =>
                ids[i] = (await store.CreateAccountAsync(new NewAccount($"p{i}", $"p{i}", 0, "h", 0), ct))!.Value);
            var counts = new Counts();
            using var stop = new CancellationTokenSource();
            var warm = Stopwatch.StartNew();
            var loops = ids.Select((id, i) => Task.Run(() => PlayAsync(store, id, new Random(i), counts, stop.Token))).ToList();
            await Task.Delay(TimeSpan.FromSeconds(2));
            var (writes0, cpu0) = (counts.Writes, WriterCpuMs());
            var watch = Stopwatch.StartNew();
            await Task.Delay(TimeSpan.FromSeconds(seconds));
            var (writes1, cpu1) = (counts.Writes, WriterCpuMs());
            var elapsed = watch.Elapsed.TotalSeconds;
            stop.Cancel();
            await Task.WhenAll(loops);
            var n = writes1 - writes0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"store: {players} players, {elapsed:F1} s: {n / elapsed:F0} writes/s, writer CPU {(cpu1 - cpu0) * 1000.0 / n:F1} µs per write, " +
                $"{(cpu1 - cpu0) / 10.0 / elapsed:F0}% of a core, {counts.Reads * 1.0 / counts.Writes:F2} reads per write"));
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private sealed class Counts
    {
        private long writes;
        private long reads;

        public long Writes => Interlocked.Read(ref writes);

        public long Reads => Interlocked.Read(ref reads);

        public void Write() => Interlocked.Increment(ref writes);

        public void Read() => Interlocked.Increment(ref reads);
    }

    private static async Task PlayAsync(IGameStore store, int userId, Random random, Counts counts, CancellationToken stop)
    {
        var none = CancellationToken.None;
        while (!stop.IsCancellationRequested)
        {
            var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            var matches = await store.ListMatchesAsync(userId, 20, none);
            counts.Read();
            foreach (var m in matches.Where(m => m.WinnerId != 0).Take(3))
            {
                await store.ClaimRewardAsync(m.MatchId, userId, now, 5, none);
                counts.Write();
            }
            if (matches.Count(m => m.WinnerId == 0) >= Players.MaxRunning)
                continue;
            var opened = await store.OpenRoundAsync(userId, random.Next(1, 6), "puzzle", now, Players.MaxRunning, RatingWindow.Anyone, none);
            counts.Write();
            if (opened.MatchId == 0)
                continue;
            await store.CompleteRoundAsync(opened.MatchId, userId, DuelRules.RoundEnd(now, now + 5000, random.Next(20) == 0, 600_000), none);
            counts.Write();
        }
    }

    /// <summary>CPU time (user and system) of this process's SQLite writer thread so far, in milliseconds.</summary>
    private static double WriterCpuMs()
    {
        foreach (var task in Directory.GetDirectories("/proc/self/task"))
        {
            if (File.ReadAllText(Path.Combine(task, "comm")).Trim() != "sqlite writer")
                continue;
            var stat = File.ReadAllText(Path.Combine(task, "stat"));
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // utime and stime, fields 14 and 15 of the line, in clock ticks of 10 ms.
            return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) * 10.0;
        }
        return double.NaN;
    }
}
