namespace Tessera.Server;

/// <summary>The session service's limits: settings under "Tessera:Session" (its port is <see cref="ServerOptions.SessionPort"/>).</summary>
public sealed class SessionLimits
{
    /// <summary>Most bytes of one message; a longer frame closes its connection.</summary>
    public int MaxFrameBytes { get; set; } = 16 * 1024;

    /// <summary>A connection that sends nothing for this long is closed.</summary>
    public double IdleSeconds { get; set; } = 300;

    /// <summary>A connection that has not asked to log in within this time is closed.</summary>
    public double LoginSeconds { get; set; } = 10;

    /// <summary>Most open session connections, logged in or not.</summary>
    public int MaxConnections { get; set; } = 2000;

    /// <summary>Logged-in session connections one account may hold; logging in on one more closes the oldest.</summary>
    public int MaxConnectionsPerAccount { get; set; } = 3;

    /// <summary>Open session connections from one address, counted from the moment they connect, before any login.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 64;

    /// <summary>Messages one connection may send a second (bursts up to as many).</summary>
    public int MessagesPerSecond { get; set; } = 20;

    /// <summary>Failed logins of one user name from one address, and failed logins from one address
    /// (<see cref="MaxAddressLoginFailures"/>), within <see cref="LoginFailureWindowSeconds"/> before further logins
    /// of that name from that address, or any from that address, are refused until the window has passed. Failures
    /// from other addresses never refuse a login; once a name has this many from all addresses together, each
    /// further wrong password for it is answered after <see cref="FailedLoginDelaySeconds"/>.</summary>
    public int MaxLoginFailures { get; set; } = 5;

    public double FailedLoginDelaySeconds { get; set; } = 2;

    public int MaxAddressLoginFailures { get; set; } = 20;

    public double LoginFailureWindowSeconds { get; set; } = 300;

    /// <summary>A player's friendships and own unanswered requests together.</summary>
    public int MaxFriends { get; set; } = 100;

    /// <summary>Requests made to a player that the player has not answered; further ones are refused.</summary>
    public int MaxFriendRequests { get; set; } = 50;

    /// <summary>Friendship requests one account may send an hour (bursts up to as many).</summary>
    public int FriendRequestsPerHour { get; set; } = 30;

    public int MaxHighscoreEntries { get; set; } = 50;

    /// <summary>The level of a friend match's puzzle.</summary>
    public int FriendMatchLevel { get; set; } = 3;

    /// <summary>A friend challenge not taken up within this time counts as forfeited by the challenged friend.</summary>
    public double ChallengeHours { get; set; } = 24;

    public string? Problem()
    {
        if (MaxFrameBytes is < 64 or > ushort.MaxValue) return "Session:MaxFrameBytes must be 64..65535";
        if (IdleSeconds <= 0 || LoginSeconds <= 0) return "Session:IdleSeconds and Session:LoginSeconds must be positive";
        if (MaxConnections < 1 || MessagesPerSecond < 1) return "Session:MaxConnections and Session:MessagesPerSecond must be at least 1";
        if (MaxConnectionsPerAccount < 1 || MaxConnectionsPerAddress < 1)
            return "Session:MaxConnectionsPerAccount and Session:MaxConnectionsPerAddress must be at least 1";
        if (MaxLoginFailures < 1 || MaxAddressLoginFailures < 1 || LoginFailureWindowSeconds <= 0)
            return "Session:MaxLoginFailures, MaxAddressLoginFailures and LoginFailureWindowSeconds must be positive";
        if (FailedLoginDelaySeconds is < 0 or > 60) return "Session:FailedLoginDelaySeconds must be 0..60";
        if (MaxFriends < 1 || MaxHighscoreEntries < 1) return "Session:MaxFriends and MaxHighscoreEntries must be at least 1";
        if (MaxFriendRequests < 1 || FriendRequestsPerHour < 1) return "Session:MaxFriendRequests and FriendRequestsPerHour must be at least 1";
        if (FriendMatchLevel is < DuelRules.LowestLevel or > DuelRules.HighestLevel) return "Session:FriendMatchLevel must be a duel level";
        if (ChallengeHours <= 0) return "Session:ChallengeHours must be positive";
        return null;
    }
}
