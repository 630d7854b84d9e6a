namespace Tessera.Server;

/// <summary>
/// The server's settings, read from the "Tessera" section of appsettings.json, environment variables
/// (Tessera__HttpPort=…) and command-line arguments (--Tessera:HttpPort=…).
/// </summary>
public sealed class ServerOptions
{
    public const string Section = "Tessera";

    /// <summary>Port of the HTTP account service; 0 picks a free port.</summary>
    public int HttpPort { get; set; } = 11223;

    /// <summary>Port of the WebSocket game link; 0 picks a free port.</summary>
    public int GamePort { get; set; } = 11224;

    /// <summary>Port of the session service (Simple SGS version 5 over TCP); 0 picks a free port.</summary>
    public int SessionPort { get; set; } = 62964;

    /// <summary>The session service's limits.</summary>
    public SessionLimits Session { get; set; } = new();

    /// <summary>Address both services listen on: "*" for every interface, else an IPv4 or IPv6 literal.</summary>
    public string ListenAddress { get; set; } = "*";

    /// <summary>Addresses of load balancers (comma-separated) whose connections begin with a PROXY protocol
    /// version 2 header naming the player's address; empty for none. Only these may name another address.</summary>
    public string TrustedProxies { get; set; } = "";

    /// <summary>The addresses of <see cref="TrustedProxies"/>.</summary>
    public IReadOnlySet<System.Net.IPAddress> TrustedProxyAddresses() =>
        TrustedProxies.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(a => ProxyHeader.Plain(System.Net.IPAddress.Parse(a))).ToHashSet();

    /// <summary>Folder of the SQLite database and the online puzzle set; empty means the user's data folder.</summary>
    public string DataFolder { get; set; } = "";

    /// <summary>The online puzzle set; empty means "XML_MP_CARDS.txt" in the data folder, else the one shipped
    /// beside the server (the game's content).</summary>
    public string PuzzleFile { get; set; } = "";

    /// <summary>The game's tile file (the cells of every tile's layouts); empty means "tiles.json" in the data folder,
    /// else the one beside the puzzle set, else the one shipped beside the server.</summary>
    public string TileFile { get; set; } = "";

    /// <summary>The folder of the game's puzzle pools ("CDATA.txt", "GCARDS" and "ratings.txt"), from which the daily
    /// puzzle is chosen; empty means the data folder when it holds them, else the folder of the online puzzle set,
    /// else the one shipped beside the server.</summary>
    public string ContentFolder { get; set; } = "";

    /// <summary>When set, state lives in this PostgreSQL database instead of the SQLite file.</summary>
    public string PostgresConnectionString { get; set; } = "";

    /// <summary>A hot standby of that database (or several hosts, standby first) for the reads that may be a little
    /// old; empty for none.</summary>
    public string PostgresStandbyConnectionString { get; set; } = "";

    /// <summary>How far behind the primary the standby may be for those reads; further behind, they go to the primary.</summary>
    public double MaxStandbyLagSeconds { get; set; } = 5;

    /// <summary>On shutdown, how long the health endpoint says "draining" while the server goes on serving, so that
    /// a balancer sends no new players before the open links are closed.</summary>
    public double DrainSeconds { get; set; }

    /// <summary>How long a round may take.</summary>
    public double RoundSeconds { get; set; } = 100;

    /// <summary>
    /// The fastest a person can place one tile: a round solved faster than this times its tiles is recorded as
    /// forfeited. Every tile starts in the tray and must be dropped on the card at least once; a drop counts only
    /// once its 0.2 s glide has come to rest, and no tile can be picked up before its spawn (0.15 to 0.3 s delay,
    /// then 0.3 s) has ended.
    /// </summary>
    public double MinSecondsPerTile { get; set; } = 0.25;

    /// <summary>Extra time past the round's limit before the server records the round as forfeited.</summary>
    public double GraceSeconds { get; set; } = 20;

    /// <summary>How often the server looks for rounds past their limit and grace.</summary>
    public double SweepIntervalSeconds { get; set; } = 5;

    public int MaxRunningMatches { get; set; } = 10;

