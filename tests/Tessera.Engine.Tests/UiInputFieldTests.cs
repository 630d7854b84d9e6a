using System.Numerics;

namespace Tessera.Engine.Tests;

public class UiInputFieldTests
{
    // At 1080 × 1920 one canvas unit is one pixel; the estimating measurer makes each glyph 0.55 em wide.
    private const int FontSize = 40;
    /// <summary>
    /// 40 × 0.55 = 22 px. Pointer tests count glyphs in this unit from the text's left edge at x
    /// 260.
    /// </summary>
    private const float Glyph = FontSize * 0.55f;

    /// <summary>
    /// Elsewhere is something to press outside the field. Events collects entries such as
    /// "changed:abc" in the order they are raised.
    /// </summary>
    private sealed record Field(HeadlessHost Host, InputField Input, Text Placeholder, Button Elsewhere, List<string> Events);

    /// <summary>A 600 × 100 field centred on the screen (x 240..840), text area inset by 20, and a button below it.</summary>
    private static Field Make(int limit = 0, InputField.ContentType type = InputField.ContentType.Standard)
    {
        var host = new HeadlessHost(1080, 1920);
        var canvas = UIFactory.CreateCanvas("Canvas");
        var fieldRt = UIFactory.Create("Field", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f),
            Vector2.Zero, new Vector2(600, 100));
        fieldRt.gameObject.AddComponent<Image>();
        fieldRt.gameObject.AddComponent<RectMask2D>();
        var textRt = UIFactory.CreateStretched("Text", fieldRt);
        // The two offsets move the edges inwards from opposite sides, hence the opposite signs:
        // 600 - 20 - 20 leaves 560 for the text.
        textRt.offsetMin = new Vector2(20, 0);
        textRt.offsetMax = new Vector2(-20, 0);
        var text = textRt.gameObject.AddComponent<Text>();
        text.fontSize = FontSize;
        text.alignment = TextAnchor.MiddleLeft;
        var phRt = UIFactory.CreateStretched("Placeholder", fieldRt);
        var ph = phRt.gameObject.AddComponent<Text>();
        ph.text = "Your name";
        var input = fieldRt.gameObject.AddComponent<InputField>();
        input.textComponent = text;
        input.placeholder = ph;
        input.characterLimit = limit;
        input.contentType = type;

