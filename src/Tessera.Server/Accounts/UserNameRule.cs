namespace Tessera.Server;

/// <summary>A user name is 3 to 16 ASCII letters, digits, "_" or "-", unique without regard to case, and not one of
/// the names the session service's login reads as an operation.</summary>
public static class UserNameRule
{
    public const int MinLength = 3;
    public const int MaxLength = 16;

    /// <summary>The session service's login with this name creates an account (the wanted name as password).</summary>
    public const string CreateAccountName = "createAccount";

    /// <summary>The session service's login with this name recovers an account (its key as password).</summary>
    public const string RecoverAccountName = "recoverAccount";

    /// <summary>Whether a new account may take <paramref name="name"/>. A player called like one of the session
    /// service's operations could never log in there: each login would be taken as that operation.</summary>
    public static bool IsValid(string? name) => IsWellFormed(name) && !IsReserved(name!);

    /// <summary>The name's form alone: what a sign-in with it is looked up by.</summary>
    public static bool IsWellFormed(string? name) =>
        name is { Length: >= MinLength and <= MaxLength } && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    public static bool IsReserved(string name) =>
        string.Equals(name, CreateAccountName, StringComparison.OrdinalIgnoreCase)
        || string.Equals(name, RecoverAccountName, StringComparison.OrdinalIgnoreCase);

    /// <summary>The form under which names are compared and stored unique.</summary>
    public static string Key(string name) => name.ToLowerInvariant();
}
