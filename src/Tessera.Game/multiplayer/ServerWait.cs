using Tessera.Engine;

namespace Tessera;

/// <summary>
/// What the duel screens do while a request is out: a running row of dots, and once the answer is overdue (or
/// the link cannot be opened) a message that offers to try again.
/// </summary>
public static class ServerWait
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public float AnswerLimitSeconds = 10f;
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    /// <summary>How long an answer may take before the player is told and offered a retry.</summary>
    public static float AnswerLimitSeconds { get => Ctx.AnswerLimitSeconds; set => Ctx.AnswerLimitSeconds = value; }

    public const string SilentLocaId = "Multiplayer.SERVER_SILENT";
    public const string UnreachableLocaId = "Multiplayer.SERVER_UNREACHABLE";

    /// <summary>One to three dots, one step every half second.</summary>
    public static string Dots() => new('.', 1 + (int)(Time.realtimeSinceStartup * 2f) % 3);

    /// <summary>True once, when the answer to <paramref name="answer"/> is overdue; the request is then forgotten.</summary>
    public static bool Overdue(PacketKey answer)
    {
        if (!PacketDispatcher.IsOverdue(answer, AnswerLimitSeconds)) return false;
        PacketDispatcher.Forget(answer);
        return true;
    }

    /// <summary>Tells the player that the server is silent or out of reach and offers to send again.</summary>
    public static void OfferRetry(string locaId, Action retry, Action? giveUp = null) =>
        MessageWindowHandler.SetMessage(LocaManager.GetString(locaId), MessageWindowHandler.MessageType.Warning,
            MessageWindowHandler.InteractionType.TrueFalseButton, ok =>
            {
                MessageWindowHandler.CloseMessage();
                if (ok) retry();
                else giveUp?.Invoke();
            });

    /// <summary>Runs a send; when the link cannot be opened, offers the retry at once (not while a lost link is being
    /// opened again: its notice says so already, and the screens ask again once it is back).</summary>
    public static void Send(Func<bool> send, Action retry, Action? giveUp = null)
    {
        if (!send() && SocketController.Instance?.IsLost != true) OfferRetry(UnreachableLocaId, retry, giveUp);
    }
}
