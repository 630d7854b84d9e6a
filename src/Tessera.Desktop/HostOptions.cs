using System.Globalization;
using System.Text;

namespace Tessera.Desktop;

/// <summary>
/// One option of the command line: its name, the placeholder of its value (null for a switch), its line of
/// help, and whether the game reads it (the host then hands it on, with its value, in order).
/// </summary>
public sealed record LaunchOption(string Name, string? Argument, string Help, bool ForGame = false);

/// <summary>
/// The desktop host's command line. Every option the program knows is a row of <see cref="Known"/>: the host
/// keeps the values of its own and hands the game's on, in order (for example --play, --card N, --lang CODE).
/// Anything else is refused, so that a mistyped option never runs the game in a way nobody asked for.
/// </summary>
public sealed class HostOptions
{
    public static readonly IReadOnlyList<LaunchOption> Known = new LaunchOption[]
    {
        new("--data", "DIR", "the content folder to use instead of the one shipped with the game"),
        new("--user-data", "DIR", "where preferences and credentials are kept (default: ~/.local/share/tessera)"),
        new("--frames", "N", "quit after N frames"),
        new("--screenshot", "PATH", "write a PNG of the last frame"),
        new("--input-script", "FILE", "play input from a file (wait, down, move, up, click, rclick, drag, key, type, screenshot, quit)"),
        new("--font", "FILE", "the TrueType font for all text (also TESSERA_FONT); by default fontconfig's sans font"),
        new("--unlock-all", null, "every campaign level can be played, whatever the saved progress (saved gems still show)"),
        new("--editor", "MODE", "open a content editor instead of the game: puzzles, levels or generator"),
        new("--server", "HOST", "the game server to use (HOST or HOST:PORT; also TESSERA_SERVER); by default the one on this machine, started inside the game when none runs"),
        new("--window-size", "WxH", "open a window of W × H pixels (instead of the size remembered from last time, or 540x960)"),
        new("--msaa", "N", "multisampling samples: 0 (off) or 4; by default 4, or off under software OpenGL"),
        new("--report-first-frame", null, "print when the first frame was shown (for bench/startup-time.sh)"),
        new("--bare-window", null, "open only an empty window, as the start-up timing's baseline"),
        new("--play", null, "open the board on one puzzle from the shipped pools", ForGame: true),
        new("--card", "N", "with --play: start with record N of the card database (content/GCARDS)", ForGame: true),
        new("--seed", "N", "with --play: repeat the random choices of an earlier run", ForGame: true),
        new("--time-attack-seed", "N", "time attack draws the same puzzles, turned the same way, on every start", ForGame: true),
        new("--time-attack-seconds", "S", "time attack runs start with S seconds on the clock instead of 60 (for scripted runs)", ForGame: true),
        new("--lang", "CODE", "the language (en, de, fr, es, pt) instead of the system's", ForGame: true),
        new("--version", null, "print the version and quit"),
        new("--write-icons", "DIR", "write the game's icon as DIR/NxN/apps/tessera.png, 16 to 512 px, and quit"),
        new("--help", null, "show this list and quit"),
    };

    /// <summary>Spellings that stand for a known option.</summary>
    private static readonly Dictionary<string, string> Aliases = new() { ["-h"] = "--help" };

    /// <summary>Draws the host's own test scene instead of the game (checks the renderer; not listed in the help).</summary>
    private const string SelfTestOption = "--host-selftest";

    /// <summary>Fails on purpose while drawing an early frame (checks the crash report; not listed in the help).</summary>
    private const string CrashTestOption = "--host-crash-test";

    public static string Usage => "usage: Tessera.Desktop [options]    (--help lists them)";

    /// <summary>The help text: the usage line and one line per option.</summary>
    public static string Help
    {
        get
        {
            var sb = new StringBuilder("usage: Tessera.Desktop [options]\n\noptions:\n");
            int width = Known.Max(o => Signature(o).Length) + 2;
            foreach (var o in Known) sb.Append("  ").Append(Signature(o).PadRight(width)).Append(o.Help).Append('\n');
            return sb.ToString();
        }
    }

    private static string Signature(LaunchOption o) => o.Argument is null ? o.Name : o.Name + " " + o.Argument;

    private readonly Dictionary<string, string> values = new();
    private readonly List<string> gameArgs = new();

    /// <summary>The content folder given with --data, or null to look for one.</summary>
    public string? DataPath => Value("--data");

    /// <summary>Where preferences and credentials go (--user-data), or null for the default folder.</summary>
    public string? UserDataPath => Value("--user-data");

    /// <summary>Quit after this many frames (--frames), or 0 to run until closed.</summary>
    public int Frames { get; private set; }

    /// <summary>Write a PNG of the last frame here (--screenshot).</summary>
    public string? ScreenshotPath => Value("--screenshot");

    /// <summary>Scripted input to play (--input-script).</summary>
    public string? InputScriptPath => Value("--input-script");

    /// <summary>A TrueType font to draw text with (--font), before the TESSERA_FONT setting and fontconfig.</summary>
    public string? FontPath => Value("--font");

