using System.Diagnostics;
using System.Net;

namespace Tessera.Server.Tests;

/// <summary>
/// The deployment of bench/cluster/cluster.sh (HAProxy, two game servers, a PostgreSQL primary and its hot standby,
/// each in a network namespace of its own), played through the balancer while a server or the primary is lost.
/// Runs only when TESSERA_CLUSTER_TEST=1 (.ci/run sets it as root): it needs root, network namespaces and HAProxy,
/// and takes the better part of a minute a test. Each test brings up a deployment of its own under a name and
/// network of its own, and takes it down again.
/// </summary>
public sealed class ClusterTests
{
    [SkippableFact]
    public async Task KillingAServerDuringPlayLosesNoAcknowledgedCompletionOrReward()
    {
        await using var cluster = await Cluster.UpAsync();
        var accounts = cluster.Accounts();
        var players = new List<(string Name, string Uuid)>();
        for (var i = 0; i < 12; i++)
            players.Add(($"p{i:00}", await accounts.SignUpAsync($"p{i:00}")));

        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(14));
        var killed = Task.Delay(TimeSpan.FromSeconds(4)).ContinueWith(_ => cluster.Run("kill-server", "1")).Unwrap();
        var played = await Task.WhenAll(players.Select(p => PlayAsync(cluster, p.Name, p.Uuid, stop.Token)));
        await killed;

