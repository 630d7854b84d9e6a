/*
 * Tests the message window through its static entry points, SetMessage, SetInputRequest and
 * CloseMessage, in a started menu scene. A call fills in the texts, chooses the heading from the
 * message kind and the buttons from the interaction type, and shows the window. A press then plays
 * a sound, stores the typed text in LastInputString and passes true or false to the callback.
 * There is one window for the whole scene, so a new message takes over from the one before it.
 */
using Tessera.Engine;
using static Tessera.MessageWindowHandler;

namespace Tessera.Tests;

public class MessageWindowTests
{
    /// <summary>
    /// Read anew at each use, so it follows the window of the scene just started. It is null until
    /// a scene exists.
    /// </summary>
    private static MessageWindowHandler W => mRef!;

    /// <summary>
    /// Reads the objects' own active flags, so the layout can be checked apart from whether the
    /// window itself is shown.
    /// </summary>
    private static (bool Single, bool Yes, bool No, bool Input) Layout() =>
        (W.SingleButton!.activeSelf, W.YesButton!.activeSelf, W.NoButton!.activeSelf, W.MessageInput!.gameObject.activeSelf);

    /// <summary>
    /// The five rows cover the kinds and interactions together. Success, Hint and Message set a
    /// colour but leave the heading empty, and an input field comes with the yes and no buttons,
    /// not with the single one.
    /// </summary>
    [Theory]
    // kind, heading, layout
    [InlineData(MessageType.Error, "<color=red>Error</color>", InteractionType.SingleButton, true, false, false, false)]
    [InlineData(MessageType.Warning, "<color=orange>Warning</color>", InteractionType.TrueFalseButton, false, true, true, false)]
    [InlineData(MessageType.Success, "<color=green></color>", InteractionType.SingleButton, true, false, false, false)]
    [InlineData(MessageType.Hint, "<color=white></color>", InteractionType.UserInputField, false, true, true, true)]
    [InlineData(MessageType.Message, "<color=white></color>", InteractionType.TrueFalseButton, false, true, true, false)]
    public void KindsColourTheHeadingAndInteractionsChooseTheButtons(MessageType kind, string heading,
        InteractionType interaction, bool single, bool yes, bool no, bool input)
    {
        using var s = MenuScene.Start();
        Assert.False(W.gameObject.activeSelf);
        SetMessage("Hello", kind, interaction, null);
        Assert.True(W.gameObject.activeSelf);
        Assert.Equal(heading, W.HeaderText!.text);
        Assert.Equal("Hello", W.MessageText!.text);
        Assert.Equal((single, yes, no, input), Layout());
        // The default captions are set on all three buttons, including those the layout hides.
        Assert.Equal(("OK", "OK", "Cancel"), (W.SingleButtonText!.text, W.YesButtonText!.text, W.NoButtonText!.text));
        Assert.Equal("", W.MessageInputPlaceholder!.text);
    }

    /// <summary>
    /// The heading and buttons keep what the previous message set, so a known message has to come
    /// first to give them a state to compare with.
    /// </summary>
    [Fact]
    public void UnknownKindsAndInteractionsChangeNothingButTheTexts()
    {
        using var s = MenuScene.Start();
        SetMessage("a", MessageType.Error, InteractionType.TrueFalseButton, null);
        // The casts produce values outside the cases tested above. Such a message still shows its
        // text.
        SetMessage("b", (MessageType)7, (InteractionType)5, null);
        Assert.Equal("<color=red>Error</color>", W.HeaderText!.text);
        Assert.Equal((false, true, true, false), Layout());
        Assert.Equal("b", W.MessageText!.text);
    }

