using Tessera.Engine;

namespace uniNetwork;

public interface IChannelSender
{
    void Send(byte[] message);
}

public interface IChannelReceiver
{
    void OnReceive(byte[] message);
    void OnDisconnect();
}

/// <summary>Connects protocol channels by base name to receivers in the game, through queue pairs.</summary>
public sealed class ChannelManager : Behaviour
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public ChannelManager? Instance;
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    public static ChannelManager? Instance { get => Ctx.Instance; private set => Ctx.Instance = value; }

    private readonly Dictionary<string, ChannelListener> channelListener = new();

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    public IChannelSender Connect(string name, IChannelReceiver receiver)
    {
        lock (channelListener)
        {
            var listener = Find(name);
            listener.Receiver = receiver;
            Debug.LogDetail("Attached '" + name + "' to receiver");
            return listener;
        }
    }

    /// <summary>
    /// Clears only the receiver; the listener and its channel stay, so a later Connect with this
    /// name resumes on the same channel.
    /// </summary>
    public void Disconnect(string name)
    {
        lock (channelListener)
        {
            if (channelListener.TryGetValue(name, out var listener))
                listener.Receiver = null;
        }
    }

    /// <summary>Network thread: the listener of the channel's base name (the name before its last "#").</summary>
    public ClientChannelListener OnChannelJoin(ClientChannel channel)
    {
        lock (channelListener)
        {
            var cut = channel.Name.LastIndexOf('#');
            var baseName = cut >= 0 ? channel.Name[..cut] : channel.Name;
            var listener = Find(baseName);
            listener.Channel = channel;
            listener.Lock = channelListener;
            Debug.LogDetail("Connected '" + baseName + "' to channel (" + channel.Name + ")");
            return listener;
        }
    }

    protected override void Update()
    {
        lock (channelListener)
        {
            foreach (var listener in channelListener.Values)
                listener.Process();
        }
    }

    private ChannelListener Find(string name)
    {
        if (!channelListener.TryGetValue(name, out var listener))
            channelListener[name] = listener = new ChannelListener { Lock = channelListener };
        return listener;
    }
}

/// <summary>One channel's queues: messages in from the network thread, out from the main thread.</summary>
public sealed class ChannelListener : ClientChannelListener, IChannelSender
{
    private readonly Queue<byte[]> incoming = new();
    private readonly Queue<byte[]> outgoing = new();

    public ClientChannel? Channel { get; set; }

    public IChannelReceiver? Receiver { get; set; }

    /// <summary>
    /// Starts as a private object and is replaced by the manager's dictionary, so that
    /// ReceivedMessage and Process exclude each other.
    /// </summary>
    internal object Lock { get; set; } = new();

    public void ReceivedMessage(ClientChannel channel, byte[] message)
    {
        lock (Lock)
            incoming.Enqueue(message);
    }

    public void LeftChannel(ClientChannel channel)
    {
        // Clearing the receiver afterwards means a second call does not report the disconnect
        // again.
        var receiver = Receiver;
        if (receiver is null)
            return;
        receiver.OnDisconnect();
        Receiver = null;
    }

    public void Send(byte[] message) => outgoing.Enqueue(message);

    /// <summary>Main thread, under the manager's lock.</summary>
    public void Process()
    {
        // Incoming goes first, so a reply sent from OnReceive leaves in the same pass. Messages
        // are dequeued even when no receiver or channel is set, and are then dropped.
        while (incoming.Count > 0)
        {
            var message = incoming.Dequeue();
            Receiver?.OnReceive(message);
        }
        while (outgoing.Count > 0)
        {
            var message = outgoing.Dequeue();
            Channel?.Send(message);
        }
    }
}
