using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>Builds the ghost view (both solves of a decided match on one card, with the replay's controls) and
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
        const float width = HistoryScreensBuilder.ListWidth, area = 900f;
        var panel = UiKit.Panel(ui, "GhostArea", Theme.Panel, Top, new Vector2(0, -420 - area / 2), new Vector2(width, area));
        panel.raycastTarget = false;
        panel.gameObject.AddComponent<RectMask2D>(); // a tile left off the card far away stays inside the area
        var view = panel.gameObject.AddComponent<ReplayView>();
        view.Area = UIFactory.Create("Inside", panel.transform, Vector2.Zero, Vector2.One, Vector2.Zero,
            new Vector2(-2 * Theme.Space, -2 * Theme.Space));
        view.CardCellColor = Theme.FaceDark;
        view.RingColor = Theme.Accent;
        float y = -420 - area - 50;
        s.TimeText = UiKit.Label(ui, "GhostTime", "", Theme.SmallSize, Theme.Accent, TextAnchor.MiddleCenter, Top, new Vector2(0, y),
            new Vector2(600, 60), bold: true);
        s.Controls = HistoryScreensBuilder.BuildReplayControls(s.gameObject, ui, view, Top, y - 80, width, s.OnClick);
        s.Controls.Changed += s.ShowTime;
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
