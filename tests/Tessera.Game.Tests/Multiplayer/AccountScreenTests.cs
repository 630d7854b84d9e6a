using System.Diagnostics;
using Tessera.Engine;

namespace Tessera.Tests;

public class AccountScreenTests
{
    private static (string Body, int DelayMs) Answer(string target)
    {
        string path = target.Split('?')[0];
        string packet = Uri.UnescapeDataString(target.Split("packet=", 2)[1]);
        switch (path)
        {
            case "/game/userNameCheck":
                string name = NetJson.Read<UserNameCheckRequest>(packet).Name ?? "";
                // The answers about the short spellings come last.
                return name.Length < 3 ? ("{\"result\":false,\"message\":\"USERNAME_INVALID\"}", 500) : ("{\"result\":true,\"message\":\"\"}", 0);
            case "/game/join":
                return ("{\"result\":true,\"message\":\"\",\"uuid\":\"u-123\"}", 0);
            default:
                return ("{\"result\":false,\"message\":\"\"}", 0);
        }
    }

    [Fact]
    public void OnlyTheAnswerAboutTheTypedNameDecidesAndAJoinStoresTheAccountBeforeTheLinkAuthenticates()
    {
        using var service = new FakeAccountService((target, _) => Answer(target));
        var sent = new List<string>();
        using var scene = MenuScene.AtMainMenu(prepare: () => Release.instance.Configure("127.0.0.1", service.Port));
        SocketController.Transport = json =>
        {
            sent.Add(json);
            return true;
        };
        try
        {
            scene.Click("Button_Multiplayer");
            RunFor(scene.Host, 1.5, () => false);
            Assert.True(DuelClient.IsShown("FieldPanel"), "the sign-up form is not shown after a failed silent sign-in");
            Assert.Contains(service.Targets, t => t.StartsWith("/game/login"));
            Assert.False(MessageWindowHandler.mRef!.gameObject.activeSelf); // no stored account: nothing to explain

            scene.Click("UserNameInput");
            scene.Host.Type("bob");
            RunFor(scene.Host, 1.5, () => false);
            Assert.Equal(3, service.Targets.Count(t => t.StartsWith("/game/userNameCheck")));
            var create = MenuScene.Find("CreateAccountButton").GetComponent<Button>()!;
            Assert.True(create.interactable);
            Assert.False(DuelClient.IsShown("UserNameCheckResult"));

            scene.Click("CreateAccountButton");
            RunFor(scene.Host, 5, () => sent.Count > 0);
            var auth = NetJson.Read<PacketKeyAuthReq>(sent[0]);
            Assert.Equal((1, "bob", "u-123"), (auth.Key, auth.Name, auth.Uuid));
            Assert.Equal("bob", PlayerPrefs.GetString(AccountValues.UserNameKey));
            Assert.Equal(1, PlayerPrefs.GetInt(AccountValues.AutoLoginKey));
            Assert.Equal("u-123", Credentials.Get(AccountValues.UserUUIDKey));
            Assert.DoesNotContain(scene.Host.Log.Lines, l => l.Message.Contains("u-123"));
        }
        finally
        {
            SocketController.Transport = null;
        }
    }

    [Fact]
    public void AStoredAccountTheServerDoesNotKnowIsExplainedWithTheSignUpForm()
    {
        using var service = new FakeAccountService((target, _) => Answer(target));
        using var scene = MenuScene.AtMainMenu(prepare: () =>
        {
            Release.instance.Configure("127.0.0.1", service.Port);
            PlayerPrefs.SetString(AccountValues.UserNameKey, "anna");
            Credentials.Set(AccountValues.UserUUIDKey, "u-anna");
        });
        SocketController.Transport = _ => true;
        try
        {
            scene.Click("Button_Multiplayer");
            RunFor(scene.Host, 20, () => DuelClient.IsShown("FieldPanel"));
            var window = MessageWindowHandler.mRef!;
            Assert.True(window.gameObject.activeSelf);
            Assert.Equal(LocaManager.GetString("Account.UNKNOWN_HERE"), window.MessageText!.text);
            window.OnOkClicked(); // sign up here
            scene.Host.Steps(2);
            Assert.Equal(ScreenID.multiplayer, Game.actScreen?.id);
            Assert.True(DuelClient.IsShown("FieldPanel"));

            // Signing up here keeps the account the other server knows aside instead of overwriting it.
            scene.Host.RunFor(1.5f); // the screen's fade, which the quick answer may have come within
            scene.Click("UserNameInput");
            scene.Host.Type("bob");
            // The late answers about the short spellings come too, and change nothing.
            RunFor(scene.Host, 20, () => service.Targets.Count(t => t.StartsWith("/game/userNameCheck")) == 3 &&
                                         MenuScene.Find("CreateAccountButton").GetComponent<Button>()!.interactable);
            scene.Host.Steps(2);
            scene.Click("CreateAccountButton");
            RunFor(scene.Host, 20, () => Credentials.Get(AccountValues.UserUUIDKey) == "u-123");
            Assert.Equal("u-123", Credentials.Get(AccountValues.UserUUIDKey));
            Assert.Equal(("u-anna", "anna"), (Credentials.Get("userUUID.replaced.1"), PlayerPrefs.GetString("username.replaced.1")));
        }
        catch (Exception e) when (e is not Xunit.Sdk.XunitException)
        {
            throw new Xunit.Sdk.XunitException(e.Message + "\nlog:\n" + string.Join("\n", scene.Host.Log.Lines.TakeLast(20).Select(l => l.Level + " " + l.Message)));
        }
        finally
        {
            SocketController.Transport = null;
        }
    }

    /// <summary>
    /// Steps frames until the condition holds or the time is up. It does not fail on a timeout, so
    /// the caller has to check the outcome.
    /// </summary>
    private static void RunFor(HeadlessHost host, double seconds, Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done() && watch.Elapsed.TotalSeconds < seconds)
        {
            host.Step();
            Thread.Sleep(2);
        }
    }

    [Theory]
    [InlineData("", 31, "", false)]
    [InlineData("", 32, "", true)]
    [InlineData("", 32, " ", false)] // 32 characters and a trailing space
    [InlineData("", 31, " ", false)]
    [InlineData(" ", 31, "", false)]
    [InlineData("", 33, "", false)]
    public void RecoverIsUsableOnlyForAKeyOfExactlyItsLength(string head, int letters, string tail, bool usable)
    {
        using var s = MenuScene.AtMainMenu();
        var screen = MenuScene.Screen<MultiplayerAccountRecovery>();
        screen.RecoverButton!.interactable = !usable;
        screen.KeyInputField!.characterLimit = 0; // as if pasted past the field's own limit
        string key = head + new string('a', letters) + tail;
        screen.KeyInputField.text = key;
        screen.OnKeyFieldChanged(key);
        Assert.Equal(usable, screen.RecoverButton.interactable);
        if (usable) return;
        screen.OnRecoverClicked();
        Assert.True(screen.KeyInputField.interactable); // nothing was sent: the field would wait for the answer
    }
}
