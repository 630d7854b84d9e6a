using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;

namespace Tessera.Server;

/// <summary>Puts the session service on its port, beside the HTTP services, in the same Kestrel server.</summary>
internal static class SessionEndpoint
{
    public static ListenOptions Listen(KestrelServerOptions kestrel, string address, int port, IReadOnlySet<IPAddress> proxies)
    {
        ListenOptions? options = null;
        void Use(ListenOptions o)
        {
            options = o;
            o.Use(ProxyHeader.Middleware(proxies));
            o.UseConnectionHandler<SessionConnectionHandler>();
        }
        if (address == "*")
            kestrel.Listen(IPAddress.IPv6Any, port, Use);
        else
            kestrel.Listen(IPAddress.Parse(address), port, Use);
        return options!;
    }

    public static void AddServices(IServiceCollection services)
    {
        services.AddSingleton(sp => new FriendStore(sp.GetRequiredService<SharedDatabase>().Db));
        services.AddSingleton<SessionRegistry>();
        services.AddSingleton<LoginThrottle>();
        services.AddSingleton<SecretWatch>();
        services.AddHostedService(sp => sp.GetRequiredService<SecretWatch>());
        services.AddSingleton<SessionService>();
        services.AddSingleton<SessionConnectionHandler>();
    }
}
