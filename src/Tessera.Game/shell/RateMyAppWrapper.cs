using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The bridge to the rating dialog. On a phone this is a store plug-in; on the desktop the dialog is the
/// game's own <see cref="RateMyAppDialog"/>, which answers as the plug-in does: it sends the pressed button's
/// number as the message "OnRateMyAppButtonResult" to the named object.
/// </summary>
public static class RateMyAppWrapper
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public RateMyAppDialog? javaObject;
        public string url = "";
        public string windowTitle = "";
        public string windowMessage = "";
        public string windowButtonRemind = "";
        public string windowButtonRateNow = "";
        public string windowButtonIgnore = "";
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    private static RateMyAppDialog? javaObject { get => Ctx.javaObject; set => Ctx.javaObject = value; }

    public static string url { get => Ctx.url; set => Ctx.url = value; }
    public static string windowTitle { get => Ctx.windowTitle; set => Ctx.windowTitle = value; }
    public static string windowMessage { get => Ctx.windowMessage; set => Ctx.windowMessage = value; }
    public static string windowButtonRemind { get => Ctx.windowButtonRemind; set => Ctx.windowButtonRemind = value; }
    public static string windowButtonRateNow { get => Ctx.windowButtonRateNow; set => Ctx.windowButtonRateNow = value; }
    public static string windowButtonIgnore { get => Ctx.windowButtonIgnore; set => Ctx.windowButtonIgnore = value; }

    static RateMyAppWrapper() => SingletonRegistry.Register(Reset);

    public static void SetITunesURL(string _url) => url = _url;

    public static void SetLocalizedStrings(string title, string message, string buttonRemind, string buttonRateNow,
        string buttonIgnore)
    {
        windowTitle = title;
        windowMessage = message;
        windowButtonRemind = buttonRemind;
        windowButtonRateNow = buttonRateNow;
        windowButtonIgnore = buttonIgnore;
    }

    public static void AskForReview(string callbackObjectName)
    {
        if (!Component.IsAlive(javaObject))
        {
            javaObject = GameObject.FindObjectOfType<RateMyAppDialog>(includeInactive: true);
            if (javaObject is null)
            {
                Debug.LogError("RateMyAppWrapper: no rating dialog in the scene");
                return;
            }
        }
        else
        {
            Debug.LogWarning("AndroidRateMyApp java object already initialized... skipping");
        }
        javaObject!.SetMembers(callbackObjectName, windowTitle, windowMessage, windowButtonRemind, windowButtonRateNow,
            windowButtonIgnore, url);
        javaObject.ShowRateDialog();
    }

    /// <summary>Forgets the dialog (a new scene has its own).</summary>
    internal static void Reset() => javaObject = null;
}
