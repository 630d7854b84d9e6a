using System.Globalization;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The options screen. Its sound switches are handled by the main menu's click handler; without a sound device
/// they are greyed out and a notice says so. Everything else here takes effect as it is changed and is stored at
/// once: the volumes while their sliders move, the language, the text size, reduced motion, the tiles' marks and
/// the high-contrast look. It also shows where the game keeps the player's data, with a button that opens it.
/// </summary>
public sealed class OptionsMenu : IScreen
{
    public RadioToggle?[] SoundSwitches = Array.Empty<RadioToggle?>();
    public GameObject? NoSoundNotice;

    /// <summary>The volume sliders (0 to 100) with their captions and the keys they store under.</summary>
    public (Slider Slider, Text Caption, string CaptionLoca, string Key)[] Volumes = Array.Empty<(Slider, Text, string, string)>();

    public Text? LanguageValue, TextSizeValue, TileMarksValue;
    public RadioToggle? ReducedMotionToggle, HighContrastToggle;
    public Text? SaveFolderText;

    /// <summary>How each language calls itself: the picker shows every language in its own words.</summary>
    public static readonly IReadOnlyDictionary<string, string> LanguageNames = new Dictionary<string, string>
    {
        ["en"] = "English", ["de"] = "Deutsch", ["fr"] = "Français", ["es"] = "Español", ["pt"] = "Português",
    };

    public static readonly string[] TileMarksLoca = { "Options.MARKS_OFF", "Options.MARKS_SYMBOLS", "Options.MARKS_PATTERNS" };

    public override void OnAwake()
    {
        foreach (var v in Volumes)
        {
            string key = v.Key;
            v.Slider.onValueChanged.AddListener(value => OnVolume(key, value));
        }
    }

    public override void Show()
    {
        bool sound = AudioSystem.deviceAvailable;
        NoSoundNotice?.SetActive(!sound);
        foreach (var s in SoundSwitches) s?.SetAvailable(sound);
        ShowValues();
        base.Show();
    }

    /// <summary>Every control shows the stored setting.</summary>
    public void ShowValues()
    {
        foreach (var v in Volumes)
        {
            v.Slider.SetValueWithoutNotify(PlayerPrefsVolume(v.Key));
            ShowVolume(v.Caption, v.CaptionLoca, (int)v.Slider.value);
        }
        if (LanguageValue is not null) LanguageValue.text = LanguageNames[LocaManager.GetLocale() is var c && LanguageNames.ContainsKey(c) ? c : "en"];
        if (TextSizeValue is not null) TextSizeValue.text = GameState.TextSize.ToString(CultureInfo.InvariantCulture) + " %";
        if (TileMarksValue is not null) TileMarksValue.text = LocaManager.GetString(TileMarksLoca[(int)GameState.TileMarks]);
        ReducedMotionToggle?.SetSelected(GameState.ReducedMotion);
        HighContrastToggle?.SetSelected(GameState.HighContrast);
        if (SaveFolderText is not null) SaveFolderText.text = Application.persistentDataPath;
    }

    private static int PlayerPrefsVolume(string key) => key switch
    {
        GameState.MasterVolumeKey => GameState.MasterVolume,
        GameState.EffectsVolumeKey => GameState.EffectsVolume,
        _ => GameState.MusicVolume,
    };

    private static void ShowVolume(Text caption, string loca, int percent) =>
        caption.text = LocaManager.GetString(loca) + "  " + percent.ToString(CultureInfo.InvariantCulture) + " %";

    /// <summary>A volume slider moved: heard and stored at once.</summary>
    public void OnVolume(string key, float value)
    {
        int percent = (int)MathF.Round(value);
        GameState.SetVolume(key, percent);
        GameState.ApplySettings();
        foreach (var v in Volumes)
            if (v.Key == key) ShowVolume(v.Caption, v.CaptionLoca, percent);
    }

    /// <summary>The next of the five languages, shown at once everywhere.</summary>
    public void NextLanguage()
    {
        Game.PlaySound(SoundType.button);
        string[] all = GameState.Languages;
        string next = all[(Array.IndexOf(all, LocaManager.GetLocale()) + 1) % all.Length];
        GameState.SetLanguage(next);
        LocaManager.ChangeLanguage(next);
        ShowValues();
    }

    public void NextTextSize()
    {
        Game.PlaySound(SoundType.button);
        int[] all = GameState.TextSizes;
        GameState.SetTextSize(all[(Array.IndexOf(all, GameState.TextSize) + 1) % all.Length]);
        GameState.ApplySettings();
        ShowValues();
    }

    public void NextTileMarks()
    {
        Game.PlaySound(SoundType.button);
        GameState.SetTileMarks((TileMarks)(((int)GameState.TileMarks + 1) % 3));
        TileLook.Apply();
        ShowValues();
    }

    /// <summary>The switches of this screen report here ("motion1", "contrast0", …).</summary>
    public override void OnClick(string _id)
    {
        Game.PlaySound(SoundType.button);
        switch (_id)
        {
            case "motion0": GameState.SetReducedMotion(false); break;
            case "motion1": GameState.SetReducedMotion(true); break;
            case "contrast0": GameState.SetHighContrast(false); TileLook.Apply(); break;
            case "contrast1": GameState.SetHighContrast(true); TileLook.Apply(); break;
        }
        GameState.ApplySettings();
    }

    public void OpenSaveFolder()
    {
        Game.PlaySound(SoundType.button);
        _ = Application.OpenFolderAsync(Application.persistentDataPath);
    }
}
