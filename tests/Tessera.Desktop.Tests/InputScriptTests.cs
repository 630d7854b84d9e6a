using System.Numerics;
using Tessera.Desktop;
using Tessera.Engine;

namespace Tessera.Desktop.Tests;

public class InputScriptTests
{
    [Fact]
    public void ReadsEveryCommandAndKeepsTheLineNumbers()
    {
        var script = InputScript.Parse(new[]
        {
            "# start the game",
            "wait 1.5",
            "",
            "  down 10 20  ",
            "move 30.5 40",
            "UP 50 60",
            "click 70 80",
            "drag 1 2 3 4 0.25",
            "key escape",
            "key Return",
            "type  hello   world ",
            "screenshot out dir/shot 1.png",
            "close",
            "quit",
        });

        Assert.Collection(script,
            c => { Assert.Equal((2, ScriptCommandKind.Wait), (c.Line, c.Kind)); Assert.Equal(1.5, c.Seconds); },
            c => { Assert.Equal((4, ScriptCommandKind.Down), (c.Line, c.Kind)); Assert.Equal(new Vector2(10, 20), c.From); },
            c => { Assert.Equal(ScriptCommandKind.Move, c.Kind); Assert.Equal(new Vector2(30.5f, 40), c.From); },
            c => { Assert.Equal(ScriptCommandKind.Up, c.Kind); Assert.Equal(new Vector2(50, 60), c.From); },
            c => { Assert.Equal(ScriptCommandKind.Click, c.Kind); Assert.Equal(new Vector2(70, 80), c.From); },
            c =>
            {
                Assert.Equal(ScriptCommandKind.Drag, c.Kind);
                Assert.Equal((new Vector2(1, 2), new Vector2(3, 4), 0.25), (c.From, c.To, c.Seconds));
            },
            c => { Assert.Equal(ScriptCommandKind.Key, c.Kind); Assert.Equal(KeyCode.Escape, c.Key); },
            c => { Assert.Equal(ScriptCommandKind.Key, c.Kind); Assert.Equal(KeyCode.Return, c.Key); },
            c => { Assert.Equal(ScriptCommandKind.Type, c.Kind); Assert.Equal("hello   world", c.Text); },
            c => { Assert.Equal(ScriptCommandKind.Screenshot, c.Kind); Assert.Equal("out dir/shot 1.png", c.Text); },
            c => { Assert.Equal((13, ScriptCommandKind.Close), (c.Line, c.Kind)); },
            c => { Assert.Equal((14, ScriptCommandKind.Quit), (c.Line, c.Kind)); });
    }

    [Theory]
    [InlineData("jump 1 2", "unknown command 'jump'")]
    [InlineData("wait", "wait takes 1 argument (S), got 0")]
    [InlineData("wait soon", "time 'soon' is not a number")]
    [InlineData("wait -1", "time -1 is negative")]
    [InlineData("wait NaN", "time 'NaN' is not a number")]
    [InlineData("down 10", "down takes 2 arguments (X Y), got 1")]
    [InlineData("move 1 2 3", "move takes 2 arguments (X Y), got 3")]
    [InlineData("up x 2", "coordinate 'x' is not a number")]
    [InlineData("click 1,5 2", "coordinate '1,5' is not a number")]
    [InlineData("click -4 2", "point -4 2 lies outside the window")]
    [InlineData("drag 1 2 3 4", "drag takes 5 arguments (X1 Y1 X2 Y2 S), got 4")]
    [InlineData("drag 1 2 3 4 -0.5", "time -0.5 is negative")]
    [InlineData("key", "key takes 1 argument (NAME), got 0")]
    [InlineData("key Enterr", "unknown key 'Enterr'")]
    [InlineData("key 5", "unknown key '5'")]
    [InlineData("key None", "unknown key 'None'")]
    [InlineData("key hyper+z", "unknown modifier 'hyper' in 'hyper+z' (known: ctrl, shift, alt)")]
    [InlineData("key ctrl+", "key combination 'ctrl+' names no key after its last +")]
    [InlineData("key ctrl+Zed", "unknown key 'Zed'")]
    [InlineData("type", "type needs the text to type")]
    [InlineData("screenshot   ", "screenshot needs a file path")]
    [InlineData("quit now", "quit takes no arguments, got 1")]
    public void AMalformedLineIsReportedWithItsNumber(string bad, string problem)
    {
        // The bad line stands fourth in the text but would be only the second command, so the
        // expected 4 proves that source lines are counted.
        var lines = new[] { "# header", "wait 0.1", "", bad, "quit" };
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(lines));
        Assert.Equal(4, e.Line);
        // Only the start is compared, so the message may go on after the problem, for instance
        // with a hint.
        Assert.StartsWith("input script line 4: " + problem, e.Message);
    }

    [Fact]
    public void KeyNamesAreTheKeyCodesInAnyCase()
    {
        foreach (var key in Enum.GetValues<KeyCode>())
        {
            if (key == KeyCode.None) continue;
            // Looping over the enum covers new KeyCode members without a change here. None is
            // skipped because a script may not name it.
            var c = InputScript.Parse(new[] { "key " + key.ToString().ToUpperInvariant() }).Single();
            Assert.Equal(key, c.Key);
        }
    }

    /// <summary>
    /// Only y changes, to height minus y: 950 in a window 960 high becomes 10, and the top edge at
    /// 0 becomes 960.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 960, 0, 960)]
    [InlineData(10, 950, 960, 10, 10)]
    [InlineData(270, 480, 960, 270, 480)]
    [InlineData(5, 100, 1920, 5, 1820)]
    public void ScriptPointsFromTheTopLeftBecomeEnginePointsFromTheBottomLeft(float x, float y, int height, float ex, float ey)
    {
        Assert.Equal(new Vector2(ex, ey), InputScript.ToEngine(new Vector2(x, y), height));
    }
}
