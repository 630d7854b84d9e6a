using Tessera.Engine;

namespace Tessera;

// The account service's three senders. Each keeps the screen that asked and acts on it when the answer comes.

public sealed class GameLogin : Singleton<GameLogin>
{
    public const string Path = "/game/login";

    public MultiplayerMenu? Menu;

    public void GameLoginReq(MultiplayerMenu? menu = null)
    {
        Menu = menu;
        var packet = new GameLoginRequest { Name = AccountValues.UserName, Uuid = AccountValues.UserUUID };
        HttpRequest.Instance?.Send(Path, "GET", OnAnswer, NetJson.Write(packet), () => Menu?.OnServerUnreachable());
    }

    private void OnAnswer(string body)
    {
        var res = NetJson.Read<GameJoinResponse>(body);
        Menu?.OnLoginAnswer(res.Result);
    }
}

public sealed class UserNameCheck : Singleton<UserNameCheck>
{
    public const string Path = "/game/userNameCheck";

    public MultiplayerMenu? Menu;

    public void UserNameCheckReq(MultiplayerMenu Menu, string Name)
    {
        this.Menu = Menu;
        HttpRequest.Instance?.Send(Path, "GET", body => OnAnswer(Name, body), NetJson.Write(new UserNameCheckRequest { Name = Name }));
        if (Menu.CreateAccountButton is not null) Menu.CreateAccountButton.interactable = false;
    }

    /// <summary>Answers come in the order they arrive, not the order they were asked: only the answer about the name
    /// the field holds now decides, so that a late answer about an earlier spelling cannot overrule it.</summary>
    private void OnAnswer(string name, string body)
    {
        var res = NetJson.Read<UserNameCheckResponse>(body);
        if (Menu is null || Menu.UserName != name) return;
        Menu.OnNameCheckAnswer(res.Result, res.Message);
    }
}

public sealed class GameJoin : Singleton<GameJoin>
{
    public const string Path = "/game/join";

    public MultiplayerMenu? Menu;
    private string joinName = "";
    private int profileImageId;

    public void GameJoinReq(MultiplayerMenu Menu, string Name, int ProfileImageID)
    {
        this.Menu = Menu;
        joinName = Name;
        profileImageId = ProfileImageID;
        var packet = new GameJoinRequest { Name = Name, ProfileImageId = ProfileImageID };
        HttpRequest.Instance?.Send(Path, "GET", OnAnswer, NetJson.Write(packet), () => Menu.OnServerUnreachable());
        Game.PlaySound(SoundType.button);
    }

    private void OnAnswer(string body)
    {
        var res = NetJson.Read<GameJoinResponse>(body);
        if (res.Result) AccountValues.StoreJoined(joinName, res.Uuid, profileImageId);
        Menu?.OnJoinAnswer(res.Result);
    }
}
