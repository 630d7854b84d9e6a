/*
 * Relays TCP bytes between clients on a loopback port and the target port, so a test can simulate
 * an outage without touching the target. An accept loop opens one target connection per client and
 * starts two pumps, one for each direction. Cutting cancels the loop and pumps and disposes the
 * tracked sockets; resuming starts a new loop on the same port.
 */
using System.Net;
using System.Net.Sockets;

namespace Tessera.Server.Tests;

/// <summary>
/// Forwards loopback connections to a target port, and can cut them all and refuse new ones (a database outage
/// as the server sees it) and let them through again.
/// </summary>
public sealed class TcpProxy : IAsyncDisposable
{
    private readonly int targetPort;
    /// <summary>
    /// Guards the open list, the listener and the token source, which the accept loop and the
    /// test's calls both reach.
    /// </summary>
    private readonly object gate = new();
    private readonly List<TcpClient> open = new();
    private TcpListener? listener;
    private CancellationTokenSource running = new();

    public TcpProxy(int targetPort)
    {
        this.targetPort = targetPort;
        // Binding to port 0 lets the system pick a free port. The number is kept for the proxy's
        // lifetime, so a connection string built from it still works after a cut and resume.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Resume();
    }

    public int Port { get; }

    /// <summary>Drops every forwarded connection and refuses new ones.</summary>
    public void Cut()
    {
        lock (gate)
        {
            // Repeating a cut is harmless: cancelling again does nothing, the listener is null and
            // the list empty. Disposal relies on this when the test has already cut.
            running.Cancel();
            listener?.Stop();
            listener = null;
            foreach (var c in open)
                c.Dispose();
            open.Clear();
        }
    }

    public void Resume()
    {
        lock (gate)
        {
            // A cancelled source cannot be reset, so each run gets its own. Call this only after a
            // cut, since the port must be free to bind.
            running = new CancellationTokenSource();
            listener = new TcpListener(IPAddress.Loopback, Port);
            listener.Start();
            _ = AcceptAsync(listener, running.Token);
        }
    }

    private async Task AcceptAsync(TcpListener from, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await from.AcceptTcpClientAsync(stop);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            var target = new TcpClient();
            try
            {
                await target.ConnectAsync(IPAddress.Loopback, targetPort, stop);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException)
            {
                // With the target unreachable, the client has already been accepted, so it sees
                // its connection close rather than a refusal; the loop then goes on serving
                // others.
                client.Dispose();
                target.Dispose();
                continue;
            }
            lock (gate)
            {
                open.Add(client);
                open.Add(target);
            }
            _ = PumpAsync(client, target, stop);
            _ = PumpAsync(target, client, stop);
        }
    }

    private static async Task PumpAsync(TcpClient from, TcpClient to, CancellationToken stop)
    {
        try
        {
            await from.GetStream().CopyToAsync(to.GetStream(), stop);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException or InvalidOperationException)
        {
        }
        // Either direction ending closes both sockets, which also ends the opposite pump. A
        // half-closed connection is therefore not preserved.
        from.Dispose();
        to.Dispose();
    }

    public ValueTask DisposeAsync()
    {
        Cut();
        return ValueTask.CompletedTask;
    }
}
