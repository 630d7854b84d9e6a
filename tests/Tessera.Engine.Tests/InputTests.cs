/*
 * Checks how events fed between frames turn into the touch, mouse, key, text and wheel state that
 * a frame reports. Each test builds a HeadlessHost, feeds events through it or straight into the
 * static Input class, steps one frame and reads Input back. Fed events become readable only once a
 * frame has run, so the order is feed, step, assert. Touch and key cases are written as small
 * scripts, with frames split by "|" and input split from expectation by "=>".
 */
using System.Globalization;
using System.Numerics;

namespace Tessera.Engine.Tests;

public class InputTests
{
    /// <summary>
    /// Runs a script of frames separated by "|". Each frame lists what the host feeds before it ("down F X Y",
    /// "move F X Y", "up F X Y", "cancel F") and, after "=>", the touches the frame reports in order as
    /// "F:Phase" or "F:Phase@X,Y" ("-" for none).
    /// </summary>
    private static void RunTouchScript(string script)
    {
        var host = new HeadlessHost();
        int frame = 0;
        foreach (var part in script.Split('|'))
        {
            frame++;
            // Both halves are needed: a frame without "=>" has no halves[1] and fails on the
            // index. An empty left half means that nothing is fed before the frame.
            var halves = part.Split("=>");
            foreach (var command in halves[0].Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var w = command.Split(' ');
                int finger = int.Parse(w[1]);
                // Reads word i of the command as a coordinate. In "down 0 10 20" word 1 is the
                // finger, so x is word 2 and y is word 3.
                float F(int i) => float.Parse(w[i], CultureInfo.InvariantCulture);
                switch (w[0])
                {
                    case "down": host.Down(F(2), F(3), finger); break;
                    case "move": host.Move(F(2), F(3), finger); break;
                    case "up": host.Up(F(2), F(3), finger); break;
                    // A cancel carries no position, so the coordinates are not parsed and the
                    // event goes directly to Input.
                    case "cancel": Input.FeedPointerCancel(finger); break;
                    default: throw new ArgumentException(command);
                }
            }
            host.Step();
            var expected = halves[1].Trim();
            var actual = new List<string>();
            for (int i = 0; i < Input.touchCount; i++)
            {
                var t = Input.GetTouch(i);
                // One '@' anywhere in the expectation makes every touch of that frame print its
                // position, so a frame must give positions for all its touches or for none.
                actual.Add(expected.Contains('@') ? $"{t.fingerId}:{t.phase}@{t.position.X},{t.position.Y}" : $"{t.fingerId}:{t.phase}");
            }
            // No touches join to an empty string, which is why "-" is mapped to "" before
            // comparing. The message carries the frame number, counted from 1, since one script
            // covers several frames.
            Assert.True((expected == "-" ? "" : expected) == string.Join(" ", actual),
                $"frame {frame} of \"{script}\": expected {expected}, got {(actual.Count == 0 ? "-" : string.Join(" ", actual))}");
        }
    }

    /// <summary>
    /// The last case shows the queueing: finger 0 is pressed, released and pressed again before one
    /// frame, then finger 1 is pressed. Frame 1 reports both as Began, frame 2 ends the first touch
    /// of finger 0, and frame 3 begins its second touch. That touch is new, so it is listed after
    /// finger 1.
    /// </summary>
    [Theory]
    // A click inside one frame still begins in one frame and ends in the next.
    [InlineData("down 0 10 20 ; up 0 10 20 => 0:Began@10,20 | => 0:Ended@10,20 | => -")]
    [InlineData("down 0 10 20 => 0:Began | => 0:Stationary | move 0 30 20 => 0:Moved@30,20 | => 0:Stationary | up 0 30 20 => 0:Ended | => -")]
    // Moving back to where the finger was reported is no movement.
    [InlineData("down 0 5 5 => 0:Began | move 0 9 9 ; move 0 5 5 => 0:Stationary | move 0 6 5 ; up 0 7 5 => 0:Ended@7,5")]
    [InlineData("down 0 1 1 ; move 0 4 4 => 0:Began@4,4 | => 0:Stationary@4,4")]
    [InlineData("down 0 1 1 ; down 1 5 5 => 0:Began 1:Began | move 1 6 6 => 0:Stationary 1:Moved | up 0 1 1 => 0:Ended 1:Stationary | => 1:Stationary | cancel 1 => 1:Canceled | => -")]
    [InlineData("move 0 3 3 ; up 0 3 3 => - | down 2 8 8 => 2:Began")]
    // A new press after a release within one frame (a fast double click) is a second touch, not lost.
    [InlineData("down 0 1 1 => 0:Began | up 0 2 2 ; down 0 3 3 => 0:Ended@2,2 | => 0:Began@3,3 | => 0:Stationary@3,3")]
    [InlineData("down 0 1 1 ; up 0 1 1 ; down 0 1 1 ; up 0 1 1 => 0:Began | => 0:Ended | => 0:Began | => 0:Ended | => -")]
    [InlineData("down 0 1 1 ; up 0 1 1 ; down 0 1 1 ; down 1 9 9 => 0:Began 1:Began | => 0:Ended 1:Stationary | => 1:Stationary 0:Began")]
    public void TouchPhasesFollowTheFedEvents(string script) => RunTouchScript(script);

