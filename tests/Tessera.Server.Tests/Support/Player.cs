namespace Tessera.Server.Tests;

/// <summary>A signed-up player with an authenticated game link.</summary>
public sealed record Player(string Name, string Uuid, int Id, DuelClient Link) : IAsyncDisposable
{
    /// <param name="from">Another loopback address to connect from, standing for another player's machine.</param>
    public static async Task<Player> SignUpAsync(RunningServer server, string name, int image = 0, System.Net.IPAddress? from = null)
    {
        var uuid = await server.Accounts(from).SignUpAsync(name, image);
        return await SignInAsync(server, name, uuid, from);
    }

    /// <summary>Logs in over HTTP, opens a game link and authenticates, as the game's account screen does.</summary>
    public static async Task<Player> SignInAsync(RunningServer server, string name, string uuid, System.Net.IPAddress? from = null)
    {
        var login = await server.Accounts(from).LoginAsync(name, uuid);
        Assert.True(login.Result(), login.ToString());
        var link = await server.ConnectAsync(from);
        var auth = await link.AuthAsync(name, uuid);
        Assert.True(auth.Result(), auth.ToString());
        return new Player(name, uuid, auth.Int("userID"), link);
    }

    public ValueTask DisposeAsync() => Link.DisposeAsync();
}
