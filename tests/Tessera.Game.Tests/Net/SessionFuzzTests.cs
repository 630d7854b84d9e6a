using System.Globalization;
using static Tessera.Testing.FuzzInput;
using Tessera.Engine;
using uniNetwork;
using uniNetwork.Commands;
using Random = System.Random;

namespace Tessera.Tests.Net;

/// <summary>
/// Mutated frames and command records from a small corpus of valid ones, fed to the client's framing and
/// command parsers in reads of random sizes: the framing may refuse a message only with its own protocol
/// error, the command parser never throws, and neither hangs. TESSERA_FUZZ_ITERATIONS runs it longer,
/// TESSERA_FUZZ_SEED repeats a run.
/// </summary>
public sealed class SessionFuzzTests
{
    /// <summary>Valid messages; each is framed with its length below.</summary>
    private static readonly string[] Messages =
    [
        "11 CAFE", "12 0004 6E6F7065", "41", "50 0001 6D 0005", "51 0005", "52 0001 05 ABCD",
        "30 02 00000007 0003 616E6E 00000005 0000000C",
        "30 03 00000009 01 00000004 01 02 000003E8 000007D0 00000BB8 00000FA0 00000017",
        "30 04 00000009 02 011D 03 0203 0001 0100",
        "30 06 00000004 0003 626F62 00000001 00000002 00000003 00000003 00000001",
        "30 05 00000002 00000004 00000005",
        "30 07 00000001 0000000C",
        "30 01 00000003 0003 616E6E 0004 41424344 0020 4B45594B45594B45594B45594B45594B45594B45594B45594B45594B45594B45 00000000",
    ];

    [Fact]
    public void MutatedFramesAndCommandsAreReadOrRefusedNeverThrownOrHung()
    {
        new HeadlessHost();
        var seed = Setting("TESSERA_FUZZ_SEED", Environment.TickCount);
        var iterations = Setting("TESSERA_FUZZ_ITERATIONS", 20_000);
        var corpus = Messages.Select(m => Convert.FromHexString(m.Replace(" ", ""))).Select(m => (byte[])[(byte)(m.Length >> 8), (byte)m.Length, .. m]).ToArray();
        var run = Task.Run(() =>
        {
            var random = new Random(seed);
            var handler = new CommandHandler();
            for (var i = 0; i < iterations; i++)
            {
                var stream = Mutate(corpus[random.Next(corpus.Length)], random);
                var filter = new MessageFilter(new RecordingFilterListener());
                try
                {
                    for (var at = 0; at < stream.Length;)
                    {
                        var n = Math.Min(stream.Length - at, random.Next(1, 12));
                        filter.Receive(stream[at..(at + n)], n);
                        at += n;
                    }
                }
                catch (SgsProtocolException)
                {
                    // The framing's own refusal: reading on the connection would end here.
                }
                catch (Exception e)
                {
                    Assert.Fail($"seed {seed}, iteration {i}: framing {Convert.ToHexString(stream)} threw {e.GetType().Name}: {e.Message}");
                }
                var command = stream.Length > 3 ? stream[3..] : stream;
                try
                {
                    handler.OnMessageReceived(command);
                }
                catch (Exception e)
                {
                    Assert.Fail($"seed {seed}, iteration {i}: command {Convert.ToHexString(command)} threw {e.GetType().Name}: {e.Message}");
                }
            }
            handler.Shutdown();
        });
        Assert.True(run.Wait(TimeSpan.FromMinutes(5)), $"seed {seed}: the parsers did not finish");
        run.GetAwaiter().GetResult();
    }
}
