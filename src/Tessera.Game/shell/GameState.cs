using System.Globalization;
using System.Text.Json.Serialization;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// Progress and settings of the single-player game in the preference store. This class owns every key,
/// default and encoding; booleans are stored as 1 and 0 and read as true when not zero.
/// An instance restored from serialized data counts one more start-up.
/// </summary>
[Serializable]
public sealed class GameState : IJsonOnDeserialized
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public Action? OnPuzzleCounted;
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    public const string FirstStartKey = "FSK";
    public const string StartCountKey = "SCK";
    public const string SFXKey = "SFX";
    public const string MenuMusicKey = "MMK";
    public const string SpLevelStatusID = "SPS";
    public const string SpLevelTimeID = "SPT";
    public const string TaHighScoreKey = "TAHS";
    public const string TaMaxLevelKey = "TAML";
    public const string TaMaxSecondsKey = "TAMS";
    public const string GameLevelsKey = "GLS";
    /// <summary>The board's keys the player changed (see <see cref="Controls"/>).</summary>
    public const string ControlsKey = "Controls";
    public const string MasterVolumeKey = "VOLM";
    public const string EffectsVolumeKey = "VOLE";
    public const string MusicVolumeKey = "VOLMU";
    public const string LanguageKey = "LANG";
    public const string TextSizeKey = "TXTS";
    public const string ReducedMotionKey = "RMOT";
    public const string TileMarksKey = "TMRK";
    public const string HighContrastKey = "HCON";

    /// <summary>The text sizes the options offer, in per cent.</summary>
    public static readonly int[] TextSizes = { 100, 125, 150, 200 };

    /// <summary>The languages the options offer, by code.</summary>
    public static readonly string[] Languages = { "en", "de", "fr", "es", "pt" };

    /// <summary>Called by <see cref="SetGameLevelsStatus"/> before it stores the total: counts one solved puzzle
    /// towards the rating prompt.</summary>
    public static Action? OnPuzzleCounted { get => Ctx.OnPuzzleCounted; set => Ctx.OnPuzzleCounted = value; }

    /// <summary>True on the first read in the life of the installation, false on every later one.</summary>
    public static bool IsFirstStart
    {
        get
        {
            if (PlayerPrefs.HasKey(FirstStartKey)) return false;
            PlayerPrefs.SetInt(FirstStartKey, 1);
            return true;
        }
    }

    /// <summary>The start-up counter; 1 from the first read. Setting it before it exists stores 1. Not saved.</summary>
    public static int StartupCount
    {
        get
        {
            if (PlayerPrefs.HasKey(StartCountKey)) return PlayerPrefs.GetInt(StartCountKey);
            PlayerPrefs.SetInt(StartCountKey, 1);
            return 1;
        }
        set => PlayerPrefs.SetInt(StartCountKey, PlayerPrefs.HasKey(StartCountKey) ? value : 1);
    }

    public static bool SFXEnabled => PlayerPrefs.GetInt(SFXKey, 1) != 0;

    public static bool MenuMusicEnabled => PlayerPrefs.GetInt(MenuMusicKey, 1) != 0;

    // The options' settings. A stored value out of its range (a damaged or hand-edited file) reads as the default.

    /// <summary>The volumes in per cent, 0 to 100 (100 when not set).</summary>
    public static int MasterVolume => Percent(MasterVolumeKey);
    public static int EffectsVolume => Percent(EffectsVolumeKey);
    public static int MusicVolume => Percent(MusicVolumeKey);

    /// <summary>The language chosen in the options, or null to follow the system's.</summary>
    public static string? Language =>
        Array.IndexOf(Languages, PlayerPrefs.GetString(LanguageKey)) >= 0 ? PlayerPrefs.GetString(LanguageKey) : null;

    /// <summary>The text size in per cent, one of <see cref="TextSizes"/> (100 when not set).</summary>
    public static int TextSize =>
        Array.IndexOf(TextSizes, PlayerPrefs.GetInt(TextSizeKey, 100)) >= 0 ? PlayerPrefs.GetInt(TextSizeKey, 100) : 100;

    public static bool ReducedMotion => PlayerPrefs.GetInt(ReducedMotionKey) == 1;

    /// <summary>What the tiles carry besides their colour.</summary>
    public static TileMarks TileMarks =>
        PlayerPrefs.GetInt(TileMarksKey) is var m && m is >= 0 and <= (int)TileMarks.Patterns ? (TileMarks)m : TileMarks.Off;

    public static bool HighContrast => PlayerPrefs.GetInt(HighContrastKey) == 1;

    private static int Percent(string key) => PlayerPrefs.GetInt(key, 100) is var v && v is >= 0 and <= 100 ? v : 100;

    public static void SetVolume(string key, int percent) => StoreAndSave(key, Math.Clamp(percent, 0, 100));

    public static void SetLanguage(string code)
    {
        if (Array.IndexOf(Languages, code) < 0) return;
        PlayerPrefs.SetString(LanguageKey, code);
        PlayerPrefs.Save();
    }

    public static void SetTextSize(int percent)
    {
        if (Array.IndexOf(TextSizes, percent) >= 0) StoreAndSave(TextSizeKey, percent);
    }

    public static void SetReducedMotion(bool on) => StoreAndSave(ReducedMotionKey, on ? 1 : 0);

    public static void SetTileMarks(TileMarks marks) => StoreAndSave(TileMarksKey, (int)marks);

    public static void SetHighContrast(bool on) => StoreAndSave(HighContrastKey, on ? 1 : 0);

    /// <summary>Puts the stored settings into effect: the volumes, the text size and the motion.</summary>
    public static void ApplySettings()
    {
        AudioSystem.masterVolume = MasterVolume / 100f;
        AudioSystem.effectsVolume = EffectsVolume / 100f;
        AudioSystem.musicVolume = MusicVolume / 100f;
        UiSystem.TextScale = TextSize / 100f;
        Motion.reduced = ReducedMotion;
    }

    /// <summary>Puzzles solved in any mode.</summary>
    public static int GameLevelsCompleted => PlayerPrefs.GetInt(GameLevelsKey);

    public static int TimeAttackHighScore => PlayerPrefs.GetInt(TaHighScoreKey);

    public static int TimeAttackMaxLevel => PlayerPrefs.GetInt(TaMaxLevelKey);

    public static int TimeAttackMaxSeconds => PlayerPrefs.GetInt(TaMaxSecondsKey);

    /// <summary>The stages stored for solo levels 0, 1, 2, … up to the first level with none.</summary>
    public static List<int> SinglePlayerCompletePuzzles
    {
        get
        {
            var stages = new List<int>();
            for (int level = 0; PlayerPrefs.HasKey(LevelKey(level)); level++)
                stages.Add(PlayerPrefs.GetInt(LevelKey(level)));
            return stages;
        }
    }

    public static bool GetAchievement(string achievementID) => PlayerPrefs.GetInt(achievementID) != 0;

    public static void SetSFXStatus(bool status) => StoreAndSave(SFXKey, status ? 1 : 0);

    public static void SetMenuMusicStatus(bool status) => StoreAndSave(MenuMusicKey, status ? 1 : 0);

    public static void SetGameLevelsStatus(int totalPuzzlesCompleted)
    {
        OnPuzzleCounted?.Invoke();
        StoreAndSave(GameLevelsKey, totalPuzzlesCompleted);
    }

    public static void SetSinglePlayerStatus(int nCompletePuzzle, int nCompleteStage) =>
        StoreAndSave(LevelKey(nCompletePuzzle), nCompleteStage);

    public static void SetTimeAttackStatus(int HighScore, int MaxLevel, int MaxSeconds)
    {
        PlayerPrefs.SetInt(TaHighScoreKey, HighScore);
        PlayerPrefs.SetInt(TaMaxLevelKey, MaxLevel);
        PlayerPrefs.SetInt(TaMaxSecondsKey, MaxSeconds);
        PlayerPrefs.Save();
    }

    /// <summary>Stores an achievement's state under its save id (not saved).</summary>
    public static void SetAchievement(string achievementID, bool state) =>
        PlayerPrefs.SetInt(achievementID, state ? 1 : 0);

    /// <summary>Restoring a serialized instance counts one more start-up.</summary>
    public void OnAfterDeserialize() => StartupCount = StartupCount + 1;

    void IJsonOnDeserialized.OnDeserialized() => OnAfterDeserialize();

    /// <summary>The key of solo level <paramref name="level"/>: "SPS0", "SPS1", …</summary>
    public static string LevelKey(int level) =>
        string.Format(CultureInfo.InvariantCulture, "{0}{1}", SpLevelStatusID, level);

    /// <summary>The key of solo level <paramref name="level"/>'s best time: "SPT0", "SPT1", …</summary>
    public static string LevelTimeKey(int level) =>
        string.Format(CultureInfo.InvariantCulture, "{0}{1}", SpLevelTimeID, level);

    /// <summary>The best time of solo level <paramref name="level"/> in seconds, or null before its first solve.</summary>
    public static float? GetLevelBestTime(int level)
    {
        string key = LevelTimeKey(level);
        return PlayerPrefs.HasKey(key) && PlayerPrefs.GetInt(key) > 0 ? PlayerPrefs.GetInt(key) / 1000f : null;
    }

    /// <summary>Stores the best time of solo level <paramref name="level"/>, in whole milliseconds.</summary>
    public static void SetLevelBestTime(int level, float seconds) =>
        StoreAndSave(LevelTimeKey(level), Math.Max(1, (int)MathF.Round(seconds * 1000f)));

    private static void StoreAndSave(string key, int value)
    {
        PlayerPrefs.SetInt(key, value);
        PlayerPrefs.Save();
    }
}
