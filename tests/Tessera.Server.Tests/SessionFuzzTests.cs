using System.Globalization;
using static Tessera.Testing.FuzzInput;
using static Tessera.Server.Tests.SessionClient;

namespace Tessera.Server.Tests;

/// <summary>
/// Mutated messages from a small corpus of valid ones, fed to the session service's parsers: each must read
/// them or refuse them with its own format error, and never hang. TESSERA_FUZZ_ITERATIONS runs it longer,
/// TESSERA_FUZZ_SEED repeats a run.
/// </summary>
public sealed class SessionFuzzTests
{
    private static readonly byte[][] Corpus =
    [
        Login("anna", "c2VjcmV0c2VjcmV0c2VjcmV0c2VjcmV0c2VjcmV0c2VjcmV0"),
        Login("createAccount", "bob"),
        Login("recoverAccount", "ABCDEFGHJKLMNPQRSTUVWXYZ23456789"),
        [0x30, 1, .. Int(7), .. Str("anna"), .. Str(""), .. Str(""), .. Int(3)],
        [0x30, 2, .. Int(12)],
        [0x30, 3, .. Int(0), .. Int(2), .. Int(12)],
        [0x30, 3, .. Int(-9)],
        [0x30, 4, .. Int(9), .. Int(1500)],
        [0x30, 5],
        [0x30, 5, .. Int(4), 1],
        [0x30, 6, .. Int(0), .. Str("bob")],
        [0x30, 6, .. Int(4)],
        [0x30, 7, .. Int(3), .. Int(10), .. Int(-1)],
    ];

    [Fact]
    public void MutatedMessagesAreReadOrRefusedNeverThrownOrHung()
    {
        var seed = Setting("TESSERA_FUZZ_SEED", Environment.TickCount);
        var iterations = Setting("TESSERA_FUZZ_ITERATIONS", 20_000);
        var run = Task.Run(() =>
        {
            var random = new Random(seed);
            for (var i = 0; i < iterations; i++)
            {
                var message = Mutate(Corpus[random.Next(Corpus.Length)], random);
                try
                {
                    if (message.Length > 0 && message[0] == 0x10)
                        _ = SessionConnection.ReadLogin(message);
                    else if (message.Length > 0)
                        _ = uniNetwork.Commands.Commands.ParseRequest(message.AsSpan(1));
                }
                catch (uniNetwork.SgsFormatException)
                {
                    // The parser's own refusal: the connection would be closed with this reason.
                }
                catch (Exception e)
                {
                    Assert.Fail($"seed {seed}, iteration {i}: {Convert.ToHexString(message)} threw {e.GetType().Name}: {e.Message}");
                }
            }
        });
        Assert.True(run.Wait(TimeSpan.FromMinutes(5)), $"seed {seed}: the parsers did not finish");
        run.GetAwaiter().GetResult();
    }
}
