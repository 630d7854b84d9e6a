using Tessera.Engine;

namespace Tessera;

/// <summary>What the host hands the game when it starts.</summary>
public sealed class BootOptions
{
    /// <summary>The content folder (card database, level lists, language files).</summary>
    public string DataPath { get; init; } = Application.dataPath;

    /// <summary>Where preferences and credentials live.</summary>
    public string UserDataPath { get; init; } = Application.persistentDataPath;

    /// <summary>A content editor to open instead of the game, or null for the game.</summary>
    public EditorMode? Editor { get; init; }

    /// <summary>Command-line options the host did not consume (for example --play, --card N, --lang CODE).</summary>
    public IReadOnlyList<string> GameArgs { get; init; } = Array.Empty<string>();

    /// <summary>The content folder was named at launch (--data), so a message does not suggest naming one.</summary>
    public bool DataPathGiven { get; init; }

    /// <summary>Every campaign level can be played (--unlock-all).</summary>
    public bool UnlockAll { get; init; }

    /// <summary>The report of a crash of the last run that the player has not been told about, or null.</summary>
    public string? LastCrashReport { get; init; }
}

/// <summary>Builds the game's scene once the host has set up the engine.</summary>
public static class Boot
{
    /// <summary>
    /// Creates every object of the game. Returns a message and false when the options are unusable
    /// (the host prints it and exits non-zero).
    /// </summary>
    public static bool Build(BootOptions options, out string error) => Build(options, out error, out _);

    /// <summary>
    /// As <see cref="Build(BootOptions, out string)"/>; <paramref name="contentFault"/> says the content is unusable
    /// (rather than an option), which the window shows as well as the console, for a player who started it from a
    /// desktop and sees no console.
    /// </summary>
    public static bool Build(BootOptions options, out string error, out bool contentFault)
    {
        error = "";
        contentFault = false;
        Application.dataPath = options.DataPath;
        Application.persistentDataPath = options.UserDataPath;
        if (!TileRegistry.Load(Path.Combine(options.DataPath, TileSetFile.FileName), out string fault))
        {
            error = "the game cannot start without its tile set: " + fault +
                    (options.DataPathGiven ? "" : ". To use another content folder, start the game with --data DIR.");
            contentFault = true;
            return false;
        }
        if (!ReadGameArgs(options.DataPath, options.GameArgs, out string? locale, out PlayOptions? play, out error)) return false;
        LocaManager.LaunchLocale = locale;
        if (options.Editor is { } editor)
        {
            EditorSceneBuilder.Build(editor);
        }
        else
        {
            int timeAttackSeed = TimeAttackOptions.ParseSeed(options.GameArgs, out error);
            if (error.Length > 0) return false;
            GameScene.Build(play, options.UnlockAll, timeAttackSeed);
        }
        if (options.LastCrashReport is { } report) CrashNotice.Create(report);
        return true;
    }

    /// <summary>
    /// Reads the game's launch options (the language, the play-test board); false and a message naming the
    /// fault when one is unusable, for example a language without a file in the content folder.
    /// </summary>
    public static bool ReadGameArgs(string dataPath, IReadOnlyList<string> args, out string? locale, out PlayOptions? play, out string error)
    {
        play = null;
        locale = LanguageOption.Parse(args, out error);
        if (error.Length > 0) return false;
        if (locale is not null && !LanguageOption.HasFile(dataPath, locale, PeripheryBuilder.Mappings, out error)) return false;
        play = PlayOptions.Parse(args, out error);
        return error.Length == 0;
    }
}
