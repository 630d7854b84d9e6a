using System.Diagnostics;
using System.ComponentModel;
using Tessera.Engine;
using Debug = Tessera.Engine.Debug;

namespace Tessera.Desktop;

/// <summary>The TrueType files text is drawn with, and where they came from.</summary>
public sealed record FontFiles(string? Regular, string? Bold, string Source);

/// <summary>
/// Chooses the font: the --font option, then the TESSERA_FONT setting, then fontconfig's match for a sans font
/// (DejaVu Sans on Debian). Null files mean Raylib's built-in font.
/// </summary>
public static class FontLocator
{
    public const string EnvironmentSetting = "TESSERA_FONT";

    public static FontFiles Locate(string? optionPath, Func<string, string?>? environment = null,
        Func<string, string?>? fontconfig = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        fontconfig ??= FcMatch;
        if (!string.IsNullOrEmpty(optionPath)) return new FontFiles(optionPath, null, "--font");

        string? env = environment(EnvironmentSetting);
        if (!string.IsNullOrEmpty(env))
        {
            if (File.Exists(env)) return new FontFiles(env, null, EnvironmentSetting);
            Debug.LogWarning($"{EnvironmentSetting} names {env}, which does not exist; looking for a system font");
        }

        string? regular = Existing(fontconfig("sans"));
        if (regular is null) return new FontFiles(null, null, "built-in");
        string? bold = Existing(fontconfig("sans:bold"));
        // fontconfig answers with the nearest file even when no bold face exists.
        if (bold is not null && Path.GetFullPath(bold) == Path.GetFullPath(regular)) bold = null;
        return new FontFiles(regular, bold, "fontconfig");
    }

    private static string? Existing(string? path) => !string.IsNullOrEmpty(path) && File.Exists(path) ? path : null;

    /// <summary>The file fontconfig picks for a pattern, or null when fontconfig is not there.</summary>
    public static string? FcMatch(string pattern)
    {
        var psi = new ProcessStartInfo("fc-match")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("-f");
        psi.ArgumentList.Add("%{file}");
        psi.ArgumentList.Add(pattern);
        try
        {
            using var p = Process.Start(psi);
            if (p is null) return null;
            string output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(5000))
            {
                p.Kill();
                return null;
            }
            return p.ExitCode == 0 ? output.Trim() : null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
