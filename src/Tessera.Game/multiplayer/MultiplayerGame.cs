using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The duel hub: the signed-in player's matches, one row each, the way to a new match and to the ranking, and
/// the gem total and rank. It receives the session protocol's notifications while it is registered.
/// </summary>
public sealed class MultiplayerGame : IScreen, IMultiplayer
{
    /// <summary>Whether the session protocol's client is online; the session service sets it when it runs.</summary>
    public static Func<bool> SessionOnline = () => false;

    public MultiplayerMatchManager? MatchHandler;
    public ScrollRect? gamesScrollRect;
    public Transform? rankedGamesParent, friendGamesParent, friendListParent;
    public GameObject? FriendListUI, GameUI;
    /// <summary>Shown when the server lists no match.</summary>
    public GameObject? EmptyListHint;
    public Text? TotalGemCount, RankText, Rank, textHeader, WaitText;
    /// <summary>Makes one match row under the given list.</summary>
    public Func<Transform, MultiplayerGameStatus>? MatchEntryTemplate;
    public List<GameObject> Points = new();
    public Transform? pointsTarget;
    public Button? buttonNewGame, buttonHighScoreList, NewDuelButton, FriendListButton;
    public PulseButtonAnimation? FriendListPulse;

    public string MultiplayHeaderLocaId = "Multiplayer.HEADER", MultiplayRankLocaId = "Multiplayer.RANK",
        FriendRequestInputLocaId = "", FriendInputFieldDefaultLocaId = "", FriendDeleteLocaId = "",
        PlayerNotFoundLocaId = "Multiplayer.PLAYER_NOT_FOUND", CreateGameFailedLocaId = "Multiplayer.CREATE_GAME_FAILED",
        CreateGameFailedAlreadyPresent = "Multiplayer.CREATE_GAME_FAILED_PRESENT", DelMatchConfirmationMsg = "Multiplayer.DELETE_MATCH",
        ConfirmButtonLocaId = "OK", CancelButtonLocaId = "CANCEL";

    public int MaxActiveGames = 10;
    public MatchType CurrentMatchType = MatchType.Invalid;

    private bool queryMatches;
    private readonly Queue<int> matchUpdates = new();
    private bool waitingForResponse;
    private int playerId;
    private readonly Dictionary<MatchData, MultiplayerGameStatus> activeRankedMatches = new();
    private readonly Dictionary<MatchData, MultiplayerGameStatus> activeFriendMatches = new();
    private readonly List<ProfileData> playerProfiles = new();
    private MultiplayerGameStatus? MultiplayerGameToDelete;

    public int PlayerId => playerId;
    public IReadOnlyCollection<int> MatchUpdates => matchUpdates;
    public int ActiveRankedMatchCount => activeRankedMatches.Count;
    public IReadOnlyList<ProfileData> PlayerProfiles => playerProfiles;

    public override void Show()
    {
        base.Show();
        if (gamesScrollRect is not null) gamesScrollRect.verticalNormalizedPosition = 1f;
        FriendListUI?.SetActive(false);
        GameUI?.SetActive(true);
        queryMatches = true;
        bool friends = CurrentMatchType == MatchType.Friend;
        FriendListButton?.gameObject.SetActive(friends);
        friendGamesParent?.gameObject.SetActive(friends);
        NewDuelButton?.gameObject.SetActive(!friends);
        buttonHighScoreList?.gameObject.SetActive(!friends);
        rankedGamesParent?.gameObject.SetActive(!friends);
        UIUpdate();
        if (textHeader is not null) textHeader.text = LocaManager.GetString(MultiplayHeaderLocaId);
        if (RankText is not null) RankText.text = LocaManager.GetString(MultiplayRankLocaId);
        if (PacketDispatcher.Instance is { } d) d.MultiplayerGame = this;
        NetworkTools.Multiplayer = this;
    }

    protected override void OnEnable()
    {
        // The scene switches every screen on once while it is built; only a shown list asks the server.
        if (Game.actScreen == this) RequestMatchList();
    }

