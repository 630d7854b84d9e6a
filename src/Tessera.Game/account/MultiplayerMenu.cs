using System.Text.RegularExpressions;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The account screen. It first signs in silently with the stored name and account identifier; when that fails
/// it offers a form: a user name (checked with the server while typing) and a picture, then creates the account.
/// Both roads open the game link, authenticate and lead to the duel hub.
/// </summary>
public sealed partial class MultiplayerMenu : IScreen
{
    public enum EFields { USERNAME = 0, KEY = 1 }

    /// <summary>One line of the form: its input, limits, pattern and validity mark.</summary>
    public struct Field
    {
        public GameObject? panel;
        public int minLength, maxLength;
        public string? regEx;
        public Text? inputText;
        public InputField? input;
        public Image? validity;
        public Text? defaultText;
        public bool IsValid;

        public string Text
        {
            get => input?.text ?? "";
            set { if (input is not null) input.text = value; }
        }

        public bool Enabled
        {
            set => panel?.SetActive(value);
        }

        /// <summary>Empty is invalid (and shows the placeholder); otherwise the limits and the pattern decide.</summary>
        public void CheckValidity()
        {
            string t = Text;
            defaultText?.gameObject.SetActive(t.Length == 0);
            IsValid = IsAcceptable(t, minLength, maxLength, regEx);
        }

        public static bool IsAcceptable(string t, int minLength, int maxLength, string? regEx) =>
            t.Length > 0
            && !(minLength > 0 && t.Length < minLength)
            && !(maxLength > 0 && t.Length > maxLength)
            && (regEx is null || Regex.IsMatch(t, regEx, RegexOptions.IgnoreCase | RegexOptions.CultureInvariant));
    }

    /// <summary>The server's rule for user names: 3 to 16 of A–Z, a–z, 0–9, "_" and "-".</summary>
    public const int UserNameMinLength = 3, UserNameMaxLength = 16;
    public const string UserNamePattern = @"^[A-Za-z0-9_-]+\z";

    public GameObject? FieldPanel;
    public Field[] fields = new Field[2];
    public ProfileImageSelector? ProfileImageMgr;
    public Button? CreateAccountButton;
    public Text? CreateAccountText, HeaderText, NetMessage, UserNameCheckResultText;
    public Sprite? ValidCheckSprite, InvalidCheckSprite;
    public string LoginLocaId = "Account.LOGIN", AccCreateLocaId = "Account.CREATE", UserNameCheckResultLocaId = "Account.JOIN_FAILED",
        NetMsgConnectLocaId = "Account.CONNECTING";
    public Color NameOkColor = Color.black, NameBadColor = Color.red;

    private bool formValid;
    private bool isLoginScreen = true;

    public bool IsLoginScreen => isLoginScreen;

    public bool FormValid => formValid;

    /// <summary>The name the form holds now.</summary>
    public string UserName => fields[(int)EFields.USERNAME].Text;

    public override void OnAwake()
    {
        for (int i = 0; i < fields.Length; i++) fields[i].IsValid = false;
        NetworkTools.useLocalHost = useLocalHost;
    }

    protected override void OnEnable()
    {
        // The scene switches every screen on once while it is built; only a shown account screen signs in.
        if (Game.actScreen != this) return;
        PacketDispatcher.Instance?.Init();
        if (offerFormOnShow)
        {
            // Sent here to sign up on a server that refused the stored account: the form, without signing in again.
            offerFormOnShow = false;
            ShowForm(true);
        }
        else
        {
            ShowForm(false);
            StartRoutine(SignInWhenServerRuns());
        }
        string create = LocaManager.GetString(AccCreateLocaId);
        if (HeaderText is not null) HeaderText.text = create;
        if (CreateAccountText is not null) CreateAccountText.text = create;
    }

    /// <summary>The silent sign-in, once the game's own server (where it runs one) has started.</summary>
    private System.Collections.IEnumerator SignInWhenServerRuns()
    {
        var starting = ServerSetting.EnsureServer?.Invoke();
        while (starting is { IsCompleted: false }) yield return null;
        GameLogin.Instance?.GameLoginReq(this);
    }

    public override void Show()
    {
        base.Show();
        isLoginScreen = true;
        LeavingBySession = false;
    }

    /// <summary>Form mode, or waiting mode with the status line while the silent sign-in is out.</summary>
    private void ShowForm(bool form)
    {
        FieldPanel?.SetActive(form);
        if (NetMessage is null) return;
        NetMessage.gameObject.SetActive(!form);
        NetMessage.text = LocaManager.GetString(NetMsgConnectLocaId);
    }

    public void OnUsernameFieldChange(string value)
    {
        fields[(int)EFields.USERNAME].CheckValidity();
        formValid = fields[(int)EFields.USERNAME].IsValid;
        UserNameCheck.Instance?.UserNameCheckReq(this, value);
    }

    public void OnKeyFieldChange(string value)
    {
        fields[(int)EFields.KEY].CheckValidity();
        formValid = fields[(int)EFields.USERNAME].IsValid;
    }

