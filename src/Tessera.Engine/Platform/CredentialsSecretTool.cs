using System.ComponentModel;
using System.Diagnostics;
using System.Text;

namespace Tessera.Engine;

/// <summary>
/// Credentials in the desktop's Secret Service (the keyring), through the "secret-tool" command. Each value is
/// stored under the attributes application = the application identifier and key = its key. Values go to the
/// tool on its standard input and come back on its standard output, never on a command line; the tool is
/// started directly, without a shell. A lookup that finds nothing (or an empty value) reads as null.
/// </summary>
public sealed class SecretToolCredentialStore : ICredentialStore
{
    public const string ToolName = "secret-tool";

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly string toolPath;
    private readonly string application;

    /// <summary>How long one call may take (a locked keyring may ask the user to unlock it).</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(60);

    public SecretToolCredentialStore(string toolPath, string? application = null)
    {
        this.toolPath = toolPath;
        this.application = application ?? Application.identifier;
    }

    /// <summary>
    /// A store on the desktop's Secret Service, or null when there is none: no secret-tool on the PATH, no D-Bus
    /// session, or no service answering on it.
    /// </summary>
    public static SecretToolCredentialStore? TryCreate()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var tool = FindOnPath(ToolName);
        if (tool is null || !HasSessionBus()) return null;
        var store = new SecretToolCredentialStore(tool) { Timeout = TimeSpan.FromSeconds(10) };
        return store.Probe() ? new SecretToolCredentialStore(tool) : null;
    }

    /// <summary>True when a D-Bus session bus address is known or its standard socket exists.</summary>
    public static bool HasSessionBus()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime) && File.Exists(Path.Combine(runtime, "bus"));
    }

    public static string? FindOnPath(string name)
    {
        var path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path)) return null;
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public string? Get(string key)
    {
        var r = Run(new[] { "lookup", "application", application, "key", key }, null);
        if (r is null) return null;
        // Not found is exit 1 with nothing on standard error; anything on it is a real failure.
        if (r.Value.Exit != 0)
        {
            if (r.Value.Error.Length > 0) LogFailure("lookup", key, r.Value, null);
            return null;
        }
        return r.Value.Output.Length == 0 ? null : r.Value.Output;
    }

    public bool Set(string key, string value)
    {
        var r = Run(new[] { "store", "--label=" + Label(key), "application", application, "key", key }, value);
        if (r is null) return false;
        if (r.Value.Exit == 0) return true;
        LogFailure("store", key, r.Value, value);
        return false;
    }

    public bool Delete(string key)
    {
        var r = Run(new[] { "clear", "application", application, "key", key }, null);
        if (r is null) return false;
        // Clearing what is not there is not a failure.
        if (r.Value.Exit == 0 || r.Value.Error.Length == 0) return true;
        LogFailure("clear", key, r.Value, null);
        return false;
    }

    /// <summary>A lookup that either finds something or cleanly finds nothing shows the service answers.</summary>
    private bool Probe()
    {
        var r = Run(new[] { "lookup", "application", application, "key", "probe" }, null);
        return r is not null && (r.Value.Exit == 0 || r.Value.Error.Length == 0);
    }

    private string Label(string key) => application + " " + key;

    private readonly record struct Result(int Exit, string Output, string Error);

    private Result? Run(string[] args, string? input)
    {
        var psi = new ProcessStartInfo(toolPath)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardInputEncoding = Utf8,
            StandardOutputEncoding = Utf8,
            StandardErrorEncoding = Utf8,
            CreateNoWindow = true,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi) ?? throw new Win32Exception("not started");
            var output = p.StandardOutput.ReadToEndAsync();
            var error = p.StandardError.ReadToEndAsync();
            if (input is not null) p.StandardInput.Write(input);
            p.StandardInput.Close();
            if (!p.WaitForExit(Timeout))
            {
                try { p.Kill(entireProcessTree: true); }
                catch (InvalidOperationException) { }
                Debug.LogError("Credentials: " + ToolName + " " + args[0] + " did not answer in " + Timeout.TotalSeconds + " s");
                return null;
            }
            p.WaitForExit();
            return new Result(p.ExitCode, output.GetAwaiter().GetResult(), error.GetAwaiter().GetResult().Trim());
        }
        catch (Exception e) when (e is Win32Exception or IOException or InvalidOperationException)
        {
            Debug.LogError("Credentials: could not run " + toolPath + " (" + e.GetType().Name + ")");
            return null;
        }
    }

    private static void LogFailure(string action, string key, Result r, string? value)
    {
        string detail = r.Error.Split('\n')[0];
        if (value is { Length: > 0 } && detail.Contains(value, StringComparison.Ordinal)) detail = "(message withheld)";
        Debug.LogError("Credentials: " + ToolName + " " + action + " failed for key " + key + " (exit " + r.Exit + "): " + detail);
    }
}
