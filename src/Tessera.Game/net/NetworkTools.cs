using System.Security.Cryptography;
using System.Text;
using Tessera.Engine;
using uniNetwork;
using uniNetwork.Commands;

namespace Tessera;

/// <summary>
/// The facade through which screens use the session-protocol account service: creates and disposes of the
/// client component, starts the account operations, sends command records, mirrors the client's state, keeps
/// the account values on the device and handles the account results. Secrets are never logged.
/// </summary>
public static partial class NetworkTools
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public volatile int lastOpResult;
        public Client? theClient;
        public volatile int clientState;
        public volatile bool isBusy;
        public bool useLocalHost = true;
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    public const int SALT_SIZE = 16;
    public const int HASH_SIZE = 20;
    public const int TOTAL_SIZE = 36;
    public const int NUM_ITERATIONS = 10000;

    public const string UserNameKey = "username";
    public const string IconKey = "icon";
    public const string UserSetKey = "userSet";
    public const string PasswordKey = "password";
    public const string UserKeyKey = "userKey";
    public const string UserUUIDKey = "userUUID";

    /// <summary>The reserved login names of the two account operations that need no account.</summary>
    public const string CreateAccountName = "createAccount";
    public const string RecoverAccountName = "recoverAccount";

    private static int lastOpResult { get => Ctx.lastOpResult; set => Ctx.lastOpResult = value; }
    private static Client? theClient { get => Ctx.theClient; set => Ctx.theClient = value; }
    private static int clientState { get => Ctx.clientState; set => Ctx.clientState = value; }
    private static bool isBusy { get => Ctx.isBusy; set => Ctx.isBusy = value; }

    /// <summary>True: the LAN test server; false: the public session server.</summary>
    public static bool useLocalHost { get => Ctx.useLocalHost; set => Ctx.useLocalHost = value; }

    /// <summary>The LAN test server (the game's own server on this machine by default).</summary>
    public static string LanServerAddress => ServerEndpoints.Current.Host;

    /// <summary>The public session server; a deployment setting, the same server as the others.</summary>
    public static string PublicServerAddress => ServerEndpoints.Current.Host;

    /// <summary>The session service's port on either server.</summary>
    public static int ServerPort => ServerEndpoints.Current.SessionPort;

    /// <summary>Reading clears the result to <see cref="OperationResult.ID.None"/>.</summary>
    public static OperationResult.ID LastOpResult
    {
        get => (OperationResult.ID)Interlocked.Exchange(ref Ctx.lastOpResult, 0);
        set => lastOpResult = (int)value;
    }

    public static Client.State ClientState => (Client.State)clientState;

    public static bool IsOnline => theClient is not null && !theClient.IsDestroyed && ClientState == Client.State.Online;

    public static bool IsBusy => isBusy;

    /// <summary>The live client, for the screens and tests that need to look at it.</summary>
    public static Client? TheClient => theClient;

    public static bool Login()
    {
        if (!LoadUserCredentials(out var username, out var password))
            return false;
        Debug.Log(string.Format("Login as {0}", username));
        Start(username, password);
        return true;
    }

    /// <summary>
    /// Logs in unless a client is online or on its way: the friends need the session while the duel screens are
    /// shown. An account made over HTTP has no "password" yet; its identifier is the same secret and serves.
    /// </summary>
    public static bool EnsureSession()
    {
        if (theClient is { IsDestroyed: false } && (IsOnline || IsBusy))
            return true;
        if ((Credentials.Get(PasswordKey) ?? "").Length == 0 && Credentials.Get(UserUUIDKey) is { Length: > 0 } uuid)
            Credentials.Set(PasswordKey, uuid);
        return Login();
    }

    /// <summary>Asks the server to create the account named by the stored user name.</summary>
    public static bool CreateAccount()
    {
        var username = PlayerPrefs.GetString(UserNameKey, "");
        if (username.Length == 0)
            return false;
        Debug.Log(string.Format("Create account for {0}", username));
        Start(CreateAccountName, username);
        return true;
    }

    public static bool RecoverAccount(string key)
    {
        Debug.Log("Recover account by its key");
        Start(RecoverAccountName, key);
        return true;
    }

    public static void Disconnect()
    {
        if (theClient is null)
            return;
        if (!theClient.IsDestroyed)
            theClient.Disconnect(true);
        theClient = null;
        Debug.Log("Disconnected");
    }

    public static void Send(Base command) => command.Commit(SendThroughClient, false);

    public static void SendNow(Base command) => command.Commit(SendThroughClient, true);

    private static void SendThroughClient(byte[] data, bool immediate) => theClient?.Send(data, immediate);

    private static void Start(string name, string password)
    {
        if (theClient is not null)
            Disconnect();
        CreateClient();
        theClient!.Login(name, password);
    }

    private static void CreateClient()
    {
        var go = new GameObject("_CLIENT");
        GameObject.DontDestroyOnLoad(go);
        var client = go.AddComponent<Client>();
        Volatile.Write(ref Ctx.theClient, client);
        client.serverAddress = useLocalHost ? LanServerAddress : PublicServerAddress;
        client.serverPort = ServerPort;
        // A client being let go still reports its logout: only the current one speaks for the facade.
        client.OnStateChange.Add(state =>
        {
            if (ReferenceEquals(Volatile.Read(ref Ctx.theClient), client))
                OnClientStateChanged(state);
        });
        go.AddComponent<ChannelManager>();
        theClient = client;
    }

    /// <summary>Network thread: only records the state.</summary>
    private static void OnClientStateChanged(Client.State state)
    {
        clientState = (int)state;
        isBusy = state is Client.State.Connecting or Client.State.Disconnecting;
    }

    /// <summary>Main thread, from the command queue: the result of an account operation.</summary>
    internal static void OnAccountData(AccountData data)
    {
        Debug.LogDetail("UserInfo: " + data.result);
        LastOpResult = data.result;
        switch (data.result)
        {
            case OperationResult.ID.None:
                // The server asks for the stored credentials.
                LoadUserCredentials(out var name, out var password, out var icon);
                LastOpResult = OperationResult.ID.None;
                SendNow(new AccountData(OperationResult.ID.Login_Credentials, name, password, "", icon));
                break;
            case OperationResult.ID.CreateAccount_Success:
                SetUserCredentialsValid(true, data.key.Length > 0 ? data.key : null);
                StoreAccount(data.name, data.pwHash);
                // The picture chosen on the device goes to the new account.
                SendNow(new AccountData(OperationResult.ID.Login_Credentials, data.name, "", "", PlayerPrefs.GetInt(IconKey)));
                break;
            case OperationResult.ID.CreateAccount_NameTaken:
                ClearUserCredentials();
                SetUserCredentialsValid(false);
                break;
            case OperationResult.ID.CreateAccount_Recovered:
                SetUserCredentialsValid(true);
                break;
            case OperationResult.ID.Login_KeyRecovery:
                var key = GetUserKey();
                LastOpResult = OperationResult.ID.None;
                if (key is not null)
                    SendNow(new AccountData(OperationResult.ID.Login_KeyRecovery, "", "", key, 0));
                break;
            case OperationResult.ID.Login_Credentials:
                PlayerPrefs.SetString(UserNameKey, data.name);
                PlayerPrefs.SetInt(IconKey, data.icon);
                StoreAccount(data.name, data.pwHash);
                SetUserCredentialsValid(true);
                break;
        }
    }

    /// <summary>
    /// Keeps the account's secret from an account record: as "password" for the session login and as the
    /// "userUUID" of the HTTP and WebSocket services, which know the account by the same secret.
    /// </summary>
    private static void StoreAccount(string name, string pwHash)
    {
        if (name.Length > 0)
            PlayerPrefs.SetString(UserNameKey, name);
        PlayerPrefs.Save();
        if (pwHash.Length == 0)
            return;
        if (!Credentials.Set(PasswordKey, pwHash) || !Credentials.Set(UserUUIDKey, pwHash))
            Debug.LogError("NetworkTools: the account's secret could not be stored");
    }

    public static bool LoadUserCredentials(out string username, out string password, out int icon)
    {
        icon = PlayerPrefs.GetInt(IconKey);
        return LoadUserCredentials(out username, out password);
    }

    public static bool LoadUserCredentials(out string username, out string password)
    {
        username = PlayerPrefs.GetString(UserNameKey, "");
        password = Credentials.Get(PasswordKey) ?? "";
        return username.Length > 0 && password.Length > 0;
    }

    public static void StoreUserCredentials(string username, int icon)
    {
        PlayerPrefs.SetString(UserNameKey, username);
        PlayerPrefs.SetInt(IconKey, icon);
        PlayerPrefs.Save();
    }

    public static void SetUserCredentialsValid(bool valid)
    {
        PlayerPrefs.SetInt(UserSetKey, valid ? 1 : 0);
        PlayerPrefs.Save();
    }

    /// <summary>Marks the account and keeps its recovery key (deleted when <paramref name="key"/> is null).</summary>
    public static void SetUserCredentialsValid(bool valid, string? key)
    {
        SetUserCredentialsValid(valid);
        if (key is null)
            Credentials.Delete(UserKeyKey);
        else if (!Credentials.Set(UserKeyKey, key))
            Debug.LogError("NetworkTools: the account key could not be stored");
    }

    public static bool AreUserCredentialsValid() => PlayerPrefs.GetInt(UserSetKey) == 1;

    public static string? GetUserKey() => Credentials.Get(UserKeyKey);

    public static void ClearUserCredentials()
    {
        PlayerPrefs.DeleteKey(UserNameKey);
        PlayerPrefs.Save();
        Credentials.Delete(PasswordKey);
    }

    /// <summary>PBKDF2 (HMAC-SHA1, 10000 rounds) of the password with the name's salt: salt and hash, Base64.</summary>
    public static string HashPassword(string username, string clearData)
    {
        var salt = GetSalt(username);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(clearData), salt, NUM_ITERATIONS, HashAlgorithmName.SHA1, HASH_SIZE);
        var all = new byte[TOTAL_SIZE];
        salt.CopyTo(all, 0);
        hash.CopyTo(all, SALT_SIZE);
        return Convert.ToBase64String(all);
    }

    /// <summary>16 bytes from the name: its UTF-8 bytes repeated to 16, then each byte XOR its mirror, in place.</summary>
    public static byte[] GetSalt(string username)
    {
        var name = Encoding.UTF8.GetBytes(username);
        var salt = new byte[SALT_SIZE];
        if (name.Length == SALT_SIZE)
            name.CopyTo(salt, 0);
        else if (name.Length > 0)
            for (var p = 0; p < SALT_SIZE; p++)
                salt[p] = name[p % name.Length];
        for (var i = 0; i < SALT_SIZE; i++)
            salt[i] ^= salt[SALT_SIZE - 1 - i];
        return salt;
    }
}
