using System.Diagnostics;
using Tessera.Engine;

namespace Tessera.Tests;

internal static class HostWaits
{
    /// <summary>Runs frames until <paramref name="done"/>, for work on other threads: bounded by wall time, not frames.</summary>
    public static bool RunUntilInRealTime(this HeadlessHost host, Func<bool> done, double seconds = 15)
    {
        var watch = Stopwatch.StartNew();
        while (!done() && watch.Elapsed.TotalSeconds < seconds)
        {
            host.Step();
            Thread.Sleep(2);
        }
        return done();
    }
}
