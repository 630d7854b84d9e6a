using Tessera.Engine;
using uniNetwork.Commands;

namespace Tessera.Tests;

/// <summary>
/// The friend road through the game's own screens against the real server: an account made by the password
/// road with its key, a friend asked, accepted, a friend duel played by both, the record in both lists, and the
/// account restored from its key on a fresh device.
/// </summary>
public class FriendEndToEndTests
{
    [Fact]
    public async Task FriendsAskAcceptDuelSeeTheRecordAndAKeyRestoresTheAccount()
    {
        await using var server = await DuelServer.StartAsync();
        using var anna = new DuelClient.Player();
        using var bob = new DuelClient.Player();
        using var annasNewDevice = new DuelClient.Player();

        using (var game = DuelClient.Start(bob, server))
            game.EnterDuels("bob");

        string key;
        using (var game = DuelClient.Start(anna, server))
        {
            game.Click("Button_Multiplayer");
            game.Until(() => DuelClient.IsShown("FieldPanel"), "the sign-up form");
            game.Host.RunFor(1.5f);
            game.Click("UserNameInput");
            game.Host.Type("anna");
            game.Host.Steps(2);
            game.Click("CreateWithKeyButton");
            game.Until(() => Game.actScreen?.id == ScreenID.multiplayerAccountKey, "the key screen");
            key = MenuScene.Find("Key").GetComponent<InputField>()!.text;
            Assert.Matches("^[A-Z2-9]{32}$", key);
            Assert.Equal(key, NetworkTools.GetUserKey());
            game.Host.RunFor(1f);
            game.Click("DoneButton");
            game.Until(() => Game.actScreen?.id == ScreenID.multiplayerFirstStart, "the first-start notice");
            game.Host.RunFor(1f);
            game.Click("ContinueButton");
            OpenFriends(game);

            AskFriend(game, "nobody");
            game.Until(() => MessageText().Contains("nobody"), "the player-not-found message");
            game.Click("SingleButton");
            AskFriend(game, "bob");
            game.Until(() => Entry("bob") is { friendState: FriendState.Requested }, "bob's entry, asked");
        }

        using (var game = DuelClient.Start(bob, server))
        {
            game.EnterDuels();
            game.Host.Key(KeyCode.Escape);
            game.Until(() => Game.actScreen?.id == ScreenID.multiplayerChooseMode, "the mode screen");
            game.Host.RunFor(1f);
            OpenFriends(game);
            game.Until(() => Entry("anna") is { friendState: FriendState.WaitApproval }, "anna's request");
            game.Click(Entry("anna")!.AcceptFriendShipButton!.GetComponent<RectTransform>()!);
            game.Until(() => Entry("anna") is { friendState: FriendState.Approved }, "the approved friendship");
        }

        using (var game = DuelClient.Start(anna, server))
        {
            EnterFriendsSilently(game);
            game.Until(() => Entry("bob") is { friendState: FriendState.Approved }, "bob, approved");
            PlayFriendDuel(game, "bob", server, TimeSpan.FromSeconds(30));
        }

        using (var game = DuelClient.Start(bob, server))
        {
            EnterFriendsSilently(game);
            game.Until(() => Entry("anna") is { friendState: FriendState.Approved }, "anna, approved");
            PlayFriendDuel(game, "anna", server, TimeSpan.FromSeconds(10));
            OpenFriendPanel(game);
            game.Until(() => Entry("anna")?.WinLossRatio?.text == "1 - 0", "bob's record against anna");
        }

        using (var game = DuelClient.Start(anna, server))
        {
            EnterFriendsSilently(game);
            game.Until(() => Entry("bob")?.WinLossRatio?.text == "0 - 1", "anna's record against bob");
        }

        using (var game = DuelClient.Start(annasNewDevice, server))
        {
            game.Click("Button_Multiplayer");
            game.Until(() => DuelClient.IsShown("FieldPanel"), "the sign-up form on the new device");
            game.Host.RunFor(1.5f);
            game.Click("RecoverButton");
            game.Until(() => Game.actScreen?.id == ScreenID.multiplayerAccountRecovery, "the recovery screen");
            game.Host.RunFor(1f);
            var recover = MenuScene.Find("RecoverButton").GetComponent<Button>()!;
            game.Click("KeyInput");
            game.Host.Type(key[..31]);
            game.Host.Steps(2);
            Assert.False(recover.interactable);
            game.Host.Type(key[31..]);
            game.Host.Steps(2);
            Assert.True(recover.interactable);
            game.Click(recover.GetComponent<RectTransform>()!);
            game.Until(() => Game.actScreen?.id == ScreenID.multiplayerChooseMode, "the mode screen after the recovery");
            Assert.Equal("anna", PlayerPrefs.GetString(NetworkTools.UserNameKey));
            game.Until(() => UserController.Instance!.UserName == "anna", "the game link signed in as anna");
        }
    }

