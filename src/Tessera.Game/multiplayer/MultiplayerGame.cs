using Tessera.Engine;
using uniNetwork.Commands;

namespace Tessera;

/// <summary>
/// The duel hub: the signed-in player's matches, one row each, the way to a new match, to the ranking and to the
/// friend panel (<see cref="FriendsPanel"/>), and the gem total and rank. While it is shown its
/// <see cref="DuelSessionReceiver"/> receives the session protocol's notifications.
/// </summary>
public sealed class MultiplayerGame : IScreen
{
    public MultiplayerMatchManager? MatchHandler;
    public ScrollRect? gamesScrollRect;
    public Transform? rankedGamesParent, friendGamesParent;
    public GameObject? GameUI;
    /// <summary>The friend panel over the hub.</summary>
    public FriendsPanel? FriendsPanel;
    /// <summary>Shown when the server lists no match.</summary>
    public GameObject? EmptyListHint;
    public Text? TotalGemCount, RankText, Rank, textHeader, WaitText;
    /// <summary>Makes one match row under the given list.</summary>
    public Func<Transform, MultiplayerGameStatus>? MatchEntryTemplate;
    public List<GameObject> Points = new();
    public Transform? pointsTarget;
    public Button? buttonNewGame, buttonHighScoreList, NewDuelButton, FriendListButton;
    /// <summary>The friend list's button of the ranked duels (in friend mode <see cref="FriendListButton"/> leads there).</summary>
    public Button? FriendsRoadButton;
    /// <summary>The reward of a won match, shown once its gems have flown: the gems won, the time ahead, the new total and rank.</summary>
    public GameObject? RewardPanel;
    public Text? RewardGemsText, RewardDetailText;
    public string RewardGemsLocaId = "Multiplayer.REWARD_GEMS", RewardAheadLocaId = "Multiplayer.REWARD_AHEAD",
        RewardTotalLocaId = "Multiplayer.REWARD_TOTAL";
    /// <summary>Seconds the row's reward animation plays before the reward is shown.</summary>
    public float RewardPanelDelay = 1.5f;

    public string MultiplayHeaderLocaId = "Multiplayer.HEADER", MultiplayRankLocaId = "Multiplayer.RANK",
        PlayerNotFoundLocaId = "Multiplayer.PLAYER_NOT_FOUND", CreateGameFailedLocaId = "Multiplayer.CREATE_GAME_FAILED",
        CreateGameFailedAlreadyPresent = "Multiplayer.CREATE_GAME_FAILED_PRESENT", DelMatchConfirmationMsg = "Multiplayer.DELETE_MATCH";

    public int MaxActiveGames = 10;
    /// <summary>Seconds between two readings of the list while the hub shows, where the server does not push.</summary>
    public float PollSeconds = 5f;
    /// <summary>Whether the server's last match list said it pushes match updates; until then, and for a server
    /// that never says, the hub reads its list every <see cref="PollSeconds"/> instead.</summary>
    public bool ServerPushes;
    public MatchType CurrentMatchType = MatchType.Invalid;

    private bool queryMatches;
    private float sinceRefresh;
    /// <summary>The list in flight is a timed reading: the rows stay until its answer replaces them.</summary>
    private bool quietRefresh;
    private readonly Queue<int> matchUpdates = new();
    private bool waitingForResponse;
    private int playerId;
    private readonly Dictionary<MatchData, MultiplayerGameStatus> activeRankedMatches = new();
    private readonly Dictionary<MatchData, MultiplayerGameStatus> activeFriendMatches = new();
    private readonly List<ProfileData> playerProfiles = new();
    private MultiplayerGameStatus? MultiplayerGameToDelete;
    private DuelSessionReceiver? session;
    private bool rowsInteractable = true;

    public int PlayerId => playerId;
    public IReadOnlyCollection<int> MatchUpdates => matchUpdates;
    public int ActiveRankedMatchCount => activeRankedMatches.Count;
    public IReadOnlyList<ProfileData> PlayerProfiles => playerProfiles;

