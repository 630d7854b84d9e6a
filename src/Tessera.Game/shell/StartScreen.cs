using Tessera.Engine;

namespace Tessera;

/// <summary>The title screen: any click leads to the tutorial on the very first start, else to the main menu.</summary>
public sealed class StartScreen : IScreen
{
    public override void OnClick(string _id) =>
        Game.SetNextScreen(GameState.IsFirstStart ? ScreenID.Tutorial : ScreenID.mainmenu);
}

/// <summary>
/// The options screen; its sound switches are handled by the main menu's click handler. Without a sound device the
/// switches are greyed out and a notice says so.
/// </summary>
public sealed class OptionsMenu : IScreen
{
    public RadioToggle?[] SoundSwitches = Array.Empty<RadioToggle?>();
    public GameObject? NoSoundNotice;

    public override void Show()
    {
        bool sound = AudioSystem.deviceAvailable;
        NoSoundNotice?.SetActive(!sound);
        foreach (var s in SoundSwitches) s?.SetAvailable(sound);
        base.Show();
    }
}
