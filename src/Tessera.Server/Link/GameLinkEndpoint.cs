/*
 * Admits a game connection and keeps its bookkeeping balanced until it ends. MeterAsync runs first
 * in the request pipeline and leaves a meter in the request's items, where HandleAsync picks it up
 * after the WebSocket middleware. HandleAsync then reserves a place for the address, accepts the
 * socket, registers the link and runs it, undoing those steps in reverse order.
 */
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

    /// <summary>Puts a <see cref="FrameMeter"/> under the WebSocket that the request may become (before the
    /// WebSocket middleware, which takes the connection's upgrade when it accepts).</summary>
    public Task MeterAsync(HttpContext context, Func<Task> next)
    {
        if (context.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpUpgradeFeature>() is { } upgrade)
        {
            var meter = new FrameMeter(options.Value.MaxFramesPerSecond, clock);
            context.Items[typeof(FrameMeter)] = meter;
            // Accepting the socket later calls UpgradeAsync on this wrapper, so the WebSocket
            // reads through the counting stream.
            context.Features.Set<Microsoft.AspNetCore.Http.Features.IHttpUpgradeFeature>(new FrameMeter.Upgrade(upgrade, meter));
        }
        return next();
    }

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
        // Connections without a remote address share the one key None, and so a single cap.
        var address = context.Connection.RemoteIpAddress ?? System.Net.IPAddress.None;
        // Reserved before accepting, while a status code can still be sent as the refusal.
        if (!links.TryReserve(address))
        {
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }
        try
        {
            var meter = (FrameMeter)context.Items[typeof(FrameMeter)]!;
            using var socket = await context.WebSockets.AcceptWebSocketAsync(new WebSocketAcceptContext { SubProtocol = SubProtocol });
            var link = new GameLink(socket, meter, router, links, options.Value, clock, logger);
            links.Add(link);
            try
            {
                await link.RunAsync(context.RequestAborted);
            }
            finally
            {
                links.Remove(link);
            }
            // RunAsync also returns when the peer vanished or the request was aborted, leaving the
            // closing handshake incomplete.
            if (socket.State != WebSocketState.Closed)
                socket.Abort();
        }
        finally
        {
            // Reached even when accepting throws, so the address gets its place back.
            links.Release(address);
        }
    }
}
