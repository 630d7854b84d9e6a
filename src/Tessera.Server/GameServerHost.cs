using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Tessera.Server;

/// <summary>Builds and runs the game server: the HTTP account service and the WebSocket game link in one process.</summary>
public static class GameServerHost
{
    private static readonly Dictionary<string, string> Switches = new()
    {
        ["--http-port"] = "Tessera:HttpPort",
        ["--game-port"] = "Tessera:GamePort",
        ["--session-port"] = "Tessera:SessionPort",
        ["--listen"] = "Tessera:ListenAddress",
        ["--data"] = "Tessera:DataFolder",
        ["--puzzles"] = "Tessera:PuzzleFile",
        ["--tiles"] = "Tessera:TileFile",
        ["--postgres"] = "Tessera:PostgresConnectionString",
        ["--content"] = "Tessera:ContentFolder",
    };

    /// <summary>Builds the server from the usual configuration sources; <paramref name="customize"/> may add
    /// settings or replace services (a test's clock) before it is built.</summary>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? customize = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        builder.Configuration.AddCommandLine(args, Switches);
        // The account service carries the account's uuid in the query string; the request log would write it out.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel", LogLevel.Information);
        customize?.Invoke(builder);

        var settings = builder.Configuration.GetSection(ServerOptions.Section).Get<ServerOptions>() ?? new ServerOptions();
        if (settings.Problem() is { } problem)
            throw new InvalidOperationException($"Setting {ServerOptions.Section}: {problem}");
        var fileBudget = OpenFileBudget.Apply(settings);
        var ports = new ServicePorts();
        ConfigureKestrel(builder, settings, ports);
        AddServices(builder.Services, settings, ports);