    [Fact]
    public void TouchesMoveByTheirDeltaAndDriveTheMouseButton()
    {
        var host = new HeadlessHost();
        host.Down(10, 10);
        host.Step();
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButton(0));
        Assert.Equal(Vector2.Zero, Input.GetTouch(0).deltaPosition);
        host.Move(25, 5);
        host.Step();
        Assert.False(Input.GetMouseButtonDown(0));
        // The delta is measured between reported frames: (25, 5) - (10, 10) = (15, -5).
        Assert.Equal(new Vector2(15, -5), Input.GetTouch(0).deltaPosition);
        Assert.Equal(new Vector2(25, 5), Input.mousePosition);
        host.Up(25, 5);
        host.Step();
        Assert.True(Input.GetMouseButtonUp(0));
        // The release was reported in the frame before, so this step clears both the button edge
        // and the touch; with no touch left, index 0 is out of range.
        host.Step();
        Assert.False(Input.GetMouseButton(0));
        Assert.False(Input.GetMouseButtonUp(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
    }

    [Theory]
    // Per frame: keys pressed (+K) or released (-K) before it, then the state of Escape as down/held/up letters.
    [InlineData("+Escape => D H | => H | -Escape => U | => .")]
    [InlineData("+Escape -Escape => D U | => .")]
    [InlineData("+Escape => D H | +Escape => H | -Escape -Escape => U | => .")]
    [InlineData("-Escape => . | +Return => .")]
    public void KeysAreDownInTheirFirstFrameHeldWhilePressedAndUpInTheFrameTheyAreReleased(string script)
    {
        var host = new HeadlessHost();
        foreach (var part in script.Split('|'))
        {
            var halves = part.Split("=>");
            // The first character gives the direction and the rest is the KeyCode name, so
            // "+Escape" feeds a press and "-Escape" a release.
            foreach (var k in halves[0].Split(' ', StringSplitOptions.RemoveEmptyEntries))
                Input.FeedKey(Enum.Parse<KeyCode>(k[1..]), k[0] == '+');
            host.Step();
            var state = new List<string>();
            // The letters are added in the fixed order D, H, U that the scripts use. A press and
            // release before the same frame gives "D U": both edges are reported although the key
            // is no longer held.
            if (Input.GetKeyDown(KeyCode.Escape)) state.Add("D");
            if (Input.GetKey(KeyCode.Escape)) state.Add("H");
            if (Input.GetKeyUp(KeyCode.Escape)) state.Add("U");
            Assert.Equal(halves[1].Trim(), state.Count == 0 ? "." : string.Join(" ", state));
        }
    }

    [Fact]
    public void TypedTextWheelAndSecondaryButtonLastOneFrame()
    {
        var host = new HeadlessHost();
        // Text and wheel movement add up until the frame takes them: "ab" + "ç" gives "abç" and 1
        // + 0.5 gives 1.5.
        Input.FeedText("ab");
        Input.FeedText("ç");
        Input.FeedWheel(1f);
        Input.FeedWheel(0.5f);
        Input.FeedSecondaryButton(true);
        // The release comes before any step, so the frame reports both edges of button 1 but does
        // not report it as held.
        Input.FeedSecondaryButton(false);
        host.Step();
        Assert.Equal("abç", Input.inputString);
        Assert.Equal(1.5f, Input.mouseScrollDelta);
        Assert.True(Input.GetMouseButtonDown(1));
        Assert.True(Input.GetMouseButtonUp(1));
        Assert.False(Input.GetMouseButton(1));
        host.Step();
        Assert.Equal("", Input.inputString);
        Assert.Equal(0f, Input.mouseScrollDelta);
        Assert.False(Input.GetMouseButtonDown(1) || Input.GetMouseButtonUp(1));

        // No Step follows Type or Key here: their effect is readable as soon as they return, and
        // after Key the key has already gone up.
        host.Type("xy");
        Assert.Equal("xy", Input.inputString);
        host.Key(KeyCode.Backspace);
        Assert.True(Input.GetKeyUp(KeyCode.Backspace));
    }
}