        // Players of the killed server came back through the balancer, and every round went on to its end.
        Assert.True(played.Sum(p => p.Reconnects) > 0, "no player lost its link");
        Assert.True(played.Sum(p => p.Resumed) > 0, "no round begun on the killed server was completed on another");
        Assert.True(played.Sum(p => p.Completed.Count) >= players.Count, "too few rounds completed");
        Assert.True(played.Sum(p => p.Rewards.Count) > 0, "no reward was claimed");
        foreach (var (player, outcome) in players.Zip(played))
        {
            await using var link = await cluster.SignInAsync(player.Name, player.Uuid);
            var auth = await link.AuthAsync(player.Name, player.Uuid);
            // A match leaves the list once its reward is claimed: those are checked by their reward.
            var listed = (await link.ListAsync()).List("matches").ToDictionary(m => m.Int("id"));
            foreach (var match in outcome.Completed.Except(outcome.Rewards.Select(r => r.Match)))
                Assert.True(listed.TryGetValue(match, out var row) && row.Float("myTime") > 0, $"{player.Name}'s completion of match {match} is lost");
            foreach (var (match, total) in outcome.Rewards)
            {
                Assert.False((await link.RewardAsync(match)).Result(), $"{player.Name}'s reward of match {match} can be claimed again");
                Assert.True(auth.Int("totalGemCount") >= total, $"{player.Name} has fewer gems than a reward acknowledged");
            }
        }
    }

    [SkippableFact]
    public async Task WhileThePrimaryIsDownTheServersAnswerLockAndAfterThePromotionNothingAcknowledgedIsLost()
    {
        await using var cluster = await Cluster.UpAsync();
        var accounts = cluster.Accounts();
        var anna = await accounts.SignUpAsync("anna");
        var bob = await accounts.SignUpAsync("bob");
        await using var annaLink = await cluster.SignInAsync("anna", anna);
        await using var bobLink = await cluster.SignInAsync("bob", bob);
        await using var dora = await cluster.SignInAsync("dora", await accounts.SignUpAsync("dora"));
        // The session service through the balancer too: an account made there signs in on the game link.
        await using (var session = await cluster.ConnectSessionAsync())
        {
            await session.LoginAsync("createAccount", "erin");
            Assert.Equal(0x11, (await session.ReceiveAsync())![0]);
            var created = new CommandReader(await session.CommandAsync());
            Assert.Equal((1, 3), (created.Byte(), created.Int()));
            Assert.Equal("erin", created.Str());
            await using var erin = await cluster.SignInAsync("erin", created.Str());
        }
        // Two matches played to their end (anna against bob, then bob against dora), the first one's rewards
        // claimed, the second's not yet.
        var matches = new List<int>();
        foreach (var (first, second) in new[] { (annaLink, bobLink), (bobLink, dora) })
        {
            var match = (await first.NewGameAsync(3)).Int("matchID");
            Assert.True(match > 0);
            Assert.Equal(match, (await second.NewGameAsync(3)).Int("matchID"));
            matches.Add(match);
        }
        await Task.Delay(TimeSpan.FromSeconds(2));
        foreach (var (link, match) in new[] { (annaLink, matches[0]), (bobLink, matches[0]), (bobLink, matches[1]), (dora, matches[1]) })
        {
            var done = await link.CompleteAsync(match);
            Assert.True(done.Result(), done.ToString());
        }
        var rewarded = new[] { await annaLink.RewardAsync(matches[0]), await bobLink.RewardAsync(matches[0]) };
        Assert.All(rewarded, r => Assert.True(r.Result(), r.ToString()));

        await cluster.Run("stop-primary");
        Assert.True(await RealTime.WaitUntilAsync(async () => (await accounts.GetAsync("/game/userNameCheck", """{"name":"carl"}""")).Body == "lock", 15, pauseMs: 200),
            "the servers did not answer \"lock\" without a primary");
        Assert.False((await annaLink.NewGameAsync(3)).Result());

        await cluster.Run("promote");
        Assert.True(await RealTime.WaitUntilAsync(async () => (await accounts.GetAsync("/game/userNameCheck", """{"name":"carl"}""")).Body.Contains("\"result\":true"), 30, pauseMs: 200),
            "the servers did not go on after the promotion");
        Assert.True(await RealTime.WaitUntilAsync(async () => (await annaLink.NewGameAsync(4)).Result(), 10, pauseMs: 200),
            "the open link did not go on after the promotion");
        // Each server finds the new primary on its own: bob's may take a moment longer than anna's.
        Assert.True(await RealTime.WaitUntilAsync(async () => (await bobLink.ListAsync()).Result(), 10, pauseMs: 200),
            "bob's server did not go on after the promotion");
        var row = Assert.Single((await bobLink.ListAsync()).List("matches"), m => m.Int("id") == matches[1]);
        Assert.True(row.Float("myTime") > 0 && row.Float("opponentTime") > 0, row.ToString());
        Assert.False((await bobLink.RewardAsync(matches[0])).Result());
        Assert.Equal(rewarded[1].Int("totalGemCount"), (await bobLink.AuthAsync("bob", bob)).Int("totalGemCount"));
        Assert.True((await accounts.JoinAsync("carl", 0)).Result());
    }

    private sealed record Played(List<int> Completed, List<(int Match, int Total)> Rewards, int Reconnects, int Resumed);

    /// <summary>One player's rounds through the balancer until <paramref name="stop"/>: new game, a pause, the
    /// completion, and the rewards of decided matches; after a lost link, a new one and the round it had open.</summary>
    private static async Task<Played> PlayAsync(Cluster cluster, string name, string uuid, CancellationToken stop)
    {
        var completed = new List<int>();
        var rewards = new List<(int, int)>();
        var unclaimed = new List<int>();
        var reconnects = 0;
        var resumed = 0;
        (int Match, string Placement)? open = null;
        DuelClient? openedOn = null;
        DuelClient? link = null;
        while (!stop.IsCancellationRequested || open is not null)
        {
            try
            {
                if (link is null)
                    link = await cluster.SignInAsync(name, uuid);
                if (open is null)
                {
                    var game = await link.NewGameAsync(3);
                    Assert.True(game.Result(), game.ToString());
                    open = (game.Int("matchID"), link.SolutionOf(game.Int("matchID")));
                    openedOn = link;
                    await Task.Delay(TimeSpan.FromSeconds(1.6));
                }
                if ((await link.CompleteWithAsync(open.Value.Match, open.Value.Placement)).Result())
                {
                    if (openedOn != link)
                        resumed++;
                    completed.Add(open.Value.Match);
                    unclaimed.Add(open.Value.Match);
                }
                open = null;
                foreach (var match in unclaimed.ToList())
                {
                    var reward = await link.RewardAsync(match);
                    if (reward.Result())
                    {
                        rewards.Add((match, reward.Int("totalGemCount")));
                        unclaimed.Remove(match);
                    }
                }
            }
            catch (Exception e) when (e is not Xunit.Sdk.XunitException || link?.Socket.State != System.Net.WebSockets.WebSocketState.Open)
            {
                // The link's server is gone: sign in again through the balancer, and finish the open round there.
                if (link is not null)
                    await link.DisposeAsync();
                link = null;
                reconnects++;
                await Task.Delay(200, CancellationToken.None);
                if (reconnects > 50)
                    throw;
            }
        }
        if (link is not null)
            await link.DisposeAsync();
        return new Played(completed, rewards, reconnects, resumed);
    }

    /// <summary>A deployment of the cluster script under a name and network of its own.</summary>
    private sealed class Cluster : IAsyncDisposable
    {
        private readonly Dictionary<string, string> environment;
        private readonly string balancer;

        private Cluster(Dictionary<string, string> environment, string balancer) => (this.environment, this.balancer) = (environment, balancer);

        private static string Script => Path.Combine(RepositoryRoot(), "bench", "cluster", "cluster.sh");

        public static async Task<Cluster> UpAsync()
        {
            Skip.If(Environment.GetEnvironmentVariable("TESSERA_CLUSTER_TEST") != "1",
                "TESSERA_CLUSTER_TEST is not 1; .ci/run sets it as root to bring up the cluster (HAProxy and PostgreSQL in network namespaces)");
            Skip.If(Environment.UserName != "root" && Environment.GetEnvironmentVariable("USER") != "root", "the cluster needs root");
            Skip.If(!File.Exists("/usr/sbin/haproxy"), "HAProxy is not installed (apt-get install haproxy; .ci/run does)");
            Skip.If(await ExitCodeAsync("ip", "netns", "list") != 0, "network namespaces are not available here");
            var net = Random.Shared.Next(100, 250);
            var environment = new Dictionary<string, string>
            {
                ["TESSERA_CLUSTER_NAME"] = "t" + Guid.NewGuid().ToString("N")[..4],
                ["TESSERA_CLUSTER_NET"] = $"{net}",
                ["Tessera__SignUpsPerAddressPerHour"] = "100000",
                ["Tessera__LinkOpeningsPerAddressPerSecond"] = "1000",
            };
            var cluster = new Cluster(environment, $"10.213.{net}.10");
            try
            {
                await cluster.Run("up", "--servers", "2");
            }
            catch
            {
                await cluster.DisposeAsync();
                throw;
            }
            return cluster;
        }

        public AccountClient Accounts() => new(11223, host: balancer);

        public Task<SessionClient> ConnectSessionAsync() => SessionClient.ConnectAsync(62964, host: balancer);

        /// <summary>Logs in over HTTP, opens a game link and signs in on it, all through the balancer.</summary>
        public async Task<DuelClient> SignInAsync(string name, string uuid)
        {
            Assert.True((await Accounts().LoginAsync(name, uuid)).Result());
            var link = await DuelClient.ConnectAsync(11224, host: balancer);
            try
            {
                var auth = await link.AuthAsync(name, uuid);
                Assert.True(auth.Result(), auth.ToString());
                return link;
            }
            catch
            {
                await link.DisposeAsync();
                throw;
            }
        }

        public async Task Run(params string[] arguments)
        {
            var (code, output) = await RunAsync("bash", [Script, .. arguments], environment);
            Assert.True(code == 0, $"cluster.sh {string.Join(' ', arguments)} failed ({code}):\n{output}");
        }

        public async ValueTask DisposeAsync() => await RunAsync("bash", [Script, "down"], environment);

        private static async Task<int> ExitCodeAsync(string file, params string[] arguments)
        {
            try
            {
                return (await RunAsync(file, arguments, new())).Code;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                return -1;
            }
        }

        private static async Task<(int Code, string Output)> RunAsync(string file, string[] arguments, Dictionary<string, string> environment)
        {
            var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in arguments)
                start.ArgumentList.Add(a);
            foreach (var (k, v) in environment)
                start.Environment[k] = v;
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            await process.WaitForExitAsync();
            return (process.ExitCode, await output + await errors);
        }

        private static string RepositoryRoot()
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Tessera.slnx")))
                    return dir.FullName;
            }
            throw new InvalidOperationException("the repository's root is not above the test's folder");
        }
    }
}
