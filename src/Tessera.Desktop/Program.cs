using Tessera.Engine;

namespace Tessera.Desktop;

/// <summary>Checks the command line and the machine, then runs the window. Exit codes: 0 done, 1 failed, 2 cannot start.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var log = new RecentLogSink(new ConsoleLogSink());
        Debug.Sink = log;
        CrashReport.Log = log;
        // A failure on another thread ends the process: its report is written first.
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is not Exception error) return;
            Debug.LogError("Tessera stopped on an unexpected error: " + error);
            CrashReport.Write(error);
        };
        try
        {
            return Start(args);
        }
        catch (Exception e)
        {
            Debug.LogError("Tessera stopped on an unexpected error: " + e);
            CrashReport.Write(e);
            return 1;
        }
    }

    private static int Start(string[] args)
    {
        var options = HostOptions.Parse(args, out string error);
        if (options is null) return Refuse(error + "\n" + HostOptions.Usage);
        if (options.ShowHelp)
        {
            Console.WriteLine(HostOptions.Help);
            return 0;
        }
        if (options.ShowVersion)
        {
            Console.WriteLine(ProductVersion.Line("Tessera"));
            return 0;
        }
        if (options.IconFolder is { } icons)
            return AppIcon.WriteAll(Path.GetFullPath(icons), out error) ? 0 : Refuse(error);

        IReadOnlyList<ScriptCommand>? script = null;
        if (options.InputScriptPath is { } scriptPath && !TryLoadScript(scriptPath, out script, out error)) return Refuse(error);

        string cwd = Directory.GetCurrentDirectory();
        var data = ContentFolder.Resolve(options.DataPath, cwd, AppContext.BaseDirectory, out error);
        if (data is null) return Refuse(error);
        if (!Boot.ReadGameArgs(data, options.GameArgs, out _, out _, out error)) return Refuse(error + "\n" + HostOptions.Usage);
        string userData = options.UserDataPath is { } u ? Path.GetFullPath(u, cwd) : Application.DefaultUserDataFolder();
        CrashReport.UserData = userData;
        if (options.FontPath is { } font && !File.Exists(font)) return Refuse($"the font file {font} (given with --font) does not exist");

        if (!Display.Available(out string why)) return Refuse(why);

        var settings = new HostSettings(data, userData, FontLocator.Locate(options.FontPath), script, options, Debug.Sink);
        if (options.ServerAddress is { } address && !LocalServer.IsUsableAddress(address))
            return Refuse($"--server needs a host name or address, optionally with :PORT (for example duel.example.org:11223), not '{address}'");
        // Only a start that goes ahead writes to the user data folder.
        StartupProfile.Start(userData, options.BareWindow);
        using var server = LocalServer.Start(options.ServerAddress, userData, data);
        var host = new DesktopHost(settings);
        using var signals = StopSignals.Listen(host.Quit);
        return host.Run();
    }

    /// <summary>The whole script is read and checked before the window opens.</summary>
    private static bool TryLoadScript(string path, out IReadOnlyList<ScriptCommand>? script, out string error)
    {
        script = null;
        error = "";
        try
        {
            script = InputScript.Load(path);
            return true;
        }
        catch (InputScriptException e)
        {
            error = e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"cannot read the input script {path}: {e.Message}";
        }
        // Both handled failures end here with script still null and error filled in; other
        // exceptions pass through to Main and give exit code 1.
        return false;
    }

    private static int Refuse(string message)
    {
        // Messages that name their subject (the display, an input script line) stand as they are.
        bool named = message.StartsWith("Tessera", StringComparison.Ordinal) || message.StartsWith("input script", StringComparison.Ordinal);
        Console.Error.WriteLine(named ? message : "Tessera: " + message);
        return 2;
    }
}