        var otherRt = UIFactory.Create("Other", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f),
            new Vector2(0, -400), new Vector2(300, 100));
        otherRt.gameObject.AddComponent<Image>();
        var other = otherRt.gameObject.AddComponent<Button>();

        var events = new List<string>();
        // Attached after the field is set up, so the log holds only what happens from here on.
        input.onValueChanged.AddListener(v => events.Add("changed:" + v));
        input.onSubmit.AddListener(v => events.Add("submit:" + v));
        input.onEndEdit.AddListener(v => events.Add("end:" + v));
        host.Step();
        return new Field(host, input, ph, other, events);
    }

    private static void Press(HeadlessHost host, KeyCode key, bool shift = false)
    {
        // Shift goes down before the key so that it is already held while the host plays it. The
        // step after the release lets the engine see Shift up before the next key.
        if (shift) Input.FeedKey(KeyCode.LeftShift, true);
        host.Key(key);
        if (shift)
        {
            Input.FeedKey(KeyCode.LeftShift, false);
            host.Step();
        }
    }

    /// <summary>Runs a script of steps: "t:abc" types, "k:Left" presses a key, "s:Home" presses it with Shift.</summary>
    private static void Run(HeadlessHost host, string script)
    {
        // Spaces separate the steps, so a typed space has to be written as an underscore, and an
        // underscore itself can't be typed.
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The kind is the first two characters, colon included. An unknown kind or key name
            // throws, so a misspelt script fails instead of being skipped.
            var kind = step[..2];
            var arg = step[2..];
            switch (kind)
            {
                case "t:": host.Type(arg.Replace('_', ' ')); break;
                case "k:": Press(host, Enum.Parse<KeyCode>(arg)); break;
                case "s:": Press(host, Enum.Parse<KeyCode>(arg), shift: true); break;
                default: throw new ArgumentException(step);
            }
        }
    }

    /// <summary>
    /// For "abcde" with two Shift+Left and then "XYZ" at limit 5: the selection "de" goes, three
    /// characters remain, and only "XY" fits, which leaves the caret at 5. A plain arrow on a
    /// selection just collapses it to that side, which is why the caret stays at 3 in the row that
    /// ends with one.
    /// </summary>
    [Theory]
    // script, character limit, expected text, caret, selected text
    [InlineData("t:hello", 0, "hello", 5, "")]
    [InlineData("t:hello k:LeftArrow k:LeftArrow k:Backspace", 0, "helo", 2, "")]
    [InlineData("t:hello k:Home k:Delete", 0, "ello", 0, "")]
    [InlineData("t:hello k:End k:Delete", 0, "hello", 5, "")]
    [InlineData("t:hello k:Home k:Backspace", 0, "hello", 0, "")]
    [InlineData("t:hello s:LeftArrow s:LeftArrow", 0, "hello", 3, "lo")]
    [InlineData("t:hello s:Home t:J", 0, "J", 1, "")]
    [InlineData("t:hello k:Home s:End k:Backspace t:x", 0, "x", 1, "")]
    [InlineData("t:hello s:LeftArrow s:LeftArrow k:LeftArrow", 0, "hello", 3, "")]
    [InlineData("t:ab k:Home t:XY", 0, "XYab", 2, "")]
    // The limit cuts typing, also in the middle, and replacing a selection may use the freed room.
    [InlineData("t:abcdefg", 5, "abcde", 5, "")]
    [InlineData("t:abcde k:Home t:Z", 5, "abcde", 0, "")]
    [InlineData("t:abcde s:LeftArrow s:LeftArrow t:XYZ", 5, "abcXY", 5, "")]
    // Typed tags stay text.
    [InlineData("t:<b>x</b>", 0, "<b>x</b>", 8, "")]
    public void EditingFollowsTheKeys(string script, int limit, string expected, int caret, string selected)
    {
        var f = Make(limit);
        // Focuses the field without a pointer, so no press influences where the caret starts.
        f.Input.ActivateInputField();
        Run(f.Host, script);
        Assert.Equal(expected, f.Input.text);
        Assert.Equal(caret, f.Input.caretPosition);
        Assert.Equal(selected, f.Input.selectedText);
        // What is shown is the text itself, drawn as plain text.
        Assert.Equal(expected, f.Input.textComponent!.text);
        // With rich text off, typed tags are drawn as characters instead of being applied.
        Assert.False(f.Input.textComponent.supportRichText);
    }

    [Fact]
    public void PressFocusesAndPlacesTheCaretReturnSubmitsAndAPressElsewhereEndsTheEdit()
    {
        var f = Make();
        Assert.True(f.Placeholder.enabled);
        f.Host.Click(540, 960);
        Assert.True(f.Input.isFocused);
        f.Host.Type("abcd");
        // The placeholder gives way once there is text.
        Assert.False(f.Placeholder.enabled);
        Assert.Equal("changed:abcd", f.Events.Last());

        // The text starts 260 px from the left (240 + 20): a press just right of the second glyph's middle
        // puts the caret after it.
        f.Host.Click(260 + 1.6f * Glyph, 960);
        // The press lands at 260 + 35.2 = 295.2. The second glyph spans 282 to 304 with its middle
        // at 293, so the nearer gap is the one behind it.
        Assert.Equal(2, f.Input.caretPosition);
        f.Host.Type("-");
        Assert.Equal("ab-cd", f.Input.text);

        // Cleared so that the check below sees only what Return raises: the submit first, then the
        // end of the edit.
        f.Events.Clear();
        f.Host.Key(KeyCode.Return);
        Assert.False(f.Input.isFocused);
        Assert.Equal(new[] { "submit:ab-cd", "end:ab-cd" }, f.Events);
        f.Host.Type("zzz"); // no focus: typing goes nowhere
        Assert.Equal("ab-cd", f.Input.text);

        // The field takes the focus again before the log is cleared, which leaves only the events
        // of the press elsewhere.
        f.Host.Click(540, 960);
        f.Events.Clear();
        f.Host.Click(540, 960 - 400); // the other button
        Assert.False(f.Input.isFocused);
        // Losing the focus to another press ends the edit but submits nothing.
        Assert.Equal(new[] { "end:ab-cd" }, f.Events);
    }

    [Fact]
    public void DraggingAcrossTheTextSelectsIt()
    {
        var f = Make();
        f.Input.ActivateInputField();
        f.Host.Type("abcdef");
        // The drag runs from the gap behind the first glyph, at 282, to the one behind the fourth,
        // at 348, which encloses "bcd".
        f.Host.Drag(new Vector2(260 + 1 * Glyph, 960), new Vector2(260 + 4 * Glyph, 960), 0.2f);
        Assert.Equal("bcd", f.Input.selectedText);
        f.Host.Key(KeyCode.Backspace);
        Assert.Equal("aef", f.Input.text);
    }

    [Fact]
    public void ContentTypesFilterAndMask()
    {
        var digits = Make(type: InputField.ContentType.IntegerNumber);
        digits.Input.ActivateInputField();
        digits.Host.Type("-12a3-");
        // A minus is taken only at the front, so the second one is dropped along with the letter.
        Assert.Equal("-123", digits.Input.text);

        var secret = Make(type: InputField.ContentType.Password);
        secret.Input.ActivateInputField();
        secret.Host.Type("pw1");
        Assert.Equal("pw1", secret.Input.text);
        // Masking touches only what is shown; the field's own text keeps the real characters.
        Assert.Equal("***", secret.Input.textComponent!.text);
    }

    [Fact]
    public void ALongTextScrollsToKeepTheCaretInView()
    {
        var f = Make();
        f.Input.ActivateInputField();
        f.Host.Type(new string('w', 60)); // 60 × 22 = 1320 units in a 560 wide area
        var area = f.Input.transform.Find("Text") as RectTransform;
        // Searched at any depth, so the test doesn't depend on where below the field the caret is
        // placed.
        var caret = f.Input.transform.FindDeep("Caret") as RectTransform;
        var fieldRect = ((RectTransform)f.Input.transform).GetScreenRect();
        var caretRect = caret!.GetScreenRect();
        Assert.InRange(caretRect.center.X, fieldRect.x, fieldRect.xMax);
        f.Host.Key(KeyCode.Home);
        // Measured again, because Home moves the caret and scrolls the text.
        caretRect = caret.GetScreenRect();
        Assert.InRange(caretRect.center.X, fieldRect.x, fieldRect.xMax);
        // Back at its resting place of 240 + 20, the text area has no scroll left over.
        Assert.Equal(260f, area!.GetScreenRect().x, 1);
    }

    [Fact]
    public void SettingTheTextRespectsTheLimitAndNotifies()
    {
        var f = Make(limit: 3);
        f.Input.text = "abcdef";
        Assert.Equal("abc", f.Input.text);
        f.Input.SetTextWithoutNotify("xy");
        // Setting the text raises one change with the shortened value, not the one passed in; the
        // silent setter adds no entry, though the display follows it.
        Assert.Equal(new[] { "changed:abc" }, f.Events);
        Assert.Equal("xy", f.Input.textComponent!.text);
    }

    /// <summary>
    /// Feeds whole frames at once, as a fast typist or a slow frame delivers them: frames are separated by "|";
    /// in a frame "t:abc" types, "k:Key" presses and releases a key, "c:Key" does so with Ctrl held, "s:Key" with Shift.
    /// </summary>
    private static void RunFrames(HeadlessHost host, string script)
    {
        foreach (var frame in script.Split('|'))
        {
            foreach (var step in frame.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var arg = step[2..];
                var modifier = step[0] switch { 'c' => KeyCode.LeftControl, 's' => KeyCode.LeftShift, _ => KeyCode.None };
                if (step[0] == 't')
                {
                    Input.FeedText(arg.Replace('_', ' '));
                    continue;
                }
                if (modifier != KeyCode.None) Input.FeedKey(modifier, true);
                var key = Enum.Parse<KeyCode>(arg);
                Input.FeedKey(key, true);
                Input.FeedKey(key, false);
                if (modifier != KeyCode.None) Input.FeedKey(modifier, false);
            }
            host.Step();
        }
        host.Step();
    }

    [Theory]
    // script, clipboard before, expected text, caret, clipboard after
    // Twenty Backspaces between two frames remove twenty characters.
    [InlineData("t:abcdefghijklmnopqrstuvwxyz | k:Backspace k:Backspace k:Backspace k:Backspace k:Backspace k:Backspace k:Backspace k:Backspace k:Backspace k:Backspace k:Backspace k:Backspace k:Backspace k:Backspace k:Backspace k:Backspace k:Backspace k:Backspace k:Backspace k:Backspace", "", "abcdef", 6, "")]
    // Typing and editing keys inside one frame keep their order.
    [InlineData("t:abc k:Backspace t:d k:Home t:X k:End t:!", "", "Xabd!", 5, "")]
    [InlineData("t:hello k:LeftArrow k:LeftArrow k:Delete k:Delete t:p", "", "help", 4, "")]
    // Select all, copy, cut and paste.
    [InlineData("t:hello | c:A | c:C | k:End t:_ | c:V", "", "hello hello", 11, "hello")]
    [InlineData("t:hello c:A c:X", "old", "", 0, "hello")]
    [InlineData("t:ab k:LeftArrow c:V", "x\r\ny\tz", "ax y zb", 6, "x\r\ny\tz")]
    [InlineData("t:hello s:LeftArrow s:LeftArrow c:C k:Home c:V", "", "lohello", 2, "lo")]
    [InlineData("t:abc c:C", "kept", "abc", 3, "kept")] // nothing selected: the clipboard stays
    // An emoji is one character for the caret and for Backspace.
    [InlineData("t:a😀b k:LeftArrow k:LeftArrow k:Backspace", "", "😀b", 0, "")]
    [InlineData("t:a😀b k:LeftArrow k:Backspace", "", "ab", 1, "")]
    [InlineData("t:é_Ω_µ", "", "é Ω µ", 5, "")]
    public void EveryKeyOfAFrameCountsAndTheClipboardWorks(string script, string clipboard, string expected, int caret, string clipboardAfter)
    {
        clipboard = clipboard.Replace("\\r", "\r").Replace("\\n", "\n").Replace("\\t", "\t");
        clipboardAfter = clipboardAfter.Replace("\\r", "\r").Replace("\\n", "\n").Replace("\\t", "\t");
        var f = Make();
        f.Host.Clipboard = clipboard;
        f.Input.ActivateInputField();
        RunFrames(f.Host, script);
        Assert.Equal(expected, f.Input.text);
        Assert.Equal(caret, f.Input.caretPosition);
        Assert.Equal(clipboardAfter, f.Host.Clipboard);
    }

    [Fact]
    public void APasswordIsNeverCopiedAndALimitNeverSplitsAnEmoji()
    {
        var secret = Make(type: InputField.ContentType.Password);
        secret.Host.Clipboard = "before";
        secret.Input.ActivateInputField();
        RunFrames(secret.Host, "t:pw1 c:A c:C | c:X");
        Assert.Equal("before", secret.Host.Clipboard);
        Assert.Equal("", secret.Input.text);

        var limited = Make(limit: 2);
        limited.Input.ActivateInputField();
        RunFrames(limited.Host, "t:a😀");
        Assert.Equal("a", limited.Input.text);
    }

    [Fact]
    public void AHeldKeyRepeatsAsOftenAsItsIntervalAllowsAtAnyFrameRate()
    {
        var f = Make();
        f.Input.ActivateInputField();
        f.Host.Type(new string('x', 40));
        Input.FeedKey(KeyCode.Backspace, true);
        f.Host.Step(0.1f);
        Assert.Equal(39, f.Input.text.Length);
        // Half a second at 5 frames a second: the repeat starts after 0.45 s and then fires every 0.04 s.
        f.Host.Step(0.2f);
        f.Host.Step(0.2f);
        f.Host.Step(0.2f);
        Input.FeedKey(KeyCode.Backspace, false);
        f.Host.Step(0.2f);
        // 0.6 s held: 0.45 s delay, then (0.6 - 0.45) / 0.04 = 3.75, so 4 repeats at 0.45, 0.49, 0.53, 0.57.
        Assert.Equal(35, f.Input.text.Length);
    }
    /// <summary>
    /// A field given the keyboard by Enter on a button (the button that opens its dialog) does not take that Enter
    /// as its submit: it keeps the keyboard, takes what is typed next, and the next Enter submits it.
    /// </summary>
    [Fact]
    public void EnterThatOpensAFieldDoesNotSubmitIt()
    {
        var f = Make();
        f.Elsewhere.onClick.AddListener(() => f.Input.ActivateInputField());
        EventSystem.current!.Navigation.Focus(f.Elsewhere);
        f.Host.Key(KeyCode.Return);
        Assert.True(f.Input.isFocused);
        Assert.Empty(f.Events);
        f.Host.Type("P5");
        f.Host.Key(KeyCode.Return);
        Assert.Contains("submit:P5", f.Events);
    }
}
