using Tessera.Engine;
using uniNetwork.Commands;

namespace Tessera;

/// <summary>
/// The hub's friend panel: one entry per friend or friendship request, the way to ask a new friend, and the friend
/// duel (asked for from an entry, played once its round arrives). The hub opens and closes it; the session
/// protocol's friend notifications reach it through the hub's <see cref="DuelSessionReceiver"/>.
/// </summary>
public sealed class FriendsPanel : Behaviour
{
    public MultiplayerGame? Hub;
    public Transform? friendListParent;
    /// <summary>Makes one friend entry under the given list.</summary>
    public Func<Transform, MultiplayerFriend>? FriendEntryTemplate;
    /// <summary>The hub's friends button, pulsing while a friend's request or challenge waits.</summary>
    public PulseButtonAnimation? FriendListPulse;

    public string FriendRequestInputLocaId = "Friends.REQUEST", FriendInputFieldDefaultLocaId = "Friends.REQUEST_HINT",
        FriendDeleteLocaId = "Friends.DELETE", FriendDuelFailedLocaId = "Friends.DUEL_FAILED",
        ConfirmButtonLocaId = "OK", CancelButtonLocaId = "CANCEL";

    private readonly Dictionary<int, MultiplayerFriend> friends = new();
    private MultiplayerFriend? deleteFriend;
    /// <summary>The friend whose duel was asked for, until its round arrives (0: none).</summary>
    private int friendDuelPending;

    public IReadOnlyDictionary<int, MultiplayerFriend> Friends => friends;

    public bool IsOpen => gameObject.activeSelf;

    /// <summary>Shows the panel over the hub and asks the server for the friend list.</summary>
    public void Open()
    {
        Debug.LogDetail("Request friend list");
        gameObject.SetActive(true);
        FriendListPulse?.Pulse(false);
        NetworkTools.EnsureSession();
        NetworkTools.Send(new FriendList());
    }

    public void Close()
    {
        gameObject.SetActive(false);
        FriendListPulse?.Pulse(false);
    }

    public void AddFriendPopup()
    {
        MessageWindowHandler.SetInputRequest(LocaManager.GetString(FriendRequestInputLocaId), LocaManager.GetString(FriendInputFieldDefaultLocaId),
            LocaManager.GetString(ConfirmButtonLocaId), LocaManager.GetString(CancelButtonLocaId), confirmed =>
            {
                MessageWindowHandler.CloseMessage();
                if (confirmed) RequestFriendship(MessageWindowHandler.LastInputString);
            });
    }

    /// <summary>Asks the player of that name for a friendship.</summary>
    public void RequestFriendship(string nameRequest)
    {
        string name = nameRequest.Trim();
        if (name.Length == 0) return;
        NetworkTools.EnsureSession();
        NetworkTools.Send(new FriendInfo(name));
    }

    // ---- session protocol notifications ----

    public void OnFriendListReceived(List<int> friendIds)
    {
        foreach (var entry in friends.Values)
            if (!entry.IsDestroyed) GameObject.DestroyImmediate(entry.gameObject);
        friends.Clear();
        foreach (int id in friendIds)
            if (!friends.ContainsKey(id)) AddFriendEntry(id);
    }

    private MultiplayerFriend? AddFriendEntry(int id)
    {
        if (friendListParent is null || FriendEntryTemplate is null) return null;
        var entry = FriendEntryTemplate(friendListParent);
        entry.FriendId = id;
        entry.onDuelFriend += OnSelectFriend;
        entry.onRemoveFriend += OnDeleteFriend;
        entry.onAcceptFriend += OnAcceptFriendShip;
        friends[id] = entry;
        return entry;
    }

    public void OnFriendInfo(int id, int state, int wins, int losses)
    {
        var fState = (FriendState)state;
        if (friends.TryGetValue(id, out var entry) || (fState != FriendState.Removed
                && fState != FriendState.Invalid && IsOpen && (entry = AddFriendEntry(id)) is not null))
        {
            if (fState == FriendState.Removed)
            {
                friends.Remove(id);
                GameObject.Destroy(entry.gameObject);
                return;
            }
            if (Hub?.PlayerProfiles.FirstOrDefault(p => p.UserId == id) is { } profile) entry.Init(profile, fState, wins, losses);
            else entry.Init("friend " + id, fState);
            if (fState == FriendState.Invalid)
            {
                friends.Remove(id);
                Debug.LogError("not found!");
                return;
            }
            if (fState != FriendState.WaitApproval) return;
        }
        else if (fState != FriendState.WaitApproval) return;
        FriendListPulse?.Pulse(true);
    }

    /// <summary>A match's details: the asked-for friend duel could not be made, or a friend's challenge waits.</summary>
    public void OnMatchInfo(int matchId, bool isLocalPlayerTurn, int opponentId, byte round)
    {
        if (matchId <= 0 && friendDuelPending != 0)
        {
            friendDuelPending = 0;
            MessageWindowHandler.SetMessage(LocaManager.GetString(FriendDuelFailedLocaId), MessageWindowHandler.MessageType.Message);
            return;
        }
        // A friend's challenge waiting for this player's round.
        if (matchId > 0 && isLocalPlayerTurn && round == 0 && opponentId != friendDuelPending) FriendListPulse?.Pulse(true);
    }

    /// <summary>The asked-for friend duel's round: played on the board like a ranked one, its end reported over the
    /// game link. False when no friend duel was asked for.</summary>
    public bool TakeFriendDuelRound(int matchId, RoundCard card)
    {
        if (friendDuelPending == 0 || MatchController.Instance is not { } controller) return false;
        friendDuelPending = 0;
        controller.MatchID = matchId;
        controller.roundCard = card;
        controller.RoundSeconds = (float)NewGameRes.DefaultRoundSeconds;
        Game.SetNextScreen(ScreenID.multiplayerPlay);
        return true;
    }

    // ---- friend entries ----

    /// <summary>Duels the friend: the friend's waiting challenge is taken up, or a new one is made; the round
    /// starts once its puzzle arrives.</summary>
    public void OnSelectFriend(MultiplayerFriend friend)
    {
        if (friend.friendState == FriendState.Requested) return;
        Hub?.Return();
        friendDuelPending = friend.FriendId;
        NetworkTools.Send(new MatchInfo(MatchInfo.FriendMatch, friend.FriendId));
        Game.PlaySound(SoundType.button);
    }

    public void OnAcceptFriendShip(MultiplayerFriend friend)
    {
        NetworkTools.Send(new FriendList(friend.FriendId, true));
        Game.PlaySound(SoundType.button);
    }

    public void OnDeleteFriend(MultiplayerFriend friend)
    {
        deleteFriend = friend;
        MessageWindowHandler.SetMessage(string.Format(LocaManager.GetString(FriendDeleteLocaId), friend.DisplayName),
            MessageWindowHandler.MessageType.Message, MessageWindowHandler.InteractionType.TrueFalseButton, DeleteFriend);
    }

    public void DeleteFriend(bool result)
    {
        MessageWindowHandler.CloseMessage();
        if (deleteFriend is null)
            Debug.LogError("Delete friend received but MultiplayerFriend is set to null!");
        else if (result)
            NetworkTools.Send(new FriendList(deleteFriend.FriendId, false));
        deleteFriend = null;
    }
}
