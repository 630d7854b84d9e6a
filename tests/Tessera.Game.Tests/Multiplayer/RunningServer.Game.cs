using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Time.Testing;
using Tessera.Tests;

namespace Tessera.Server.Testing;

/// <summary>The game tests' server: SQLite in a temporary folder, the shipped puzzles, its log kept out of sight.</summary>
public sealed partial class RunningServer
{
    public static Task<RunningServer> StartAsync() => StartAsync(new Dictionary<string, string?>());

    /// <summary>The same server with some of its settings changed (keys as in its configuration, "Tessera:…").</summary>
    public static Task<RunningServer> StartAsync(IReadOnlyDictionary<string, string?> changed)
    {
        var folder = new TempDir();
        var settings = new Dictionary<string, string?>
        {
            ["Tessera:DataFolder"] = folder.Path,
            ["Tessera:PuzzleFile"] = Path.Combine(TestContent.Folder, ServerOptions.PuzzleFileName),
            ["Logging:LogLevel:Default"] = "Warning",
            // The server's clock is the test's, moved by hand, and the game's is its host's: the move log of a round
            // cannot line up with the server's time, so its times are not held against it here.
            ["Tessera:MoveLogSlackSeconds"] = "1000000",
            ["Tessera:MoveLogClockSlackSeconds"] = "1000000",
        };
        foreach (var (key, value) in changed)
            settings[key] = value;
        return StartAsync(new FakeTimeProvider(DateTimeOffset.UtcNow), settings, NullLoggerProvider.Instance, folder);
    }

    /// <summary>Points the game's server setting at this server.</summary>
    public void Use()
    {
        ServerEndpoints.Use(new ServerEndpoints("127.0.0.1", HttpPort, GamePort, SessionPort));
    }
}
