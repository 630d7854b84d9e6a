using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>Builds the mode choice and the first-start notice.</summary>
public static partial class MultiplayerScreens
{
    public static MultiplayerModeChooseScreen BuildModeChoice(Transform parent, MultiplayerGame hub)
    {
        var (s, ui) = NewScreen<MultiplayerModeChooseScreen>(parent, "MultiplayerModeScreen", ScreenID.multiplayerChooseMode, ScreenID.mainmenu);
        s.MpGameManager = hub;
        Heading(ui, "Multiplayer.MODE");
        UiKit.LocaButton(ui, "RankedButton", "Multiplayer.MODE_RANKED", Theme.Primary, Theme.Text, Center, new Vector2(0, 120),
            new Vector2(Theme.ColumnWidth, Theme.ButtonHeight), () => s.OnModeCLick(false));
        UiKit.LocaButton(ui, "FriendButton", "Multiplayer.MODE_FRIENDS", Theme.PanelLight, Theme.Text, Center,
            new Vector2(0, -60), new Vector2(Theme.ColumnWidth, Theme.ButtonHeight), () => s.OnModeCLick(true));
        return s;
    }

    public static MultiplayerFirstStart BuildFirstStart(Transform parent)
    {
        var (s, ui) = NewScreen<MultiplayerFirstStart>(parent, "MultiplayerFirstStartScreen", ScreenID.multiplayerFirstStart, ScreenID.mainmenu);
        Heading(ui, "Multiplayer.FIRST_TITLE", -300);
        UiKit.LocaLabel(ui, "Text", "Multiplayer.FIRST_TEXT", Theme.BodySize, Theme.Text, TextAnchor.UpperCenter, Center, new Vector2(0, 200),
            new Vector2(900, 500));
        UiKit.LocaButton(ui, "ContinueButton", "NEXT", Theme.Primary, Theme.Text, Bottom, new Vector2(0, 200),
            new Vector2(Theme.ColumnWidth, Theme.ButtonHeight), s.OnContinuePressed);
        return s;
    }
}
