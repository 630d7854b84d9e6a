using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Tessera.Server;

/// <summary>Which of the two services a connection came in on, and the ports they are bound to once started.</summary>
public sealed class ServicePorts
{
    internal const string ItemKey = "tessera.service";

    internal ListenOptions? Account { get; set; }

    internal ListenOptions? Game { get; set; }

    internal ListenOptions? Session { get; set; }

    /// <summary>Port of the HTTP account service (the bound one when 0 was asked for).</summary>
    public int HttpPort => Account?.IPEndPoint?.Port ?? 0;

    /// <summary>Port of the WebSocket game link (the bound one when 0 was asked for).</summary>
    public int GamePort => Game?.IPEndPoint?.Port ?? 0;

    /// <summary>Port of the session service (the bound one when 0 was asked for).</summary>
    public int SessionPort => Session?.IPEndPoint?.Port ?? 0;
}

internal enum ServiceKind { Account, Game }
