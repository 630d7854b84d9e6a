using System.Net.NetworkInformation;
using Tessera.Engine;
using uniNetwork.Commands;

namespace uniNetwork;

/// <summary>
/// The game's one session-protocol connection: logs in with a name and password, reports every state change,
/// sends queued session messages once a frame, runs the command queue on the main thread, and logs in again
/// after the network or the application's focus was lost. Protocol callbacks arrive on the network thread.
/// </summary>
public sealed class Client : Behaviour, SimpleClientListener
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public Func<int> Reachability = DefaultReachability;
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    public enum State { None = 0, Offline = 1, Connecting = 2, Failed = 3, Online = 4, Disconnecting = 5 }

    public delegate void StateChange(State state);

    public const float TEST_INTERVAL = 1.0f;

    /// <summary>The platform's internet reachability: 0 not reachable, otherwise reachable.</summary>
    public static Func<int> Reachability { get => Ctx.Reachability; set => Ctx.Reachability = value; }

    public readonly List<StateChange> OnStateChange = new();
    public string serverAddress = "localhost";
    public int serverPort = Config.PORT;

    private readonly Queue<byte[]> outgoingMessages = new();
    private volatile State state = State.None;
    private SimpleClient? client;
    private PasswordAuthentication? authentication;
    private volatile bool loggedIn;
    private bool autoDestroy;
    private volatile bool lostConnection;
    private volatile CommandHandler? commandHandler;
    private int currNetworkState;
    private float accCheckTime;
    private float lastLoginTime;
    /// <summary>Time between new logins: doubled by every refused login (up to a minute), reset by a success.</summary>
    private volatile float retryDelay = TEST_INTERVAL;
    public const float MAX_RETRY_DELAY = 60f;
    /// <summary>Why the server closes a session whose account has logged in on too many others since.</summary>
    public const string REPLACED_REASON = "logged in on another connection";

    public State CurrentState => state;

    public bool LoggedIn => loggedIn;

    public int QueuedOutgoing => outgoingMessages.Count;

    protected override void Awake()
    {
        Debug.LogDetail("Client: created");
        client = null;
        currNetworkState = Reachability();
        state = State.None;
        loggedIn = false;
        outgoingMessages.Clear();
    }

    public void SetState(State newState)
    {
        if (newState == state)
            return;
        state = newState;
        foreach (var callback in OnStateChange.ToArray())
            callback(newState);
    }

    public void Login(string name, string password)
    {
        if (client is not null)
        {
            Debug.Log("Client: login not possible, client interface still valid!");
            return;
        }
        authentication = new PasswordAuthentication(name, password);
        SetState(State.Connecting);
        Debug.LogDetail("Client: login to " + serverAddress + ":" + serverPort);
        client = new SimpleClient(this);
        lastLoginTime = Time.realtimeSinceStartup;
        client.login(serverAddress, serverPort);
    }

    public void Disconnect(bool destroyAfterLogout)
    {
        if (state == State.Online)
        {
            Debug.LogDetail("Client: disconnecting...");
            SetState(State.Disconnecting);
            autoDestroy = destroyAfterLogout;
            client?.Logout(false);
            return;
        }
        Debug.LogDetail("Client: destroy client object...");
        GameObject.Destroy(gameObject);
    }

    public void Send(byte[]? message, bool immediate)
    {
        if (message is null || message.Length == 0)
            return;
        if (immediate)
        {
            client?.SessionSend(message);
            Debug.LogDetail("sent NOW " + message.Length + " bytes");
            return;
        }
        outgoingMessages.Enqueue(message);
        Debug.LogDetail("sent " + message.Length + " bytes");
    }

    protected override void Update()
    {
        var now = Time.realtimeSinceStartup;
        if (now - accCheckTime >= TEST_INTERVAL)
        {
            accCheckTime = now;
            currNetworkState = Reachability();
        }
        var reachable = currNetworkState != 0;
        if (loggedIn && !reachable && !lostConnection)
        {
            Debug.Log("Lost connection");
            lostConnection = true;
            loggedIn = false;
        }
        else
        {
            // A server that keeps refusing is asked less and less often, never at frame rate.
            if (lostConnection && reachable && client is not null && now - lastLoginTime >= retryDelay)
            {
                lastLoginTime = now;
                Debug.Log("Recover connection");
                lostConnection = false;
                client.login(serverAddress, serverPort);
            }
            if (loggedIn)
            {
                var handler = commandHandler;
                if (handler is not null && handler.NeedsProcessing)
                    handler.ProcessQueue();
                while (outgoingMessages.Count > 0 && client is not null)
                    client.SessionSend(outgoingMessages.Dequeue());
                return;
            }
        }
        if (autoDestroy && state == State.Offline)
        {
            autoDestroy = false;
            GameObject.Destroy(gameObject);
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        accCheckTime = 0;
        client?.Logout(true);
        lostConnection = true;
        loggedIn = false;
    }

    protected override void OnDestroy()
    {
        Debug.LogDetail("Client: destroyed");
        if (state != State.None)
            SetState(State.None);
        if (client is not null)
        {
            if (loggedIn)
                client.Logout(true);
            client.Close();
            client = null;
        }
        commandHandler?.Shutdown();
        commandHandler = null;
    }

    void SimpleClientListener.LoggedIn(byte[] reconnectKey)
    {
        loggedIn = true;
        retryDelay = TEST_INTERVAL;
        SetState(State.Online);
        commandHandler = new CommandHandler();
        Debug.Log("Client: login success!");
    }

    void SimpleClientListener.LoginFailed(string reason)
    {
        loggedIn = false;
        if (reason == REPLACED_REASON)
        {
            // The account logged in on another device, and the newest login wins: taking the place back here would
            // only push that device out in turn. This one stays offline until the player logs in again.
            lostConnection = false;
            SetState(State.Offline);
            Debug.Log("Client: logged in elsewhere");
            return;
        }
        SetState(State.Failed);
        retryDelay = Math.Min(retryDelay * 2, MAX_RETRY_DELAY);
        lostConnection = true;
        Debug.LogWarning("Client: login failed, " + reason);
    }

    void SimpleClientListener.ReceivedMessage(byte[] message)
    {
        Debug.LogDetail("Client: recv " + message.Length);
        commandHandler?.OnMessageReceived(message);
    }

    void SimpleClientListener.Disconnected(bool forced, string message)
    {
        if (!loggedIn)
            return;
        loggedIn = false;
        Debug.Log("Client: disconnected, message = " + message);
        SetState(State.Offline);
    }

    PasswordAuthentication? SimpleClientListener.GetPasswordAuthentication() => authentication;

    ClientChannelListener SimpleClientListener.JoinedChannel(ClientChannel channel)
    {
        Debug.LogDetail("Client: joined channel " + channel.Name);
        return ChannelManager.Instance?.OnChannelJoin(channel) ?? new ChannelListener();
    }

    /// <summary>Reachable when any network interface is up; a loopback server is always reachable.</summary>
    private static int DefaultReachability()
    {
        try
        {
            return NetworkInterface.GetIsNetworkAvailable() ? 2 : 1;
        }
        catch (NetworkInformationException)
        {
            return 1;
        }
    }
}
