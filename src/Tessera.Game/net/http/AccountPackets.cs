/*
 * Holds plain data for three request and response pairs: login by name and uuid, user name check,
 * and join with a picture id. Text fields start as empty strings, so a newly created record holds
 * no null.
 */
namespace Tessera;

// The records of the HTTP account service. Field names and order are the wire's.

[Serializable]
public sealed class GameLoginRequest
{
    public string name = "";
    public string uuid = "";
}

[Serializable]
public sealed class GameLoginResponse
{
    public bool result;
    public string message = "";
}

[Serializable]
public sealed class UserNameCheckRequest
{
    public string name = "";
}

[Serializable]
public sealed class UserNameCheckResponse
{
    public bool result;
    public string message = "";
}

[Serializable]
public sealed class GameJoinRequest
{
    public string name = "";
    public int profile_image_id;
}

[Serializable]
public sealed class GameJoinResponse
{
    public bool result;
    public string message = "";
    public string uuid = "";
}
