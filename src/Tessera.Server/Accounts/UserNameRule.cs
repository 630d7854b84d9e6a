namespace Tessera.Server;

/// <summary>A user name is 3 to 16 ASCII letters, digits, "_" or "-", unique without regard to case.</summary>
public static class UserNameRule
{
    public const int MinLength = 3;
    public const int MaxLength = 16;

    public static bool IsValid(string? name) =>
        name is { Length: >= MinLength and <= MaxLength } && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    /// <summary>The form under which names are compared and stored unique.</summary>
    public static string Key(string name) => name.ToLowerInvariant();
}
