using Tessera.Engine;

namespace Tessera.Tests;

public class MainMenuTests
{
    /// <summary>
    /// Looked up by name at each use, so it finds the source of the scene now running; it needs a
    /// built scene, as Find would otherwise return null.
    /// </summary>
    private static AudioSource Music => GameObject.Find("MenuMusic")!.GetComponent<AudioSource>()!;

    [Theory]
    // button, screen it leads to, whether the menu music fades out
    [InlineData("Button_playSolo", ScreenID.SoloGameLevels, true)]
    [InlineData("Button_timeAttack", ScreenID.TimeAttackGame, true)]
    [InlineData("Button_freeMode", ScreenID.FreeGameMenu, true)]
    [InlineData("Button_Achievements", ScreenID.AchievementMenu, true)]
    [InlineData("Button_credits", ScreenID.credits, true)]
    [InlineData("Button_Multiplayer", ScreenID.multiplayer, false)]
    [InlineData("Button_options", ScreenID.options, false)]
    [InlineData("Button_tutorial", ScreenID.Tutorial, false)]
    public void EveryButtonLeadsToItsScreenAndTheMusicFadesForTheModes(string button, ScreenID target, bool fades)
    {
        using var s = MenuScene.AtMainMenu();
        Assert.True(Music.isPlaying);
        Assert.Equal(1f, Music.volume);
        var sounds = new List<string>();
        // Subscribed once the menu is up, so the list starts with the sound of the tested button,
        // not that of the click which left the start screen.
        AudioSystem.CommandIssued += c => { if (c.Kind == AudioCommandKind.PlayOneShot) sounds.Add(c.Clip!.name); };
        s.Click(button);
        Assert.Equal("button", sounds.FirstOrDefault());
        s.Host.RunFor(1.5f);
        Assert.Equal(target, Game.actScreen?.id);
        Assert.Equal(!fades, Music.isPlaying);
        // Where the music goes on, its volume must be untouched too; a fade that had merely begun
        // would pass the isPlaying check.
        if (!fades) Assert.Equal(1f, Music.volume);
    }

    [Fact]
    public void ModesNotBuiltYetSayThatTheyAreComing()
    {
        using var s = MenuScene.AtMainMenu();
        foreach (var (id, titleLoca) in MenuScreens.ModeScreens)
        {
            // Passing true includes inactive objects, which is needed because a screen that is not
            // showing is looked up before GoTo opens it.
            var screen = GameObject.FindObjectsOfType<IScreen>(true).First(x => x.id == id);
            if (screen is not PlaceholderScreen) continue; // a real screen has taken its place
            s.GoTo(id);
            var texts = screen.GetComponentsInChildren<Text>().Select(t => t.text).ToList();
            Assert.Contains(LocaManager.GetString(titleLoca), texts);
            Assert.Contains(LocaManager.GetString("Placeholder.TEXT"), texts);
            // Escape has to lead back to the main menu, which also puts the next round of the loop
            // at its starting point.
            s.Host.Key(KeyCode.Escape);
            s.Host.RunFor(1.5f);
            Assert.Equal(ScreenID.mainmenu, Game.actScreen?.id);
        }
    }

