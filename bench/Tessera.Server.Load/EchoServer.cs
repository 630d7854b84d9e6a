using System.Globalization;
using System.Net;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Logging;

namespace Tessera.Server.Load;

/// <summary>The baseline: Kestrel with a WebSocket endpoint that sends every text message straight back. It answers
/// /health as a game server does, so that a balancer checks it the same way.</summary>
internal static class EchoServer
{
    private const string Usage = "echo [--listen ADDRESS] PORT...";

    /// <summary>Runs on "[--listen ADDRESS] PORT...": on loopback unless an address is given, on every port given.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var address = IPAddress.Loopback;
        var ports = new List<int>();
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--listen" && i + 1 < args.Length)
                address = IPAddress.Parse(args[++i]);
            else if (int.TryParse(args[i], NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is > 0 and < 65536)
                ports.Add(port);
            else
                throw new ArgumentException($"{Usage}: {args[i]} is no port");
        }
        if (ports.Count == 0)
            throw new ArgumentException($"{Usage}: no port");
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxConcurrentConnections = 100_000;
            k.Limits.MaxConcurrentUpgradedConnections = 100_000;
            foreach (var port in ports)
                k.Listen(address, port, o => o.Protocols = HttpProtocols.Http1);
        });
        var app = builder.Build();
        app.UseWebSockets();
        app.Map("/health", health => health.Run(context => context.Response.WriteAsync("""{"status":"ok"}""")));
        app.Run(EchoAsync);
        await app.RunAsync();
        return 0;
    }

    private static async Task EchoAsync(HttpContext context)
    {
        // Plain HTTP requests get a 400, since accepting a socket needs an upgrade request.
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = 400;
            return;
        }
        using var socket = await context.WebSockets.AcceptWebSocketAsync("duel");
        var buffer = new byte[4097];
        try
        {
            while (true)
            {
                var result = await socket.ReceiveAsync(buffer.AsMemory(), context.RequestAborted);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    // The client's close has already arrived, so only the answering close frame is
                    // sent, with nothing further to wait for.
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
                    return;
                }
                // A message larger than the buffer arrives in pieces. Passing on each piece's
                // EndOfMessage flag lets the client receive it as one message again.
                await socket.SendAsync(buffer.AsMemory(0, result.Count), result.MessageType, result.EndOfMessage, context.RequestAborted);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
        }
    }
}
