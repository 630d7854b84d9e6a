using Tessera;
using Tessera.Engine;

namespace uniNetwork.Commands;

/// <summary>
/// Turns received session messages into command records on the network thread and queues them; the main
/// thread processes the queue once a frame. The queue is guarded by one lock, held by the main thread for the
/// whole of each record's processing.
/// </summary>
public sealed class CommandHandler
{
    private static readonly object locker = new();
    private readonly MemoryStream memoryStream = new(Config.MAX_MESSAGE_SIZE);
    private readonly BinaryReader binaryReader;
    private readonly Queue<Base> commandQueue = new();
    private int isProcessing;
    private int hasMessages;

    public CommandHandler()
    {
        binaryReader = new BinaryReader(memoryStream);
        Debug.LogDetail("CommandHandler created...");
    }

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
        memoryStream.Position = 0;
        memoryStream.Write(message, 0, message.Length);
        memoryStream.SetLength(message.Length);
        memoryStream.Position = 0;
        Base? result = null;
        try
        {
            while (memoryStream.Position < memoryStream.Length)
            {
                var type = (CommandType)binaryReader.ReadByte();
                if (!Helper.CommandTable.TryGetValue(type, out var recordType))
                {
                    Debug.LogWarning("No registered command instance for type = " + (Enum.IsDefined(type) ? type.ToString() : ((int)type).ToString(System.Globalization.CultureInfo.InvariantCulture)));
                    continue;
                }
                if (Activator.CreateInstance(recordType) is not Base record)
                {
                    Debug.LogWarning("Could not instantiate command type = " + type);
                    result = null;
                    continue;
                }
                record.Parse(binaryReader);
                result = record;
            }
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or ArgumentException or OverflowException)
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
                    command.Process();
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
