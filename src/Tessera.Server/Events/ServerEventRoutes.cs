using Microsoft.Extensions.DependencyInjection;

namespace Tessera.Server;

/// <summary>What this process does with each event of <see cref="ServerEventChannels"/>, wherever it was published.</summary>
internal static class ServerEventRoutes
{
    /// <summary>Subscribes the handlers; called once, before the server starts listening.</summary>
    public static void Subscribe(IServiceProvider services)
    {
        var events = services.GetRequiredService<IServerEvents>();
        var sessions = services.GetRequiredService<SessionService>();
        var secrets = services.GetRequiredService<SecretWatch>();
        var leaderboard = services.GetRequiredService<Leaderboard>();
        var links = services.GetRequiredService<LinkRegistry>();
        // A player whose link was away when a match changed reads the list on signing in again: nothing to catch up.
        events.Subscribe(ServerEventChannels.MatchUpdates, (e, ct) => links.PushAsync(e.To, System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(
            new MatchUpdatePush { MatchId = e.MatchId, Update = e.Update, RematchOf = e.RematchOf, OpponentName = e.From }, WireJson.Default.MatchUpdatePush)));
        events.Subscribe(ServerEventChannels.Friends, (e, ct) => sessions.ShowFriendshipAsync(e.To, e.From, ct));
        events.Subscribe(ServerEventChannels.Invitations, (e, ct) => sessions.ShowInvitationAsync(e.To, e.MatchId, ct));
        events.Subscribe(ServerEventChannels.Secrets, (e, ct) => secrets.CloseStaleAsync(e.UserId, ct), secrets.CatchUpAsync);
        // Totals only grow, so that an event that comes late or twice changes nothing; a missed one is read again
        // with the whole order.
        events.Subscribe(ServerEventChannels.Ranking, (e, ct) =>
        {
            if (e.Name is { } name)
                leaderboard.Record(new RankKey(e.Gems, e.NameKey), name, e.UserId);
            else
                return leaderboard.RankAsync(new RankKey(e.Gems, e.NameKey), ct, userId: e.UserId);
            return Task.CompletedTask;
        }, _ => leaderboard.RefreshSoon());
    }
}
