using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>Builds the account screen.</summary>
public static partial class MultiplayerScreens
{
    public static MultiplayerMenu BuildAccount(Transform parent)
    {
        var (s, ui) = NewScreen<MultiplayerMenu>(parent, "MultiplayerAccountScreen", ScreenID.multiplayer, ScreenID.mainmenu);
        s.HeaderText = UiKit.Label(ui, "Header", "", Theme.HeadingSize, Theme.Text, TextAnchor.MiddleCenter, Top,
            new Vector2(0, -300), new Vector2(960, 120), bold: true);
        s.NameOkColor = Theme.Text;
        s.NameBadColor = Theme.TextError;
        s.NetMessage = UiKit.Label(ui, "NetMessage", "", Theme.BodySize, Theme.TextMuted, TextAnchor.MiddleCenter, Center,
            new Vector2(0, 0), new Vector2(900, 120));
        s.ValidCheckSprite = GamePictures.Check;
        s.InvalidCheckSprite = GamePictures.Cross;

        var panel = UIFactory.Create("FieldPanel", ui, Center, Center, new Vector2(0, 0), new Vector2(1000, 1300));
        s.FieldPanel = panel.gameObject;
        var p = panel.transform;
        UiKit.LocaLabel(p, "NameCaption", "Account.USER_NAME", Theme.BodySize, Theme.TextMuted, TextAnchor.MiddleLeft, Center,
            new Vector2(-40, 520), new Vector2(840, 70));
        var line = UIFactory.Create("UserNameLine", p, Center, Center, new Vector2(0, 420), new Vector2(1000, 130));
        var input = UiKit.TextField(line, new Vector2(-50, 0), out var placeholder, 820);
        input.gameObject.name = "UserNameInput";
        input.GetComponent<Image>()!.color = Theme.Panel; // the field stands out from the screen's background
        input.characterLimit = MultiplayerMenu.UserNameMaxLength;
        placeholder.gameObject.AddComponent<LocaText>().id = "Account.USER_NAME_HINT";
        var mark = UiKit.Icon(line, "Validity", GamePictures.Check, Color.white, Center, new Vector2(430, 0), new Vector2(90, 90));
        mark.gameObject.SetActive(false);
        s.fields[(int)MultiplayerMenu.EFields.USERNAME] = new MultiplayerMenu.Field
        {
            panel = line.gameObject,
            minLength = MultiplayerMenu.UserNameMinLength,
            maxLength = MultiplayerMenu.UserNameMaxLength,
            regEx = MultiplayerMenu.UserNamePattern,
            input = input,
            inputText = input.textComponent,
            defaultText = placeholder,
            validity = mark,
        };
        input.onValueChanged.AddListener(s.OnUsernameFieldChange);
        s.UserNameCheckResultText = UiKit.Label(p, "UserNameCheckResult", "", Theme.SmallSize, Theme.TextError, TextAnchor.MiddleLeft,
            Center, new Vector2(-40, 320), new Vector2(840, 70));
        s.UserNameCheckResultText.gameObject.SetActive(false);
        UiKit.LocaLabel(p, "RuleHint", "Account.USER_NAME_RULE", Theme.SmallSize - 4, Theme.TextMuted, TextAnchor.MiddleLeft,
            Center, new Vector2(-40, 250), new Vector2(840, 70));

        UiKit.LocaLabel(p, "PictureCaption", "Account.PICTURE", Theme.BodySize, Theme.TextMuted, TextAnchor.MiddleCenter, Center,
            new Vector2(0, 130), new Vector2(840, 70));
        var picture = UiKit.Icon(p, "ProfilePicture", GamePictures.ProfilePicture(0), Color.white, Center, new Vector2(0, -90),
            new Vector2(300, 300));
        var selector = picture.gameObject.AddComponent<ProfileImageSelector>();
        selector.ProfileSprites = ProfileSprites();
        selector.ProfileImage = picture;
        s.ProfileImageMgr = selector;
        UiKit.Button(p, "PreviousPicture", "<", Theme.PanelLight, Theme.Text, Center, new Vector2(-300, -90), new Vector2(150, 150),
            () => selector.OnNavArrorClicked(false));
        UiKit.Button(p, "NextPicture", ">", Theme.PanelLight, Theme.Text, Center, new Vector2(300, -90), new Vector2(150, 150),
            () => selector.OnNavArrorClicked(true));

        var create = UiKit.Button(p, "CreateAccountButton", "", Theme.Primary, Theme.Text, Center, new Vector2(0, -420),
            new Vector2(Theme.ColumnWidth, Theme.ButtonHeight), s.CallGameJoin);
        create.gameObject.AddComponent<ScaleButtonAnimation>();
        create.interactable = false;
        s.CreateAccountButton = create;
        s.CreateAccountText = UiKit.Caption(create);
        AccountKeyAndFriendScreens.AddPasswordRoad(s, p);
        return s;
    }
}