    /// <summary>Hours an open match waits for an opponent; then it is cancelled without reward and frees its slot.</summary>
    public double OpenMatchExpiryHours { get; set; } = 24;

    public long OpenMatchExpiryMs => (long)(OpenMatchExpiryHours * 3_600_000);

    /// <summary>Accounts one address may create in an hour (all at once, or spread out).</summary>
    public int SignUpsPerAddressPerHour { get; set; } = 10;

    /// <summary>Rewards with gems that two players may win from each other in a day, together; the rest pay nothing,
    /// so that two accounts cannot feed each other gems.</summary>
    public int PairRewardsPerDay { get; set; } = 5;

    /// <summary>How far apart in rating two players may be to be paired at once (see
    /// <see cref="DuelRules.RatingWindowPoints"/>).</summary>
    public double RatingWindowPoints { get; set; } = DuelRules.RatingWindowPoints;

    /// <summary>How fast that window widens, in points per second, while an open match waits for an opponent.</summary>
    public double RatingWindowPointsPerSecond { get; set; } = DuelRules.RatingWindowPointsPerSecond;

    /// <summary>How long before a completion arrives the last move of its move log may lie (the way to the server
    /// and a frame or two), in seconds; see <see cref="GhostCheck"/>.</summary>
    public double MoveLogSlackSeconds { get; set; } = GhostCheck.CompletionSlackMs / 1000.0;

    /// <summary>How far a move log's clock may run ahead of the server's over one round, in seconds.</summary>
    public double MoveLogClockSlackSeconds { get; set; } = GhostCheck.ClockSlackMs / 1000.0;

    /// <summary>Whether the game links are told unasked when one of their player's matches changes (the game's hub
    /// then needs no refresh button); off, the games see changes when they read their lists.</summary>
    public bool PushMatchUpdates { get; set; } = true;

    /// <summary>Most matches one match list answer carries (newest first).</summary>
    public int MatchListLimit { get; set; } = 50;

    public int MaxPacketBytes { get; set; } = 4096;

    /// <summary>A packet this large or larger closes the link instead of being answered.</summary>
    public int ClosePacketBytes { get; set; } = 65536;

    /// <summary>Packets a second of one link, and of one account over all its links.</summary>
    public int MaxPacketsPerSecond { get; set; } = 20;

    /// <summary>WebSocket frames a second of one link, control frames (ping, pong, close) and continuations included;
    /// a link past it is closed.</summary>
    public int MaxFramesPerSecond { get; set; } = 60;

    /// <summary>A signed-in link that sends no frame at all for this long is closed.</summary>
    public double IdleSeconds { get; set; } = 90;

    /// <summary>Game links one account may hold; signing in on one more closes the oldest.</summary>
    public int MaxLinksPerAccount { get; set; } = 3;

    /// <summary>Game link connections one address may open a second (bursts of twice as many); faster ones are
    /// closed before their handshake.</summary>
    public int LinkOpeningsPerAddressPerSecond { get; set; } = 10;

    /// <summary>Game links from one address.</summary>
    public int MaxLinksPerAddress { get; set; } = 64;

    /// <summary>Bad packets (unreadable, unknown, oversized, too frequent) a link may send before it is closed.</summary>
    public int MaxStrikes { get; set; } = 20;

    /// <summary>Failed authentications a link may send before it is closed.</summary>
    public int MaxAuthFailures { get; set; } = 5;

    /// <summary>A link that has not authenticated within this time is closed.</summary>
    public double AuthTimeoutSeconds { get; set; } = 30;

    /// <summary>Most open connections, account service and game link together. At start-up it is lowered, with a
    /// warning, when the process's open-file limit leaves no room for this many (<see cref="OpenFileBudget"/>).</summary>
    public int MaxConnections { get; set; } = 20000;

    /// <summary>Open account service connections from one address.</summary>
    public int MaxAccountConnectionsPerAddress { get; set; } = 64;

    /// <summary>Time a connection has to send a request's header, from its first byte or from connecting.</summary>
    public double HeaderTimeoutSeconds { get; set; } = 5;

    /// <summary>Time an account service connection may stay idle between requests.</summary>
    public double KeepAliveSeconds { get; set; } = 10;

