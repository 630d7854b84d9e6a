using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>Builds the session service's screens and parts: the password road's buttons on the account screen,
/// the recovery and key screens, and the friend panel of the duel hub with its entries.</summary>
public static class AccountKeyAndFriendScreens
{
    /// <summary>
    /// Anchor points as fractions of the parent, with y running from 0 at the bottom to 1 at the
    /// top. Offsets from Top are therefore negative to move into the screen, and offsets from
    /// Bottom positive.
    /// </summary>
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>
    /// Used both for the row's panel size and for its preferred height in the list's layout, which
    /// have to agree.
    /// </summary>
    public const float FriendRowHeight = 220f;

    /// <summary>The account form's buttons to the password road and to the recovery screen.</summary>
    public static void AddPasswordRoad(MultiplayerMenu s, Transform panel)
    {
        // Submits through the form's own SendForm, so this button needs no form of its own. Its
        // position and that of the recovery button below are 160 units apart; a taller button
        // needs both offsets checked.
        var keyed = UiKit.LocaButton(panel, "CreateWithKeyButton", "Session.CREATE_WITH_KEY", Theme.PanelLight, Theme.Text, Center,
            new Vector2(0, -580), new Vector2(Theme.ColumnWidth, Theme.ButtonHeight), s.SendForm);
        keyed.gameObject.AddComponent<ScaleButtonAnimation>();
        UiKit.LocaButton(panel, "RecoverButton", "Session.RECOVER", Theme.Panel, Theme.Text, Center, new Vector2(0, -740),
            new Vector2(Theme.ColumnWidth, 110), s.SwitchToAccountRecover);
    }

    /// <summary>
    /// Creates the screen component and its canvas together. The backdrop is added before the
    /// caller adds anything, so it comes first among the canvas children and the controls follow
    /// it.
    /// </summary>
    private static (T Screen, Transform Ui) NewScreen<T>(Transform parent, string name, ScreenID id, ScreenID returnId) where T : IScreen, new()
    {
        var go = new GameObject(name, parent);
        var screen = go.AddComponent<T>();
        screen.id = id;
        screen.ReturnId = returnId;
        var canvas = UiKit.ScreenCanvas(go);
        UiKit.Backdrop(canvas.transform, Theme.Background);
        // The canvas transform is returned beside the component because controls must be parented
        // under the canvas, not directly under the screen object.
        return (screen, canvas.transform);
    }

    public static MultiplayerAccountRecovery BuildRecovery(Transform parent)
    {
        var (s, ui) = NewScreen<MultiplayerAccountRecovery>(parent, "MultiplayerAccountRecoveryScreen", ScreenID.multiplayerAccountRecovery,
            ScreenID.multiplayer);
        UiKit.LocaLabel(ui, "Title", "Recovery.TITLE", Theme.HeadingSize, Theme.Text, TextAnchor.MiddleCenter, Top, new Vector2(0, -250),
            new Vector2(960, 120), bold: true);
        UiKit.LocaLabel(ui, "Text", "Recovery.TEXT", Theme.BodySize - 4, Theme.TextMuted, TextAnchor.UpperCenter, Center,
            new Vector2(0, 380), new Vector2(920, 300));
        var input = UiKit.TextField(ui, new Vector2(0, 120), out var placeholder, 980);
        input.gameObject.name = "KeyInput";
        input.characterLimit = MultiplayerAccountRecovery.KeyLength;
        input.textComponent!.fontSize = Theme.SmallSize;
        placeholder.gameObject.AddComponent<LocaText>().id = "Recovery.KEY_HINT";
        input.onValueChanged.AddListener(s.OnKeyFieldChanged);
        s.KeyInputField = input;
        s.RecoverButton = UiKit.LocaButton(ui, "RecoverButton", "Recovery.RECOVER", Theme.Primary, Theme.Text, Center, new Vector2(0, -100),
            new Vector2(Theme.ColumnWidth, Theme.ButtonHeight), s.OnRecoverClicked);
        s.RecoverButton.interactable = false;
        s.NetMessage = UiKit.Label(ui, "NetMessage", "", Theme.BodySize, Theme.TextMuted, TextAnchor.MiddleCenter, Center,
            new Vector2(0, -300), new Vector2(900, 100));
        s.NetMessage.gameObject.SetActive(false);
        return s;
    }

    public static MultiplayerAccountKey BuildKey(Transform parent)
    {
        var (s, ui) = NewScreen<MultiplayerAccountKey>(parent, "MultiplayerAccountKeyScreen", ScreenID.multiplayerAccountKey,
            ScreenID.multiplayerFirstStart);
        UiKit.LocaLabel(ui, "Title", "AccountKey.TITLE", Theme.HeadingSize, Theme.Text, TextAnchor.MiddleCenter, Top, new Vector2(0, -250),
            new Vector2(960, 120), bold: true);
        s.Message = UiKit.LocaLabel(ui, "Message", "AccountKey.TEXT", Theme.BodySize - 4, Theme.TextMuted, TextAnchor.UpperCenter, Center,
            new Vector2(0, 380), new Vector2(920, 300));
        var key = UiKit.TextField(ui, new Vector2(0, 120), out _, 980);
        key.gameObject.name = "Key";
        key.readOnly = true;
        key.characterLimit = MultiplayerAccountRecovery.KeyLength;
        key.textComponent!.fontSize = Theme.SmallSize;
        key.textComponent.color = Theme.Accent;
        s.Key = key;
        UiKit.LocaButton(ui, "DoneButton", "AccountKey.DONE", Theme.Primary, Theme.Text, Bottom, new Vector2(0, 200),
            new Vector2(Theme.ColumnWidth, Theme.ButtonHeight), s.OnDoneClicked);
        return s;
    }

