namespace Tessera;

/// <summary>The title screen: any click leads to the tutorial on the very first start, else to the main menu.</summary>
public sealed class StartScreen : IScreen
{
    public override void OnClick(string _id) =>
        Game.SetNextScreen(GameState.IsFirstStart ? ScreenID.Tutorial : ScreenID.mainmenu);
}

/// <summary>The options screen; its sound switches are handled by the main menu's click handler.</summary>
public sealed class OptionsMenu : IScreen
{
}
