using Tessera.Engine;

namespace Tessera;

/// <summary>The title screen: any click leads to the tutorial on the very first start, else to the main menu.</summary>
public sealed class StartScreen : IScreen
{
    public override void OnClick(string _id) =>
        Game.SetNextScreen(GameState.IsFirstStart ? ScreenID.Tutorial : ScreenID.mainmenu);
}
