using System.Globalization;
using Tessera.Engine;

namespace Tessera;

/// <summary>The free game's menu: one button per puzzle size (3, 4, 5 or 6 tiles) leading to endless puzzles of it.</summary>
public sealed class FreeGameMenuManager : IScreen
{
    public FreeGameManager? FGameManager;

    /// <summary>The size buttons' caption, a format with the number of tiles.</summary>
    public string LocaId = "FreeGame.TILES";
    public Text? Button_3TilesText;
    public Text? Button_4TilesText;
    public Text? Button_5TilesText;
    public Text? Button_6TilesText;

    public override void Show()
    {
        base.Show();
        string format = LocaManager.GetString(LocaId);
        SetCaption(Button_3TilesText, format, 3);
        SetCaption(Button_4TilesText, format, 4);
        SetCaption(Button_5TilesText, format, 5);
        SetCaption(Button_6TilesText, format, 6);
    }

    /// <summary>Bound to the size buttons: plays puzzles of <paramref name="tSolveCount"/> tiles.</summary>
    public void OnClick(int tSolveCount)
    {
        FGameManager?.SetUpFreeGame(tSolveCount);
        Game.SetNextScreen(ScreenID.FreeGame);
        Game.PlaySound(SoundType.button);
    }

    private static void SetCaption(Text? text, string format, int tiles)
    {
        if (text is not null) text.text = string.Format(CultureInfo.InvariantCulture, format, tiles);
    }
}
