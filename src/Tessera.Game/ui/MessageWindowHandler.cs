using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The single modal message window: a text, a coloured heading by message kind, and one of three button
/// layouts (one button; yes and no; a text input with confirm and cancel). The answer arrives through a
/// callback: true for the confirming button, false for the cancelling one.
/// </summary>
public sealed class MessageWindowHandler : Behaviour
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public string LastInputString = "";
        public MessageWindowHandler? mRef;
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    public enum MessageType { Success = 0, Error = 1, Hint = 2, Message = 3, Warning = 4 }

    public enum InteractionType { SingleButton = 0, TrueFalseButton = 1, UserInputField = 2 }

    public delegate void ReturnCallback(bool value);

    public Text? MessageText, HeaderText, MessageInputPlaceholder, SingleButtonText, YesButtonText, NoButtonText;
    public InputField? MessageInput;
    public GameObject? SingleButton, YesButton, NoButton;
    /// <summary>The yes and no buttons' faces, and their colours: the confirming one is the primary button,
    /// except in a question whose confirmation is the destructive choice (<see cref="SetQuestion"/>).</summary>
    public Image? YesButtonImage, NoButtonImage;
    public Color PrimaryColor = Color.green, SecondaryColor = Color.gray, DestructiveColor = Color.red;
    public string OkButtonLocaId = "", CancelButtonLocaId = "", ErrorLocaId = "", WarningLocaId = "";

    /// <summary>Set-up choice: a button press hides the window before the answer is reported.</summary>
    public bool HideOnAnswer;

    /// <summary>
    /// Serves both answers despite its name: OnOkClicked calls it with true, OnCancelClicked with
    /// false. Null means that nobody waits for an answer.
    /// </summary>
    private ReturnCallback? okCallback;

    public static string LastInputString { get => Ctx.LastInputString; private set => Ctx.LastInputString = value; }

    public static MessageWindowHandler? mRef { get => Ctx.mRef; private set => Ctx.mRef = value; }

    protected override void Awake()
    {
        // Registered before the object switches itself off, so the static calls can find the
        // window while it is hidden.
        mRef = this;
        LastInputString = "";
        gameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // The check keeps a newer window registered when an older instance is destroyed after the
        // newer one's Awake.
        if (mRef == this) mRef = null;
    }

    public static void SetMessage(string message, MessageType mType) =>
        SetMessage(message, mType, InteractionType.SingleButton, null);

    public static void SetMessage(string message, MessageType mType, ReturnCallback? retCallback) =>
        SetMessage(message, mType, InteractionType.SingleButton, retCallback);

    public static void SetMessage(string message, MessageType mType, InteractionType iType, ReturnCallback? retCallback)
    {
        var w = mRef;
        if (w is null)
        {
            Debug.LogError("MessageWindowHandler: no message window in the scene");
            return;
        }
        // Both captions are looked up whatever the layout; with a single button the cancel caption
        // simply stays out of sight.
        w.Show(message, "", LocaManager.GetString(w.OkButtonLocaId), LocaManager.GetString(w.CancelButtonLocaId),
            mType, iType, retCallback);
    }

    public static void SetInputRequest(string message, string defaultInput, string confirmButton, string cancelButton,
        ReturnCallback? retCallback)
    {
        // Cleared before the window check, so a request that fails for lack of a window does not
        // leave an earlier answer behind.
        LastInputString = "";
        var w = mRef;
        if (w is null)
        {
            Debug.LogError("MessageWindowHandler: no message window in the scene");
            return;
        }
        // Unlike in SetMessage, the two captions are shown as passed in, without a lookup through
        // LocaManager.
        w.Show(message, defaultInput, confirmButton, cancelButton, MessageType.Message, InteractionType.UserInputField,
            retCallback);
    }

    /// <summary>A yes/no question whose confirmation is destructive (giving something up): its button is marked as
    /// such and the cancelling one, which keeps things as they are, is the primary button.</summary>
    public static void SetQuestion(string message, string destructiveButton, string keepButton, ReturnCallback? retCallback)
    {
        var w = mRef;
        if (w is null)
        {
            Debug.LogError("MessageWindowHandler: no message window in the scene");
            return;
        }
        w.Show(message, "", destructiveButton, keepButton, MessageType.Message, InteractionType.TrueFalseButton, retCallback);
        w.SetFaces(w.DestructiveColor, w.PrimaryColor);
    }

    /// <summary>Names the buttons of the window that is open (confirming, cancelling).</summary>
    public void SetButtons(string confirm, string cancel)
    {
        if (SingleButtonText is not null) SingleButtonText.text = confirm;
        if (YesButtonText is not null) YesButtonText.text = confirm;
        if (NoButtonText is not null) NoButtonText.text = cancel;
    }

    /// <summary>Replaces the text of the window that is open (a clock in a question).</summary>
    public static void SetText(string message)
    {
        if (mRef is { MessageText: { } t }) t.text = message;
    }

    private void SetFaces(Color yes, Color no)
    {
        if (YesButtonImage is not null) YesButtonImage.color = yes;
        if (NoButtonImage is not null) NoButtonImage.color = no;
    }

    /// <summary>Whether the window shows now.</summary>
    public static bool IsShown => mRef is { } w && w.gameObject.activeInHierarchy;

    /// <summary>
    /// The back key belongs to a shown window: it answers as the cancelling button (a lone button: as that button),
    /// and the screen behind it keeps the key. True when the window took it.
    /// </summary>
    public static bool TakesBackKey()
    {
        if (!IsShown) return false;
        var w = mRef!;
        if (w.SingleButton is { activeSelf: true }) w.OnOkClicked();
        else w.OnCancelClicked();
        return true;
    }

    /// <summary>Hides the window (every screen change does).</summary>
    public static void CloseMessage() => mRef?.gameObject.SetActive(false);

    private void Show(string message, string placeholder, string confirm, string cancel, MessageType kind,
        InteractionType interaction, ReturnCallback? callback)
    {
        LastInputString = "";
        okCallback = callback;
        SetFaces(PrimaryColor, SecondaryColor);
        gameObject.SetActive(true);
        transform.SetAsLastSibling();
        SetHeading(kind);
        if (MessageText is not null) MessageText.text = message;
        switch (interaction)
        {
            case InteractionType.UserInputField:
                SetLayout(single: false, yesNo: true, input: true);
                if (MessageInputPlaceholder is not null) MessageInputPlaceholder.text = placeholder;
                if (MessageInput is not null)
                {
                    MessageInput.text = "";
                    MessageInput.ActivateInputField();
                }
                break;
            case InteractionType.TrueFalseButton:
                SetLayout(single: false, yesNo: true, input: false);
                break;
            case InteractionType.SingleButton:
                SetLayout(single: true, yesNo: false, input: false);
                break;
        }
        SetButtons(confirm, cancel);
    }

    private void SetHeading(MessageType kind)
    {
        if (HeaderText is null) return;
        // Error and Warning carry a localised word; the other named kinds format an empty string,
        // which wipes the heading of the previous message. A value outside the enum gives null and
        // leaves the heading as it was.
        string? heading = kind switch
        {
            MessageType.Success => string.Format("<color=green>{0}</color>", ""),
            MessageType.Error => string.Format("<color=red>{0}</color>", LocaManager.GetString(ErrorLocaId)),
            MessageType.Warning => string.Format("<color=orange>{0}</color>", LocaManager.GetString(WarningLocaId)),
            MessageType.Hint or MessageType.Message => string.Format("<color=white>{0}</color>", ""),
            _ => null,
        };
        if (heading is not null) HeaderText.text = heading;
    }

    /// <summary>
    /// Sets all the parts on each call, so nothing of the previous layout remains. Yes and no share
    /// one flag because they appear together, also under the input field.
    /// </summary>
    private void SetLayout(bool single, bool yesNo, bool input)
    {
        SingleButton?.SetActive(single);
        YesButton?.SetActive(yesNo);
        NoButton?.SetActive(yesNo);
        MessageInput?.gameObject.SetActive(input);
    }

    /// <summary>The confirming buttons (single and yes).</summary>
    public void OnOkClicked()
    {
        Game.PlaySound(SoundType.button);
        string typed = MessageInput?.text ?? "";
        var callback = okCallback;
        // Hiding comes before the callback so that a callback which opens a further message leaves
        // that one visible. With HideOnAnswer off, the window stays up until something else closes
        // it.
        if (HideOnAnswer) gameObject.SetActive(false);
        if (callback is null) return;
        LastInputString = typed;
        callback(true);
    }

    /// <summary>The cancelling button (no).</summary>
    public void OnCancelClicked()
    {
        Game.PlaySound(SoundType.button);
        var callback = okCallback;
        if (HideOnAnswer) gameObject.SetActive(false);
        if (callback is null) return;
        // Cleared before the callback, so a receiver that reads the text after a cancel finds it
        // empty.
        LastInputString = "";
        callback(false);
    }
}
