using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The bridge to the rating dialog. On a phone this is a store plug-in; on the desktop the dialog is the
/// game's own <see cref="RateMyAppDialog"/>, which answers as the plug-in does: it sends the pressed button's
/// number as the message "OnRateMyAppButtonResult" to the named object.
/// </summary>
public static class RateMyAppWrapper
{
    private static RateMyAppDialog? javaObject;

    public static string url = "";
    public static string windowTitle = "";
    public static string windowMessage = "";
    public static string windowButtonRemind = "";
    public static string windowButtonRateNow = "";
    public static string windowButtonIgnore = "";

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