    /// <summary>How often a server on SQLite looks in the database for account secrets replaced by another server
    /// process, to close its own links and sessions still signed in with the old ones (on PostgreSQL the other
    /// servers are told by event, and look only after their link to the events was lost).</summary>
    public double SecretCheckSeconds { get; set; } = 1;

    /// <summary>How often the in-memory ranking order is read again from the database (other servers' changes).</summary>
    public double RankRefreshSeconds { get; set; } = 5;

    /// <summary>On PostgreSQL, how many groups of concurrent writes may commit at once (each on a connection of the
    /// pool, each with one flush of the write-ahead log for all its writes).</summary>
    public int PostgresCommitLanes { get; set; } = PostgresDatabase.DefaultCommitLanes;

    /// <summary>On PostgreSQL, how many groups of concurrent match-list and round reads may run at once (each on a
    /// connection of the pool, each one round trip for all its queries).</summary>
    public int PostgresReadLanes { get; set; } = PostgresDatabase.DefaultReadLanes;

    /// <summary>Threads that answer reads from the SQLite file beside its one writer.</summary>
    public int SqliteReaders { get; set; } = 4;

    /// <summary>How long a request waits for a busy database before the server gives up ("lock" on HTTP).</summary>
    public int BusyTimeoutMs { get; set; } = 2000;

    public long RoundMs => (long)(RoundSeconds * 1000);

    public long FloorMsPerTile => (long)(MinSecondsPerTile * 1000);

    /// <summary>Time from a round's start after which it counts as forfeited.</summary>
    public long ExpiryMs => (long)((RoundSeconds + GraceSeconds) * 1000);

    /// <summary>The data folder given, else "server" inside the folder the game keeps its own data in.</summary>
    public string ResolvedDataFolder()
    {
        if (DataFolder.Length > 0)
            return Path.GetFullPath(DataFolder);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        return Path.Combine(home, "tessera", "server");
    }

    public string ResolvedPuzzleFile()
    {
        if (PuzzleFile.Length > 0)
            return Path.GetFullPath(PuzzleFile);
        var own = Path.Combine(ResolvedDataFolder(), PuzzleFileName);
        var shipped = Path.Combine(AppContext.BaseDirectory, PuzzleFileName);
        return File.Exists(own) || !File.Exists(shipped) ? own : shipped;
    }

    public const string PuzzleFileName = "XML_MP_CARDS.txt";

    public string ResolvedTileFile()
    {
        if (TileFile.Length > 0)
            return Path.GetFullPath(TileFile);
        string[] candidates =
        [
            Path.Combine(ResolvedDataFolder(), CardCover.TileFileName),
            Path.Combine(Path.GetDirectoryName(ResolvedPuzzleFile()) ?? "", CardCover.TileFileName),
            Path.Combine(AppContext.BaseDirectory, CardCover.TileFileName),
        ];
        return candidates.FirstOrDefault(File.Exists) ?? candidates[^1];
    }

    public string ResolvedContentFolder()
    {
        if (ContentFolder.Length > 0)
            return Path.GetFullPath(ContentFolder);
        string[] candidates =
        [
            ResolvedDataFolder(),
            Path.GetDirectoryName(ResolvedPuzzleFile()) ?? "",
            AppContext.BaseDirectory,
        ];
        return candidates.FirstOrDefault(f => File.Exists(Path.Combine(f, PuzzleReferenceList.FileName))) ?? candidates[^1];
    }

