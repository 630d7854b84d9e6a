using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Xunit.Abstractions;
using Tessera.Testing;

namespace Tessera.Desktop.Tests;

/// <summary>A game that runs its own server stops it and exits soon after a stop signal.</summary>
public sealed class StopSignalTests : IDisposable
{
    private readonly ITestOutputHelper output;
    private readonly string temp = Directory.CreateTempSubdirectory("tessera-stop-signal-").FullName;

    public StopSignalTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => Directory.Delete(temp, true);

    /// <summary>Three free loopback ports in a row, for the account service, the game link and the session service.</summary>
    internal static int FreePortTriple()
    {
        for (int attempt = 0; ; attempt++)
        {
            var held = new List<TcpListener>();
            try
            {
                var a = new TcpListener(IPAddress.Loopback, 0);
                a.Start();
                held.Add(a);
                int port = ((IPEndPoint)a.LocalEndpoint).Port;
                if (port > 65530) continue;
                for (int i = 1; i < 3; i++)
                {
                    var next = new TcpListener(IPAddress.Loopback, port + i);
                    next.Start();
                    held.Add(next);
                }
                return port;
            }
            catch (SocketException) when (attempt < 50)
            {
            }
            finally
            {
                held.ForEach(l => l.Stop());
            }
        }
    }

    internal static bool Answers(int port)
    {
        try
        {
            using var client = new TcpClient();
            return client.ConnectAsync(IPAddress.Loopback, port).Wait(TimeSpan.FromSeconds(1)) && client.Connected;
        }
        catch (AggregateException)
        {
            return false;
        }
    }

    /// <summary>The game's own process: xvfb-run's descendant that runs the desktop program, or the process itself.</summary>
    internal static int GameProcessId(Process started)
    {
        var pending = new Queue<int>(new[] { started.Id });
        while (pending.Count > 0)
        {
            int pid = pending.Dequeue();
            string cmdline = "";
            try
            {
                cmdline = File.ReadAllText($"/proc/{pid}/cmdline");
            }
            catch (IOException)
            {
            }
            if (cmdline.Contains("Tessera.Desktop.dll") && !cmdline.StartsWith("xvfb-run", StringComparison.Ordinal) &&
                !cmdline.Contains("/bin/sh")) return pid;
            string children = $"/proc/{pid}/task/{pid}/children";
            if (!File.Exists(children)) continue;
            foreach (var c in File.ReadAllText(children).Split(' ', StringSplitOptions.RemoveEmptyEntries)) pending.Enqueue(int.Parse(c));
        }
        return started.Id;
    }

    /// <summary>Starts the game on the title screen's way to the duels (which starts its server) and leaves it running.</summary>
    internal static Process StartToDuels(ITestOutputHelper output, string userData, int port, string scriptPath, StringBuilder log)
    {
        File.WriteAllLines(scriptPath, new[] { "wait 2", "click 270 480", "wait 1.5", "click 164 874", "wait 1.5", "click 270 595", "wait 600" });
        bool virtualScreen = !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS() &&
                             string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var psi = virtualScreen ? new ProcessStartInfo("xvfb-run") : new ProcessStartInfo("dotnet");
        if (virtualScreen)
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet" }) psi.ArgumentList.Add(a);
        foreach (var a in new[] { DesktopProcess.Program, "--data", DesktopProcess.ContentFolder, "--user-data", userData, "--input-script", scriptPath })
            psi.ArgumentList.Add(a);
        psi.Environment["TESSERA_LOCAL_PORT"] = port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        psi.Environment.Remove("TESSERA_SERVER");
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        psi.WorkingDirectory = DesktopProcess.RepositoryRoot;
        var p = Process.Start(psi)!;
        void Add(string? line)
        {
            if (line is null) return;
            lock (log) log.AppendLine(line);
        }
        p.OutputDataReceived += (_, e) => Add(e.Data);
        p.ErrorDataReceived += (_, e) => Add(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        output.WriteLine("started the game, pid " + p.Id + ", server port " + port);
        return p;
    }

    internal static void WaitFor(StringBuilder log, string text, TimeSpan limit)
    {
        bool Written()
        {
            lock (log) return log.ToString().Contains(text);
        }
        if (!RealTime.WaitUntil(Written, limit.TotalSeconds, pauseMs: 100))
            lock (log) Assert.Fail("waited in vain for \"" + text + "\"; the game wrote:\n" + log);
    }

    [SkippableTheory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void AGameRunningItsOwnServerStopsItAndExitsOnAStopSignal(string signal)
    {
        WindowTests.SkipWithoutWindow();
        Skip.If(OperatingSystem.IsWindows(), "stop signals are a POSIX matter");
        int port = FreePortTriple();
        var log = new StringBuilder();
        using var game = StartToDuels(output, Path.Combine(temp, "user"), port, Path.Combine(temp, "script.txt"), log);
        try
        {
            WaitFor(log, "Game server: started inside the game", TimeSpan.FromSeconds(90));
            Assert.True(Answers(port), "the game's server does not answer");
            int pid = GameProcessId(game);
            using (var kill = Process.Start("kill", new[] { "-" + signal, pid.ToString(System.Globalization.CultureInfo.InvariantCulture) })!)
                kill.WaitForExit();
            // Generous for a loaded machine; before, the game went on running for good.
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)), "the game still runs 20 s after SIG" + signal + "; it wrote:\n" + log);
            game.WaitForExit();
            output.WriteLine(log.ToString());
            Assert.Contains("Stopping on SIG" + signal, log.ToString());
            Assert.False(Answers(port), "the game's server still answers after the game exited");
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
    }
}