    /// <summary>The friend panel's object (shown over the hub while open).</summary>
    public GameObject? FriendListUI => FriendsPanel?.gameObject;

    public override void Show()
    {
        base.Show();
        if (gamesScrollRect is not null) gamesScrollRect.verticalNormalizedPosition = 1f;
        FriendsPanel?.gameObject.SetActive(false);
        GameUI?.SetActive(true);
        queryMatches = true;
        bool friends = CurrentMatchType == MatchType.Friend;
        FriendListButton?.gameObject.SetActive(friends);
        friendGamesParent?.gameObject.SetActive(friends);
        NewDuelButton?.gameObject.SetActive(!friends);
        buttonHighScoreList?.gameObject.SetActive(!friends);
        FriendsRoadButton?.gameObject.SetActive(!friends);
        RewardPanel?.SetActive(false);
        rankedGamesParent?.gameObject.SetActive(!friends);
        UIUpdate();
        if (textHeader is not null) textHeader.text = LocaManager.GetString(MultiplayHeaderLocaId);
        if (RankText is not null) RankText.text = LocaManager.GetString(MultiplayRankLocaId);
        if (PacketDispatcher.Instance is { } d) d.MultiplayerGame = this;
        NetworkTools.Multiplayer = session ??= new DuelSessionReceiver(this);
        if (SocketController.Instance is { } link)
        {
            link.LinkRestored -= OnLinkRestored;
            link.LinkRestored += OnLinkRestored;
        }
    }

    /// <summary>The game link is back after it was lost: the list shows what the server holds now.</summary>
    private void OnLinkRestored()
    {
        if (Game.actScreen == this) RefreshMatches();
    }

    /// <summary>The reward of a won match, after the row's animation: what was won and where it leaves the player.</summary>
    public void ShowReward(MultiplayerGameStatus row, int gems, float secondsAhead) => StartRoutine(ShowRewardLater(row, gems, secondsAhead));

    private System.Collections.IEnumerator ShowRewardLater(MultiplayerGameStatus row, int gems, float secondsAhead)
    {
        string opponent = row.OpponentProfileData?.UserName ?? "";
        yield return new WaitForSeconds(RewardPanelDelay);
        if (RewardPanel is null) yield break;
        var user = UserController.Instance;
        var c = System.Globalization.CultureInfo.InvariantCulture;
        if (RewardGemsText is not null) RewardGemsText.text = string.Format(c, LocaManager.GetString(RewardGemsLocaId), gems);
        if (RewardDetailText is not null)
            RewardDetailText.text = string.Format(c, LocaManager.GetString(RewardAheadLocaId), opponent, MultiplayerGameStatus.FormatTime(secondsAhead))
                                    + "\n" + string.Format(c, LocaManager.GetString(RewardTotalLocaId), user?.TotalGemCount ?? 0, user?.Rank ?? 0);
        RewardPanel.SetActive(true);
        RewardPanel.transform.SetAsLastSibling();
        Game.PlaySound(SoundType.gem);
    }

    public void CloseReward()
    {
        RewardPanel?.SetActive(false);
        Game.PlaySound(SoundType.button);
    }

    protected override void OnEnable()
    {
        // The scene switches every screen on once while it is built; only a shown list asks the server.
        if (Game.actScreen == this) RefreshMatches();
    }

    protected override void Update()
    {
        ShowWaiting();
        if (ServerWait.Overdue(PacketKey.PacketKeyMatchListRes))
            ServerWait.OfferRetry(ServerWait.SilentLocaId, RefreshGameList);
        if (NetworkTools.IsOnline)
        {
            if (matchUpdates.Count > 0) ProcessMatchUpdates();
            else if (queryMatches)
            {
                queryMatches = false;
                RefreshMatches();
            }
        }
        PollMatches();
        if (buttonNewGame is not null) buttonNewGame.interactable = !waitingForResponse;
    }