    /// <summary>The game server to use (--server HOST[:PORT]), or null to use or start one on this machine.</summary>
    public string? ServerAddress => Value("--server");

    /// <summary>The content editor to open instead of the game (--editor), or null.</summary>
    public EditorMode? Editor { get; private set; }

    /// <summary>The multisampling asked for with --msaa, or null to choose by the renderer.</summary>
    public int? Msaa { get; private set; }

    /// <summary>The window size asked for with --window-size, or null for the remembered one.</summary>
    public (int Width, int Height)? WindowSize { get; private set; }

    /// <summary>Draws the host's own test scene instead of the game.</summary>
    public bool SelfTest { get; private set; }

    /// <summary>Fails on purpose while drawing an early frame.</summary>
    public bool CrashTest { get; private set; }

    public bool ShowHelp => values.ContainsKey("--help");

    public bool ShowVersion => values.ContainsKey("--version");

    /// <summary>Where --write-icons puts the icon files, or null.</summary>
    public string? IconFolder => Value("--write-icons");

    /// <summary>Print the wall clock time of the first frame on screen (--report-first-frame).</summary>
    public bool ReportFirstFrame => values.ContainsKey("--report-first-frame");

    /// <summary>Open an empty window and nothing else (--bare-window).</summary>
    public bool BareWindow => values.ContainsKey("--bare-window");

    /// <summary>Every campaign level can be played (--unlock-all), for trying out late levels.</summary>
    public bool UnlockAll => values.ContainsKey("--unlock-all");

    /// <summary>The game's options with their values, in their order.</summary>
    public IReadOnlyList<string> GameArgs => gameArgs;

    /// <summary>The value a host option was given, or null.</summary>
    public string? Value(string name) => values.TryGetValue(name, out var v) ? v : null;

    /// <summary>Reads the arguments; null and a message naming the fault when they are unusable.</summary>
    public static HostOptions? Parse(IReadOnlyList<string> args, out string error)
    {
        var o = new HostOptions();
        error = "";
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inlineValue = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }
            if (Aliases.TryGetValue(name, out var alias)) name = alias;

            if (name == SelfTestOption && inlineValue is null) { o.SelfTest = true; continue; }
            if (name == CrashTestOption && inlineValue is null) { o.CrashTest = true; continue; }
            var option = Known.FirstOrDefault(k => k.Name == name);
            if (option is null)
            {
                error = arg.StartsWith('-') ? $"unknown option {name}" : $"unexpected argument '{arg}' (options start with --)";
                return null;
            }
            if (option.Argument is null)
            {
                if (inlineValue is not null)
                {
                    error = $"option {name} takes no value";
                    return null;
                }
                if (option.ForGame) o.gameArgs.Add(name);
                else o.values[name] = "";
                continue;
            }

            string? value = inlineValue;
            if (value is null && i + 1 < args.Count && !LooksLikeOption(args[i + 1])) value = args[++i];
            if (string.IsNullOrEmpty(value))
            {
                error = $"option {name} needs a value ({option.Argument})";
                return null;
            }
            if (option.ForGame)
            {
                o.gameArgs.Add(name);
                o.gameArgs.Add(value);
            }
            else if (!o.Apply(name, value, out error))
            {
                return null;
            }
        }
        return o;
    }

    /// <summary>A known option (so "--frames --play" lacks a value, while a negative number is still a value).</summary>
    private static bool LooksLikeOption(string arg)
    {
        string name = arg.Split('=', 2)[0];
        return name == SelfTestOption || name == CrashTestOption || Aliases.ContainsKey(name) || Known.Any(k => k.Name == name);
    }

    private bool Apply(string name, string value, out string error)
    {
        error = "";
        switch (name)
        {
            case "--frames":
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                {
                    error = $"option --frames needs a whole number of frames of at least 1, not '{value}'";
                    return false;
                }
                Frames = n;
                break;
            case "--editor":
                if (!EditorModes.TryParse(value, out EditorMode mode))
                {
                    error = $"option --editor is one of {EditorModes.Names.Replace("|", ", ")}, not '{value}'";
                    return false;
                }
                Editor = mode;
                break;
            case "--msaa":
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int m) || m is not (0 or 4))
                {
                    error = $"option --msaa needs 0 or 4 samples (the window offers no other), not '{value}'";
                    return false;
                }
                Msaa = m;
                break;
            case "--window-size":
                string[] parts = value.Split('x');
                if (parts.Length != 2 ||
                    !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int ww) ||
                    !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int wh) ||
                    ww < WindowPlacement.MinWidth || wh < WindowPlacement.MinHeight ||
                    ww > WindowPlacement.MaxSide || wh > WindowPlacement.MaxSide)
                {
                    error = $"option --window-size needs WIDTHxHEIGHT in pixels, at least {WindowPlacement.MinWidth}x{WindowPlacement.MinHeight}, not '{value}'";
                    return false;
                }
                WindowSize = (ww, wh);
                break;
        }
        values[name] = value;
        return true;
    }
}
