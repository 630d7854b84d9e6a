using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>Builds the hub with its match rows and reward panel.</summary>
public static partial class MultiplayerScreens
{
    public static MultiplayerGame BuildHub(Transform parent, MultiplayerMatchManager detail)
    {
        var (s, ui) = NewScreen<MultiplayerGame>(parent, "MultiplayerGameScreen", ScreenID.multiplayerGame, ScreenID.multiplayerChooseMode);
        s.MatchHandler = detail;
        var gameUi = UIFactory.CreateStretched("GameUI", ui);
        s.GameUI = gameUi.gameObject;
        var g = gameUi.transform;
        s.textHeader = UiKit.CentredTitle(g, UiKit.Label(g, "Header", "", Theme.HeadingSize, Theme.Text, TextAnchor.MiddleCenter, Top,
            Vector2.Zero, Vector2.Zero, bold: true));
        var (gem, gems, rankLabel, rank) = StatusLine(g, -250);
        s.TotalGemCount = gems;
        s.RankText = rankLabel;
        s.Rank = rank;
        s.pointsTarget = gem.transform;

        var (scroll, content) = UiKit.ScrollColumn(g, "MatchList", "RankedGames", Center, new Vector2(0, 20),
            new Vector2(RowWidth + 2 * Theme.Space, 1300));
        var view = scroll.transform;
        s.gamesScrollRect = scroll;
        s.rankedGamesParent = content;
        var friendGames = UIFactory.Create("FriendGames", view, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, Vector2.Zero);
        friendGames.gameObject.SetActive(false);
        s.friendGamesParent = friendGames;
        var empty = UiKit.LocaLabel(view, "EmptyHint", "Multiplayer.NO_MATCHES", Theme.BodySize, Theme.TextMuted,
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
        var friendButton = UiKit.LocaButton(g, "FriendListButton", "Multiplayer.FRIENDS", Theme.PanelLight, Theme.Text, Bottom,
            new Vector2(0, 150), new Vector2(Theme.ColumnWidth, Theme.ButtonHeight), s.OpenFriendList);
        friendButton.gameObject.SetActive(false);
        s.FriendListButton = friendButton;
        friendButton.gameObject.AddComponent<PulseButtonAnimation>();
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
}