    /// <summary>Without pushes from the server, the list is read again every few seconds while the hub shows, unless
    /// something is under way that a new list would disturb (a request, a reward, the friend panel) or the link is lost.</summary>
    private void PollMatches()
    {
        if (ServerPushes || Game.actScreen != this || SocketController.Instance is not { IsLost: false } || waitingForResponse
            || PacketDispatcher.IsWaiting(PacketKey.PacketKeyMatchListRes) || PacketDispatcher.IsWaiting(PacketKey.PacketKeyMatchRewardRes) || RewardPanel is { activeSelf: true }
            || FriendsPanel is { IsOpen: true } || !rowsInteractable)
        {
            sinceRefresh = 0;
            return;
        }
        sinceRefresh += Time.unscaledDeltaTime;
        if (sinceRefresh >= PollSeconds) RefreshMatches(quiet: true);
    }

    private void ShowWaiting()
    {
        bool waiting = PacketDispatcher.IsWaiting(PacketKey.PacketKeyMatchListRes) || PacketDispatcher.IsWaiting(PacketKey.PacketKeyMatchRewardRes);
        bool quiet = quietRefresh && !PacketDispatcher.IsWaiting(PacketKey.PacketKeyMatchRewardRes);
        // In friend mode the friend list leads to the duels; the hint to start a new one belongs to ranked play.
        EmptyListHint?.SetActive((!waiting || quiet) && rankedGamesParent is { childCount: 0 } && CurrentMatchType != MatchType.Friend);
        if (WaitText is null) return;
        WaitText.gameObject.SetActive(waiting && !quiet);
        if (waiting) WaitText.text = ServerWait.Dots();
    }

    private void ProcessMatchUpdates()
    {
        // An id stays queued while an answer is outstanding, so at most one is taken per answer;
        // an id of 0 is dropped without starting a wait.
        if (waitingForResponse) return;
        int id = matchUpdates.Dequeue();
        if (id != 0) waitingForResponse = true;
    }

