using System.Diagnostics;
using Xunit.Abstractions;

namespace Tessera.Desktop.Tests;

/// <summary>
/// Builds the Debian packages with build/release.sh, installs them on this machine, starts the installed game
/// under a virtual screen and the installed server the way its systemd unit does, then purges both and checks
/// that nothing is left. It changes the machine, so it runs only where TESSERA_PACKAGE_TEST=1 (.ci/run sets it),
/// as root, with dpkg; elsewhere it says why it was skipped.
/// </summary>
public sealed class PackageTests : IDisposable
{
    private const string Game = "tessera", Server = "tessera-server";
    private static readonly string[] InstalledPaths =
    {
        "/opt/tessera", "/usr/bin/tessera", "/usr/share/applications/tessera.desktop",
        "/usr/share/icons/hicolor/512x512/apps/tessera.png",
        "/opt/tessera-server", "/usr/bin/tessera-server", "/etc/tessera-server", "/lib/systemd/system/tessera-server.service",
        "/var/lib/tessera-server",
    };

    private readonly ITestOutputHelper output;
    private readonly string temp = Directory.CreateTempSubdirectory("tessera-package-").FullName;

    public PackageTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => Directory.Delete(temp, true);

    [SkippableFact]
    public void TheDebianPackagesInstallStartAndRemoveCleanly()
    {
        Skip.If(Environment.GetEnvironmentVariable("TESSERA_PACKAGE_TEST") != "1",
            "package test skipped: it installs the packages on this machine (set TESSERA_PACKAGE_TEST=1, as .ci/run does)");
        Skip.If(!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/dpkg-deb") || !File.Exists("/usr/bin/dpkg"), "package test skipped: no dpkg here");
        Skip.If(Environment.UserName != "root", "package test skipped: installing needs root");
        string? why = DesktopProcess.WhyNoWindow();
        Skip.If(why is not null, "package test skipped: " + why);
        Skip.If(File.Exists("/usr/bin/tessera") || Directory.Exists("/opt/tessera-server"), "package test skipped: Tessera is installed on this machine already");

        string dist = Path.Combine(temp, "dist");
        Run("bash", [Path.Combine(DesktopProcess.RepositoryRoot, "build", "release.sh"), "--out", dist, "linux-x64"], TimeSpan.FromMinutes(10));
        string version = ProductVersion.Number;
        string[] debs = [Path.Combine(dist, $"{Game}_{version}_amd64.deb"), Path.Combine(dist, $"{Server}_{version}_amd64.deb")];
        Assert.True(File.Exists(Path.Combine(dist, $"tessera-{version}-linux-x64.tar.gz")), "no archive of the Linux build");

        // apt-get also brings what the packages depend on; plain dpkg where there is no apt.
        bool apt = File.Exists("/usr/bin/apt-get");
        var aptEnv = new Dictionary<string, string?> { ["DEBIAN_FRONTEND"] = "noninteractive" };
        Run(apt ? "apt-get" : "dpkg", apt ? ["install", "-y", "-qq", "--no-install-recommends", .. debs] : ["-i", .. debs], TimeSpan.FromMinutes(5), aptEnv);
        try
        {
            Assert.StartsWith("Tessera " + ProductVersion.Text, Run("tessera", ["--version"]));
            CheckTheGameStarts();
            CheckTheDesktopEntry();
            CheckTheServerRunsAsItsUnitSays();
        }
        finally
        {
            Run(apt ? "apt-get" : "dpkg", apt ? ["purge", "-y", "-qq", Game, Server] : ["--purge", Game, Server], TimeSpan.FromMinutes(2), aptEnv);
        }
        foreach (string path in InstalledPaths)
            Assert.False(File.Exists(path) || Directory.Exists(path), path + " is left after the packages were purged");
    }

    private void CheckTheGameStarts()
    {
        string shot = Path.Combine(temp, "installed.png");
        Run("xvfb-run", ["-a", "-s", "-screen 0 1280x1024x24", "tessera", "--user-data", Path.Combine(temp, "user"), "--frames", "30", "--screenshot", shot],
            TimeSpan.FromMinutes(2));
        var png = new PngPicture(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        // The title screen: its dark background, and the mosaic's yellow and green squares.
        var corner = png.At(10, 10);
        Assert.True(Math.Abs(corner.R - 0x22) < 8 && Math.Abs(corner.G - 0x31) < 8 && Math.Abs(corner.B - 0x3F) < 8, $"background {corner.R},{corner.G},{corner.B}");
        var yellow = png.At(190, 216);
        Assert.True(yellow.R > 200 && yellow.G > 150 && yellow.B < 120, $"mosaic square {yellow.R},{yellow.G},{yellow.B}");
        Assert.True(png.DistinctColours > 20, "the title screen shows only " + png.DistinctColours + " colours");
    }

    private static void CheckTheDesktopEntry()
    {
        string entry = File.ReadAllText("/usr/share/applications/tessera.desktop");
        Assert.Contains("\nExec=tessera\n", entry);
        Assert.Contains("\nIcon=tessera\n", entry);
        foreach (int size in GamePictures.AppIconSizes)
        {
            var icon = new PngPicture($"/usr/share/icons/hicolor/{size}x{size}/apps/tessera.png");
            Assert.Equal((size, size), (icon.Width, icon.Height));
        }
    }

    /// <summary>
    /// Runs the unit's own command as its user, on ports of its own (a service already running would hold the
    /// defaults), and asks the health endpoint; where systemd runs, the package has started the service itself.
    /// </summary>
    private void CheckTheServerRunsAsItsUnitSays()
    {
        string unit = File.ReadAllText("/lib/systemd/system/tessera-server.service");
        string execStart = unit.Split('\n').Single(l => l.StartsWith("ExecStart=", StringComparison.Ordinal))["ExecStart=".Length..];
        string user = unit.Split('\n').Single(l => l.StartsWith("User=", StringComparison.Ordinal))["User=".Length..];
        if (Directory.Exists("/run/systemd/system"))
            Assert.Equal("active", Run("systemctl", ["is-active", "tessera-server"]).Trim());

        int port = Random.Shared.Next(20000, 60000);
        var psi = new ProcessStartInfo("runuser") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { "-u", user, "--" }.Concat(execStart.Split(' ')))
            psi.ArgumentList.Add(a);
        foreach (string a in new[] { "--http-port", $"{port}", "--game-port", $"{port + 1}", "--session-port", $"{port + 2}" })
            psi.ArgumentList.Add(a);
        using var server = Process.Start(psi)!;
        var log = server.StandardOutput.ReadToEndAsync();
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            string? health = null;
            for (int i = 0; i < 100 && health is null && !server.HasExited; i++)
            {
                try { health = http.GetStringAsync($"http://127.0.0.1:{port}/health").GetAwaiter().GetResult(); }
                catch (HttpRequestException) { Thread.Sleep(200); }
            }
            Assert.NotNull(health);
            Assert.Contains($"\"version\":\"{ProductVersion.Text}\"", health);
            Assert.True(File.Exists("/var/lib/tessera-server/tessera.db"), "the server's database is not under /var/lib/tessera-server");
        }
        finally
        {
            if (!server.HasExited) server.Kill(entireProcessTree: true);
            server.WaitForExit();
            output.WriteLine("server: " + log.GetAwaiter().GetResult());
        }
    }

    private string Run(string file, IEnumerable<string> args, TimeSpan? timeout = null, IDictionary<string, string?>? env = null)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) psi.ArgumentList.Add(a);
        if (env is not null)
            foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        var limit = timeout ?? TimeSpan.FromMinutes(1);
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} did not finish within {limit.TotalSeconds} s");
        }
        string text = stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult();
        output.WriteLine($"$ {file} {string.Join(' ', psi.ArgumentList)}\n(exit {p.ExitCode})\n{text}");
        Assert.True(p.ExitCode == 0, $"{file} failed with exit code {p.ExitCode}: {text}");
        return stdout.GetAwaiter().GetResult();
    }
}
