using System.Globalization;
using System.Runtime.InteropServices;
using Tessera.Engine;

namespace Tessera.Desktop;

/// <summary>The desktop's double-click interval: Windows' own setting, GTK's settings file elsewhere, else the usual default.</summary>
internal static partial class DoubleClickInterval
{
    public static float Read()
    {
        if (OperatingSystem.IsWindows())
        {
            uint ms = GetDoubleClickTime();
            return Plausible(ms) ? ms / 1000f : Input.DefaultDoubleClickTime;
        }
        string config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } x
            ? x
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        foreach (var dir in new[] { "gtk-4.0", "gtk-3.0" })
        {
            try
            {
                string file = Path.Combine(config, dir, "settings.ini");
                if (File.Exists(file) && FromGtkSettings(File.ReadAllText(file)) is { } s) return s;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return Input.DefaultDoubleClickTime;
    }

    /// <summary>"gtk-double-click-time = 400" in a GTK settings file, in seconds; null without a usable one.</summary>
    public static float? FromGtkSettings(string text)
    {
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (!line.StartsWith("gtk-double-click-time", StringComparison.Ordinal)) continue;
            int eq = line.IndexOf('=');
            if (eq < 0) continue;
            if (uint.TryParse(line[(eq + 1)..].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out uint ms) && Plausible(ms))
                return ms / 1000f;
        }
        return null;
    }

    private static bool Plausible(uint ms) => ms is >= 100 and <= 5000;

    [LibraryImport("user32.dll")]
    private static partial uint GetDoubleClickTime();
}
