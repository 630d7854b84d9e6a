using System.Text.Json.Serialization;

namespace Tessera;

// The records of the HTTP account service: each request travels as JSON in the query parameter "packet".

/// <summary>Packet of "/game/userNameCheck".</summary>
public sealed class UserNameCheckRequest
{
    [JsonPropertyName("name"), JsonRequired]
    public string? Name { get; set; }
}

/// <summary>Packet of "/game/join".</summary>
public sealed class GameJoinRequest
{
    [JsonPropertyName("name"), JsonRequired]
    public string? Name { get; set; }

    [JsonPropertyName("profile_image_id"), JsonRequired]
    public int ProfileImageId { get; set; }
}

/// <summary>Packet of "/game/login".</summary>
public sealed class GameLoginRequest
{
    [JsonPropertyName("name"), JsonRequired]
    public string? Name { get; set; }

    [JsonPropertyName("uuid"), JsonRequired]
    public string? Uuid { get; set; }
}

/// <summary>Answer of "/game/userNameCheck", and of any account request the server refuses to read.</summary>
public sealed class UserNameCheckResponse
{
    [JsonPropertyName("result")]
    public bool Result { get; set; }

    [JsonPropertyName("message")]
    public string Message { get; set; } = "";
}

/// <summary>Answer of "/game/join" and "/game/login" (the login never carries the uuid back).</summary>
public sealed class GameJoinResponse
{
    [JsonPropertyName("result")]
    public bool Result { get; set; }

    [JsonPropertyName("message")]
    public string Message { get; set; } = "";

    [JsonPropertyName("uuid")]
    public string Uuid { get; set; } = "";
}
