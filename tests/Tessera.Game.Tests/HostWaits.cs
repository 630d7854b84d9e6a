using Tessera.Engine;
using Tessera.Testing;

namespace Tessera.Tests;

internal static class HostWaits
{
    /// <summary>Runs frames until <paramref name="done"/>, for work on other threads: bounded by wall time, not frames.</summary>
    public static bool RunUntilInRealTime(this HeadlessHost host, Func<bool> done, double seconds = 15) =>
        RealTime.WaitUntil(done, seconds, host.Step);
}
