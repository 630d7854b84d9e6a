using System.Runtime.InteropServices;
using Tessera.Engine;

namespace Tessera.Desktop;

/// <summary>
/// SIGTERM and SIGINT (Ctrl+C) end the game as closing its window does: the frame loop stops, the preferences
/// are saved and the game's own server, when it runs one, is stopped before the process exits. A second signal
/// while that is under way ends the process at once.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = new();
    private int received;

    private StopSignals(Action stop)
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
            registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                if (Interlocked.Increment(ref received) > 1) return; // the runtime's own handling: the process ends now
                context.Cancel = true;
                Debug.Log("Stopping on " + context.Signal);
                stop();
            }));
    }

    /// <summary>Calls <paramref name="stop"/> (from another thread) on the first stop signal.</summary>
    public static StopSignals Listen(Action stop) => new(stop);

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
    }
}