    [Fact]
    public void AnInputRequestConfirmedWithTypedTextKeepsIt()
    {
        using var s = MenuScene.Start();
        var answers = new List<bool>();
        // The list's Add is the callback, so the number of answers is checked as well as their
        // values.
        SetInputRequest("Name?", "your name", "Go", "Stop", answers.Add);
        Assert.Equal("your name", W.MessageInputPlaceholder!.text);
        Assert.Equal(("Go", "Stop"), (W.YesButtonText!.text, W.NoButtonText!.text));
        Assert.True(W.MessageInput!.isFocused); // ready for typing at once
        s.Host.Type("abc");
        s.Click("YesButton");
        Assert.Equal(new[] { true }, answers);
        Assert.Equal("abc", LastInputString);
        Assert.False(W.gameObject.activeSelf); // this window hides on an answer

        // The field must start empty again, without the abc typed for the first request.
        SetInputRequest("Name?", "", "Go", "Stop", answers.Add);
        Assert.Equal("", W.MessageInput.text);
        s.Host.Type("xyz");
        s.Click("NoButton");
        Assert.Equal(new[] { true, false }, answers);
        // Cancelling discards what was typed, so a caller reading the last input after a refusal
        // gets an empty string and not xyz.
        Assert.Equal("", LastInputString);
    }

    /// <summary>
    /// Return has to do the same as the yes button: answer true and keep the text.
    /// </summary>
    [Fact]
    public void ReturnInTheInputFieldConfirms()
    {
        using var s = MenuScene.Start();
        bool? answer = null;
        SetInputRequest("Key?", "", "OK", "Cancel", v => answer = v);
        s.Host.Type("k3y");
        s.Host.Key(KeyCode.Return);
        // The answer is nullable, so this fails both on false and when the callback was not
        // called.
        Assert.True(answer);
        Assert.Equal("k3y", LastInputString);
    }

    [Fact]
    public void WithoutACallbackAPressOnlySoundsAndANewMessageReplacesTheOld()
    {
        using var s = MenuScene.Start();
        var sounds = new List<string>();
        // Limited to one-shot sounds, so other audio commands, such as those for music, do not
        // disturb the comparison.
        AudioSystem.CommandIssued += c => { if (c.Kind == AudioCommandKind.PlayOneShot) sounds.Add(c.Clip!.name); };
        SetMessage("plain", MessageType.Message);
        s.Click("SingleButton");
        Assert.Equal(new[] { "button" }, sounds);
        Assert.Equal("", LastInputString);

        var first = new List<bool>();
        var second = new List<bool>();
        SetMessage("one", MessageType.Message, InteractionType.TrueFalseButton, first.Add);
        // Shown while the first message is still open. The first callback is dropped without an
        // answer.
        SetMessage("two", MessageType.Message, InteractionType.TrueFalseButton, second.Add);
        s.Click("YesButton");
        Assert.Empty(first);
        Assert.Equal(new[] { true }, second);
    }

    /// <summary>
    /// Hiding depends on HideOnAnswer. With it off, both handlers still run but the window stays up
    /// until CloseMessage is called.
    /// </summary>
    [Fact]
    public void TheHandlersThemselvesDoNotHideTheWindowWithoutThatSetUp()
    {
        using var s = MenuScene.Start();
        W.HideOnAnswer = false;
        SetMessage("q", MessageType.Message, InteractionType.TrueFalseButton, _ => { });
        W.OnOkClicked();
        W.OnCancelClicked();
        Assert.True(W.gameObject.activeSelf);
        CloseMessage();
        Assert.False(W.gameObject.activeSelf);
    }

    /// <summary>
    /// Covers both directions: a click can't reach the menu through the open window, while a screen
    /// change made in code closes it.
    /// </summary>
    [Fact]
    public void AScreenChangeClosesTheWindowAndItBlocksTheScreenBehind()
    {
        using var s = MenuScene.AtMainMenu();
        SetMessage("modal", MessageType.Hint);
        s.Click("Button_options"); // under the shade: nothing happens
        // Gives a screen change time to happen, in case the click did get through.
        s.Host.RunFor(1.5f);
        Assert.Equal(ScreenID.mainmenu, Game.actScreen?.id);
        Game.SetNextScreen(ScreenID.options);
        Assert.False(W.gameObject.activeSelf);
    }
}
