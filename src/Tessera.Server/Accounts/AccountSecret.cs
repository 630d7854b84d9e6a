using System.Security.Cryptography;
using System.Text;

namespace Tessera.Server;

/// <summary>
/// The account's uuid is its secret: 128 random bits, written as 32 hex digits. Only its SHA-256 is stored;
/// with that much randomness a plain hash is as strong as a slow one, and checking stays cheap.
/// </summary>
public static class AccountSecret
{
    /// <summary>Stands in for a missing account so that an unknown name takes as long as a wrong uuid.</summary>
    private static readonly string UnknownAccountHash = Hash(New());

    public static string New() => RandomNumberGenerator.GetHexString(32, lowercase: true);

    public static string Hash(string uuid)
    {
        Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(Encoding.UTF8.GetBytes(uuid), digest);
        return Convert.ToHexStringLower(digest);
    }

    /// <summary>Whether <paramref name="uuid"/> belongs to the stored hash, compared in constant time.</summary>
    public static bool Matches(string uuid, string? storedHash)
    {
        var expected = Encoding.ASCII.GetBytes(storedHash ?? UnknownAccountHash);
        var actual = Encoding.ASCII.GetBytes(Hash(uuid));
        return CryptographicOperations.FixedTimeEquals(expected, actual) && storedHash is not null;
    }
}