    protected override void Update()
    {
        ShowWaiting();
        if (ServerWait.Overdue(PacketKey.PacketKeyMatchListRes))
            ServerWait.OfferRetry(ServerWait.SilentLocaId, RefreshGameList);
        if (SessionOnline())
        {
            if (matchUpdates.Count > 0) ProcessMatchUpdates();
            else if (queryMatches)
            {
                queryMatches = false;
                RequestMatchList();
            }
        }
        if (buttonNewGame is not null) buttonNewGame.interactable = !waitingForResponse;
    }

    private void ShowWaiting()
    {
        if (WaitText is null) return;
        bool waiting = PacketDispatcher.IsWaiting(PacketKey.PacketKeyMatchListRes) || PacketDispatcher.IsWaiting(PacketKey.PacketKeyMatchRewardRes);
        WaitText.gameObject.SetActive(waiting);
        if (waiting) WaitText.text = ServerWait.Dots();
    }

    private void ProcessMatchUpdates()
    {
        if (waitingForResponse) return;
        int id = matchUpdates.Dequeue();
        if (id != 0) waitingForResponse = true;
    }

    public override void Return()
    {
        if (FriendListUI is { activeSelf: true })
        {
            FriendListUI.SetActive(false);
            GameUI?.SetActive(true);
            FriendListPulse?.Pulse(false);
            return;
        }
        matchUpdates.Clear();
        waitingForResponse = false;
        CloseEntries(activeRankedMatches);
        CloseEntries(activeFriendMatches);
        playerProfiles.Clear();
        base.Return();
    }

    private static void CloseEntries(Dictionary<MatchData, MultiplayerGameStatus> map)
    {
        foreach (var key in map.Keys.ToList())
        {
            var entry = map[key];
            if (entry.IsDestroyed || entry.CloseGame(true)) map.Remove(key);
        }
    }

    // ---- buttons ----

    public void RefreshGameList() => RequestMatchList();

    public void StartNewGame()
    {
        if (activeRankedMatches.Count >= MaxActiveGames)
        {
            MessageWindowHandler.SetMessage(LocaManager.GetString(CreateGameFailedLocaId), MessageWindowHandler.MessageType.Message);
            return;
        }
        Debug.Log("Start new match");
        Game.SetNextScreen(ScreenID.multiplayerDifficulty);
        Game.PlaySound(SoundType.button);
    }

    public void HighScoreScreen()
    {
        Game.SetNextScreen(ScreenID.multiplayerLadder);
        Game.PlaySound(SoundType.button);
    }

    public void OpenFriendList()
    {
        Debug.Log("Request friend list");
        waitingForResponse = true;
        FriendListUI?.SetActive(true);
        GameUI?.SetActive(false);
    }