    [Fact]
    public void TheMusicFadesInOverHalfASecond()
    {
        using var s = MenuScene.Start();
        var volumes = new List<float>();
        AudioSystem.CommandIssued += c =>
        {
            // The "or" belongs to the pattern, so the source check covers both kinds and commands
            // of other sources stay out of the list.
            if (c.Source == Music && c.Kind is AudioCommandKind.Play or AudioCommandKind.Volume) volumes.Add(c.Volume);
        };
        // Set after Start, so only the fade runs on short frames. At 0.05 s a frame, full volume
        // takes ten frames, or half a second.
        s.Host.FrameTime = 0.05f;
        s.Host.Click(540, 960);
        s.Host.RunFor(1.5f);
        Assert.Equal(0f, volumes[0]);
        Assert.Equal(1f, volumes[^1]);
        // 2 per second at 0.05 s a frame: steps of 0.1.
        var rising = volumes.Skip(1).Take(5).ToArray();
        // The entry at index 0 is the silent start, so the five after it are the first steps of
        // the fade. Rounding removes the error that builds up when 0.1 is added repeatedly as a
        // float.
        Assert.Equal(new[] { 0.1f, 0.2f, 0.3f, 0.4f, 0.5f }, rising.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void WithMusicSwitchedOffNothingPlaysAndNoVolumeChanges()
    {
        // The preference is written before the scene is built, so the music is off from the first
        // frame.
        using var s = MenuScene.Start(prepare: () => PlayerPrefs.SetInt(GameState.MenuMusicKey, 0));
        var commands = new List<AudioCommandKind>();
        // Filtered to the music source, because a button click issues a command for its own sound
        // and would break the Empty check.
        AudioSystem.CommandIssued += c => { if (c.Source == Music) commands.Add(c.Kind); };
        s.Host.Click(540, 960);
        s.Host.RunFor(1.5f);
        // Leaving for the campaign fades the music when it is on; with it off, even that must
        // issue no volume command.
        s.Click("Button_playSolo");
        s.Host.RunFor(1.5f);
        Assert.Empty(commands);
        Assert.False(Music.isPlaying);
    }

    [Fact]
    public void TheOptionsSwitchesStoreTheSoundSettings()
    {
        using var s = MenuScene.AtMainMenu();
        s.Click("Button_options");
        s.Host.RunFor(1.5f);
        var sfx = MenuScene.Find("SFXToggle").GetComponent<RadioToggle>()!;
        var caption = sfx.textField!;
        Assert.Equal("On", caption.text);

        s.Click("SFXToggle");
        Assert.False(GameState.SFXEnabled);
        Assert.Equal("Off", caption.text);
        s.Click("SFXToggle");
        Assert.True(GameState.SFXEnabled);
        Assert.Equal("On", caption.text);

        Assert.True(Music.isPlaying); // the menu music goes on under the options
        s.Click("MusicToggle");
        Assert.False(GameState.MenuMusicEnabled);
        Assert.False(Music.isPlaying);
        s.Click("MusicToggle");
        Assert.True(GameState.MenuMusicEnabled);
        Assert.True(Music.isPlaying);
        // Checked right after the click with no RunFor between, so switching the music back on has
        // to restore full volume without the half-second fade.
        Assert.Equal(1f, Music.volume);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithoutASoundDeviceTheOptionsSaySoAndTheSwitchesAreGreyedOut(bool device)
    {
        using var s = MenuScene.AtMainMenu(prepare: () => AudioSystem.deviceAvailable = device);
        s.Click("Button_options");
        s.Host.RunFor(1.5f);
        var sfx = MenuScene.Find("SFXToggle").GetComponent<Button>()!;
        var music = MenuScene.Find("MusicToggle").GetComponent<Button>()!;
        Assert.Equal(device, sfx.interactable);
        Assert.Equal(device, music.interactable);
        if (device)
        {
            Assert.Throws<InvalidOperationException>(() => MenuScene.Find("NoSoundDevice"));
            return;
        }
        Assert.Equal("No sound device", MenuScene.Find("NoSoundDevice").GetComponent<Text>()!.text);
        // A click on a greyed-out switch changes nothing.
        s.Click("SFXToggle");
        s.Click("MusicToggle");
        Assert.True(GameState.SFXEnabled);
        Assert.True(GameState.MenuMusicEnabled);
    }

    [Fact]
    public void TheSwitchesShowTheStoredSettingsAtStart()
    {
        using var s = MenuScene.Start(prepare: () =>
        {
            PlayerPrefs.SetInt(GameState.SFXKey, 0);
            PlayerPrefs.SetInt(GameState.MenuMusicKey, 1);
        });
        // Screen also finds inactive screens, so the toggles can be read while the start screen is
        // still up.
        var menu = MenuScene.Screen<MainMenu>();
        Assert.False(menu.SFXToggle!.selected);
        Assert.True(menu.MenuMusicToggle!.selected);
    }

    /// <summary>Back on the main menu asks first: back again keeps the game open, the question's Quit closes it.</summary>
    [Fact]
    public void BackAsksBeforeQuittingAndTheQuitButtonQuits()
    {
        using (var s = MenuScene.AtMainMenu())
        {
            s.Host.Key(KeyCode.Escape);
            Assert.False(s.Host.QuitRequested);
            Assert.True(MessageWindowHandler.IsShown);
            Assert.Equal("Quit Tessera?", MessageWindowHandler.mRef!.MessageText!.text);
            s.Host.Key(KeyCode.Escape);
            Assert.False(MessageWindowHandler.IsShown);
            Assert.False(s.Host.QuitRequested);
            Assert.Equal(ScreenID.mainmenu, Game.actScreen?.id);

            s.Host.Key(KeyCode.Escape);
            s.Click("YesButton");
            Assert.True(s.Host.QuitRequested);
        }
        using (var s = MenuScene.AtMainMenu())
        {
            s.Click("Button_Quit");
            Assert.True(s.Host.QuitRequested);
        }
    }

    [Fact]
    public void ResetProgressAsksFirstAndDeletesOnlyTheProgress()
    {
        using var s = MenuScene.AtMainMenu(prepare: () =>
        {
            PlayerPrefs.SetInt(GameState.LevelKey(0), 3);
            PlayerPrefs.SetInt(GameState.LevelKey(1), 2);
            PlayerPrefs.SetInt(GameState.TaHighScoreKey, 900);
            PlayerPrefs.SetInt(GameState.SFXKey, 1);
        });
        s.GoTo(ScreenID.options);
        s.Click("ResetButton");
        Assert.True(MessageWindowHandler.mRef!.gameObject.activeSelf);
        s.Click("NoButton");
        Assert.False(MessageWindowHandler.mRef.gameObject.activeSelf);
        Assert.Equal(2, GameState.SinglePlayerCompletePuzzles.Count);
        // Back over the question answers it with no and leaves the options screen where it is.
        s.Click("ResetButton");
        s.Host.Key(KeyCode.Escape);
        s.Host.RunFor(1.5f);
        Assert.False(MessageWindowHandler.mRef.gameObject.activeSelf);
        Assert.Equal(ScreenID.options, Game.actScreen?.id);
        Assert.Equal(2, GameState.SinglePlayerCompletePuzzles.Count);

        s.Click("ResetButton");
        s.Click("YesButton");
        Assert.Empty(GameState.SinglePlayerCompletePuzzles);
        Assert.Equal(0, GameState.TimeAttackHighScore);
        Assert.True(PlayerPrefs.HasKey(GameState.SFXKey));
        // The window now confirms with one button.
        Assert.True(MenuScene.Find("SingleButton").gameObject.activeInHierarchy);
        Assert.Equal(LocaManager.GetString("Options.RESET_DONE"), MessageWindowHandler.mRef.MessageText!.text);
    }

    [Fact]
    public void TheGermanMenuShowsGermanTexts()
    {
        using var s = MenuScene.AtMainMenu("de");
        Assert.Equal("Kampagne", UiKit.Caption(MenuScene.Find("Button_playSolo").GetComponent<Button>()!).text);
        Assert.Equal("Beenden", UiKit.Caption(MenuScene.Find("Button_Quit").GetComponent<Button>()!).text);
    }
}
