using System.Text.Json;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// Hands every answer of the game link to its handler by packet key, on the main thread. The handlers fill the
/// screens that registered themselves when they were shown; where an answer may lead to another screen, the
/// dispatcher raises an event (<see cref="SignedIn"/>, <see cref="RoundStarted"/>, <see cref="ReportAnswered"/>,
/// <see cref="AccountRefused"/>) and the screen that is showing decides. The dispatcher also notes when each kind
/// of request went out, so that a screen can tell an answer that is overdue.
/// </summary>
public sealed class PacketDispatcher : Singleton<PacketDispatcher>
{
    public MultiplayerGame? MultiplayerGame;
    public MultiplayerHighScoreMenu? MultiplayerHighScoreMenu;
    public MultiplayerGameStatus? MultiplayerGameStatus;

    private readonly SortedDictionary<int, Action<string>> slstDispatcher = new();

    /// <summary>Answer keys whose request is out, with the real time it was sent.</summary>
    private readonly Dictionary<PacketKey, float> pending = new();

    /// <summary>The link has signed in with the stored account (also when a link opened again mid-play signs in).</summary>
    public event Action? SignedIn;

    /// <summary>The server does not know the stored account: every later request would be refused.</summary>
    public event Action? AccountRefused;

    /// <summary>A new round's card has arrived and is the match's current one.</summary>
    public event Action? RoundStarted;

    /// <summary>The server has answered a round's report; the argument says whether it recorded it.</summary>
    public event Action<bool>? ReportAnswered;

    protected override void Awake()
    {
        if (slstDispatcher.Count == 0) Init();
    }

    public void Init()
    {
        slstDispatcher.Clear();
        slstDispatcher[(int)PacketKey.PacketKeyAuthRes] = Auth;
        slstDispatcher[(int)PacketKey.PacketKeyNewGameRes] = NewGame;
        slstDispatcher[(int)PacketKey.PacketKeyMatchListRes] = MatchList;
        slstDispatcher[(int)PacketKey.PacketKeyMatchCompleteRes] = MatchComplete;
        slstDispatcher[(int)PacketKey.PacketKeyMatchRewardRes] = MatchReward;
        slstDispatcher[(int)PacketKey.PacketKeyRankRes] = Rank;
        slstDispatcher[(int)PacketKey.PacketKeyDailyRes] = data => DailyOnline.OnFetched(NetJson.Read<DailyRes>(data));
        slstDispatcher[(int)PacketKey.PacketKeyDailyCompleteRes] = data => DailyOnline.OnCompleted(NetJson.Read<DailyCompleteRes>(data));
        slstDispatcher[(int)PacketKey.PacketKeyDailyBestRes] = data => DailyOnline.OnBest(NetJson.Read<DailyBestRes>(data));
        slstDispatcher[(int)PacketKey.PacketKeyMatchUpdatePush] = data => DuelUpdates.OnPush(NetJson.Read<MatchUpdatePush>(data));
        slstDispatcher[(int)PacketKey.PacketKeyRematchRes] = data => DuelUpdates.OnRematch(NetJson.Read<RematchRes>(data));
        slstDispatcher[(int)PacketKey.PacketKeyGhostRes] = data => DuelUpdates.OnGhosts(NetJson.Read<GhostRes>(data));
        slstDispatcher[(int)PacketKey.PacketKeyRatingHistoryRes] = data => RatingChart.OnHistory(NetJson.Read<RatingHistoryRes>(data));
    }

    public void DoFunc(int Key, string Data)
    {
        // A pushed packet answers no request: the requests waiting go on waiting.
        if (Key != (int)PacketKey.PacketKeyMatchUpdatePush) pending.Remove((PacketKey)Key);
        if (slstDispatcher.TryGetValue(Key, out var handler)) handler(Data);
    }

    /// <summary>Reads the key of one received text and runs its handler; false (logged) when the text cannot be read.</summary>
    public bool Dispatch(string text)
    {
        if (NetJson.ReadKey(text) is not { } key)
        {
            Debug.LogError("PacketDispatcher: unreadable packet: no key");
            return false;
        }
        try
        {
            DoFunc(key, text);
            return true;
        }
        catch (JsonException e)
        {
            Debug.LogError("PacketDispatcher: unreadable packet: " + e.Message);
            return false;
        }
    }

    // ---- waiting for answers ----

    /// <summary>Notes a request whose answer has <paramref name="answer"/> as key; passes <paramref name="sent"/> through.</summary>
    internal static bool Sent(PacketKey answer, bool sent)
    {
        if (Instance is not { } d) return sent;
        if (sent) d.pending[answer] = Time.realtimeSinceStartup;
        else d.pending.Remove(answer);
        return sent;
    }

    /// <summary>No dispatcher yet means no request has gone out.</summary>
    public static bool IsWaiting(PacketKey answer) => Existing?.pending.ContainsKey(answer) == true;

