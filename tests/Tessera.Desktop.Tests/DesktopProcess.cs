using System.Diagnostics;
using Xunit.Abstractions;

namespace Tessera.Desktop.Tests;

/// <summary>
/// Starts the built desktop program as its own process (one window per process), under xvfb-run when there is
/// no display.
/// </summary>
internal static class DesktopProcess
{
    public sealed record Result(int ExitCode, string Output);

    public static string RepositoryRoot => TestContent.RepositoryRoot;

    public static string ContentFolder => TestContent.Folder;

    /// <summary>Tessera.Desktop.dll from the desktop project's own build output (its deps file finds the native library).</summary>
    public static string Program
    {
        get
        {
            // The test's base directory ends in configuration and framework, so for
            // bin/Release/net10.0 the parent's name is Release; the game is then taken from the
            // same configuration as the tests.
            string config = new DirectoryInfo(AppContext.BaseDirectory).Parent?.Name ?? "Debug";
            string own = Path.Combine(RepositoryRoot, "src", "Tessera.Desktop", "bin", config, "net10.0", "Tessera.Desktop.dll");
            if (File.Exists(own)) return own;
            string beside = Path.Combine(AppContext.BaseDirectory, "Tessera.Desktop.dll");
            // The test is for the deps file, not the dll: a dll copied beside the tests without it
            // could not find its native library.
            if (File.Exists(Path.Combine(AppContext.BaseDirectory, "Tessera.Desktop.deps.json"))) return beside;
            throw new FileNotFoundException("the desktop program is not built: " + own);
        }
    }

    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string? WhyNoWindow()
    {
        // Windows and macOS count as having a display; elsewhere either display variable is
        // enough, and xvfb-run is looked for only when both are empty.
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() || HasDisplay()) return null;
        return OnPath("xvfb-run") is null ? "there is no display and no xvfb-run" : null;
    }

    private static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Runs the program with a window (under a virtual screen when needed).</summary>
    public static Result RunWindowed(ITestOutputHelper log, IEnumerable<string> args, IDictionary<string, string?>? env = null,
        TimeSpan? timeout = null)
    {
        bool virtualScreen = !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS() && !HasDisplay();
        for (int attempt = 1; ; attempt++)
        {
            var psi = virtualScreen ? new ProcessStartInfo("xvfb-run") : new ProcessStartInfo("dotnet");
            // xvfb-run removes the folder it makes for its authority file after the program, and now and then that
            // removal fails and replaces the program's exit code with its own 5; with a file of ours it makes none.
            string? authFolder = virtualScreen ? Directory.CreateTempSubdirectory("tessera-xauth-").FullName : null;
            if (authFolder is not null)
            {
                psi.ArgumentList.Add("-a");
                psi.ArgumentList.Add("-f");
                psi.ArgumentList.Add(Path.Combine(authFolder, "Xauthority"));
                psi.ArgumentList.Add("-s");
                psi.ArgumentList.Add("-screen 0 1280x1024x24");
                psi.ArgumentList.Add("dotnet");
            }
            Result r;
            try
            {
                r = Start(log, psi, args, env, timeout);
            }
            finally
            {
                if (authFolder is not null) DeleteAuthFolder(authFolder);
            }
            // Two virtual screens started at once can pick the same number; the loser never starts.
            if (virtualScreen && attempt < 3 && r.ExitCode != 0 && r.Output.Contains("Xvfb failed to start")) continue;
            return r;
        }
    }

    /// <summary>The virtual screen may still be going down when xvfb-run returns: a folder that cannot be removed
    /// yet is left to the system's temporary folder rather than failing the test.</summary>
    private static void DeleteAuthFolder(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Runs the program as it is, without arranging a display.</summary>
    public static Result Run(ITestOutputHelper log, IEnumerable<string> args, IDictionary<string, string?>? env = null) =>
        Start(log, new ProcessStartInfo("dotnet"), args, env);

    private static Result Start(ITestOutputHelper log, ProcessStartInfo psi, IEnumerable<string> args, IDictionary<string, string?>? env,
        TimeSpan? timeout = null)
    {
        // Has to come before the caller's arguments, since dotnet takes the first path as the
        // program and passes on the rest.
        psi.ArgumentList.Add(Program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        psi.WorkingDirectory = RepositoryRoot;
        if (env is not null)
            foreach (var (k, v) in env) psi.Environment[k] = v;

        using var p = Process.Start(psi)!;
        // Both streams are read while the program runs; if they were read only after the wait, a
        // full pipe would block the program and the wait would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        var limit = timeout ?? TimeSpan.FromMinutes(2);
        if (!p.WaitForExit(limit))
        {
            // The whole tree has to go, because under xvfb-run the game is a descendant of the
            // process started here.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the desktop program did not finish within " + limit.TotalSeconds + " s");
        }
        // Standard error follows all of standard output, so the order of lines across the two
        // streams is lost.
        string output = stdout.Result + stderr.Result;
        log.WriteLine($"$ {psi.FileName} {string.Join(' ', psi.ArgumentList)}\n(exit {p.ExitCode})\n{output}");
        return new Result(p.ExitCode, output);
    }

    private static string? OnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            // An empty entry would make the candidate a bare file name, looked up in the current
            // directory.
            if (dir.Length == 0) continue;
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