    public override void Return()
    {
        if (RewardPanel is { activeSelf: true })
        {
            CloseReward();
            return;
        }
        if (FriendsPanel is { IsOpen: true } panel)
        {
            panel.Close();
            GameUI?.SetActive(true);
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
        // The keys are copied first because the loop removes entries from the map.
        foreach (var key in map.Keys.ToList())
        {
            var entry = map[key];
            // The destroyed test comes first, so CloseGame runs only on live rows. A row that
            // declines to be destroyed stays in the map.
            if (entry.IsDestroyed || entry.CloseGame(true)) map.Remove(key);
        }
    }

    // ---- buttons ----

    public void RefreshGameList() => RefreshMatches();

    public void StartNewGame()
    {
        if (activeRankedMatches.Count >= MaxActiveGames)
        {
            MessageWindowHandler.SetMessage(LocaManager.GetString(CreateGameFailedLocaId), MessageWindowHandler.MessageType.Message);
            return;
        }
        Debug.LogDetail("Start new match");
        Game.SetNextScreen(ScreenID.multiplayerDifficulty);
        Game.PlaySound(SoundType.button);
    }

    public void HighScoreScreen()
    {
        Game.SetNextScreen(ScreenID.multiplayerLadder);
        Game.PlaySound(SoundType.button);
    }

    /// <summary>Opens the friend panel over the hub; the hub waits for the friend list.</summary>
    public void OpenFriendList()
    {
        waitingForResponse = true;
        GameUI?.SetActive(false);
        FriendsPanel?.Open();
        Game.PlaySound(SoundType.button);
    }

    public void UIUpdate()
    {
        var user = UserController.Instance;
        // Without a signed-in user both numbers read 0. MultiplayerGameStatus calls this again
        // after a claim to show the new totals.
        if (TotalGemCount is not null) TotalGemCount.text = (user?.TotalGemCount ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (Rank is not null) Rank.text = (user?.Rank ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void SetListsInteractable(bool IsInteractable)
    {
        rowsInteractable = IsInteractable;
        if (rankedGamesParent is null) return;
        foreach (Transform child in ChildrenOf(rankedGamesParent))
            if (child.GetComponent<Button>() is { } b) b.interactable = IsInteractable;
    }

    /// <summary>The server refused a new match: says so instead of leaving the difficulty screen waiting.</summary>
    public void OnCreateGameFailed() =>
        MessageWindowHandler.SetMessage(LocaManager.GetString(CreateGameFailedLocaId), MessageWindowHandler.MessageType.Message);

    // ---- the match list ----

    /// <summary>Asks the server for the player's matches; the rows are made again from its answer. Every refresh of
    /// the list (shown, a pushed update, the link restored, a retry, the timed reading where the server does not
    /// push) goes through here. A <paramref name="quiet"/> one keeps the rows and shows no waiting dots until the
    /// answer comes, so that the list does not blink every few seconds.</summary>
    public void RefreshMatches(bool quiet = false)
    {
        sinceRefresh = 0;
        quietRefresh = quiet;
        if (!quiet) ClearRows();
        ServerWait.Send(() => MatchList.Instance?.Send() == true, RefreshGameList);
    }

    private void ClearRows()
    {
        if (rankedGamesParent is not null)
            foreach (Transform child in ChildrenOf(rankedGamesParent))
                GameObject.DestroyImmediate(child.gameObject);
        activeRankedMatches.Clear();
    }

    /// <summary>The match list answer: one row per match, in the answer's order. Each answer is the whole list: it
    /// replaces the rows, also those of an earlier request's answer that came in between.</summary>
    public void FillMatchList(List<MatchListItem> items)
    {
        quietRefresh = false;
        if (rankedGamesParent is null || MatchEntryTemplate is null) return;
        ClearRows();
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
        // The match is handed over before the screen changes, so the match screen opens with its
        // data in place.
        MatchHandler?.InitMatch(mp);
        Game.SetNextScreen(ScreenID.multiplayerMatch);
    }

    public void OnDeleteMatch(MultiplayerGameStatus? mp)
    {
        if (mp is null) return;
        MultiplayerGameToDelete = mp;
        // An active match needs the player's consent, and the row waits for the callback. A
        // finished one is taken out of both maps and destroyed without a question.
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

    /// <summary>
    /// Returns a copy, so callers can destroy children while they loop; walking by index would skip
    /// some as childCount shrinks.
    /// </summary>
    private static List<Transform> ChildrenOf(Transform t) => Enumerable.Range(0, t.childCount).Select(t.GetChild).ToList();

    // ---- session protocol notifications ----

    public void OnPlayerInfo(int id, string name, int icon, int rank)
    {
        // The sign of the id carries the meaning: 0 reports an unknown player, a negative id gives
        // the local player's own (-42 makes playerId 42), and a positive one adds or updates a
        // profile.
        if (id == 0)
        {
            // The answer carries no usable name, so the text typed last is shown.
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
        Debug.LogDetail("OnMatchListReceived: numMatches=" + matchIds.Count);
        waitingForResponse = false;
        foreach (int id in matchIds)
            if (!matchUpdates.Contains(id)) matchUpdates.Enqueue(id);
    }

    /// <summary>A listed match's new round; false when no row of the hub holds that match.</summary>
    public bool TakeRound(int matchId, RoundCard card)
    {
        var match = activeRankedMatches.Keys.FirstOrDefault(m => m.matchId == matchId)
                    ?? activeFriendMatches.Keys.FirstOrDefault(m => m.matchId == matchId);
        if (match is null) return false;
        match.SetCurrentRoundPuzzle(card);
        return true;
    }

    /// <summary>The answer the hub was waiting for (the friend list) has come.</summary>
    public void OnResponse() => waitingForResponse = false;

    public void OnServerResponse(ServerResponseValue value)
    {
        string? text = value switch
        {
            ServerResponseValue.OpponentNotFound => "Opponent not found",
            ServerResponseValue.HasMatchWithOpponent => LocaManager.GetString(CreateGameFailedAlreadyPresent),
            ServerResponseValue.AllSlotsFull => LocaManager.GetString(CreateGameFailedLocaId),
            _ => null,
        };
        // Response values without a text above give null and show nothing.
        if (text is not null) MessageWindowHandler.SetMessage(text, MessageWindowHandler.MessageType.Message);
    }
}
