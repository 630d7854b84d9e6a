using System.Globalization;

namespace Tessera.Desktop;

/// <summary>
/// The desktop host's command line. The host takes its own options and hands every other argument, in order,
/// to the game (for example --play, --card N, --lang CODE).
/// </summary>
public sealed class HostOptions
{
    public const string Usage =
        "usage: Tessera.Desktop [--data DIR] [--user-data DIR] [--frames N] [--screenshot PATH]\n" +
        "                       [--input-script FILE] [--font FILE] [--server HOST] [game options...]";

    /// <summary>The content folder given with --data, or null to look for one.</summary>
    public string? DataPath { get; private set; }

    /// <summary>Where preferences and credentials go (--user-data), or null for the default folder.</summary>
    public string? UserDataPath { get; private set; }

    /// <summary>Quit after this many frames (--frames), or 0 to run until closed.</summary>
    public int Frames { get; private set; }

    /// <summary>Write a PNG of the last frame here (--screenshot).</summary>
    public string? ScreenshotPath { get; private set; }

    /// <summary>Scripted input to play (--input-script).</summary>
    public string? InputScriptPath { get; private set; }

    /// <summary>A TrueType font to draw text with (--font), before the TESSERA_FONT setting and fontconfig.</summary>
    public string? FontPath { get; private set; }

    /// <summary>The game server to use (--server HOST[:PORT]), or null to use or start one on this machine.</summary>
    public string? ServerAddress { get; private set; }

    /// <summary>Draws the host's own test scene instead of the game (a hidden option for checking the renderer).</summary>
    public bool SelfTest { get; private set; }

    public bool ShowHelp { get; private set; }

    /// <summary>The arguments the host did not consume, in their order.</summary>
    public IReadOnlyList<string> GameArgs => gameArgs;

    private readonly List<string> gameArgs = new();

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

            if (!TakesValue(name, out string? metavar))
            {
                if (inlineValue is null && name == "--host-selftest") { o.SelfTest = true; continue; }
                if (inlineValue is null && (name == "--help" || name == "-h")) { o.ShowHelp = true; continue; }
                o.gameArgs.Add(arg);
                continue;
            }

            string? value = inlineValue;
            if (value is null)
            {
                if (i + 1 >= args.Count)
                {
                    error = $"option {name} needs a value ({metavar})";
                    return null;
                }
                value = args[++i];
            }
            if (value.Length == 0)
            {
                error = $"option {name} needs a value ({metavar})";
                return null;
            }
            if (!o.Apply(name, value, out error)) return null;
        }
        return o;
    }

    private static bool TakesValue(string name, out string? metavar)
    {
        metavar = name switch
        {
            "--data" or "--user-data" => "DIR",
            "--frames" => "N",
            "--screenshot" => "PATH",
            "--input-script" or "--font" => "FILE",
            "--server" => "HOST",
            _ => null,
        };
        return metavar is not null;
    }

    private bool Apply(string name, string value, out string error)
    {
        error = "";
        switch (name)
        {
            case "--data": DataPath = value; break;
            case "--user-data": UserDataPath = value; break;
            case "--screenshot": ScreenshotPath = value; break;
            case "--input-script": InputScriptPath = value; break;
            case "--font": FontPath = value; break;
            case "--server": ServerAddress = value; break;
            case "--frames":
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                {
                    error = $"option --frames needs a whole number of frames of at least 1, not '{value}'";
                    return false;
                }
                Frames = n;
                break;
        }
        return true;
    }
}
