using Tessera.Engine;

namespace Tessera.Tests;

/// <summary>Options → Controls: rebinding, refusals with their reason, clearing, defaults, and what is saved.</summary>
public class ControlsScreenTests
{
    private static string Status => MenuScene.Find("ControlsStatus").GetComponent<Text>()!.text;

    private static string Caption(string name) => UiKit.Caption(MenuScene.Find(name).GetComponent<Button>()!).text;

    /// <summary>
    /// A key goes where it is asked for and is saved; another action's key and a key the game keeps are refused with
    /// the reason and change nothing; Escape gives up the wait without leaving the screen; Delete empties a slot;
    /// the defaults come back with one button.
    /// </summary>
    [Fact]
    public void KeysAreReboundConflictsRefusedAndTheDefaultsRestored()
    {
        using var s = MenuScene.AtMainMenu();
        s.GoTo(ScreenID.options);
        s.Click("ControlsButton");
        s.Host.RunFor(1.5f);
        Assert.Equal(ScreenID.controls, Game.actScreen?.id);
        Assert.Equal(("Ctrl+Z", "—"), (Caption("Key_Undo_0"), Caption("Key_Undo_1")));
        Assert.Equal("A", MenuScene.Find("Pad_Place").GetComponent<Text>()!.text);

        var steps = new (string Slot, Action Press, string Status)[]
        {
            ("Key_Undo_1", () => s.Host.Key(KeyCode.U), "Undo: U"),
            ("Key_Hint_0", () => s.Host.Key(KeyCode.E), "E is already used for Turn right. Choose another key."),
            ("Key_Hint_0", () => s.Host.Key(KeyCode.Z, KeyCode.LeftControl), "Ctrl+Z is already used for Undo. Choose another key."),
            ("Key_Hint_1", () => s.Host.Key(KeyCode.Alpha1), "1 is kept for the game itself. Choose another key."),
            ("Key_Hint_1", () => s.Host.Key(KeyCode.Escape), "Choose a key to change it."),
            ("Key_Redo_1", () => s.Host.Key(KeyCode.Delete), "Redo has one key less."),
            ("Key_Flip_1", () => s.Host.Key(KeyCode.Y, KeyCode.LeftShift), "Flip: Shift+Y"),
        };
        foreach (var (slot, press, status) in steps)
        {
            s.Click(slot);
            Assert.StartsWith("Press a key for ", Status);
            press();
            Assert.Equal(status, Status);
        }
        Assert.Equal(ScreenID.controls, Game.actScreen?.id);
        Assert.Null(MenuScene.Screen<ControlsScreen>().Waiting);
        Assert.Equal(new KeyChord?[] { new(KeyCode.Z, Control: true), new(KeyCode.U) }, Controls.KeysOf(ControlAction.Undo));
        Assert.Equal(new KeyChord?[] { new(KeyCode.H), null }, Controls.KeysOf(ControlAction.Hint));
        Assert.Equal(new KeyChord?[] { new(KeyCode.Y, Control: true), null }, Controls.KeysOf(ControlAction.Redo));
        Assert.Equal(("Ctrl+Y", "—", "Shift+Y"), (Caption("Key_Redo_0"), Caption("Key_Redo_1"), Caption("Key_Flip_1")));
        Assert.Equal("Flip=f,shift+y\nRedo=ctrl+y,\nUndo=ctrl+z,u".Split('\n').Order(),
            PlayerPrefs.GetString(GameState.ControlsKey).Split('\n').Order());

        // By the keys alone: the Enter that chooses a slot is not the key it waits for.
        s.Host.Key(KeyCode.Tab);
        s.Host.Key(KeyCode.Tab);
        Assert.Equal("Key_NextTile_0", EventSystem.current!.Navigation.Focused?.gameObject.name);
        s.Host.Key(KeyCode.Return);
        Assert.Equal((ControlAction.NextTile, 0), MenuScene.Screen<ControlsScreen>().Waiting);
        s.Host.Key(KeyCode.DownArrow);
        Assert.Equal("↓ is already used for Move down. Choose another key.", Status);
        Assert.Equal("Key_NextTile_0", EventSystem.current.Navigation.Focused?.gameObject.name); // the arrow was the answer, not a move
        s.Host.Key(KeyCode.Return);
        s.Host.Key(KeyCode.N);
        Assert.Equal("Next tile: N", Status);
        // The back key without a wait leaves for the options; the defaults come back with their button.
        s.Click("ControlsResetButton");
        Assert.Equal("Every key is back to its default.", Status);
        Assert.Equal("—", Caption("Key_Undo_1"));
        Assert.False(PlayerPrefs.HasKey(GameState.ControlsKey));
        s.Host.Key(KeyCode.Escape);
        s.Host.RunFor(1.5f);
        Assert.Equal(ScreenID.options, Game.actScreen?.id);
    }

