using System.Collections;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The account screen's password road, over the session service: creating an account that comes with a
/// recovery key, or logging in with the stored secret; the waits show the connection's state and end after
/// 10 s at the latest.
/// </summary>
public sealed partial class MultiplayerMenu
{
    /// <summary>Chooses the session service's server: the LAN test server or the public one.</summary>
    public bool useLocalHost = true;

    public string NetMsgOfflineLocaId = "Session.NET_OFFLINE", NetMsgOnlineLocaId = "Session.NET_ONLINE",
        NetMsgCreateNameTaken = "Session.NET_NAME_TAKEN", NetMsgLoginWrongCredentials = "Session.NET_WRONG_CREDENTIALS",
        NetMsgLoginFailed = "Session.NET_LOGIN_FAILED", FieldsNotValidLocaId = "Session.FIELDS_NOT_VALID";

    public float NetworkTimeOut = 10f, NetworkWaitInterval = 0.5f;

    private OperationResult.ID lastOpResult;
    private int waitingForNetwork;
    private Routine? networkWait;

    public bool WaitingForNetwork
    {
        get => Volatile.Read(ref waitingForNetwork) != 0;
        private set => Volatile.Write(ref waitingForNetwork, value ? 1 : 0);
    }

    /// <summary>Creates the account by the password road (or logs in when the device holds its secret).</summary>
    public void SendForm()
    {
        Game.PlaySound(SoundType.button);
        if (!formValid)
        {
            MessageWindowHandler.SetMessage(LocaManager.GetString(FieldsNotValidLocaId), MessageWindowHandler.MessageType.Message);
            return;
        }
        if (WaitingForNetwork) return;
        lastOpResult = NetworkTools.LastOpResult;
        NetworkTools.StoreUserCredentials(fields[(int)EFields.USERNAME].Text, ProfileImageMgr?.ProfileImageId ?? 0);
        // With no secret stored there is nothing to log in with: the account is made first.
        if (isLoginScreen && NetworkTools.LoadUserCredentials(out _, out _))
        {
            if (NetworkTools.Login()) StartWait(WaitLogin(NetworkTimeOut, NetworkWaitInterval));
            else Game.SetNextScreen(ScreenID.mainmenu);
            return;
        }
        if (NetworkTools.CreateAccount()) StartWait(WaitCreateAccount(NetworkTimeOut, NetworkWaitInterval));
        else Game.SetNextScreen(ScreenID.mainmenu);
    }

    private void StartWait(IEnumerator wait)
    {
        if (networkWait is not null) StopRoutine(networkWait);
        networkWait = StartRoutine(wait);
    }

    /// <summary>Shows the connection's state; true while the wait should go on.</summary>
    private bool UpdateNetworkState(float startTime, float timeOut, bool ignoreClient)
    {
        if (NetMessage is not null) NetMessage.text = "";
        switch (NetworkTools.ClientState)
        {
            case uniNetwork.Client.State.Offline:
                MessageWindowHandler.SetMessage(LocaManager.GetString(NetMsgOfflineLocaId), MessageWindowHandler.MessageType.Message);
                break;
            case uniNetwork.Client.State.Connecting:
                if (NetMessage is not null) NetMessage.text = LocaManager.GetString(NetMsgConnectLocaId);
                break;
            case uniNetwork.Client.State.Failed:
                MessageWindowHandler.SetMessage(LocaManager.GetString(NetMsgLoginWrongCredentials), MessageWindowHandler.MessageType.Message);
                break;
            case uniNetwork.Client.State.Online:
                if (NetMessage is not null) NetMessage.text = LocaManager.GetString(NetMsgOnlineLocaId);
                break;
        }
        if (Time.realtimeSinceStartup - startTime >= timeOut)
        {
            MessageWindowHandler.SetMessage(LocaManager.GetString(NetMsgLoginFailed), MessageWindowHandler.MessageType.Message);
            return false;
        }
        return ignoreClient || NetworkTools.IsBusy;
    }

    private float BeginWait()
    {
        WaitingForNetwork = true;
        FieldPanel?.SetActive(false);
        NetMessage?.gameObject.SetActive(true);
        return Time.realtimeSinceStartup;
    }

    private void EndWait()
    {
        WaitingForNetwork = false;
        FieldPanel?.SetActive(true);
        NetMessage?.gameObject.SetActive(false);
    }

    private IEnumerator WaitLogin(float timeOut, float waitInterval)
    {
        float start = BeginWait();
        while (UpdateNetworkState(start, timeOut, false))
            yield return new WaitForSecondsRealtime(waitInterval);
        WaitingForNetwork = false;
        if (!NetworkTools.IsOnline)
        {
            EndWait();
            yield break;
        }
        // Signed in: the game link authenticates with the same account (its answer does not leave this road).
        LeavingBySession = true;
        OpenGameLink();
        Game.SetNextScreen(lastOpResult == OperationResult.ID.CreateAccount_Success ? ScreenID.multiplayerAccountKey : ScreenID.multiplayerChooseMode);
    }

    private IEnumerator WaitCreateAccount(float timeOut, float waitInterval)
    {
        float start = BeginWait();
        while ((lastOpResult = NetworkTools.LastOpResult) == OperationResult.ID.None && UpdateNetworkState(start, timeOut, true))
            yield return new WaitForSecondsRealtime(waitInterval);
        // The record may need a frame to go out (the picture for the new account) before the logout.
        yield return null;
        NetworkTools.Disconnect();
        EndWait();
        switch (lastOpResult)
        {
            case OperationResult.ID.Failed:
                MessageWindowHandler.SetMessage(LocaManager.GetString(NetMsgLoginFailed), MessageWindowHandler.MessageType.Message);
                break;
            case OperationResult.ID.CreateAccount_Success or OperationResult.ID.CreateAccount_Recovered or OperationResult.ID.Login_Credentials:
                if (NetworkTools.Login()) StartWait(WaitLogin(NetworkTimeOut, NetworkWaitInterval));
                break;
            case OperationResult.ID.CreateAccount_NameTaken:
                MessageWindowHandler.SetMessage(LocaManager.GetString(NetMsgCreateNameTaken), MessageWindowHandler.MessageType.Message);
                break;
        }
    }

    /// <summary>Set once the password road has signed in, until the screen is shown again: the game link's
    /// answer then does not lead to the duel hub, since this road goes on to the key or mode screen.</summary>
    public bool LeavingBySession { get; private set; }

    /// <summary>While waiting: cancels the wait and stays; otherwise leaves the screen.</summary>
    public override void Return()
    {
        if (WaitingForNetwork)
        {
            CancelWait();
            return;
        }
        base.Return();
    }

    private void CancelWait()
    {
        if (networkWait is not null) StopRoutine(networkWait);
        networkWait = null;
        NetworkTools.Disconnect();
        EndWait();
    }

    protected override void OnDisable()
    {
        if (WaitingForNetwork)
        {
            NetworkTools.Disconnect();
            WaitingForNetwork = false;
        }
    }
}
