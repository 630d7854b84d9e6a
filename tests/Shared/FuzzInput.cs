using System.Globalization;

namespace Tessera.Testing;

/// <summary>What the session protocol's fuzz tests on both ends share: the mutations and the run's settings.</summary>
internal static class FuzzInput
{
    /// <summary>One to four edits: flipped bits, replaced, inserted or removed bytes, a cut end, or a 16-bit
    /// length field set to an extreme.</summary>
    public static byte[] Mutate(byte[] valid, Random random)
    {
        var bytes = valid.ToList();
        for (var edits = random.Next(1, 5); edits > 0; edits--)
        {
            var at = bytes.Count == 0 ? 0 : random.Next(bytes.Count);
            switch (random.Next(6))
            {
                case 0 when bytes.Count > 0:
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1 when bytes.Count > 0:
                    bytes[at] = (byte)random.Next(256);
                    break;
                case 2:
                    bytes.Insert(at, (byte)random.Next(256));
                    break;
                case 3 when bytes.Count > 0:
                    bytes.RemoveAt(at);
                    break;
                case 4:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                case 5 when bytes.Count > at + 1:
                    var value = random.Next(3) switch { 0 => 0xFFFF, 1 => 0, _ => random.Next(0x10000) };
                    bytes[at] = (byte)(value >> 8);
                    bytes[at + 1] = (byte)value;
                    break;
            }
        }
        return [.. bytes];
    }

    /// <summary>An integer from the environment (TESSERA_FUZZ_ITERATIONS, TESSERA_FUZZ_SEED), or the fallback.</summary>
    public static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;
}
