using System.Text.Json.Serialization;

namespace Tessera.Server;

/// <summary>The events the server processes tell each other, each with what its message holds.</summary>
public static class ServerEventChannels
{
    /// <summary>The friendship of two players changed (asked, accepted, ended): <see cref="FriendChanged.To"/>'s open
    /// sessions are shown its new state.</summary>
    public static readonly ServerEventChannel<FriendChanged> Friends = new("friend", ServerJson.Default.FriendChanged);

    /// <summary>A player was challenged to a friend match: the friend's open sessions are shown the match.</summary>
    public static readonly ServerEventChannel<MatchInvited> Invitations = new("invite", ServerJson.Default.MatchInvited);

    /// <summary>An account's secret was replaced: links and sessions signed in with another one are closed.</summary>
    public static readonly ServerEventChannel<SecretReplaced> Secrets = new("secret", ServerJson.Default.SecretReplaced);

    /// <summary>A player's gem total grew, or a new player joined the ranking.</summary>
    public static readonly ServerEventChannel<RankChanged> Ranking = new("rank", ServerJson.Default.RankChanged);

    /// <summary>One of <see cref="MatchUpdated.To"/>'s duel matches changed: the player's game links are told.</summary>
    public static readonly ServerEventChannel<MatchUpdated> MatchUpdates = new("match", ServerJson.Default.MatchUpdated);
}

/// <param name="Update">A <see cref="MatchUpdate"/> value.</param>
/// <param name="RematchOf">For an invitation, the decided match played again; else 0.</param>
/// <param name="From">For an invitation, the name of who asks; else null.</param>
public sealed record MatchUpdated(
    [property: JsonPropertyName("to")] int To,
    [property: JsonPropertyName("match")] int MatchId,
    [property: JsonPropertyName("update")] int Update,
    [property: JsonPropertyName("of")] int RematchOf = 0,
    [property: JsonPropertyName("from")] string? From = null);

public sealed record FriendChanged(
    [property: JsonPropertyName("to")] int To,
    [property: JsonPropertyName("from")] int From);

public sealed record MatchInvited(
    [property: JsonPropertyName("to")] int To,
    [property: JsonPropertyName("match")] int MatchId);

public sealed record SecretReplaced([property: JsonPropertyName("user")] int UserId);

/// <param name="Name">The name the ranking shows, or null when the publisher does not have it at hand.</param>
public sealed record RankChanged(
    [property: JsonPropertyName("key")] string NameKey,
    [property: JsonPropertyName("gems")] int Gems,
    [property: JsonPropertyName("user")] int UserId,
    [property: JsonPropertyName("name")] string? Name);
