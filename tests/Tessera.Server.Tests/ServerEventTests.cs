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
