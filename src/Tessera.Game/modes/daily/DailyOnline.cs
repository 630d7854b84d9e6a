using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The daily puzzle's online side: whether the player can take part (an account is stored), and the answers of the
/// game link, handed on the main thread to the screen that listens. Without an account, or with no server to
/// answer, the daily plays offline just the same.
/// </summary>
public static class DailyOnline
{
    public static event Action<DailyRes>? Fetched;
    public static event Action<DailyCompleteRes>? Completed;
    public static event Action<DailyBestRes>? BestReceived;

    static DailyOnline() => SingletonRegistry.Register(() => (Fetched, Completed, BestReceived) = (null, null, null));

    /// <summary>The player has an account to send results with.</summary>
    public static bool HasAccount => AccountValues.UserName.Length > 0 && AccountValues.UserUUID.Length > 0;

    internal static void OnFetched(DailyRes res) => Fetched?.Invoke(res);

    internal static void OnCompleted(DailyCompleteRes res) => Completed?.Invoke(res);

    internal static void OnBest(DailyBestRes res) => BestReceived?.Invoke(res);

    /// <summary>Runs <paramref name="send"/> once the game's own server (where it runs one) has started; nothing
    /// without an account. A routine of <paramref name="owner"/>.</summary>
    public static void WhenServerRuns(Behaviour owner, Func<bool> send)
    {
        if (!HasAccount) return;
        owner.StartRoutine(Send());

        System.Collections.IEnumerator Send()
        {
            var starting = ServerSetting.EnsureServer?.Invoke();
            while (starting is { IsCompleted: false }) yield return null;
            if (!send()) Debug.Log("Daily puzzle: no game server answers; playing offline");
        }
    }
}
