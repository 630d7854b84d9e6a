using System.Collections;
using Tessera.Engine;

namespace Tessera;

/// <summary>Restores an account on this device from its 32-character key, over the session service.</summary>
public sealed class MultiplayerAccountRecovery : IScreen
{
    public const int KeyLength = 32;

    public InputField? KeyInputField;
    public Button? RecoverButton;
    public Text? NetMessage;
    public string InvalidKeyLocaId = "Recovery.INVALID_KEY", RecoverErrorLocaId = "Recovery.ERROR", WaitLocaId = "Account.CONNECTING";
    public float NetworkTimeOut = 10f, NetworkWaitInterval = 0.5f;

    private OperationResult.ID lastOpResult;

    public override void Show()
    {
        base.Show();
        SetUsable(true);
        NetMessage?.gameObject.SetActive(false);
    }

    public void OnKeyFieldChanged(string nKey) => UpdateButton(nKey);

    /// <summary>
    /// A key as typed has exactly <see cref="KeyLength"/> characters, none of them a space or line break at
    /// either end: the length is tested before any trimming, so a stray space never passes for part of a key.
    /// </summary>
    public static bool IsKeyShaped(string key) => key.Length == KeyLength && key.Trim().Length == KeyLength;

    private void UpdateButton(string key)
    {
        if (RecoverButton is not null) RecoverButton.interactable = IsKeyShaped(key);
    }

    private void SetUsable(bool usable)
    {
        if (KeyInputField is not null) KeyInputField.interactable = usable;
        if (usable) UpdateButton(KeyInputField?.text ?? "");
        else if (RecoverButton is not null) RecoverButton.interactable = false;
    }

    public void OnRecoverClicked()
    {
        string key = KeyInputField?.text ?? "";
        if (!IsKeyShaped(key)) return;
        Game.PlaySound(SoundType.button);
        SetUsable(false);
        NetworkTools.SetUserCredentialsValid(false, key);
        NetworkTools.LastOpResult = OperationResult.ID.None;
        NetworkTools.RecoverAccount(key);
        StartRoutine(WaitRecovery());
    }

    private void Status(bool shown)
    {
        if (NetMessage is null) return;
        NetMessage.gameObject.SetActive(shown);
        NetMessage.text = shown ? LocaManager.GetString(WaitLocaId) + ServerWait.Dots() : "";
    }

    private IEnumerator WaitRecovery()
    {
        float start = Time.realtimeSinceStartup;
        while ((lastOpResult = NetworkTools.LastOpResult) == OperationResult.ID.None && Time.realtimeSinceStartup - start < NetworkTimeOut)
        {
            Status(true);
            yield return new WaitForSecondsRealtime(NetworkWaitInterval);
        }
        NetworkTools.Disconnect();
        Status(false);
        switch (lastOpResult)
        {
            case OperationResult.ID.None:
                Say(InvalidKeyLocaId);
                break;
            case OperationResult.ID.CreateAccount_Success or OperationResult.ID.CreateAccount_Recovered or OperationResult.ID.Login_Credentials:
                if (NetworkTools.Login())
                {
                    StartRoutine(WaitRecoveryLogin());
                    yield break;
                }
                Say(RecoverErrorLocaId);
                break;
            default:
                MessageWindowHandler.SetMessage(OperationResultText.ParseOperationResult(lastOpResult), MessageWindowHandler.MessageType.Message);
                break;
        }
        SetUsable(true);
    }

    private IEnumerator WaitRecoveryLogin()
    {
        float start = Time.realtimeSinceStartup;
        do
        {
            Status(true);
            yield return new WaitForSecondsRealtime(NetworkWaitInterval);
        }
        while (Time.realtimeSinceStartup - start < NetworkTimeOut && NetworkTools.IsBusy);
        Status(false);
        if (NetworkTools.IsOnline)
        {
            // The game link signs in with the restored account as well.
            SocketController.Instance?.Connect();
            GameAuth.Instance?.Send();
            Game.SetNextScreen(ScreenID.multiplayerChooseMode);
        }
        else
        {
            Say(RecoverErrorLocaId);
        }
        SetUsable(true);
    }

    private static void Say(string locaId) => MessageWindowHandler.SetMessage(LocaManager.GetString(locaId), MessageWindowHandler.MessageType.Message);

    public override void Close()
    {
        StopAllRoutines();
        base.Close();
    }
}

/// <summary>Shows the account's recovery key, to be written down.</summary>
public sealed class MultiplayerAccountKey : IScreen
{
    public InputField? Key;
    public Text? Message;

    public override void Show()
    {
        base.Show();
        if (Key is not null) Key.text = NetworkTools.GetUserKey() ?? "";
    }

    public void OnDoneClicked()
    {
        Game.PlaySound(SoundType.button);
        Game.SetNextScreen(ScreenID.multiplayerFirstStart);
    }
}