    public void CallGameJoin()
    {
        GameJoin.Instance?.GameJoinReq(this, fields[(int)EFields.USERNAME].Text, ProfileImageMgr?.ProfileImageId ?? 0);
    }

    public void SwitchToAccountRecover()
    {
        Game.SetNextScreen(ScreenID.multiplayerAccountRecovery);
        Game.PlaySound(SoundType.button);
    }

    // ---- answers ----

    public void OnLoginAnswer(bool result)
    {
        if (result)
        {
            OpenGameLink();
            return;
        }
        ShowForm(true);
        // A stored account the server does not know: the form alone would not say why it is asked for again.
        if (AccountValues.UserName.Length > 0) TellAccountUnknown();
    }

    public string AccountUnknownLocaId = "Account.UNKNOWN_HERE", SignUpHereLocaId = "Account.SIGN_UP_HERE", BackLocaId = "BACK";

    /// <summary>The sign-in leads on to the match list, unless the screen is already being left for the session's
    /// screens.</summary>
    public override void OnSignedIn()
    {
        if (!LeavingBySession) Game.SetNextScreen(ScreenID.multiplayerGame);
    }

    /// <summary>The game link refused the stored account: on the account screen its form is offered with the notice;
    /// on any other screen the notice offers to go there and sign up.</summary>
    public void OnAccountUnknown()
    {
        if (IsDestroyed) return;
        var menu = this;
        Debug.LogWarning("The game server does not know the stored account");
        if (Game.actScreen == menu)
        {
            menu.ShowForm(true);
            menu.TellAccountUnknown();
            return;
        }
        menu.offerFormOnShow = true;
        MessageWindowHandler.SetMessage(LocaManager.GetString(menu.AccountUnknownLocaId), MessageWindowHandler.MessageType.Warning,
            MessageWindowHandler.InteractionType.TrueFalseButton, signUp =>
            {
                MessageWindowHandler.CloseMessage();
                menu.offerFormOnShow = signUp;
                Game.SetNextScreen(signUp ? ScreenID.multiplayer : ScreenID.mainmenu);
            });
        MessageWindowHandler.mRef?.SetButtons(LocaManager.GetString(menu.SignUpHereLocaId), LocaManager.GetString(menu.BackLocaId));
    }

    /// <summary>Set when the account screen opens to sign up after the server refused the stored account.</summary>
    private bool offerFormOnShow;

    private void TellAccountUnknown()
    {
        MessageWindowHandler.SetMessage(LocaManager.GetString(AccountUnknownLocaId), MessageWindowHandler.MessageType.Warning,
            MessageWindowHandler.InteractionType.TrueFalseButton, signUp =>
            {
                MessageWindowHandler.CloseMessage();
                if (!signUp) Game.SetNextScreen(ReturnId);
            });
        MessageWindowHandler.mRef?.SetButtons(LocaManager.GetString(SignUpHereLocaId), LocaManager.GetString(BackLocaId));
    }

    public void OnNameCheckAnswer(bool result, string message)
    {
        MarkName(result);
        if (!result && UserNameCheckResultText is not null) UserNameCheckResultText.text = LocaManager.GetString(message);
    }

    public void OnJoinAnswer(bool result)
    {
        MarkName(result);
        if (!result)
        {
            if (UserNameCheckResultText is not null) UserNameCheckResultText.text = LocaManager.GetString(UserNameCheckResultLocaId);
            return;
        }
        ShowForm(false);
        OpenGameLink();
        Game.SetNextScreen(ScreenID.multiplayerGame);
    }

    private void MarkName(bool ok)
    {
        ref var name = ref fields[(int)EFields.USERNAME];
        name.IsValid = ok;
        if (name.validity is not null)
        {
            name.validity.gameObject.SetActive(true);
            name.validity.sprite = ok ? ValidCheckSprite : InvalidCheckSprite;
        }
        UserNameCheckResultText?.gameObject.SetActive(!ok);
        if (CreateAccountButton is not null) CreateAccountButton.interactable = ok;
        if (name.inputText is not null) name.inputText.color = ok ? NameOkColor : NameBadColor;
    }

    private void OpenGameLink()
    {
        var link = SocketController.Instance;
        if (link is null) return;
        link.Connect();
        if (GameAuth.Instance?.Send() != true) OnServerUnreachable();
    }

    /// <summary>No answer from the server: says so and offers to try again, or to leave.</summary>
    public void OnServerUnreachable()
    {
        if (Game.actScreen != this) return;
        ShowForm(false);
        ServerWait.OfferRetry(ServerWait.UnreachableLocaId, () =>
        {
            ShowForm(false);
            GameLogin.Instance?.GameLoginReq(this);
        }, () => Game.SetNextScreen(ReturnId));
    }

    protected override void Update()
    {
        if (NetMessage is { } m && m.gameObject.activeSelf && !WaitingForNetwork)
            m.text = LocaManager.GetString(NetMsgConnectLocaId) + ServerWait.Dots();
        if (!WaitingForNetwork && ServerWait.Overdue(PacketKey.PacketKeyAuthRes)) OnServerUnreachable();
    }
}
