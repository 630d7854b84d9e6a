using System.Diagnostics;

namespace Tessera.Testing;

/// <summary>
/// Waits in real time for work on other threads or processes (a server, a worker, a child process): checks the
/// condition, does one step of the caller's own (a frame of a headless game) and pauses, until the condition holds
/// or the time is up.
/// </summary>
internal static class RealTime
{
    /// <summary>Whether the condition came true within <paramref name="seconds"/>.</summary>
    public static bool WaitUntil(Func<bool> condition, double seconds, Action? step = null, int pauseMs = 2)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds >= seconds) return false;
            step?.Invoke();
            Thread.Sleep(pauseMs);
        }
        return true;
    }

    /// <summary>As <see cref="WaitUntil"/>, for a condition that is itself asynchronous.</summary>
    public static async Task<bool> WaitUntilAsync(Func<Task<bool>> condition, double seconds, int pauseMs = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!await condition())
        {
            if (watch.Elapsed.TotalSeconds >= seconds) return false;
            await Task.Delay(pauseMs);
        }
        return true;
    }
}
