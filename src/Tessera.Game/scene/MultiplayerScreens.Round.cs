using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>Builds the round.</summary>
public static partial class MultiplayerScreens
{
    public static MultiplayerPlayMatch BuildPlay(Transform parent, CameraTarget boardView)
    {
        var (s, ui) = NewScreen<MultiplayerPlayMatch>(parent, "MultiplayerPlayScreen", ScreenID.multiplayerPlay, ScreenID.multiplayerGame,
            backdrop: false);
        s.camTarget = boardView;
        s.targetFrameRate = 60;
        PlayAssistBuilder.AddTrayKeeper(s.gameObject, () => s.RoundPuzzle);
        s.HeaderText = UiKit.Label(ui, "Header", "", Theme.BodySize, Theme.TextMuted, TextAnchor.MiddleCenter, Top,
            new Vector2(0, -230), new Vector2(900, 80));
        UiKit.Icon(ui, "ClockIcon", GamePictures.Clock, Theme.Accent, Top, new Vector2(220, -110), new Vector2(90, 90));
        s.ElapsedTimeText = UiKit.Label(ui, "ElapsedTime", "", Theme.HeadingSize, Theme.Text, TextAnchor.MiddleLeft, Top,
            new Vector2(430, -110), new Vector2(300, 110), bold: true);
        s.WaitText = UiKit.LocaLabel(ui, "WaitText", "Multiplayer.PREPARING", Theme.BodySize, Theme.TextMuted, TextAnchor.MiddleCenter,
            Center, new Vector2(0, -200), new Vector2(900, 90));
        s.WaitImage = UiKit.Icon(ui, "WaitImage", GamePictures.Gear, Theme.Accent, Center, Vector2.Zero, new Vector2(160, 160));
        var banner = UiKit.Panel(ui, "FocusLostBanner", Theme.Danger, Top, new Vector2(0, -330), new Vector2(1040, 150));
        s.FocusLostText = UiKit.Label(banner.transform, "FocusLostText", "", Theme.SmallSize, Theme.Text, TextAnchor.MiddleCenter,
            new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 140), bold: true);
        s.FocusLostText.resizeTextForBestFit = true;
        s.FocusLostText.resizeTextMinSize = 32;
        s.FocusLostBanner = banner.gameObject;
        banner.gameObject.SetActive(false);
        UiKit.LocaLabel(ui, "Hint", "Multiplayer.ROUND_HINT", 34, Theme.TextMuted, TextAnchor.MiddleCenter, Bottom, new Vector2(0, 80),
            new Vector2(1040, 90));
        return s;
    }
}
