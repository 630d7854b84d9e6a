namespace Tessera.Server;

/// <summary>
/// Accounts one address may create an hour (<see cref="ServerOptions.SignUpsPerAddressPerHour"/>), on every road
/// together: the HTTP account service and the session service take from the same budget.
/// </summary>
public sealed class SignUpBudget(TimeProvider clock, Microsoft.Extensions.Options.IOptions<ServerOptions> options)
{
    private readonly KeyedRateLimit<System.Net.IPAddress> signUps = new(
        options.Value.SignUpsPerAddressPerHour, options.Value.SignUpsPerAddressPerHour / 3600.0, clock);

    /// <summary>Takes one sign-up of <paramref name="from"/>'s budget; false when it has none left.</summary>
    public bool TryTake(System.Net.IPAddress? from) => signUps.TryTake(from ?? System.Net.IPAddress.None);
}

/// <summary>The account rules behind the HTTP account service and the game link's authentication.</summary>
public sealed class AccountService(IGameStore store, Leaderboard leaderboard, SignUpBudget signUps, IServerEvents events, TimeProvider clock)
{

    public const string UserNameTaken = "USERNAME_TAKEN";
    public const string UserNameInvalid = "USERNAME_INVALID";
    public const string ProfileImageInvalid = "PROFILE_IMAGE_INVALID";
    public const string LoginFailed = "LOGIN_FAILED";
    public const string TooManySignUps = "TOO_MANY_SIGNUPS";
    public const int ProfileImages = 8;

    public async Task<UserNameCheckResponse> CheckNameAsync(string name, CancellationToken ct)
    {
        if (!UserNameRule.IsValid(name))
            return new UserNameCheckResponse { Result = false, Message = UserNameInvalid };
        var taken = await store.NameExistsAsync(UserNameRule.Key(name), ct);
        return new UserNameCheckResponse { Result = !taken, Message = taken ? UserNameTaken : "" };
    }

    /// <summary>Creates an account; <paramref name="from"/>, the asking address, may create only so many an hour.</summary>
    public async Task<GameJoinResponse> JoinAsync(string name, int profileImageId, System.Net.IPAddress? from, CancellationToken ct)
    {
        if (!UserNameRule.IsValid(name))
            return new GameJoinResponse { Result = false, Message = UserNameInvalid };
        if (profileImageId is < 0 or >= ProfileImages)
            return new GameJoinResponse { Result = false, Message = ProfileImageInvalid };
        if (!signUps.TryTake(from))
            return new GameJoinResponse { Result = false, Message = TooManySignUps };
        var uuid = AccountSecret.New();
        var account = new NewAccount(name, UserNameRule.Key(name), profileImageId, AccountSecret.Hash(uuid),
            clock.GetUtcNow().ToUnixTimeMilliseconds());
        if (await store.CreateAccountAsync(account, ct) is not { } id)
            return new GameJoinResponse { Result = false, Message = UserNameTaken };
        await leaderboard.JoinedAsync(events, account.NameKey, account.Name, id);
        return new GameJoinResponse { Result = true, Uuid = uuid };
    }

    /// <summary>The account that <paramref name="name"/> and <paramref name="uuid"/> name together, or null.</summary>
    public async Task<Account?> VerifyAsync(string? name, string? uuid, CancellationToken ct)
    {
        if (!UserNameRule.IsWellFormed(name) || string.IsNullOrEmpty(uuid) || uuid.Length > 64)
            return null;
        var account = await store.FindAccountAsync(UserNameRule.Key(name!), ct);
        return AccountSecret.Matches(uuid, account?.SecretHash) ? account : null;
    }

    public async Task<GameJoinResponse> LoginAsync(string name, string uuid, CancellationToken ct) =>
        await VerifyAsync(name, uuid, ct) is null
            ? new GameJoinResponse { Result = false, Message = LoginFailed }
            : new GameJoinResponse { Result = true };
}