    public void UIUpdate()
    {
        var user = UserController.Instance;
        if (TotalGemCount is not null) TotalGemCount.text = (user?.TotalGemCount ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (Rank is not null) Rank.text = (user?.Rank ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void SetListsInteractable(bool IsInteractable)
    {
        if (rankedGamesParent is null) return;
        foreach (Transform child in ChildrenOf(rankedGamesParent))
            if (child.GetComponent<Button>() is { } b) b.interactable = IsInteractable;
    }

    /// <summary>The server refused a new match: says so instead of leaving the difficulty screen waiting.</summary>
    public void OnCreateGameFailed() =>
        MessageWindowHandler.SetMessage(LocaManager.GetString(CreateGameFailedLocaId), MessageWindowHandler.MessageType.Message);

    // ---- the match list ----

    private void RequestMatchList()
    {
        if (rankedGamesParent is not null)
            foreach (Transform child in ChildrenOf(rankedGamesParent))
                GameObject.DestroyImmediate(child.gameObject);
        activeRankedMatches.Clear();
        EmptyListHint?.SetActive(false);
        ServerWait.Send(() => MatchList.Instance?.Send() == true, RefreshGameList);
    }

    /// <summary>The match list answer: one row per match, in the answer's order.</summary>
    public void FillMatchList(List<MatchListItem> items)
    {
        EmptyListHint?.SetActive(items.Count == 0);
        if (rankedGamesParent is null || MatchEntryTemplate is null) return;
        foreach (var item in items)
        {
            var row = MatchEntryTemplate(rankedGamesParent);
            row.onPlayMatch += OnStartMatch;
            row.onDeleteMatch += OnDeleteMatch;
            row.ListParent = rankedGamesParent;
            row.UpdateInfo(item);
            if (row.IsGameActive && row.GameMatchData is not null) activeRankedMatches[row.GameMatchData] = row;
        }
    }

    public void OnStartMatch(MultiplayerGameStatus mp)
    {
        MatchHandler?.InitMatch(mp);
        Game.SetNextScreen(ScreenID.multiplayerMatch);
    }

    public void OnDeleteMatch(MultiplayerGameStatus? mp)
    {
        if (mp is null) return;
        MultiplayerGameToDelete = mp;
        if (mp.IsGameActive)
        {
            MessageWindowHandler.SetMessage(LocaManager.GetString(DelMatchConfirmationMsg), MessageWindowHandler.MessageType.Message,
                MessageWindowHandler.InteractionType.TrueFalseButton, DialogDelMatchCallback);
            return;
        }
        if (mp.GameMatchData is { } m)
        {
            activeFriendMatches.Remove(m);
            activeRankedMatches.Remove(m);
        }
        GameObject.Destroy(mp.gameObject);
    }

    public void DialogDelMatchCallback(bool delete)
    {
        MessageWindowHandler.CloseMessage();
        if (!delete || MultiplayerGameToDelete is not { } entry) return;
        if (entry.ManageMode != MultiplayerGameStatus.ListManageMode.DestroyOnRefresh) GameObject.Destroy(entry.gameObject);
    }

    private static List<Transform> ChildrenOf(Transform t) => Enumerable.Range(0, t.childCount).Select(t.GetChild).ToList();

    // ---- session protocol notifications ----

    public void OnPlayerInfo(int id, string name, int icon, int rank)
    {
        if (id == 0)
        {
            MessageWindowHandler.SetMessage(string.Format(LocaManager.GetString(PlayerNotFoundLocaId), MessageWindowHandler.LastInputString),
                MessageWindowHandler.MessageType.Message);
            return;
        }
        if (id < 0)
        {
            playerId = -id;
            return;
        }
        var profile = playerProfiles.Find(p => p.UserId == id);
        if (profile is null) playerProfiles.Add(profile = new ProfileData(id));
        profile.SetProfile(name, icon, rank);
    }

    public void OnMatchListReceived(List<int> matchIds)
    {
        Debug.Log("IMultiplayer.OnMatchListReceived: numMatches=" + matchIds.Count);
        waitingForResponse = false;
        foreach (int id in matchIds)
            if (!matchUpdates.Contains(id)) matchUpdates.Enqueue(id);
    }

    public void OnMatchInfoReceived(int matchId, int matchType, bool isLocalPlayerTurn, int opponentId, byte round, int[] times,
        int[] opponentTimes, int hoursLeft) { }

    public void OnRoundUpdate(int matchId, XMLTiles[] tiles)
    {
        var match = activeRankedMatches.Keys.FirstOrDefault(m => m.matchId == matchId)
                    ?? activeFriendMatches.Keys.FirstOrDefault(m => m.matchId == matchId);
        match?.SetCurrentRoundPuzzle(tiles);
    }

    public void OnFriendListReceived(List<int> friendIds) => waitingForResponse = false;

    public void OnFriendInfo(int id, int state, int wins, int losses)
    {
        if ((MultiplayerGameStatus.FriendState)state == MultiplayerGameStatus.FriendState.WaitApproval) FriendListPulse?.Pulse(true);
    }

    public void OnHighscoreReceive(List<int> userIds) { }

    public void OnServerResponse(ServerResponseValue value)
    {
        string? text = value switch
        {
            ServerResponseValue.OpponentNotFound => "Opponent not found",
            ServerResponseValue.HasMatchWithOpponent => LocaManager.GetString(CreateGameFailedAlreadyPresent),
            ServerResponseValue.AllSlotsFull => LocaManager.GetString(CreateGameFailedLocaId),
            _ => null,
        };
        if (text is not null) MessageWindowHandler.SetMessage(text, MessageWindowHandler.MessageType.Message);
    }
}