    /// <summary>The request went out more than <paramref name="seconds"/> ago and no answer has come.</summary>
    public static bool IsOverdue(PacketKey answer, float seconds) =>
        Existing is { } d && d.pending.TryGetValue(answer, out float since) && Time.realtimeSinceStartup - since >= seconds;

    public static void Forget(PacketKey answer) => Existing?.pending.Remove(answer);

    public static void ForgetAll() => Existing?.pending.Clear();

    // ---- handlers ----

    private void Auth(string data)
    {
        var res = NetJson.Read<PacketKeyAuthRes>(data);
        if (!res.Result)
        {
            // The server does not know the stored account (a server with another database, or the account's
            // identifier is gone): every request after this would be refused, so the player is told and offered to
            // sign up there.
            AccountRefused?.Invoke();
            return;
        }
        var user = UserController.Instance;
        if (user is not null)
        {
            user.UserID = res.UserId;
            user.UserName = res.UserName;
            user.TotalGemCount = res.TotalGemCount;
            user.Rank = res.Rank;
        }
        SignedIn?.Invoke();
    }

    private void NewGame(string data)
    {
        var res = NetJson.Read<NewGameRes>(data);
        if (!res.Result)
        {
            MultiplayerGame?.OnCreateGameFailed();
            return;
        }
        StartRound(res.MatchId, res.TileCount, res.Cells, res.TileIds, res.RoundLimit());
    }

    /// <summary>Plays a round the server has started (a new game's or a rematch's): its match, card and limit.</summary>
    internal void StartRound(int matchId, int tileCount, List<int[]> cellList, List<int> tileIds, double roundSeconds)
    {
        var match = MatchController.Instance;
        if (match is null) return;
        match.MatchID = matchId;
        if (ReadCard(tileCount, cellList, tileIds) is not { } card)
        {
            Debug.LogError("PacketDispatcher: the new match " + matchId + " names " + tileCount + " tiles but carries " +
                           tileIds.Count + " tile ids and " + cellList.Count + " cells");
            return;
        }
        match.roundCard = card;
        match.RoundSeconds = (float)roundSeconds;
        RoundStarted?.Invoke();
    }

    /// <summary>A round's card, or null when the answer does not hold one: a tile id for each of its tiles,
    /// at least one cell, and every cell a pair of coordinates on the board's grid.</summary>
    internal static RoundCard? ReadCard(int tileCount, List<int[]> cellList, List<int> tileIds)
    {
        if (tileCount <= 0 || tileIds.Count != tileCount || cellList.Count == 0) return null;
        var cells = new IntVector2[cellList.Count];
        for (int i = 0; i < cells.Length; i++)
        {
            int[]? c = cellList[i];
            if (c is not { Length: 2 } || c[0] < 0 || c[1] < 0 || c[0] > MaxCardCoordinate || c[1] > MaxCardCoordinate) return null;
            cells[i] = new IntVector2(c[0], c[1]);
        }
        return new RoundCard(cells, tileIds.ToArray());
    }

    /// <summary>The largest grid coordinate of a card cell the game accepts from the server.</summary>
    private const int MaxCardCoordinate = 63;

    private void MatchList(string data)
    {
        var res = NetJson.Read<MatchListRes>(data);
        if (!res.Result) return;
        DuelUpdates.OnInvitations(res.Invitations);
        if (MultiplayerGame is { } hub) hub.ServerPushes = res.Pushes == true;
        if (Game.actScreen is MultiplayerRoundResult result) result.OnMatchList(res.Matches);
        else MultiplayerGame?.FillMatchList(res.Matches);
    }

    private void MatchComplete(string data)
    {
        var res = NetJson.Read<MatchCompleteRes>(data);
        if (!res.Result) Debug.LogWarning("PacketDispatcher: the server did not record the round's end");
        else if (MatchController.Instance is { } match) match.MatchID = 0;
        ReportAnswered?.Invoke(res.Result);
    }

    private void MatchReward(string data)
    {
        var res = NetJson.Read<MatchRewardRes>(data);
        if (!res.Result)
        {
            // The row stays claimed and the list locked otherwise: a fresh list shows what the server holds.
            MultiplayerGame?.RefreshGameList();
            return;
        }
        int gained = 0;
        if (res.TotalGemCount != 0 && UserController.Instance is { } user)
        {
            gained = res.TotalGemCount - user.TotalGemCount;
            user.TotalGemCount = res.TotalGemCount;
            user.Rank = res.Rank;
        }
        if (MultiplayerGameStatus is { IsDestroyed: false } row && MultiplayerGame is not null)
        {
            row.DoReword(MultiplayerGame, res.Time);
            if (row.IsWin) MultiplayerGame.ShowReward(row, gained, res.Time);
        }
    }

    private void Rank(string data)
    {
        var res = NetJson.Read<RankRes>(data);
        if (!res.Result) return;
        MultiplayerHighScoreMenu?.OnRankPage(res.Ranks);
    }
}
