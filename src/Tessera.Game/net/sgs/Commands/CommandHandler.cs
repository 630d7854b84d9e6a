using Tessera;
using Tessera.Engine;

namespace uniNetwork.Commands;

/// <summary>
/// Turns received session messages into command records on the network thread and queues them; the main
/// thread processes the queue once a frame, handing each record to its handler by type. The queue is guarded by
/// one lock, held by the main thread for the whole of each record's processing.
/// </summary>
public sealed class CommandHandler
{
    private readonly object locker = new();
    private readonly Queue<Base> commandQueue = new();
    private int isProcessing;
    private int hasMessages;

    /// <summary>What the game does with each received record: the account's result goes to the facade, everything
    /// else to the registered receiver (the screen that is showing), which decides what follows.</summary>
    private static readonly Dictionary<CommandType, Action<Base>> handlers = new()
    {
        [CommandType.AccountData] = c => NetworkTools.OnAccountData((AccountData)c),
        [CommandType.PlayerInfo] = c => OnPlayer((PlayerInfo)c),
        [CommandType.FriendInfo] = c =>
        {
            var f = (FriendInfo)c;
            OnPlayer(f);
            Receiver?.OnFriendInfo(f.userId, f.state, f.wins, f.losses);
        },
        [CommandType.MatchInfo] = c =>
        {
            var m = (MatchInfo)c;
            Receiver?.OnMatchInfoReceived(m.id, m.type, m.isLocalPlayerTurn == 1, m.opponentId, m.round, m.times, m.otherTimes, m.hoursLeft);
        },
        [CommandType.RoundUpdate] = c =>
        {
            var r = (RoundUpdate)c;
            Receiver?.OnRoundUpdate(r.matchId, Card(r));
        },
        [CommandType.FriendList] = c => Receiver?.OnFriendListReceived(((FriendList)c).friendIds.ToList()),
        [CommandType.Highscore] = c => Receiver?.OnHighscoreReceive(((Highscore)c).userIds.ToList()),
    };

    /// <summary>The receiver of processed commands, when one is registered.</summary>
    private static IMultiplayer? Receiver => NetworkTools.Multiplayer;

    private static void OnPlayer(PlayerInfo p) => Receiver?.OnPlayerInfo(p.userId, p.name, p.icon, p.rank);

    /// <summary>The round's card as the board plays it.</summary>
    public static RoundCard Card(RoundUpdate round) => new(
        Enumerable.Range(0, round.cellX.Length).Select(i => new IntVector2(round.cellX[i], round.cellY[i])).ToArray(),
        round.tileId.Select(id => (int)id).ToArray());

    public CommandHandler() => Debug.LogDetail("CommandHandler created...");

    public bool NeedsProcessing => Volatile.Read(ref isProcessing) == 0 && Volatile.Read(ref hasMessages) != 0;

    /// <summary>Records waiting for the main thread.</summary>
    public int QueuedCount
    {
        get
        {
            lock (locker)
                return commandQueue.Count;
        }
    }

    /// <summary>Network thread: parses one session message and queues the record it holds.</summary>
    public void OnMessageReceived(byte[] message)
    {
        var command = ParseMessage(message);
        if (command is null)
            return;
        lock (locker)
        {
            commandQueue.Enqueue(command);
            Interlocked.Exchange(ref hasMessages, 1);
        }
    }

    /// <summary>The last record the message holds, or null. A malformed body is logged, never thrown.</summary>
    public Base? ParseMessage(byte[] message)
    {
        var reader = new SgsReader(message, strictText: false);
        Base? result = null;
        try
        {
            while (reader.Remaining > 0)
            {
                var type = (CommandType)reader.Byte();
                if (Commands.Create(type) is not { } record)
                {
                    Debug.LogWarning("No registered command instance for type = " + (Enum.IsDefined(type) ? type.ToString() : ((int)type).ToString(System.Globalization.CultureInfo.InvariantCulture)));
                    continue;
                }
                record.Read(ref reader);
                Debug.LogDetail("Recv " + record);
                result = record;
            }
        }
        catch (SgsFormatException e)
        {
            Debug.LogError("CommandHandler: malformed message, " + e.Message);
        }
        return result;
    }

    /// <summary>Main thread: processes the queued records in order; one record's failure does not stop the rest.</summary>
    public void ProcessQueue()
    {
        Interlocked.Exchange(ref isProcessing, 1);
        while (Volatile.Read(ref isProcessing) != 0)
        {
            lock (locker)
            {
                if (commandQueue.Count == 0)
                    break;
                var command = commandQueue.Dequeue();
                try
                {
                    if (handlers.TryGetValue(command.commandType, out var handle))
                        handle(command);
                }
                catch (Exception e)
                {
                    Debug.LogError("CommandHandler: processing " + command.commandType + " failed, " + e.Message);
                }
            }
        }
        Interlocked.Exchange(ref isProcessing, 0);
        lock (locker)
            Interlocked.Exchange(ref hasMessages, commandQueue.Count > 0 ? 1 : 0);
    }

    /// <summary>Stops processing and drops what is queued.</summary>
    public void Shutdown()
    {
        Interlocked.Exchange(ref isProcessing, 0);
        Interlocked.Exchange(ref hasMessages, 0);
        lock (locker)
            commandQueue.Clear();
        Debug.LogDetail("CommandHandler destroyed...");
    }
}
