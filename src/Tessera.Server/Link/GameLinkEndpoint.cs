using System.Net.WebSockets;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Tessera.Server;

/// <summary>Accepts WebSocket upgrades with the subprotocol "duel" and runs one <see cref="GameLink"/> each.</summary>
internal sealed class GameLinkEndpoint(
    PacketRouter router,
    LinkRegistry links,
    IOptions<ServerOptions> options,
    TimeProvider clock,
    ILogger<GameLink> logger)
{
    public const string SubProtocol = "duel";

    public async Task HandleAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest || context.Request.Path != "/")
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        if (!context.WebSockets.WebSocketRequestedProtocols.Contains(SubProtocol))
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        using var socket = await context.WebSockets.AcceptWebSocketAsync(new WebSocketAcceptContext { SubProtocol = SubProtocol });
        var link = new GameLink(socket, router, options.Value, clock, logger);
        links.Add(link);
        try
        {
            await link.RunAsync(context.RequestAborted);
        }
        finally
        {
            links.Remove(link);
        }
        if (socket.State != WebSocketState.Closed)
            socket.Abort();
    }
}