        var app = builder.Build();
        if (fileBudget is { } lowered)
            app.Logger.LogWarning("{Budget}", lowered);
        MapEndpoints(app);
        var lifetime = app.Services.GetRequiredService<IHostApplicationLifetime>();
        var links = app.Services.GetRequiredService<LinkRegistry>();
        lifetime.ApplicationStopping.Register(() => links.CloseAllAsync("server shutting down").Wait(TimeSpan.FromSeconds(5)));
        var sessions = app.Services.GetRequiredService<SessionRegistry>();
        lifetime.ApplicationStopping.Register(() => sessions.CloseAllAsync("server shutting down").Wait(TimeSpan.FromSeconds(5)));
        // Registered last, so that it runs first: the health endpoint says "draining" for a while (a balancer stops
        // sending new players here), then the open links and sessions are closed with a reason, and their players
        // come back through the balancer to another server.
        var draining = app.Services.GetRequiredService<Draining>();
        lifetime.ApplicationStopping.Register(() => draining.Begin(app.Logger));
        return app;
    }

    /// <summary>Brings the database up to date, then starts listening.</summary>
    public static async Task StartAsync(WebApplication app, CancellationToken ct = default)
    {
        var store = app.Services.GetRequiredService<IGameStore>();
        await store.MigrateAsync(ct);
        _ = app.Services.GetRequiredService<PuzzleSet>();
        _ = app.Services.GetRequiredService<CardCover>();
        ServerEventRoutes.Subscribe(app.Services);
        await app.StartAsync(ct);
        var ports = app.Services.GetRequiredService<ServicePorts>();
        app.Logger.LogInformation("Tessera server {Version} on {Platform}", ProductVersion.Text, ProductVersion.Platform);
        app.Logger.LogInformation("Tessera server: account service on port {HttpPort}, game link on port {GamePort}, session service on port {SessionPort}, {Kind} database",
            ports.HttpPort, ports.GamePort, ports.SessionPort, store.Kind);
    }

    /// <summary>
    /// Runs until Ctrl+C or SIGTERM; returns the process exit code: 0 after a clean stop, 1 when the server could
    /// not start or stopped on an unexpected error (logged at error level with the version and platform), 2 for
    /// unusable settings. <paramref name="customize"/> is as for <see cref="Build"/>.
    /// </summary>
    public static async Task<int> RunAsync(string[] args, Action<WebApplicationBuilder>? customize = null)
    {
        if (args is ["--version"])
        {
            Console.WriteLine(ProductVersion.Line("tessera-server"));
            return 0;
        }
        WebApplication app;
        try
        {
            app = Build(args, customize);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        // A failure on another thread ends the process: it is logged first, and the log written out.
        UnhandledExceptionEventHandler lastWord = (_, e) =>
        {
            LogCrash(app, e.ExceptionObject as Exception);
            (app.Services.GetService<ILoggerFactory>() as IDisposable)?.Dispose();
        };
        AppDomain.CurrentDomain.UnhandledException += lastWord;
        try
        {
            await using (app)
            {
                try
                {
                    await StartAsync(app);
                }
                catch (Exception e) when (e is IOException or InvalidOperationException or System.Data.Common.DbException or UnauthorizedAccessException or FormatException)
                {
                    app.Logger.LogCritical(e, "The server cannot start: {Reason}", e.Message);
                    return 1;
                }
                await app.WaitForShutdownAsync();
                // A background service that failed stops the host as a Ctrl+C would: that is no clean stop.
                if (app.Services.GetServices<IHostedService>().OfType<BackgroundService>().FirstOrDefault(b => b.ExecuteTask?.IsFaulted == true) is { } failed)
                {
                    LogCrash(app, failed.ExecuteTask!.Exception?.GetBaseException());
                    return 1;
                }
            }
            return 0;
        }
        catch (Exception e)
        {
            LogCrash(app, e);
            return 1;
        }
        finally
        {
            AppDomain.CurrentDomain.UnhandledException -= lastWord;
        }
    }

    private static void LogCrash(WebApplication app, Exception? e) =>
        app.Logger.LogError(e, "The server stopped on an unexpected error: Tessera server {Version} on {Platform}: {Reason}",
            ProductVersion.Text, ProductVersion.Platform, e?.Message ?? "(no exception)");

    private static void ConfigureKestrel(WebApplicationBuilder builder, ServerOptions settings, ServicePorts ports)
    {
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // Kestrel counts upgraded connections (the game links) apart from the others, each against its own
            // limit; the one limit of both services together is counted here instead.
            kestrel.Limits.MaxConcurrentConnections = null;
            kestrel.Limits.MaxConcurrentUpgradedConnections = null;
            kestrel.Limits.MaxRequestLineSize = 16 * 1024;
            // A connection that sends nothing, or its header a byte at a time, gives its place back within seconds;
            // so does one that stays idle between requests.
            kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(settings.HeaderTimeoutSeconds);
            kestrel.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(settings.KeepAliveSeconds);
            var clock = kestrel.ApplicationServices.GetRequiredService<TimeProvider>();
            var open = new ConnectionCount(settings.MaxConnections, settings.LinkOpeningsPerAddressPerSecond,
                settings.MaxAccountConnectionsPerAddress, clock);
            var proxies = settings.TrustedProxyAddresses();
            ports.Account = Listen(kestrel, settings.ListenAddress, settings.HttpPort, ServiceKind.Account, open, proxies);
            ports.Game = Listen(kestrel, settings.ListenAddress, settings.GamePort, ServiceKind.Game, open, proxies);
            ports.Session = SessionEndpoint.Listen(kestrel, settings.ListenAddress, settings.SessionPort, proxies);
        });
    }

    private static ListenOptions Listen(KestrelServerOptions kestrel, string address, int port, ServiceKind kind, ConnectionCount open,
        IReadOnlySet<IPAddress> proxies)
    {
        ListenOptions? options = null;
        void Tag(ListenOptions o)
        {
            options = o;
            o.Protocols = HttpProtocols.Http1;
            // Before every count by address: behind a balancer, the player's own address.
            o.Use(ProxyHeader.Middleware(proxies));
            o.Use(next => async connection =>
            {
                // Past the limit the connection is closed at once, before it costs a request; so is a game link
                // connection from an address that opens them faster than a player ever would.
                if (kind == ServiceKind.Game && !open.MayOpenFrom(connection.RemoteEndPoint))
                    return;
                // One address holds only so many account service connections, so that it cannot take every slot.
                var address = (connection.RemoteEndPoint as IPEndPoint)?.Address ?? IPAddress.None;
                if (kind == ServiceKind.Account && !open.TryEnterFrom(address))
                    return;
                try
                {
                    if (!open.TryEnter())
                        return;
                    try
                    {
                        connection.Items[ServicePorts.ItemKey] = kind;
                        await next(connection);
                    }
                    finally
                    {
                        open.Exit();
                    }
                }
                finally
                {
                    if (kind == ServiceKind.Account)
                        open.ExitFrom(address);
                }
            });
        }
        if (address == "*")
            kestrel.Listen(IPAddress.IPv6Any, port, Tag);
        else
            kestrel.Listen(IPAddress.Parse(address), port, Tag);
        return options!;
    }

    private static void AddServices(IServiceCollection services, ServerOptions settings, ServicePorts ports)
    {
        services.AddSingleton(Options.Create(settings));
        services.AddSingleton(ports);
        services.TryAddSingleton(TimeProvider.System);
        services.AddSingleton(sp => new SharedDatabase(CreateDatabase(settings, sp.GetRequiredService<ILoggerFactory>().CreateLogger("Tessera.Server.Storage"))));
        services.AddSingleton<IGameStore>(sp => CreateStore(sp.GetRequiredService<SharedDatabase>().Db, settings,
            sp.GetRequiredService<ILoggerFactory>().CreateLogger("Tessera.Server.Storage")));
        services.AddSingleton<Draining>();
        // Started before the services that subscribe to it, so that it listens before they look at the database.
        services.AddSingleton<IServerEvents>(sp => settings.PostgresConnectionString.Length > 0
            ? new PostgresServerEvents(settings.PostgresConnectionString, sp.GetRequiredService<ILogger<PostgresServerEvents>>(),
                sp.GetRequiredService<FailureLog>())
            : new LocalServerEvents(sp.GetRequiredService<ILogger<LocalServerEvents>>()));
        services.AddHostedService(sp => (ServerEventHub)sp.GetRequiredService<IServerEvents>());
        SessionEndpoint.AddServices(services);
        services.AddSingleton(sp => PuzzleSet.Load(settings.ResolvedPuzzleFile(), sp.GetRequiredService<ILoggerFactory>().CreateLogger("Tessera.Server.Puzzles"),
            sp.GetRequiredService<CardCover>().Shape));
        services.AddSingleton(_ => new CardCover(CardCover.LoadTiles(settings.ResolvedTileFile())));
        services.AddSingleton<Leaderboard>();
        services.AddSingleton<SignUpBudget>();
        services.AddSingleton<AccountService>();
        services.AddSingleton<DuelService>();
        services.AddSingleton(sp => new DailyStore(sp.GetRequiredService<SharedDatabase>().Db));
        services.AddSingleton(sp => new DailyCards(settings.ResolvedContentFolder(), sp.GetRequiredService<ILoggerFactory>().CreateLogger("Tessera.Server.Daily")));
        services.AddSingleton<DailyService>();
        services.AddSingleton<FailureLog>();
        services.AddSingleton(sp => new PacketRouter(sp.GetRequiredService<AccountService>(), sp.GetRequiredService<DuelService>(), sp.GetRequiredService<DailyService>(),
            settings.MaxAuthFailures, sp.GetRequiredService<FailureLog>(), settings.RoundSeconds));
        services.AddSingleton<LinkRegistry>();
        services.AddSingleton<GameLinkEndpoint>();
        services.AddHostedService<RoundSweeper>();
        services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(10));
    }

    /// <summary>The one database of the process, shared by the game store and the session service's store.</summary>
    private static SqlDatabase CreateDatabase(ServerOptions settings, ILogger logger)
    {
        if (settings.PostgresConnectionString.Length > 0)
        {
            logger.LogInformation("State lives in PostgreSQL");
            return new PostgresDatabase(settings.PostgresConnectionString, settings.BusyTimeoutMs, settings.PostgresCommitLanes, logger,
                settings.PostgresReadLanes);
        }
        var folder = settings.ResolvedDataFolder();
        // SQLite creates a missing database file but not its folder. The call does nothing when
        // the folder exists.
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "tessera.db");
        logger.LogInformation("State lives in the SQLite file {Path}", path);
        return new SqliteDatabase(path, settings.BusyTimeoutMs, settings.SqliteReaders);
    }

    private static IGameStore CreateStore(SqlDatabase db, ServerOptions settings, ILogger logger) =>
        db is PostgresDatabase postgres
            ? new PostgresGameStore(postgres, settings.PostgresStandbyConnectionString.Length == 0 ? null
                : new PostgresStandby(settings.PostgresStandbyConnectionString, TimeSpan.FromSeconds(settings.MaxStandbyLagSeconds), logger))
            : new SqlGameStore(db);

    private static void MapEndpoints(WebApplication app)
    {
        app.UseWhen(IsGameLink, game =>
        {
            // Stands first in the branch, so it wraps both the WebSocket handshake and the
            // handler.
            game.Use((context, next) => context.RequestServices.GetRequiredService<GameLinkEndpoint>().MeterAsync(context, next));
            // No pings of the server's own: every peer's WebSocket answers them, so that an idle link would never
            // look idle. The idle time-out, fed by the peer's own keep-alive frames, finds dead peers instead.
            game.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.Zero });
            // Ends the branch: game requests never come back to the main pipeline, so the routes
            // below, the health check included, do not answer on the game port.
            game.Run(context => context.RequestServices.GetRequiredService<GameLinkEndpoint>().HandleAsync(context));
        });
        // Called explicitly to keep routing behind the game branch. Without it WebApplication
        // would put routing at the front, and game requests would be matched against the routes
        // first.
        app.UseRouting();
        app.MapGet("/game/userNameCheck", AccountEndpoints.UserNameCheck);
        app.MapGet("/game/join", AccountEndpoints.Join);
        app.MapGet("/game/login", AccountEndpoints.Login);
        app.MapGet("/health", Health);
    }

    /// <summary>
    /// A connection without items or without the tag gives false and goes on to the ordinary
    /// routes.
    /// </summary>
    private static bool IsGameLink(HttpContext context) =>
        context.Features.Get<IConnectionItemsFeature>()?.Items.TryGetValue(ServicePorts.ItemKey, out var kind) == true
        && kind is ServiceKind.Game;

    private static async Task Health(HttpContext context, IGameStore store, LinkRegistry links, FailureLog failures, Draining draining)
    {
        if (draining.IsDraining)
        {
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            await context.Response.WriteAsJsonAsync(new HealthReport { Status = "draining", Version = ProductVersion.Text, Database = store.Kind, Links = links.Count },
                ServerJson.Default.HealthReport, cancellationToken: context.RequestAborted);
            return;
        }
        bool up;
        try
        {
            up = await store.PingAsync(context.RequestAborted);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            failures.Report("The health check", e);
            up = false;
        }
        context.Response.StatusCode = up ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable;
        await context.Response.WriteAsJsonAsync(new HealthReport { Status = up ? "ok" : "unavailable", Version = ProductVersion.Text, Database = store.Kind, Links = links.Count },
            ServerJson.Default.HealthReport, cancellationToken: context.RequestAborted);
    }
}