    [Fact]
    public async Task AnInvalidFormSendsNothingAndBackCancelsTheWaitBeforeLeaving()
    {
        await using var server = await DuelServer.StartAsync();
        using var player = new DuelClient.Player();
        using var game = DuelClient.Start(player, server);
        game.Click("Button_Multiplayer");
        game.Until(() => DuelClient.IsShown("FieldPanel"), "the sign-up form");
        game.Host.RunFor(1.5f);
        // The name field is still empty, so the form must refuse on its own; TheClient being null
        // shows that no connection was even begun.
        game.Click("CreateWithKeyButton");
        game.Until(() => MessageText().Length > 0, "the form's message");
        Assert.Equal(LocaManager.GetString("Session.FIELDS_NOT_VALID"), MessageText());
        Assert.Null(NetworkTools.TheClient);
        game.Click("SingleButton");

        var menu = MenuScene.Screen<MultiplayerMenu>();
        game.Click("UserNameInput");
        game.Host.Type("cleo");
        game.Host.Steps(2);
        game.Click("CreateWithKeyButton");
        // Checked straight after the click, with no frame stepped in between, so that the wait is
        // still on when Escape comes.
        Assert.True(menu.WaitingForNetwork);
        // The first Escape only ends the wait and keeps the form open; the second one leaves for
        // the main menu.
        game.Host.Key(KeyCode.Escape);
        game.Host.Steps(2);
        Assert.False(menu.WaitingForNetwork);
        Assert.Equal(ScreenID.multiplayer, Game.actScreen?.id);
        Assert.True(DuelClient.IsShown("FieldPanel"));
        game.Host.Key(KeyCode.Escape);
        game.Until(() => Game.actScreen?.id == ScreenID.mainmenu, "the main menu");
    }

    /// <summary>
    /// Gives an empty text while no message is shown, so it can be polled before the message
    /// exists.
    /// </summary>
    private static string MessageText() => DuelClient.IsShown("MessageText") ? MenuScene.Find("MessageText").GetComponent<Text>()!.text : "";

    /// <summary>
    /// Null while the list has no such friend. The conditions above use patterns and ?. so that
    /// polling simply goes on until the entry appears.
    /// </summary>
    private static MultiplayerFriend? Entry(string name) =>
        GameObject.FindObjectsOfType<MultiplayerFriend>().FirstOrDefault(f => f.DisplayName == name);

    /// <summary>From the mode screen into the hub's friend panel.</summary>
    private static void OpenFriends(DuelClient game)
    {
        game.Until(() => Game.actScreen?.id == ScreenID.multiplayerChooseMode, "the mode screen");
        game.Host.RunFor(1f);
        game.Click("FriendButton");
        game.Until(() => Game.actScreen?.id == ScreenID.multiplayerGame, "the hub in friend mode");
        game.Host.RunFor(1.5f);
        OpenFriendPanel(game);
    }

    private static void OpenFriendPanel(DuelClient game)
    {
        game.Until(() => DuelClient.IsShown("FriendListButton"), "the friends button");
        game.Click("FriendListButton");
        // The button alone is not enough: the friend functions also need the session connection to
        // be online.
        game.Until(() => DuelClient.IsShown("AddFriendButton") && NetworkTools.IsOnline, "the friend panel online");
    }

    /// <summary>
    /// For a player who already has an account: goes into the duels without a name, then back out
    /// to the mode screen and over to the friends.
    /// </summary>
    private static void EnterFriendsSilently(DuelClient game)
    {
        game.EnterDuels();
        game.Host.Key(KeyCode.Escape);
        OpenFriends(game);
    }

    private static void AskFriend(DuelClient game, string name)
    {
        game.Click("AddFriendButton");
        game.Until(() => DuelClient.IsShown("MessageInput"), "the name prompt");
        // The click gives the field the focus; typed text would not reach it otherwise.
        game.Click("MessageInput");
        game.Host.Type(name);
        game.Host.Steps(2);
        game.Click("YesButton");
        game.Host.RunFor(0.5f);
    }

    private static void PlayFriendDuel(DuelClient game, string friend, DuelServer server, TimeSpan took)
    {
        game.Click(Entry(friend)!.DuelFriendButton!.GetComponent<RectTransform>()!);
        game.Until(() => Game.actScreen?.id == ScreenID.multiplayerPlay && GameLevels.myRef?.CurrentPuzzle is { IsActive: true, HasFinishedSpawn: true },
            "the friend duel's puzzle");
        game.Host.RunFor(1.5f);
        server.Clock.Advance(took);
        game.SolveRound();
        game.LeaveResult();
        game.Host.RunFor(1.5f);
    }
}
