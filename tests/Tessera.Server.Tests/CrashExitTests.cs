using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Tessera.Server.Tests;

public sealed class CrashExitTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tessera-server-crash-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    private sealed class FailingService : BackgroundService
    {
        protected override async Task ExecuteAsync(CancellationToken stoppingToken)
        {
            await Task.Delay(200, stoppingToken);
            throw new InvalidOperationException("the sweeper broke");
        }
    }

    [Fact]
    public async Task AServerLogsItsVersionAtStartAndAnUnexpectedErrorAtErrorLevelAndExitsNonZero()
    {
        var log = new CapturingLog();
        int code = await GameServerHost.RunAsync([], builder =>
        {
            builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Tessera:HttpPort"] = "0",
                ["Tessera:GamePort"] = "0",
                ["Tessera:SessionPort"] = "0",
                ["Tessera:ListenAddress"] = "127.0.0.1",
                ["Tessera:DataFolder"] = folder,
            });
            builder.Logging.ClearProviders();
            builder.Logging.AddProvider(log);
            builder.Services.AddHostedService<FailingService>();
        }).WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Equal(1, code);
        // The start says which build runs, where.
        Assert.Contains(log.Lines, l => l.StartsWith("Information ", StringComparison.Ordinal) &&
            l.Contains("Tessera server " + ProductVersion.Text + " on " + ProductVersion.Platform, StringComparison.Ordinal));
        string crash = Assert.Single(log.Lines, l => l.Contains("The server stopped on an unexpected error", StringComparison.Ordinal));
        Assert.StartsWith("Error ", crash);
        Assert.Contains("Tessera server " + ProductVersion.Text + " on " + ProductVersion.Platform, crash);
        Assert.Contains("the sweeper broke", crash);
    }
}
