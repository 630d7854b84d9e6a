using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>Builds the ghost view (both solves of a decided match on one card, with play, pause and scrubbing) and
/// the rematch invitation's banner over the hub.</summary>
public static partial class MultiplayerScreens
{
    public static GhostView BuildGhost(Transform parent)
    {
        var (s, ui) = NewScreen<GhostView>(parent, "MultiplayerGhostScreen", ScreenID.multiplayerGhost, ScreenID.multiplayerResult);
        s.TitleText = UiKit.Label(ui, "Title", "", Theme.HeadingSize, Theme.Text, TextAnchor.MiddleCenter, Top, new Vector2(0, -250),
            new Vector2(960, 120), bold: true);
        s.TitleText.resizeTextForBestFit = true;
        s.TitleText.resizeTextMinSize = 36;
        s.MineText = UiKit.Label(ui, "GhostYou", "", Theme.BodySize - 4, Theme.Text, TextAnchor.MiddleLeft, Top, new Vector2(-250, -360),
            new Vector2(460, 70));
        s.TheirsText = UiKit.Label(ui, "GhostOpponent", "", Theme.BodySize - 4, Theme.TextMuted, TextAnchor.MiddleRight, Top,
            new Vector2(250, -360), new Vector2(460, 70));
        var board = UIFactory.Create("GhostBoard", ui, Center, Center, new Vector2(0, 60), new Vector2(s.BoardSize, s.BoardSize));
        s.Board = board;
        s.EmptyCell = Theme.PanelLight;
        s.CardCell = Theme.PanelLight;
        s.TimeText = UiKit.Label(ui, "GhostTime", "", Theme.BodySize, Theme.Accent, TextAnchor.MiddleCenter, Bottom, new Vector2(0, 520),
            new Vector2(600, 70), bold: true);
        var track = UiKit.Panel(ui, "GhostTrack", Theme.Panel, Bottom, new Vector2(0, 460), new Vector2(s.ProgressWidth, 24));
        var fill = UiKit.Panel(track.transform, "GhostProgress", Theme.Accent, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(0, 24));
        fill.rectTransform.pivot = new Vector2(0f, 0.5f);
        s.ProgressFill = fill;
        UiKit.LocaButton(ui, "GhostBackButton", "Multiplayer.SCRUB_BACK", Theme.PanelLight, Theme.Text, Bottom, new Vector2(-330, 320),
            new Vector2(260, Theme.ButtonHeight), () => s.Step(-1));
        s.PlayButton = UiKit.Button(ui, "GhostPlayButton", "", Theme.Accent, Theme.TextOnAccent, Bottom, new Vector2(0, 320),
            new Vector2(360, Theme.ButtonHeight), s.TogglePlay);
        UiKit.LocaButton(ui, "GhostOnButton", "Multiplayer.SCRUB_ON", Theme.PanelLight, Theme.Text, Bottom, new Vector2(330, 320),
            new Vector2(260, Theme.ButtonHeight), () => s.Step(1));
        UiKit.LocaButton(ui, "GhostDoneButton", "Multiplayer.BACK_TO_RESULT", Theme.Primary, Theme.Text, Bottom, new Vector2(0, 130),
            new Vector2(Theme.ColumnWidth, Theme.ButtonHeight), s.Return);
        return s;
    }

    /// <summary>The banner of a rematch invitation, over the hub's top, under the message window.</summary>
    public static RematchBanner BuildRematchBanner(Transform parent)
    {
        var canvas = UIFactory.CreateCanvas("RematchBanner", DialogBuilder.MessageWindowOrder - 6);
        canvas.transform.SetParent(parent, false);
        var banner = canvas.gameObject.AddComponent<RematchBanner>();
        var panel = UiKit.Panel(canvas.transform, "RematchPanel", Theme.PanelLight, Bottom, new Vector2(0, 380), new Vector2(1040, 200));
        var p = panel.transform;
        banner.Body = UiKit.Label(p, "RematchText", "", Theme.BodySize - 4, Theme.Text, TextAnchor.MiddleLeft, Center,
            new Vector2(-200, 0), new Vector2(580, 180), bold: true);
        banner.Body.resizeTextForBestFit = true;
        banner.Body.resizeTextMinSize = 24;
        UiKit.LocaButton(p, "AcceptRematchButton", "Multiplayer.ACCEPT_REMATCH", Theme.Accent, Theme.TextOnAccent, Center, new Vector2(230, 0),
            new Vector2(250, 110), banner.Accept);
        UiKit.LocaButton(p, "LaterButton", "Multiplayer.LATER", Theme.Panel, Theme.Text, Center, new Vector2(420, 0),
            new Vector2(140, 110), banner.Later);
        banner.Panel = panel.gameObject;
        panel.gameObject.SetActive(false);
        return banner;
    }
}
