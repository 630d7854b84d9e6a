using System.Net;
using System.Text.Json;

namespace Tessera.Server.Tests;

/// <summary>The HTTP account service as the game calls it: GET with the JSON packet percent-encoded in the query.</summary>
public sealed class AccountClient(int port, IPAddress? from = null, string host = "127.0.0.1")
{
    private static readonly HttpClient Shared = new() { Timeout = TimeSpan.FromSeconds(20) };

    /// <summary>Clients whose connections leave from another loopback address, one per address.</summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<IPAddress, HttpClient> Bound = new();

    private HttpClient Http => from is null
        ? Shared
        : Bound.GetOrAdd(from, a => new HttpClient(Tessera.Server.Testing.DuelSocket.BoundHandler(a)) { Timeout = TimeSpan.FromSeconds(20) });

    public async Task<(HttpStatusCode Status, string Body)> GetRawAsync(string pathAndQuery)
    {
        using var response = await Http.GetAsync($"http://{host}:{port}{pathAndQuery}");
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public Task<(HttpStatusCode Status, string Body)> GetAsync(string path, string packet) =>
        GetRawAsync($"{path}?packet={Uri.EscapeDataString(packet)}");

    public async Task<JsonElement> JsonAsync(string path, string packet)
    {
        var (status, body) = await GetAsync(path, packet);
        Assert.Equal(HttpStatusCode.OK, status);
        return JsonDocument.Parse(body).RootElement.Clone();
    }

    public Task<JsonElement> CheckNameAsync(string name) =>
        JsonAsync("/game/userNameCheck", JsonSerializer.Serialize(new { name }));

    public Task<JsonElement> JoinAsync(string name, int image) =>
        JsonAsync("/game/join", JsonSerializer.Serialize(new { name, profile_image_id = image }));

    public Task<JsonElement> LoginAsync(string name, string uuid) =>
        JsonAsync("/game/login", JsonSerializer.Serialize(new { name, uuid }));

    /// <summary>Creates the account and returns its uuid.</summary>
    public async Task<string> SignUpAsync(string name, int image = 0)
    {
        var joined = await JoinAsync(name, image);
        Assert.True(joined.GetProperty("result").GetBoolean(), joined.ToString());
        return joined.GetProperty("uuid").GetString()!;
    }
}
