using Microsoft.Extensions.Logging.Abstractions;

namespace Tessera.Server.Tests;

public sealed class ServerEventTests
{
    [Fact]
    public async Task AnEventReachesEveryHandlerOfItsChannelHereBeforePublishingReturns()
    {
        var events = new LocalServerEvents(NullLogger<LocalServerEvents>.Instance);
        var seen = new List<string>();
        events.Subscribe(ServerEventChannels.Friends, (e, _) =>
        {
            lock (seen)
                seen.Add($"first {e.To}<-{e.From}");
            return Task.CompletedTask;
        });
        // A failing handler is logged; the others still run, and the publisher is not told.
        events.Subscribe(ServerEventChannels.Friends, (_, _) => throw new InvalidOperationException("broken handler"));
        var gone = events.Subscribe(ServerEventChannels.Friends, (e, _) =>
        {
            lock (seen)
                seen.Add($"gone {e.To}");
            return Task.CompletedTask;
        });
        events.Subscribe(ServerEventChannels.Secrets, (e, _) =>
        {
            lock (seen)
                seen.Add($"secret {e.UserId}");
            return Task.CompletedTask;
        });

        await events.PublishAsync(ServerEventChannels.Friends, new FriendChanged(2, 1));
        gone.Dispose();
        await events.PublishAsync(ServerEventChannels.Friends, new FriendChanged(3, 1));

        Assert.Equal(["first 2<-1", "first 3<-1", "gone 2"], seen.Order());
    }
}

public sealed class PostgresServerEventTests
{
    private static PostgresServerEvents Events(string connectionString) =>
        new(connectionString, NullLogger<PostgresServerEvents>.Instance,
            new FailureLog(NullLogger<FailureLog>.Instance, TimeProvider.System));

    [SkippableFact]
    public async Task AnEventReachesEveryProcessOfItsSchemaOnceAndNoneOfAnother()
    {
        var why = await PostgresTestDatabase.WhyUnavailableAsync();
        Skip.If(why is not null, why);
        await using var shared = await PostgresTestDatabase.CreateAsync();
        await using var other = await PostgresTestDatabase.CreateAsync();
        var processes = new[] { Events(shared.ConnectionString), Events(shared.ConnectionString), Events(other.ConnectionString) };
        var heard = processes.Select(_ => new List<int>()).ToArray();
        for (var i = 0; i < processes.Length; i++)
        {
            var mine = heard[i];
            processes[i].Subscribe(ServerEventChannels.Secrets, (e, _) =>
            {
                lock (mine)
                    mine.Add(e.UserId);
                return Task.CompletedTask;
            });
            await processes[i].StartAsync(default);
        }
        try
        {
            foreach (var user in new[] { 1, 2, 3 })
                await processes[0].PublishAsync(ServerEventChannels.Secrets, new SecretReplaced(user));
            Assert.True(await RealTime.WaitUntilAsync(() =>
            {
                lock (heard[1])
                    return Task.FromResult(heard[1].Count == 3);
            }, 10), "the other process of the schema did not hear the events");
            // A moment for anything that should not come.
            await Task.Delay(300);
            Assert.Equal([1, 2, 3], heard[0]);
            Assert.Equal([1, 2, 3], heard[1].Order());
            Assert.Empty(heard[2]);
        }
        finally
        {
            foreach (var p in processes)
                await p.StopAsync(default);
        }
    }
}