/// <summary>Whether the server is shutting down and waits for a balancer to stop sending it players.</summary>
internal sealed class Draining(IOptions<ServerOptions> options)
{
    private volatile bool draining;

    public bool IsDraining => draining;

    /// <summary>Says "draining" from now on and waits <see cref="ServerOptions.DrainSeconds"/>, serving meanwhile.</summary>
    public void Begin(ILogger logger)
    {
        draining = true;
        if (options.Value.DrainSeconds <= 0)
            return;
        logger.LogInformation("Draining for {Seconds} s before closing the open links", options.Value.DrainSeconds);
        Thread.Sleep(TimeSpan.FromSeconds(options.Value.DrainSeconds));
    }
}

/// <summary>Open connections of both services together, against one limit; how fast each address opens game links;
/// and how many account service connections each address holds.</summary>
internal sealed class ConnectionCount(int limit, int openingsPerSecond, int perAddress, TimeProvider clock)
{
    private readonly KeyedRateLimit<IPAddress> openings = new(2 * openingsPerSecond, openingsPerSecond, clock);
    private readonly AddressQuota byAddress = new(perAddress);
    private int open;

    public bool TryEnterFrom(IPAddress address) => byAddress.TryTake(address);

    public void ExitFrom(IPAddress address) => byAddress.Give(address);

    public bool MayOpenFrom(System.Net.EndPoint? peer) =>
        peer is not IPEndPoint { Address: var address } || openings.TryTake(address);

    public bool TryEnter()
    {
        if (Interlocked.Increment(ref open) <= limit)
            return true;
        Interlocked.Decrement(ref open);
        return false;
    }

    public void Exit() => Interlocked.Decrement(ref open);
}
