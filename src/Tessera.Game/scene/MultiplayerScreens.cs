using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>Builds the duel screens: account, hub with its match rows, difficulty, round, match detail, ranking,
/// mode choice and first-start notice.</summary>
public static class MultiplayerScreens
{
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);

    public const float RowWidth = 1000f, RowHeight = 260f;

    public static IEnumerable<IScreen> Build(Transform parent, CameraTarget boardView)
    {
        var play = BuildPlay(parent, boardView);
        var result = BuildRoundResult(parent);
        play.ResultScreen = result;
        var detail = BuildMatchDetail(parent, play);
        var hub = BuildHub(parent, detail);
        BuildLinkLostNotice(parent);
        return new IScreen[]
        {
            BuildAccount(parent), hub, BuildDifficulty(parent), play, result, detail, BuildRanking(parent),
            BuildModeChoice(parent, hub), BuildFirstStart(parent),
            AccountKeyAndFriendScreens.BuildRecovery(parent), AccountKeyAndFriendScreens.BuildKey(parent),
        };
    }

    private static (T Screen, Transform Ui) NewScreen<T>(Transform parent, string name, ScreenID id, ScreenID returnId,
        bool backdrop = true) where T : IScreen, new()
    {
        var go = new GameObject(name, parent);
        var screen = go.AddComponent<T>();
        screen.id = id;
        screen.ReturnId = returnId;
        var canvas = UiKit.ScreenCanvas(go);
        if (backdrop) UiKit.Backdrop(canvas.transform, Theme.Background);
        return (screen, canvas.transform);
    }

    private static Text Heading(Transform ui, string locaId, float y = -250) =>
        UiKit.LocaLabel(ui, "Title", locaId, Theme.HeadingSize, Theme.Text, TextAnchor.MiddleCenter, Top, new Vector2(0, y),
            new Vector2(960, 120), bold: true);

    private static Text WaitDots(Transform ui, Vector2 anchor, Vector2 position) =>
        UiKit.Label(ui, "WaitText", "", Theme.HeadingSize, Theme.Accent, TextAnchor.MiddleCenter, anchor, position,
            new Vector2(300, 90), bold: true);

    /// <summary>The gem total and the rank, in a line under the heading.</summary>
    private static (Image Gem, Text Gems, Text RankLabel, Text Rank) StatusLine(Transform ui, float y)
    {
        var gem = UiKit.Icon(ui, "GemIcon", GamePictures.Gem(1), Color.white, Top, new Vector2(-380, y), new Vector2(90, 90));
        var gems = UiKit.Label(ui, "TotalGemCount", "0", Theme.HeadingSize - 12, Theme.Accent, TextAnchor.MiddleLeft, Top,
            new Vector2(-180, y), new Vector2(300, 90), bold: true);
        var rankLabel = UiKit.Label(ui, "RankText", "", Theme.BodySize, Theme.TextMuted, TextAnchor.MiddleRight, Top,
            new Vector2(180, y), new Vector2(300, 90));
        var rank = UiKit.Label(ui, "Rank", "0", Theme.HeadingSize - 12, Theme.Text, TextAnchor.MiddleLeft, Top,
            new Vector2(420, y), new Vector2(160, 90), bold: true);
        return (gem, gems, rankLabel, rank);
    }

    private static Sprite[] ProfileSprites() =>
        Enumerable.Range(0, GamePictures.ProfilePictureCount).Select(GamePictures.ProfilePicture).ToArray();

    // ---- account ----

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
        var input = DialogBuilder.BuildInputField(line, new Vector2(-50, 0), out var placeholder, 820);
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

    // ---- hub ----

    public static MultiplayerGame BuildHub(Transform parent, MultiplayerMatchManager detail)
    {
        var (s, ui) = NewScreen<MultiplayerGame>(parent, "MultiplayerGameScreen", ScreenID.multiplayerGame, ScreenID.multiplayerChooseMode);
        s.MatchHandler = detail;
        var gameUi = UIFactory.CreateStretched("GameUI", ui);
        s.GameUI = gameUi.gameObject;
        var g = gameUi.transform;
        s.textHeader = UiKit.Label(g, "Header", "", Theme.HeadingSize, Theme.Text, TextAnchor.MiddleCenter, Top,
            new Vector2(60, -110), new Vector2(760, 120), bold: true);
        var (gem, gems, rankLabel, rank) = StatusLine(g, -250);
        s.TotalGemCount = gems;
        s.RankText = rankLabel;
        s.Rank = rank;
        s.pointsTarget = gem.transform;

        var view = UiKit.Panel(g, "MatchList", Theme.Panel, Center, new Vector2(0, 20), new Vector2(RowWidth + 2 * Theme.Space, 1300));
        view.gameObject.AddComponent<RectMask2D>();
        var content = UIFactory.Create("RankedGames", view.transform, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 0));
        content.pivot = new Vector2(0.5f, 1f);
        var layout = content.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = Theme.Space / 2;
        layout.padding = new RectOffset { left = Theme.Space, right = Theme.Space, top = Theme.Space, bottom = Theme.Space };
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = view.rectTransform;
        scroll.vertical = true;
        s.gamesScrollRect = scroll;
        s.rankedGamesParent = content;
        var friendGames = UIFactory.Create("FriendGames", view.transform, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, Vector2.Zero);
        friendGames.gameObject.SetActive(false);
        s.friendGamesParent = friendGames;
        var empty = UiKit.LocaLabel(view.transform, "EmptyHint", "Multiplayer.NO_MATCHES", Theme.BodySize, Theme.TextMuted,
            TextAnchor.MiddleCenter, Center, new Vector2(0, 0), new Vector2(900, 200));
        empty.transform.SetAsFirstSibling();
        empty.gameObject.SetActive(false);
        s.EmptyListHint = empty.gameObject;
        s.WaitText = WaitDots(g, Center, new Vector2(0, 600));

        // The ranked duels' row: a new duel, the ranking and the way to the friends.
        var newGame = UiKit.LocaButton(g, "NewGameButton", "Multiplayer.NEW_DUEL", Theme.Primary, Theme.Text, Bottom,
            new Vector2(-330, 150), new Vector2(300, Theme.ButtonHeight), s.StartNewGame);
        s.buttonNewGame = newGame;
        s.NewDuelButton = newGame;
        s.buttonHighScoreList = UiKit.LocaButton(g, "RankingButton", "Multiplayer.RANKING", Theme.PanelLight, Theme.Text, Bottom,
            new Vector2(0, 150), new Vector2(300, Theme.ButtonHeight), s.HighScoreScreen);
        UiKit.LocaButton(g, "RefreshButton", "Multiplayer.REFRESH", Theme.PanelLight, Theme.Text, Top, new Vector2(390, -110),
            new Vector2(240, 100), s.RefreshGameList);
        var friendButton = UiKit.LocaButton(g, "FriendListButton", "Multiplayer.FRIENDS", Theme.PanelLight, Theme.Text, Bottom,
            new Vector2(0, 150), new Vector2(Theme.ColumnWidth, Theme.ButtonHeight), s.OpenFriendList);
        friendButton.gameObject.SetActive(false);
        s.FriendListButton = friendButton;
        s.FriendListPulse = friendButton.gameObject.AddComponent<PulseButtonAnimation>();
        s.FriendsRoadButton = UiKit.LocaButton(g, "FriendsRoadButton", "Multiplayer.FRIENDS", Theme.PanelLight, Theme.Text, Bottom,
            new Vector2(330, 150), new Vector2(300, Theme.ButtonHeight), s.OpenFriendList);

        for (int i = 0; i < DuelLevels; i++)
        {
            var point = UiKit.Icon(ui, "RewardPoint" + i, GamePictures.Gem(1), Color.white, Center, Vector2.Zero, new Vector2(70, 70));
            point.gameObject.SetActive(false);
            s.Points.Add(point.gameObject);
        }
        s.MatchEntryTemplate = BuildMatchRow;
        AccountKeyAndFriendScreens.AddFriendPanel(s, ui, RowWidth);
        BuildRewardPanel(s, ui);
        return s;
    }

    /// <summary>The reward of a won match: over the hub, closed with its button or the back key.</summary>
    private static void BuildRewardPanel(MultiplayerGame s, Transform ui)
    {
        var root = UIFactory.CreateStretched("RewardPanel", ui);
        UiKit.ModalShade(root.transform);
        var panel = UiKit.Panel(root.transform, "Panel", Theme.Panel, Center, Vector2.Zero, new Vector2(920, 820));
        var p = panel.transform;
        UiKit.LocaLabel(p, "Title", "Multiplayer.REWARD_TITLE", Theme.HeadingSize, Theme.Text, TextAnchor.MiddleCenter, Center,
            new Vector2(0, 300), new Vector2(840, 110), bold: true);
        UiKit.Icon(p, "Gem", GamePictures.Gem(0), Color.white, Center, new Vector2(-300, 140), new Vector2(150, 150));
        s.RewardGemsText = UiKit.Label(p, "RewardGems", "", Theme.HeadingSize + 10, Theme.Accent, TextAnchor.MiddleLeft, Center,
            new Vector2(90, 140), new Vector2(580, 150), bold: true);
        // One line: a longer word for gems shrinks the text rather than wrapping it.
        s.RewardGemsText.horizontalOverflow = HorizontalWrapMode.Overflow;
        s.RewardGemsText.resizeTextForBestFit = true;
        s.RewardGemsText.resizeTextMinSize = 40;
        s.RewardDetailText = UiKit.Label(p, "RewardDetail", "", Theme.BodySize, Theme.Text, TextAnchor.MiddleCenter, Center,
            new Vector2(0, -90), new Vector2(840, 240));
        s.RewardDetailText.resizeTextForBestFit = true;
        s.RewardDetailText.resizeTextMinSize = 28;
        UiKit.LocaButton(p, "RewardOkButton", "OK", Theme.Primary, Theme.Text, Center, new Vector2(0, -300),
            new Vector2(400, Theme.ButtonHeight - 10), s.CloseReward).gameObject.AddComponent<ScaleButtonAnimation>();
        root.gameObject.SetActive(false);
        s.RewardPanel = root.gameObject;
    }

    private const int DuelLevels = MultiplayerDifficultyChooseScreen.HighestLevel;

    /// <summary>One match row, under the given list.</summary>
    public static MultiplayerGameStatus BuildMatchRow(Transform list)
    {
        var img = UiKit.Panel(list, "MatchRow", Theme.PanelLight, Center, Vector2.Zero, new Vector2(RowWidth - 2 * Theme.Space, RowHeight));
        img.gameObject.SetActive(false); // its texts take their ids before they first show
        var row = img.gameObject.AddComponent<MultiplayerGameStatus>();
        var r = img.transform;
        row.RowImage = img;
        row.RowLayout = img.gameObject.AddComponent<LayoutElement>();
        row.RowLayout.preferredHeight = RowHeight;
        var button = img.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        button.onClick.AddListener(row.DoMatchReward);
        row.RowButton = button;
        row.PulseAnimator = img.gameObject.AddComponent<PulseButtonAnimation>();
        row.PulseAnimator.pulseMax = 1.03f;

        var iconBack = UiKit.Panel(r, "IconBackground", Theme.Background, Center, new Vector2(-380, 20), new Vector2(160, 160));
        iconBack.raycastTarget = false;
        row.IconBackground = iconBack.gameObject;
        row.UserIcon = UiKit.Icon(r, "UserIcon", GamePictures.ProfilePicture(0), Color.white, Center, new Vector2(-380, 20), new Vector2(140, 140));
        var selector = row.UserIcon.gameObject.AddComponent<ProfileImageSelector>();
        selector.ProfileSprites = ProfileSprites();
        selector.ProfileImage = row.UserIcon;
        row.ImageMgr = selector;
        row.MyNameText = UiKit.Label(r, "MyName", "", Theme.BodySize - 4, Theme.Text, TextAnchor.MiddleLeft, Center,
            new Vector2(-130, 55), new Vector2(320, 60), bold: true);
        row.MyTimeText = UiKit.Label(r, "MyTime", "", Theme.BodySize - 4, Theme.TextMuted, TextAnchor.MiddleLeft, Center,
            new Vector2(-130, -5), new Vector2(320, 60));
        row.MatchResultText = UiKit.Label(r, "MatchResult", "", Theme.BodySize - 4, Theme.Accent, TextAnchor.MiddleLeft, Center,
            new Vector2(-230, -95), new Vector2(420, 60), bold: true);
        var lost = UiKit.Icon(r, "LostIcon", GamePictures.Cross, Theme.TextError, Center, new Vector2(-10, 20), new Vector2(70, 70));
        row.MatchLostResultIcon = lost.gameObject;

        var opponent = UiKit.Panel(r, "OpponentInfo", Theme.Panel, Center, new Vector2(250, 25), new Vector2(440, 170));
        opponent.raycastTarget = false;
        row.OpponentInfo = opponent.gameObject;
        var o = opponent.transform;
        row.OpponentIcon = UiKit.Icon(o, "OpponentIcon", GamePictures.ProfilePicture(1), Color.white, Center, new Vector2(140, 0), new Vector2(130, 130));
        row.OpponentNameText = UiKit.Label(o, "OpponentName", "", Theme.BodySize - 6, Theme.Text, TextAnchor.MiddleRight, Center,
            new Vector2(-70, 32), new Vector2(260, 60), bold: true);
        row.OpponentTimeText = UiKit.Label(o, "OpponentTime", "", Theme.BodySize - 6, Theme.TextMuted, TextAnchor.MiddleRight, Center,
            new Vector2(-70, -28), new Vector2(260, 60));

        for (int i = 0; i < DuelLevels; i++)
        {
            var ind = UiKit.Icon(r, "Level" + i, GamePictures.Gem(1), Color.white, Center, new Vector2(40 + i * 56, -95), new Vector2(50, 50));
            row.LevelIndicator.Add(ind.gameObject);
        }
        // In the row's lower right corner, whatever the row's height (a waiting row is lower).
        var details = UiKit.LocaButton(r, "DetailsButton", "Multiplayer.DETAILS", Theme.Panel, Theme.Text, new Vector2(1f, 0f),
            new Vector2(-100, 40), new Vector2(160, 60), row.PlayMatch);
        UiKit.Caption(details).resizeTextMinSize = 18;
        row.DetailsButton = details;
        row.resultTimeRecord = UiKit.Label(r, "ResultTime", "", Theme.HeadingSize, Theme.TextSuccess, TextAnchor.MiddleCenter, Center,
            new Vector2(0, 20), new Vector2(700, 120), bold: true);
        row.resultTimeRecord.raycastTarget = false;
        row.resultTimeRecord.gameObject.SetActive(false);
        img.gameObject.SetActive(true);
        return row;
    }

    // ---- difficulty ----

    public static MultiplayerDifficultyChooseScreen BuildDifficulty(Transform parent)
    {
        var (s, ui) = NewScreen<MultiplayerDifficultyChooseScreen>(parent, "MultiplayerDifficultyScreen", ScreenID.multiplayerDifficulty,
            ScreenID.multiplayerGame);
        s.Subject = UiKit.Label(ui, "Subject", "", Theme.HeadingSize, Theme.Text, TextAnchor.MiddleCenter, Top, new Vector2(0, -250),
            new Vector2(960, 120), bold: true);
        var (_, gems, rankLabel, rank) = StatusLine(ui, -370);
        s.totalGemCount = gems;
        s.RankText = rankLabel;
        s.Rank = rank;
        UiKit.LocaLabel(ui, "Hint", "Multiplayer.DIFFICULTY_HINT", Theme.BodySize - 4, Theme.TextMuted, TextAnchor.MiddleCenter, Top,
            new Vector2(0, -470), new Vector2(960, 100));
        for (int level = MultiplayerDifficultyChooseScreen.LowestLevel; level <= MultiplayerDifficultyChooseScreen.HighestLevel; level++)
        {
            int l = level;
            var b = UiKit.LocaButton(ui, "Level" + l, "Multiplayer.LEVEL_" + l, l == 2 ? Theme.Primary : Theme.PanelLight, Theme.Text,
                Center, new Vector2(0, 380 - (l - 1) * (Theme.ButtonHeight + Theme.Space)), new Vector2(Theme.ColumnWidth, Theme.ButtonHeight),
                () => s.OnModeCLick(l));
            // The caption keeps clear of the level's gems on the right.
            var caption = UiKit.Caption(b).rectTransform;
            caption.anchoredPosition = new Vector2(-90, 0);
            caption.sizeDelta = new Vector2(Theme.ColumnWidth - 2 * Theme.Space - 220, caption.sizeDelta.Y);
            for (int g = 0; g < l; g++)
                UiKit.Icon(b.transform, "Gem" + g, GamePictures.Gem(1), Color.white, new Vector2(1f, 0.5f), new Vector2(-50 - g * 36, 0),
                    new Vector2(40, 40));
            s.LevelButtons.Add(b);
        }
        UiKit.LocaButton(ui, "RankingButton", "Multiplayer.RANKING", Theme.Panel, Theme.Text, Bottom, new Vector2(0, 170),
            new Vector2(Theme.ColumnWidth, Theme.ButtonHeight), s.GoRank);
        s.WaitText = WaitDots(ui, Center, new Vector2(0, -460));
        return s;
    }

    // ---- the round ----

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
        UiKit.LocaLabel(ui, "Hint", "Multiplayer.ROUND_HINT", 34, Theme.TextMuted, TextAnchor.MiddleCenter, Bottom, new Vector2(0, 80),
            new Vector2(1040, 90));
        return s;
    }

    // ---- a solved round's result ----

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
        s.WaitingColor = Theme.TextMuted;
        s.WonColor = Theme.TextSuccess;
        s.LostColor = Theme.TextError;
        UiKit.LocaButton(ui, "BackToDuelsButton", "Multiplayer.BACK_TO_DUELS", Theme.Primary, Theme.Text, Bottom, new Vector2(0, 200),
            new Vector2(Theme.ColumnWidth, Theme.ButtonHeight), s.BackToList);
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

    // ---- match detail ----

    public static MultiplayerMatchManager BuildMatchDetail(Transform parent, MultiplayerPlayMatch play)
    {
        var (s, ui) = NewScreen<MultiplayerMatchManager>(parent, "MultiplayerMatchScreen", ScreenID.multiplayerMatch, ScreenID.multiplayerGame);
        s.PlayMatchScreen = play;
        Heading(ui, "Multiplayer.MATCH");
        s.OpponentName = UiKit.Label(ui, "OpponentName", "", Theme.BodySize, Theme.Accent, TextAnchor.MiddleCenter, Top,
            new Vector2(0, -350), new Vector2(960, 80), bold: true);
        UiKit.LocaLabel(ui, "YouCaption", "Multiplayer.YOU", Theme.SmallSize, Theme.TextMuted, TextAnchor.MiddleCenter, Top,
            new Vector2(-260, -430), new Vector2(300, 60));
        UiKit.LocaLabel(ui, "OpponentCaption", "Multiplayer.OPPONENT", Theme.SmallSize, Theme.TextMuted, TextAnchor.MiddleCenter, Top,
            new Vector2(260, -430), new Vector2(300, 60));
        var rows = new List<MatchManager>();
        for (int i = 0; i < MatchData.RoundCount; i++)
        {
            var panel = UiKit.Panel(ui, "Round" + i, Theme.Panel, Top, new Vector2(0, -560 - i * 200), new Vector2(RowWidth, 180));
            var m = panel.gameObject.AddComponent<MatchManager>();
            var p = panel.transform;
            m.PlayerTime = UiKit.Label(p, "PlayerTime", "", Theme.BodySize, Theme.Text, TextAnchor.MiddleCenter, Center, new Vector2(-380, 0),
                new Vector2(220, 70));
            m.PlayerStatusGem = UiKit.Icon(p, "PlayerGem", GamePictures.GemUnearned, Color.white, Center, new Vector2(-200, 0), new Vector2(100, 100));
            m.PlayerStatusGem.gameObject.AddComponent<MpGemAnimation>();
            m.MatchOutcome = UiKit.Label(p, "Outcome", "", Theme.SmallSize, Theme.TextMuted, TextAnchor.MiddleCenter, Center, Vector2.Zero,
                new Vector2(280, 120));
            m.OpponentStatusGem = UiKit.Icon(p, "OpponentGem", GamePictures.GemUnearned, Color.white, Center, new Vector2(200, 0), new Vector2(100, 100));
            m.OpponentTime = UiKit.Label(p, "OpponentTime", "", Theme.BodySize, Theme.Text, TextAnchor.MiddleCenter, Center, new Vector2(380, 0),
                new Vector2(220, 70));
            m.WinSprite = GamePictures.Gem(0);
            m.LooseSprite = GamePictures.Cross;
            m.UnplayedSprite = GamePictures.GemUnearned;
            m.DrawSprite = GamePictures.Gem(1);
            m.PlayerNotification = m.PlayerStatusGem.gameObject.AddComponent<PulseButtonAnimation>();
            m.OpponentNotification = m.OpponentStatusGem.gameObject.AddComponent<PulseButtonAnimation>();
            rows.Add(m);
        }
        s.MatchInfos = rows.ToArray();
        s.PlayButton = UiKit.LocaButton(ui, "PlayButton", "Multiplayer.PLAY_ROUND", Theme.Primary, Theme.Text, Bottom, new Vector2(0, 150),
            new Vector2(Theme.ColumnWidth, Theme.ButtonHeight), () => s.OnMatchSelected(0));
        return s;
    }

    // ---- ranking ----

    public static MultiplayerHighScoreMenu BuildRanking(Transform parent)
    {
        var (s, ui) = NewScreen<MultiplayerHighScoreMenu>(parent, "MultiplayerLadderScreen", ScreenID.multiplayerLadder, ScreenID.multiplayerGame);
        s.PlayerRank = UiKit.Label(ui, "Subject", "", Theme.HeadingSize, Theme.Text, TextAnchor.MiddleCenter, Top, new Vector2(0, -250),
            new Vector2(960, 120), bold: true);
        var head = UIFactory.Create("Columns", ui, Top, Top, new Vector2(0, -360), new Vector2(RowWidth, 70));
        ColumnTexts(head, Theme.TextMuted, "Multiplayer.COLUMN_RANK", "Multiplayer.COLUMN_NAME", "Multiplayer.COLUMN_GEMS");
        var list = UIFactory.Create("Ranks", ui, Top, Top, new Vector2(0, -420), new Vector2(RowWidth, 1150));
        list.pivot = new Vector2(0.5f, 1f);
        var layout = list.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 8;
        s.Ranks = list;
        s.RankItemTemplate = BuildRankRow;
        s.OwnRowColor = Theme.Accent;
        s.OwnRowTextColor = Theme.TextOnAccent;
        s.UpButton = UiKit.LocaButton(ui, "UpButton", "Multiplayer.PAGE_UP", Theme.PanelLight, Theme.Text, Bottom, new Vector2(-225, 150),
            new Vector2(430, Theme.ButtonHeight), () => s.RankListUpdate(true));
        s.DownButton = UiKit.LocaButton(ui, "DownButton", "Multiplayer.PAGE_DOWN", Theme.PanelLight, Theme.Text, Bottom, new Vector2(225, 150),
            new Vector2(430, Theme.ButtonHeight), () => s.RankListUpdate(false));
        s.WaitText = WaitDots(ui, Center, new Vector2(0, 0));
        return s;
    }

    private static Text[] ColumnTexts(Transform row, Color color, params string[] texts)
    {
        var positions = new[] { (-400f, 160f, TextAnchor.MiddleCenter), (-20f, 560f, TextAnchor.MiddleLeft), (400f, 160f, TextAnchor.MiddleRight) };
        var result = new Text[3];
        for (int i = 0; i < 3; i++)
        {
            var (x, w, align) = positions[i];
            result[i] = UiKit.Label(row, new[] { "Rank", "Name", "Score" }[i], "", Theme.BodySize - 4, color, align, Center, new Vector2(x, 0),
                new Vector2(w, 70), bold: i == 1);
            if (texts.Length > i) result[i].gameObject.AddComponent<LocaText>().id = texts[i];
        }
        return result;
    }

    public static RankItem BuildRankRow(Transform list)
    {
        var panel = UiKit.Panel(list, "RankRow", Theme.Panel, Center, Vector2.Zero, new Vector2(RowWidth, 100));
        panel.gameObject.AddComponent<LayoutElement>().preferredHeight = 100;
        var item = panel.gameObject.AddComponent<RankItem>();
        item.Background = panel;
        var t = ColumnTexts(panel.transform, Theme.Text);
        item.Rank = t[0];
        item.Name = t[1];
        item.Score = t[2];
        return item;
    }

    // ---- mode and first start ----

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
