using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>Builds a solved round's result and the lost-link notice.</summary>
public static partial class MultiplayerScreens
{
    public static MultiplayerRoundResult BuildRoundResult(Transform parent)
    {
        var (s, ui) = NewScreen<MultiplayerRoundResult>(parent, "MultiplayerResultScreen", ScreenID.multiplayerResult, ScreenID.multiplayerGame);
        Heading(ui, "Multiplayer.ROUND_SOLVED", -300);
        s.YourTimeText = UiKit.Label(ui, "YourTime", "", Theme.HeadingSize + 10, Theme.Accent, TextAnchor.MiddleCenter, Center,
            new Vector2(0, 300), new Vector2(960, 150), bold: true);
        s.StatusText = UiKit.Label(ui, "Status", "", Theme.HeadingSize, Theme.Text, TextAnchor.MiddleCenter, Center,
            new Vector2(0, 80), new Vector2(960, 130), bold: true);
        s.StatusText.horizontalOverflow = HorizontalWrapMode.Overflow;
        s.StatusText.resizeTextForBestFit = true;
        s.StatusText.resizeTextMinSize = 36;
        s.TimesText = UiKit.Label(ui, "BothTimes", "", Theme.BodySize, Theme.Text, TextAnchor.MiddleCenter, Center,
            new Vector2(0, -100), new Vector2(960, 180));
        s.TimesText.resizeTextForBestFit = true;
        s.TimesText.resizeTextMinSize = 28;
        s.RatingText = UiKit.Label(ui, "RatingChange", "", Theme.BodySize, Theme.Accent, TextAnchor.MiddleCenter, Center,
            new Vector2(0, -230), new Vector2(960, 80), bold: true);
        s.InvitationText = UiKit.Label(ui, "RematchInvitation", "", Theme.BodySize, Theme.TextSuccess, TextAnchor.MiddleCenter, Center,
            new Vector2(0, -330), new Vector2(960, 80));
        s.InvitationText.resizeTextForBestFit = true;
        s.InvitationText.resizeTextMinSize = 26;
        // The caption is set by the screen: Rematch, or taking up the opponent's invitation.
        s.RematchButton = UiKit.Button(ui, "RematchButton", "", Theme.Accent, Theme.TextOnAccent, Bottom, new Vector2(-225, 360),
            new Vector2(430, Theme.ButtonHeight), s.Rematch);
        s.RematchButton.gameObject.AddComponent<ScaleButtonAnimation>();
        s.WatchButton = UiKit.LocaButton(ui, "WatchButton", "Multiplayer.WATCH", Theme.PanelLight, Theme.Text, Bottom, new Vector2(225, 360),
            new Vector2(430, Theme.ButtonHeight), s.Watch);
        foreach (var g in new Component[] { s.RatingText, s.InvitationText, s.RematchButton, s.WatchButton })
            g.gameObject.SetActive(false);
        s.WaitingColor = Theme.TextMuted;
        s.WonColor = Theme.TextSuccess;
        s.LostColor = Theme.TextError;
        UiKit.LocaButton(ui, "BackToDuelsButton", "Multiplayer.BACK_TO_DUELS", Theme.Primary, Theme.Text, Bottom, new Vector2(0, 200),
            new Vector2(Theme.ColumnWidth, Theme.ButtonHeight), s.BackToList).navigationDefault = true;
        return s;
    }

    /// <summary>The lost-link notice over the duel screens, low on the screen so the board stays in view.</summary>
    public static LinkLostNotice BuildLinkLostNotice(Transform parent)
    {
        var canvas = UIFactory.CreateCanvas("LinkLostNotice", DialogBuilder.MessageWindowOrder - 5);
        canvas.transform.SetParent(parent, false);
        var notice = canvas.gameObject.AddComponent<LinkLostNotice>();
        var panel = UiKit.Panel(canvas.transform, "LinkLostPanel", Theme.PanelLight, Bottom, new Vector2(0, 120), new Vector2(1040, 230));
        var p = panel.transform;
        notice.Body = UiKit.Label(p, "LinkLostText", "", Theme.SmallSize, Theme.Text, TextAnchor.MiddleLeft, Center,
            new Vector2(-130, 0), new Vector2(720, 210));
        notice.Body.resizeTextForBestFit = true;
        notice.Body.resizeTextMinSize = 24;
        UiKit.LocaButton(p, "LeaveDuelsButton", "Multiplayer.LEAVE_DUELS", Theme.Panel, Theme.Text, Center, new Vector2(380, 0),
            new Vector2(230, 110), notice.Leave);
        notice.Panel = panel.gameObject;
        panel.gameObject.SetActive(false);
        return notice;
    }
}
