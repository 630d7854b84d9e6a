/*
 * Serves a bare WebSocket echo on the loopback address, giving the load runs a server without game
 * logic to compare against. RunAsync sets up Kestrel and blocks until the host shuts down; each
 * request then runs EchoAsync, which holds one socket and one buffer for as long as the connection
 * lasts.
 */
using System.Net;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Logging;

namespace Tessera.Server.Load;

/// <summary>The baseline: Kestrel with a WebSocket endpoint that sends every text message straight back.</summary>
internal static class EchoServer
{
    public static async Task<int> RunAsync(int port)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxConcurrentConnections = 100_000;
            k.Limits.MaxConcurrentUpgradedConnections = 100_000;
            k.Listen(IPAddress.Loopback, port, o => o.Protocols = HttpProtocols.Http1);
        });
        var app = builder.Build();
        app.UseWebSockets();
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
