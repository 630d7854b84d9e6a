using Tessera.Engine;

namespace Tessera;

/// <summary>
/// Tells the player, once the first screen is up, that the last run ended in a crash and where its report is:
/// in the message window, as a warning, as soon as no other message is showing.
/// </summary>
public sealed class CrashNotice : Behaviour
{
    public const string TextId = "CRASH_NOTICE";

    /// <summary>Seconds after start-up before the notice shows, so that it does not cover the first screen's fade-in.</summary>
    public float Delay = 1f;

    public string ReportPath = "";

    public static CrashNotice Create(string reportPath)
    {
        var go = new GameObject("CrashNotice");
        GameObject.DontDestroyOnLoad(go);
        var notice = go.AddComponent<CrashNotice>();
        notice.ReportPath = reportPath;
        Debug.LogWarning("the last run ended in a crash; its report: " + reportPath);
        return notice;
    }

    protected override void Update()
    {
        if (Time.realtimeSinceStartup < Delay) return;
        if (MessageWindowHandler.mRef is not { } window || window.gameObject.activeSelf) return;
        MessageWindowHandler.SetMessage(LocaManager.GetString(TextId).Replace("<path>", ReportPath), MessageWindowHandler.MessageType.Warning);
        GameObject.Destroy(gameObject);
    }
}