    /// <summary>Names the first setting that cannot work, or null when all can.</summary>
    public string? Problem()
    {
        if (HttpPort is < 0 or > 65535) return "HttpPort must be 0..65535";
        if (GamePort is < 0 or > 65535) return "GamePort must be 0..65535";
        if (HttpPort != 0 && HttpPort == GamePort) return "HttpPort and GamePort must differ";
        if (SessionPort is < 0 or > 65535) return "SessionPort must be 0..65535";
        if (SessionPort != 0 && (SessionPort == HttpPort || SessionPort == GamePort)) return "SessionPort must differ from HttpPort and GamePort";
        if (Session.Problem() is { } session) return session;
        if (RoundSeconds <= 0 || GraceSeconds < 0) return "RoundSeconds must be positive and GraceSeconds not negative";
        if (MinSecondsPerTile < 0 || MinSecondsPerTile * PuzzleFileReader.MostTiles >= RoundSeconds)
            return "MinSecondsPerTile must not be negative and leave time to solve a round";
        if (OpenMatchExpiryHours * 3600 <= RoundSeconds + GraceSeconds)
            return "OpenMatchExpiryHours must be longer than a round with its grace";
        if (SweepIntervalSeconds <= 0) return "SweepIntervalSeconds must be positive";
        if (MaxRunningMatches < 1) return "MaxRunningMatches must be at least 1";
        if (SignUpsPerAddressPerHour < 1 || PairRewardsPerDay < 0)
            return "SignUpsPerAddressPerHour must be at least 1 and PairRewardsPerDay not negative";
        if (!(RatingWindowPoints >= 0) || !(RatingWindowPointsPerSecond >= 0) || double.IsInfinity(RatingWindowPoints) || double.IsInfinity(RatingWindowPointsPerSecond))
            return "RatingWindowPoints and RatingWindowPointsPerSecond must be finite and not negative";
        if (!(MoveLogSlackSeconds >= 0) || !(MoveLogClockSlackSeconds >= 0)) return "MoveLogSlackSeconds and MoveLogClockSlackSeconds must not be negative";
        if (MatchListLimit < 1) return "MatchListLimit must be at least 1";
        if (MaxPacketBytes < 64) return "MaxPacketBytes must be at least 64";
        if (ClosePacketBytes < MaxPacketBytes) return "ClosePacketBytes must be at least MaxPacketBytes";
        if (MaxPacketsPerSecond < 1) return "MaxPacketsPerSecond must be at least 1";
        if (MaxStrikes < 1 || MaxAuthFailures < 1) return "MaxStrikes and MaxAuthFailures must be at least 1";
        if (MaxFramesPerSecond < MaxPacketsPerSecond) return "MaxFramesPerSecond must be at least MaxPacketsPerSecond";
        if (IdleSeconds < 1) return "IdleSeconds must be at least 1";
        if (LinkOpeningsPerAddressPerSecond < 1) return "LinkOpeningsPerAddressPerSecond must be at least 1";
        if (MaxLinksPerAccount < 1 || MaxLinksPerAddress < 1) return "MaxLinksPerAccount and MaxLinksPerAddress must be at least 1";
        if (AuthTimeoutSeconds <= 0) return "AuthTimeoutSeconds must be positive";
        if (MaxConnections < 1) return "MaxConnections must be at least 1";
        if (MaxAccountConnectionsPerAddress < 1) return "MaxAccountConnectionsPerAddress must be at least 1";
        if (HeaderTimeoutSeconds <= 0 || KeepAliveSeconds <= 0) return "HeaderTimeoutSeconds and KeepAliveSeconds must be positive";
        if (BusyTimeoutMs < 1) return "BusyTimeoutMs must be positive";
        if (SqliteReaders is < 1 or > 64) return "SqliteReaders must be 1..64";
        if (PostgresCommitLanes is < 1 or > 256) return "PostgresCommitLanes must be 1..256";
        if (PostgresReadLanes is < 1 or > 256) return "PostgresReadLanes must be 1..256";
        if (RankRefreshSeconds <= 0) return "RankRefreshSeconds must be positive";
        if (SecretCheckSeconds <= 0) return "SecretCheckSeconds must be positive";
        if (TrustedProxies.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Any(a => !System.Net.IPAddress.TryParse(a, out _)))
            return "TrustedProxies must be IP addresses, separated by commas";
        if (MaxStandbyLagSeconds <= 0) return "MaxStandbyLagSeconds must be positive";
        if (DrainSeconds is < 0 or > 300) return "DrainSeconds must be 0..300";
        if (PostgresStandbyConnectionString.Length > 0 && PostgresConnectionString.Length == 0)
            return "PostgresStandbyConnectionString needs PostgresConnectionString";
        return null;
    }
}