    /// <summary>The hub's friend panel: the list of friends and the way to ask a new one.</summary>
    public static void AddFriendPanel(MultiplayerGame s, Transform ui, float rowWidth)
    {
        var panel = UIFactory.CreateStretched("FriendListUI", ui);
        var friends = panel.gameObject.AddComponent<FriendsPanel>();
        friends.Hub = s;
        friends.FriendListPulse = s.FriendListButton?.GetComponent<PulseButtonAnimation>();
        s.FriendsPanel = friends;
        var f = panel.transform;
        UiKit.LocaLabel(f, "Header", "Friends.TITLE", Theme.HeadingSize, Theme.Text, TextAnchor.MiddleCenter, Top, new Vector2(60, -110),
            new Vector2(760, 120), bold: true);
        var (_, content) = UiKit.ScrollColumn(f, "FriendList", "Friends", Center, new Vector2(0, 60),
            new Vector2(rowWidth + 2 * Theme.Space, 1400));
        friends.friendListParent = content;
        UiKit.LocaButton(f, "AddFriendButton", "Friends.ADD", Theme.Primary, Theme.Text, Bottom, new Vector2(-225, 150),
            new Vector2(430, Theme.ButtonHeight), friends.AddFriendPopup);
        UiKit.LocaButton(f, "CloseFriendsButton", "BACK", Theme.PanelLight, Theme.Text, Bottom, new Vector2(225, 150),
            new Vector2(430, Theme.ButtonHeight), s.Return);
        panel.gameObject.SetActive(false);
        friends.FriendEntryTemplate = list => BuildFriendRow(list, rowWidth);
        if (s.friendGamesParent is { } friendGames)
            UiKit.LocaLabel(friendGames, "FriendModeHint", "Friends.HUB_HINT", Theme.BodySize, Theme.TextMuted, TextAnchor.MiddleCenter, Top,
                new Vector2(0, -640), new Vector2(900, 300));
    }

    /// <summary>
    /// Builds a blank row: picture 0, an empty name and the remove button are active, while the
    /// win/loss texts, the waiting text and the accept and duel buttons are switched off. The code
    /// that fills the row turns on what fits the friendship's state.
    /// </summary>
    public static MultiplayerFriend BuildFriendRow(Transform list, float rowWidth)
    {
        var img = UiKit.Panel(list, "FriendRow", Theme.PanelLight, Center, Vector2.Zero, new Vector2(rowWidth - 2 * Theme.Space, FriendRowHeight));
        // The list's vertical layout reads the row's height from here.
        img.gameObject.AddComponent<LayoutElement>().preferredHeight = FriendRowHeight;
        var row = img.gameObject.AddComponent<MultiplayerFriend>();
        var r = img.transform;
        var picture = UiKit.Icon(r, "Picture", GamePictures.ProfilePicture(0), Color.white, Center, new Vector2(-380, 0), new Vector2(150, 150));
        var selector = picture.gameObject.AddComponent<ProfileImageSelector>();
        // Sprite i is profile picture i, so a picture number can be used directly as the array
        // index. The order must stay that of GamePictures.
        selector.ProfileSprites = Enumerable.Range(0, GamePictures.ProfilePictureCount).Select(GamePictures.ProfilePicture).ToArray();
        selector.ProfileImage = picture;
        row.ProfileImageMgr = selector;
        row.FriendName = UiKit.Label(r, "FriendName", "", Theme.BodySize, Theme.Text, TextAnchor.MiddleLeft, Center, new Vector2(-90, 45),
            new Vector2(400, 70), bold: true);
        row.WinLossHeader = UiKit.Label(r, "WinLossHeader", "", Theme.SmallSize - 4, Theme.TextMuted, TextAnchor.MiddleLeft, Center,
            new Vector2(-140, -40), new Vector2(300, 60));
        row.WinLossRatio = UiKit.Label(r, "WinLossRatio", "", Theme.BodySize, Theme.Accent, TextAnchor.MiddleLeft, Center, new Vector2(60, -40),
            new Vector2(200, 70), bold: true);
        row.WinLossHeader.gameObject.SetActive(false);
        row.WinLossRatio.gameObject.SetActive(false);
        // Rows are made while the game runs, after the texts were put in: they take their texts at once.
        row.WaitingForAcceptText = UiKit.Label(r, "WaitingText", LocaManager.GetString("Friends.WAITING"), Theme.SmallSize - 4, Theme.TextMuted,
            TextAnchor.MiddleRight, Center, new Vector2(200, 0), new Vector2(300, 90));
        row.AcceptFriendShipButton = UiKit.Button(r, "AcceptButton", LocaManager.GetString("Friends.ACCEPT"), Theme.Primary, Theme.Text, Center,
            new Vector2(250, 0), new Vector2(220, 110), row.OnAcceptFriendShip);
        // Sits on the same spot as the accept button, and the waiting text overlaps both, so at
        // most one of the three should be active at a time.
        row.DuelFriendButton = UiKit.Button(r, "DuelButton", LocaManager.GetString("Friends.DUEL"), Theme.Primary, Theme.Text, Center,
            new Vector2(250, 0), new Vector2(220, 110), row.OnDuelFriend);
        UiKit.Button(r, "RemoveButton", "x", Theme.Panel, Theme.TextError, Center, new Vector2(430, 0), new Vector2(90, 90), row.OnRemoveFriend);
        row.WaitingForAcceptText.gameObject.SetActive(false);
        row.AcceptFriendShipButton.gameObject.SetActive(false);
        row.DuelFriendButton.gameObject.SetActive(false);
        return row;
    }
}
