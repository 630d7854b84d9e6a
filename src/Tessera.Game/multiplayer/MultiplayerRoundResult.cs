using System.Globalization;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The result of a solved round: the player's time at once, "waiting for your opponent" while the other player
/// has not finished, then the outcome with both times and the change of the player's rating. The server pushes
/// each change of the match, and the screen reads the match again then (and, for a server that pushes nothing,
/// now and then while it waits). Once decided, Rematch asks the opponent for a new duel at the same level (or
/// takes up the opponent's invitation) and Watch shows both solves on the card.
/// </summary>
public sealed class MultiplayerRoundResult : IScreen
{
    public Text? YourTimeText, StatusText, TimesText, RatingText, InvitationText;
    public Button? RematchButton, WatchButton;
    public string RatingUpLocaId = "Multiplayer.RATING_UP", RatingDownLocaId = "Multiplayer.RATING_DOWN",
        InvitedLocaId = "Multiplayer.REMATCH_INVITATION", RematchLocaId = "Multiplayer.REMATCH", AcceptLocaId = "Multiplayer.ACCEPT_REMATCH";
    public string YourTimeLocaId = "Multiplayer.YOUR_TIME", WaitingLocaId = "Multiplayer.WAITING_FOR_OPPONENT",
        WonLocaId = "Multiplayer.WON", LostLocaId = "Multiplayer.LOST", TimesLocaId = "Multiplayer.BOTH_TIMES",
        ForfeitLocaId = "Multiplayer.FORFEIT", CancelledLocaId = "Multiplayer.CANCELLED";
    public Color WaitingColor = Color.white, WonColor = Color.green, LostColor = Color.red;
    /// <summary>Seconds between two looks at the match while the opponent has not finished.</summary>
    public float PollSeconds = 5f;

    /// <summary>The match shown and the player's time as the game measured it.</summary>
    public int MatchID { get; private set; }
    public float LocalSeconds { get; private set; }
    /// <summary>The match's entry from the server, once one has come.</summary>
    public MatchListItem? Match { get; private set; }
    public bool IsDecided => Match is { WinnerId: not 0 };

    private float nextLook;

    /// <summary>Called as the round is solved, before its report goes out.</summary>
    public void Prepare(int matchId, float seconds)
    {
        MatchID = matchId;
        LocalSeconds = seconds;
        Match = null;
    }

    public override void Show()
    {
        base.Show();
        ShowTexts();
        nextLook = 0f;
    }

    protected override void Update()
    {
        if (StatusText is not null && !IsDecided) StatusText.text = LocaManager.GetString(WaitingLocaId) + ServerWait.Dots();
        if (IsDecided || MatchID == 0 || PacketDispatcher.IsWaiting(PacketKey.PacketKeyMatchListRes)) return;
        float now = Time.realtimeSinceStartup;
        if (now < nextLook) return;
        nextLook = now + PollSeconds;
        MatchList.Instance?.Send();
    }

    /// <summary>The server pushed a change: of this match, read it again; an invitation to play this match again shows.</summary>
    public void OnPushed(MatchUpdatePush push)
    {
        if (push.Update == (int)MatchUpdate.Invited)
        {
            if (push.RematchOf == MatchID) ShowTexts();
            return;
        }
        if (push.MatchId == MatchID && !PacketDispatcher.IsWaiting(PacketKey.PacketKeyMatchListRes)) MatchList.Instance?.Send();
    }

    /// <summary>Asks for the rematch, or takes up the opponent's invitation to it.</summary>
    public void Rematch()
    {
        if (!IsDecided || Match is { Cancelled: true }) return;
        Game.PlaySound(SoundType.button);
        DuelUpdates.SendRematch(MatchID);
    }

    /// <summary>Shows both solves on the card.</summary>
    public void Watch()
    {
        if (!IsDecided || Match is { Cancelled: true }) return;
        Game.PlaySound(SoundType.button);
        DuelUpdates.SendGhosts(MatchID);
    }

    /// <summary>The match list has come while this screen is shown: the entry of this match, when it holds one.</summary>
    public void OnMatchList(List<MatchListItem> items)
    {
        var item = items.Find(m => m.Id == MatchID);
        if (item is null) return;
        Match = item;
        ShowTexts();
    }

    private void ShowTexts()
    {
        float mine = Match?.MyTime ?? LocalSeconds;
        if (YourTimeText is not null) YourTimeText.text = string.Format(CultureInfo.InvariantCulture, LocaManager.GetString(YourTimeLocaId), Seconds(mine));
        if (Match is not { WinnerId: not 0 } m)
        {
            if (StatusText is not null)
            {
                StatusText.text = LocaManager.GetString(WaitingLocaId);
                StatusText.color = WaitingColor;
            }
            TimesText?.gameObject.SetActive(false);
            ShowDecidedControls(false);
            return;
        }
        ShowDecidedControls(!m.Cancelled);
        bool won = m.WinnerId == UserController.Instance?.UserID;
        if (StatusText is not null)
        {
            StatusText.text = LocaManager.GetString(m.Cancelled ? CancelledLocaId : won ? WonLocaId : LostLocaId);
            StatusText.color = won ? WonColor : LostColor;
        }
        if (TimesText is null) return;
        TimesText.gameObject.SetActive(true);
        TimesText.text = string.Format(CultureInfo.InvariantCulture, LocaManager.GetString(TimesLocaId), Seconds(m.MyTime), m.OpponentName,
            Seconds(m.OpponentTime));
    }

    /// <summary>The rating change, Rematch (or the invitation to take up) and Watch, once the match is decided.</summary>
    private void ShowDecidedControls(bool decided)
    {
        RematchButton?.gameObject.SetActive(decided);
        WatchButton?.gameObject.SetActive(decided);
        var invitation = DuelUpdates.Pending is { } p && p.RematchOf == MatchID ? p : (DuelUpdates.Invitation?)null;
        if (InvitationText is not null)
        {
            InvitationText.gameObject.SetActive(decided && invitation is not null);
            if (invitation is { } i) InvitationText.text = string.Format(CultureInfo.InvariantCulture, LocaManager.GetString(InvitedLocaId), i.From);
        }
        if (RematchButton is not null && RematchButton.transform.Find("Label")?.GetComponent<Text>() is { } caption)
            caption.text = LocaManager.GetString(invitation is not null ? AcceptLocaId : RematchLocaId);
        if (RatingText is null) return;
        RatingText.gameObject.SetActive(decided && Match?.RatingChange is not null);
        if (Match?.RatingChange is double change)
            RatingText.text = string.Format(CultureInfo.InvariantCulture, LocaManager.GetString(change >= 0 ? RatingUpLocaId : RatingDownLocaId),
                Math.Abs(change).ToString("0", CultureInfo.InvariantCulture));
    }

    /// <summary>A time as the result shows it: seconds with two decimals, a given-up round as such.</summary>
    private string Seconds(float seconds) =>
        seconds * 1000f >= MatchData.ForfeitTimeMs ? LocaManager.GetString(ForfeitLocaId) : MultiplayerGameStatus.FormatTime(seconds) + " s";

    public void BackToList()
    {
        Game.SetNextScreen(ScreenID.multiplayerGame);
        Game.PlaySound(SoundType.button);
    }
}