    /// <summary>
    /// Saved keys are read back at the next start; a line that cannot be read, a key the game keeps and a key two
    /// actions would share each leave that action at its defaults with a line in the log, and nothing fails.
    /// </summary>
    [Fact]
    public void DamagedSavedKeysFallBackToTheDefaultsWithALogLine()
    {
        using var s = MenuScene.AtMainMenu(prepare: () => PlayerPrefs.SetString(GameState.ControlsKey,
            "Undo=ctrl+z,u\nHint=ctrl+\nBogus=x\nFlip=escape\nMoveLeft=q,\nPause=p,pp,o\n\u0000garbage"));
        Assert.Equal(new KeyChord?[] { new(KeyCode.Z, Control: true), new(KeyCode.U) }, Controls.KeysOf(ControlAction.Undo));
        var defaults = new[] { ControlAction.Hint, ControlAction.Flip, ControlAction.MoveLeft, ControlAction.Pause };
        foreach (var a in defaults)
            Assert.Equal(Controls.Defaults[a].Select(k => (KeyChord?)k).Concat(Enumerable.Repeat<KeyChord?>(null, 2)).Take(2), Controls.KeysOf(a));
        foreach (var text in new[] { "Hint", "Flip", "MoveLeft", "Pause", "names no action" })
            Assert.True(s.Host.Log.Lines.Any(l => l.Level == LogLevel.Warning && l.Message.StartsWith("Controls:") && l.Message.Contains(text)),
                "no log line about " + text);
    }

    /// <summary>
    /// Every key name and action name of the table keeps inside its box, also the longest key names, in a small
    /// portrait window, a tall one and a low wide one whose canvas is drawn small.
    /// </summary>
    [Theory]
    [InlineData(540, 960, "en")]
    [InlineData(540, 960, "de")]
    [InlineData(540, 960, "fr")]
    [InlineData(540, 960, "es")]
    [InlineData(540, 960, "pt")]
    [InlineData(1080, 1920, "en")]
    [InlineData(1280, 720, "en")]
    [InlineData(1280, 720, "de")]
    public void EveryKeyNameFitsItsButton(int width, int height, string lang)
    {
        using var s = MenuScene.Start(lang, width: width, height: height);
        Game.SetNextScreen(ScreenID.controls);
        s.Host.RunFor(GameScene.ScreenSwitchFadeTime + 1f);
        UiSystem.BuildDrawList(new List<UiDrawCommand>());
        var screen = MenuScene.Screen<ControlsScreen>();
        var texts = screen.Rows.SelectMany(r => r.Captions.Append(r.Pad!).Append(MenuScene.Find("Name_" + r.Action).GetComponent<Text>()!))
            .Concat(new[] { "KeysHeading", "PadHeading" }.Select(n => MenuScene.Find(n).GetComponent<Text>()!)).Where(t => t.text != "").ToList();
        // The longest key names of the defaults.
        Assert.Contains(texts, t => t.text == "Ctrl+Shift+Z");
        Assert.Contains(texts, t => t.text == "Backspace");
        Assert.Contains(texts, t => t.text == "Shift+Tab");
        var spilling = texts.Where(t => t.DrawnLayout!.Width > t.rectTransform.GetScreenRect().width + 0.5f)
            .Select(t => $"\"{t.text}\" is {t.DrawnLayout!.Width:0} px wide in {t.rectTransform.GetScreenRect().width:0}").ToList();
        Assert.Empty(spilling);
        Rect table = MenuScene.Find("Key_Undo_1").GetScreenRect();
        Assert.True(table.xMax <= width, "the table leaves the window");
    }
}
