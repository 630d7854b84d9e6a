using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The desktop's rating dialog, in the game's own look: a title, a message and three buttons. Button 0 is
/// "remind me later", 1 "rate now" (which opens the store link) and 2 "no, thanks"; the pressed number goes
/// to the callback object as the message "OnRateMyAppButtonResult".
/// </summary>
public sealed class RateMyAppDialog : Behaviour
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public int backKeyFrame = -1;
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    public Text? TitleText, MessageText, RemindText, RateNowText, IgnoreText;
    /// <summary>A click this soon after the dialog appears was aimed at what lay under it and is no answer.</summary>
    public float answerDelay = 0.5f;

    private double shownAt = double.NegativeInfinity;

    /// <summary>The frame in which the back key answered a shown dialog: no one else acts on it in that frame.</summary>
    private static int backKeyFrame { get => Ctx.backKeyFrame; set => Ctx.backKeyFrame = value; }

    private string callbackObject = "";
    private string storeLink = "";

    protected override void Awake() => gameObject.SetActive(false);

    public void SetMembers(string callbackObjectName, string title, string message, string remind, string rateNow,
        string ignore, string link)
    {
        callbackObject = callbackObjectName;
        storeLink = link;
        if (TitleText is not null) TitleText.text = title;
        if (MessageText is not null) MessageText.text = message;
        if (RemindText is not null) RemindText.text = remind;
        if (RateNowText is not null) RateNowText.text = rateNow;
        if (IgnoreText is not null) IgnoreText.text = ignore;
    }

    public void ShowRateDialog()
    {
        if (!gameObject.activeSelf) shownAt = Time.realtimeSinceStartupAsDouble;
        gameObject.SetActive(true);
    }

    public bool IsShown => gameObject.activeSelf;

    /// <summary>
    /// The back key belongs to a shown dialog: it answers "remind me later" (once the dialog has been up for its
    /// answer delay), and neither closes the screen behind it nor quits. True when the key was the dialog's in this
    /// frame, so that every reader of the back key leaves it alone.
    /// </summary>
    public static bool TakesBackKey()
    {
        if (backKeyFrame == Time.frameCount) return true;
        var shown = GameObject.FindObjectOfType<RateMyAppDialog>();
        if (shown is null || !shown.IsShown) return false;
        backKeyFrame = Time.frameCount;
        shown.OnButton(0);
        return true;
    }

    /// <summary>Bound to the three buttons with their numbers.</summary>
    public void OnButton(int result)
    {
        if (Time.realtimeSinceStartupAsDouble - shownAt < answerDelay) return;
        Game.PlaySound(SoundType.button);
        gameObject.SetActive(false);
        if (result == 1) Links.Open(storeLink);
        var target = GameObject.Find(callbackObject);
        if (target is null)
        {
            Debug.LogWarning("RateMyAppDialog: no object named " + callbackObject + " for the answer");
            return;
        }
        target.SendMessage("OnRateMyAppButtonResult", result.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
