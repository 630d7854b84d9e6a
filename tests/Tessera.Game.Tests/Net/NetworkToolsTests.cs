using System.Security.Cryptography;
using System.Text;
using Tessera.Engine;
using uniNetwork.Commands;

namespace Tessera.Tests.Net;

public sealed class NetworkToolsTests
{
    [Fact]
    public void TheSaltRepeatsShortNamesAndThenMirrors()
    {
        var sixteen = Encoding.UTF8.GetBytes("abcdefghijklmnop");
        Assert.Equal(Mirrored(sixteen), NetworkTools.GetSalt("abcdefghijklmnop"));
        // Three letters repeated to 16 bytes: five full rounds and one more a.
        var abc = Encoding.UTF8.GetBytes("abcabcabcabcabca");
        Assert.Equal(Mirrored(abc), NetworkTools.GetSalt("abc"));
        // A long name keeps only its first 16 bytes.
        Assert.Equal(NetworkTools.GetSalt("abcdefghijklmnop"), NetworkTools.GetSalt("abcdefghijklmnopqrs"));
    }

    /// <summary>The mirror step as the description states its result: the first half the XOR of each mirrored
    /// pair, the second half the bytes that stood at the mirrored positions before.</summary>
    private static byte[] Mirrored(byte[] b)
    {
        // For "abcdefghijklmnop" the first pair is 0x61 and 0x70: salt[0] becomes their XOR, 0x11,
        // and salt[15] becomes 0x61.
        var salt = new byte[16];
        for (var i = 0; i < 8; i++)
        {
            salt[i] = (byte)(b[i] ^ b[15 - i]);
            salt[15 - i] = b[i];
        }
        return salt;
    }

    [Fact]
    public void TheHashIsSaltThenPbkdf2InBase64()
    {
        var hash = NetworkTools.HashPassword("ann", "secret");
        // 16 bytes of salt and 20 of key make 36 bytes, which Base64 writes as 48 characters
        // without padding.
        Assert.Equal(48, hash.Length);
        var bytes = Convert.FromBase64String(hash);
        Assert.Equal(NetworkTools.GetSalt("ann"), bytes[..16]);
        Assert.Equal(Rfc2898DeriveBytes.Pbkdf2("secret"u8, bytes[..16], 10000, HashAlgorithmName.SHA1, 20), bytes[16..]);
        // The salt comes from the user name, so the same password gives a different hash for
        // another name.
        Assert.NotEqual(hash, NetworkTools.HashPassword("anna", "secret"));
    }

    [Fact]
    public void TheLastResultIsReadOnce()
    {
        // Reading the property also resets it to None, so a caller that needs the value twice must
        // keep it.
        NetworkTools.LastOpResult = OperationResult.ID.CreateAccount_Success;
        Assert.Equal(OperationResult.ID.CreateAccount_Success, NetworkTools.LastOpResult);
        Assert.Equal(OperationResult.ID.None, NetworkTools.LastOpResult);
    }

    [Fact]
    public void AResultWithoutATextShowsItsId()
    {
        new HeadlessHost();
        Assert.Equal("Network_Response_Login.99", OperationResultText.ParseOperationResult((OperationResult.ID)99));
    }

    [Fact]
    public void DisconnectingWithoutAClientLogsNothing()
    {
        var host = new HeadlessHost();
        NetworkTools.Disconnect();
        Assert.Empty(host.Log.Lines);
    }

    [Fact]
    public void AccountResultsKeepTheKeyAndTheSecretOutOfTheLog()
    {
        var host = new HeadlessHost();
        PlayerPrefs.SetString(NetworkTools.UserNameKey, "ann");
        // A successful creation stores the name, secret and key; the secret is also readable under
        // UserUUIDKey.
        Handle(new AccountData(OperationResult.ID.CreateAccount_Success, "ann", "S3cr3tS3cr3tS3cr3tS3cr3tS3cr3tS3cr3tS3cr3tS3cr3t", "KEYKEYKEYKEYKEYKEYKEYKEYKEYKEYKE", 0));
        Assert.Equal(OperationResult.ID.CreateAccount_Success, NetworkTools.LastOpResult);
        Assert.True(NetworkTools.AreUserCredentialsValid());
        Assert.Equal("KEYKEYKEYKEYKEYKEYKEYKEYKEYKEYKE", NetworkTools.GetUserKey());
        Assert.True(NetworkTools.LoadUserCredentials(out var name, out var password));
        Assert.Equal(("ann", "S3cr3tS3cr3tS3cr3tS3cr3tS3cr3tS3cr3tS3cr3tS3cr3t"), (name, password));
        Assert.Equal(password, Credentials.Get(NetworkTools.UserUUIDKey));

        // The refused name makes the credentials stored just before invalid, so loading them
        // fails.
        Handle(new AccountData(OperationResult.ID.CreateAccount_NameTaken, "ann", "", "", 0));
        Assert.False(NetworkTools.AreUserCredentialsValid());
        Assert.False(NetworkTools.LoadUserCredentials(out _, out _));

        // A credentials record makes them loadable again, now with the new name and the icon
        // number.
        Handle(new AccountData(OperationResult.ID.Login_Credentials, "bob", "AnotherSecretAnotherSecretAnotherSecretAnotherSe", "", 6));
        Assert.True(NetworkTools.LoadUserCredentials(out name, out password, out var icon));
        Assert.Equal(("bob", 6), (name, icon));

        // Searching for short fragments also catches a secret that was logged only in part.
        var log = string.Join("\n", host.Log.Lines.Select(l => l.Message));
        Assert.DoesNotContain("S3cr3t", log);
        Assert.DoesNotContain("KEYKEY", log);
        Assert.DoesNotContain("AnotherSecret", log);
    }

    /// <summary>
    /// Commit may call back more than once, so the pieces are joined before the handler gets them
    /// as one message. ProcessQueue then applies the record before Handle returns.
    /// </summary>
    private static void Handle(AccountData record)
    {
        var handler = new CommandHandler();
        var bytes = new List<byte>();
        record.Commit((data, _) => bytes.AddRange(data), false);
        handler.OnMessageReceived([.. bytes]);
        handler.ProcessQueue();
    }
}
