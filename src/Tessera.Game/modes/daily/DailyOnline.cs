using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The daily puzzle's online side: whether the player can take part (an account is stored), and the answers of the
/// game link, handed on the main thread to the screen that listens. Without an account, or with no server to
/// answer, the daily plays offline just the same.
/// </summary>
public static class DailyOnline
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public Action<DailyRes>? Fetched;
        public Action<DailyCompleteRes>? Completed;
        public Action<DailyBestRes>? BestReceived;
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    public static event Action<DailyRes>? Fetched { add => Ctx.Fetched += value; remove => Ctx.Fetched -= value; }
    public static event Action<DailyCompleteRes>? Completed { add => Ctx.Completed += value; remove => Ctx.Completed -= value; }
    public static event Action<DailyBestRes>? BestReceived { add => Ctx.BestReceived += value; remove => Ctx.BestReceived -= value; }

    static DailyOnline() => SingletonRegistry.Register(() => (Ctx.Fetched, Ctx.Completed, Ctx.BestReceived) = (null, null, null));

    /// <summary>The player has an account to send results with.</summary>
    public static bool HasAccount => AccountValues.UserName.Length > 0 && AccountValues.UserUUID.Length > 0;

    internal static void OnFetched(DailyRes res) => Ctx.Fetched?.Invoke(res);

    internal static void OnCompleted(DailyCompleteRes res) => Ctx.Completed?.Invoke(res);

    internal static void OnBest(DailyBestRes res) => Ctx.BestReceived?.Invoke(res);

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
