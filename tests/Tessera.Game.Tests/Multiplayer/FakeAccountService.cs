/*
 * Serves canned HTTP replies over a plain TCP listener. Accept hands each connection to a task of
 * its own, so a delayed answer does not hold up the next request. Serve reads the request head,
 * records the target, asks the test's function for body and delay, and closes the connection after
 * one reply.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tessera.Tests;

/// <summary>A loopback HTTP server that answers each request with what the test's function says.</summary>
internal sealed class FakeAccountService : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Func<string, int, (string Body, int DelayMs)> answer;
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Added to under a lock on the list itself, as connections are served in parallel.
    /// </summary>
    public readonly List<string> Targets = new();

    public FakeAccountService(Func<string, int, (string, int)> answer)
    {
        this.answer = answer;
        listener.Start();
        _ = Task.Run(Accept);
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    private async Task Accept()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            var head = new StringBuilder();
            var buffer = new byte[1];
            // Reads byte by byte up to the blank line that ends the head; a request body is not
            // read.
            while (!head.ToString().EndsWith("\r\n\r\n") && await stream.ReadAsync(buffer) == 1)
                head.Append((char)buffer[0]);
            // The second word of the request line: "GET /game/join HTTP/1.1" gives "/game/join".
            string target = head.ToString().Split(' ')[1];
            int n;
            lock (Targets)
            {
                Targets.Add(target);
                // Counts from 1 and includes this request, so the function can answer the first
                // call differently from a retry.
                n = Targets.Count;
            }
            var (body, delay) = answer(target, n);
            if (delay > 0) await Task.Delay(delay);
            var bytes = Encoding.UTF8.GetBytes(body);
            // The length is that of the encoded bytes, which can exceed the number of characters.
            var header = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(header);
            await stream.WriteAsync(bytes);
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
