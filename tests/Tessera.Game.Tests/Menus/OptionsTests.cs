using Tessera.Engine;

namespace Tessera.Tests;

public class OptionsTests
{
    private static MenuScene AtOptions(Action? prepare = null)
    {
        var s = MenuScene.AtMainMenu(prepare: prepare);
        s.Click("Button_options");
        s.Host.RunFor(1.5f);
        Assert.Equal(ScreenID.options, Game.actScreen?.id);
        return s;
    }

    [Fact]
    public void AVolumeSliderIsHeardAsItMovesAndStored()
    {
        using var s = AtOptions();
        var heard = new List<AudioCommand>();
        AudioSystem.CommandIssued += heard.Add;
        var music = MenuScene.Find("MusicVolumeSlider").GetScreenRect();
        var caption = MenuScene.Find("MusicVolumeCaption").GetComponent<Text>()!;
        Assert.Equal("Music  100 %", caption.text);

        s.Host.Down(music.xMax - 2, music.center.Y);
        s.Host.Step();
        s.Host.Move(music.x + music.width * 0.4f, music.center.Y);
        s.Host.Step();
        // While the pointer still holds it: the playing menu music is already quieter, the setting stored.
        Assert.Equal(40, GameState.MusicVolume);
        Assert.Equal(0.4f, AudioSystem.musicVolume, 3);
        Assert.Contains(heard, c => c.Kind == AudioCommandKind.Volume && c.Source.mix == AudioMix.Music && Math.Abs(c.Volume - 0.4f) < 0.01f);
        Assert.Equal("Music  40 %", caption.text);
        s.Host.Up(music.x + music.width * 0.4f, music.center.Y);
        s.Host.Step();

        var master = MenuScene.Find("MasterVolumeSlider").GetScreenRect();
        s.Click("MasterVolumeSlider"); // the middle: half
        Assert.Equal(50, GameState.MasterVolume);
        // Effects follow the master volume and their own, the music both as well.
        Assert.Equal(0.5f, AudioSystem.MixFactor(AudioMix.Effects), 3);
        Assert.Equal(0.2f, AudioSystem.MixFactor(AudioMix.Music), 3);
        Assert.True(master.width > 0);
        Assert.Equal(40, PlayerPrefs.Store.GetInt(GameState.MusicVolumeKey));
    }

    [Fact]
    public void TheLanguageTextSizeAndMotionChangeAtOnceAndAreStored()
    {
        using var s = AtOptions();
        var title = MenuScene.Screen<OptionsMenu>().GetComponentsInChildren<Text>(true).Single(t => t.gameObject.name == "Title");
        Assert.Equal("Options", title.text);

        s.Click("LanguageChoice");
        Assert.Equal("de", GameState.Language);
        Assert.Equal("Optionen", title.text); // this screen at once
        Assert.Equal("Deutsch", UiKit.Caption(MenuScene.Find("LanguageChoice").GetComponent<Button>()!).text);
        Assert.Equal(LocaManager.GetString("ON"), MenuScene.Find("SFXToggle").GetComponent<RadioToggle>()!.textField!.text);
        Assert.NotEqual("On", MenuScene.Find("SFXToggle").GetComponent<RadioToggle>()!.textField!.text);
        // A screen not shown has its texts in the new language too.
        var soloButton = GameObject.FindObjectsOfType<RectTransform>(true).Single(r => r.gameObject.name == "Button_playSolo");
        Assert.Equal(LocaManager.GetString("Menu.PLAY_SOLO"), UiKit.Caption(soloButton.GetComponent<Button>()!).text);
        Assert.NotEqual("Play", UiKit.Caption(soloButton.GetComponent<Button>()!).text);

        s.Click("TextSizeChoice");
        Assert.Equal(125, GameState.TextSize);
        Assert.Equal(1.25f, UiSystem.TextScale);

        Assert.False(Motion.reduced);
        s.Click("ReducedMotionToggle");
        Assert.True(GameState.ReducedMotion);
        Assert.True(Motion.reduced);
        // A screen switch is then instant: the next screen shows at the next frames, without a fade.
        Game.instance!.Return();
        s.Host.Steps(3);
        Assert.Equal(ScreenID.mainmenu, Game.actScreen?.id);
    }

    [Fact]
    public void TheSaveFolderIsShownAndItsButtonOpensIt()
    {
        using var s = AtOptions();
        Assert.Equal(Application.persistentDataPath, MenuScene.Find("SaveFolderPath").GetComponent<Text>()!.text);
        s.Click("SaveFolderButton");
        s.Host.Steps(2);
        Assert.Equal(new[] { Application.persistentDataPath }, s.Host.OpenedFolders);
    }

    public static TheoryData<string, string, object> Damaged => new()
    {
        { "a volume past 100", """{"ints":{"VOLM":250}}""", 100 },
        { "a negative volume", """{"ints":{"VOLE":-3}}""", 100 },
        { "a text size not offered", """{"ints":{"TXTS":130}}""", 100 },
        { "a language not offered", """{"strings":{"LANG":"xx"}}""", "" },
        { "tile marks out of range", """{"ints":{"TMRK":9}}""", TileMarks.Off },
        { "a switch neither 0 nor 1", """{"ints":{"RMOT":4}}""", false },
    };

    /// <summary>A damaged or hand-edited setting reads as its default, and the game starts with it.</summary>
    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedSettingFallsBackToItsDefault(string what, string json, object expected)
    {
        using var dir = new TempDir();
        File.WriteAllText(Path.Combine(dir.Path, PreferenceStore.FileName), json);
        _ = new HeadlessHost(userDataFolder: dir.Path);
        PlayerPrefs.Store = new PreferenceStore(dir.Path);
        object actual = what switch
        {
            "a volume past 100" => GameState.MasterVolume,
            "a negative volume" => GameState.EffectsVolume,
            "a text size not offered" => GameState.TextSize,
            "a language not offered" => GameState.Language ?? "",
            "tile marks out of range" => GameState.TileMarks,
            _ => GameState.ReducedMotion,
        };
        Assert.Equal(expected, actual);
        GameState.ApplySettings();
        Assert.Equal(1f, UiSystem.TextScale);
        Assert.False(Motion.reduced);
    }
}
