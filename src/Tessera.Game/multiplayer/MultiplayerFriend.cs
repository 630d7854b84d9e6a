using System.Globalization;
using Tessera.Engine;
using uniNetwork.Commands;

namespace Tessera;

/// <summary>One entry of the friend list: the friend's name and picture, the friendship's state, the record of
/// their decided duels, and the actions duel, accept and remove.</summary>
public sealed class MultiplayerFriend : Behaviour
{
    public ProfileData? PData;
    public FriendState friendState;
    public Action<MultiplayerFriend>? onDuelFriend, onRemoveFriend, onAcceptFriend;
    public Text? FriendName, WinLossHeader, WinLossRatio, WaitingForAcceptText;
    public ProfileImageSelector? ProfileImageMgr;
    public Button? AcceptFriendShipButton, DuelFriendButton;
    public string WinLossLocaId = "Friends.WIN_LOSS";

    /// <summary>The friend's user id (set by the list that made the entry).</summary>
    public int FriendId;

    public string DisplayName => FriendName?.text ?? "";

    public void Init(ProfileData pData, FriendState fState, int wins, int losses)
    {
        if (fState == FriendState.Invalid)
        {
            Debug.LogError("Received invalid friend, deleting");
            GameObject.Destroy(gameObject);
            return;
        }
        PData = pData;
        friendState = fState;
        if (FriendName is not null) FriendName.text = pData.UserName;
        if (WinLossHeader is not null)
        {
            WinLossHeader.text = string.Format("{0}", LocaManager.GetString(WinLossLocaId));
            WinLossHeader.gameObject.SetActive(true);
        }
        if (WinLossRatio is not null)
        {
            WinLossRatio.text = string.Format(CultureInfo.InvariantCulture, "{0} - {1}", wins, losses);
            WinLossRatio.gameObject.SetActive(true);
        }
        ProfileImageMgr?.SetImage(pData.Icon);
        ShowButtons();
    }

    public void Init(string name, FriendState fState)
    {
        if (fState == FriendState.Invalid)
        {
            Debug.LogError("Received invalid friend, deleting");
            GameObject.Destroy(gameObject);
            return;
        }
        friendState = fState;
        if (FriendName is not null) FriendName.text = name;
        ShowButtons();
    }

    private void ShowButtons()
    {
        AcceptFriendShipButton?.gameObject.SetActive(friendState == FriendState.WaitApproval);
        WaitingForAcceptText?.gameObject.SetActive(friendState == FriendState.Requested);
        DuelFriendButton?.gameObject.SetActive(friendState == FriendState.Approved);
    }

    public void OnAcceptFriendShip() => onAcceptFriend?.Invoke(this);

    public void OnDuelFriend() => onDuelFriend?.Invoke(this);

    public void OnRemoveFriend() => onRemoveFriend?.Invoke(this);
}
