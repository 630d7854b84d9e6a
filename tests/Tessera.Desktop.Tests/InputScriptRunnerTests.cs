using System.Numerics;
using Tessera.Desktop;
using Tessera.Engine;

namespace Tessera.Desktop.Tests;

public class InputScriptRunnerTests
{
    /// <summary>
    /// Writes each call as text with its frame in front, so one list comparison checks the kind,
    /// the values, the order and the timing together.
    /// </summary>
    private sealed class Recorder : IInputSink
    {
        public readonly List<string> Events = new();
        public int Frame;

        public void PointerDown(Vector2 p) => Events.Add($"{Frame} down {p.X} {p.Y}");
        public void PointerMove(Vector2 p) => Events.Add($"{Frame} move {p.X} {p.Y}");
        public void PointerUp(Vector2 p) => Events.Add($"{Frame} up {p.X} {p.Y}");
        public void Hover(Vector2 p) => Events.Add($"{Frame} hover {p.X} {p.Y}");
        public void SecondaryButton(bool down) => Events.Add($"{Frame} right {(down ? "down" : "up")}");
        public void Key(KeyCode key, bool down) => Events.Add($"{Frame} key {key} {(down ? "down" : "up")}");
        public void Text(string text) => Events.Add($"{Frame} text {text}");
    }

    /// <summary>Runs the script at 10 frames a second in a window 100 pixels high; returns what reached the engine.</summary>
    private static (List<string> Events, InputScriptRunner Runner, List<string> Shots) Play(string[] lines, int frames)
    {
        var rec = new Recorder();
        var runner = new InputScriptRunner(InputScript.Parse(lines), rec);
        var shots = new List<string>();
        // The quit flag is tested before a frame, not within it, so pictures asked for in the
        // quitting frame are still collected.
        for (int f = 0; f < frames && !runner.QuitRequested; f++)
        {
            rec.Frame = f;
            // Time is computed from the frame number and not from a clock, which keeps the frame
            // in which a wait or drag ends repeatable.
            runner.Update(f * 0.1, 100);
            foreach (var s in runner.ScreenshotsThisFrame) shots.Add($"{f} {s}");
        }
        return (rec.Events, runner, shots);
    }

    [Fact]
    public void AClickPressesAndReleasesOneFrameLaterAtTheFlippedPoint()
    {
        var (events, runner, _) = Play(new[] { "click 10 30", "move 12 34" }, 5);
        // The move waits for the click's release but not for another frame, so both land in frame
        // 1.
        Assert.Equal(new[] { "0 down 10 70", "1 up 10 70", "1 hover 12 66" }, events);
        Assert.True(runner.Finished);
    }

    [Fact]
    public void WaitsHoldTheRestBackForTheirTime()
    {
        // A wait of 0 ends in the frame where it starts, which is why the move and the release
        // share frame 3.
        var (events, _, _) = Play(new[] { "down 0 0", "wait 0.25", "move 0 50", "wait 0", "up 0 100" }, 6);
        // Frames are 0.1 s apart: the wait begun at 0 s ends in the frame at 0.3 s.
        Assert.Equal(new[] { "0 down 0 100", "3 move 0 50", "3 up 0 0" }, events);
    }

    [Fact]
    public void ADragMovesEveryFrameForItsTimeAndReleasesAtTheEnd()
    {
        // The position follows the elapsed share of the time: at 0.2 s of 0.4 s the pointer is
        // halfway, at 20 50. The last move reaches the end point exactly before the release, and
        // the key follows in that same frame.
        var (events, _, _) = Play(new[] { "drag 0 100 40 0 0.4", "key Escape" }, 8);
        Assert.Equal(new[]
        {
            "0 down 0 0",
            "1 move 10 25",
            "2 move 20 50",
            "3 move 30 75",
            "4 move 40 100",
            "4 up 40 100",
            "4 key Escape down",
            "5 key Escape up",
        }, events);
    }

    /// <summary>A key combination holds its modifiers down before the key goes down, and lets them go after it.</summary>
    [Fact]
    public void AKeyCombinationHoldsItsModifiersAroundTheKey()
    {
        var (events, _, _) = Play(new[] { "key ctrl+shift+z", "key alt+Return" }, 5);
        Assert.Equal(new[]
        {
            "0 key LeftControl down", "0 key LeftShift down", "0 key Z down",
            "1 key Z up", "1 key LeftControl up", "1 key LeftShift up",
            "1 key LeftAlt down", "1 key Return down",
            "2 key Return up", "2 key LeftAlt up",
        }, events);
    }

    [Fact]
    public void ADragOfNoTimeStillMovesOnceBeforeItReleases()
    {
        // Even with no time to fill, the move and release come a frame after the press, so press
        // and release never share a frame here.
        var (events, _, _) = Play(new[] { "drag 0 0 10 10 0" }, 3);
        Assert.Equal(new[] { "0 down 0 100", "1 move 10 90", "1 up 10 90" }, events);
    }

    [Fact]
    public void TypingScreenshotsAndQuitHappenInTheirFrames()
    {
        // A screenshot holds the next line until the following frame. The wait therefore begins at
        // 0.1 s and ends at 0.2 s, which puts b.png in frame 2.
        var (events, runner, shots) = Play(new[] { "type héllo world", "screenshot a.png", "wait 0.1", "screenshot b.png", "quit", "type never" }, 10);
        Assert.Equal(new[] { "0 text héllo world" }, events);
        // The wait starts in the frame after the first picture.
        Assert.Equal(new[] { "0 a.png", "2 b.png" }, shots);
        Assert.True(runner.QuitRequested);
        // Quitting is not finishing: the line after quit has not run, and the two flags tell these
        // endings apart.
        Assert.False(runner.Finished);
    }

    [Fact]
    public void MovingWithTheButtonUpHoversAndWithItDownDrags()
    {
        // The runner remembers whether the button is down, and the same move command becomes Hover
        // or PointerMove accordingly. None of these lines holds the rest back, so all five calls
        // fall in frame 0.
        var (events, _, _) = Play(new[] { "move 1 1", "down 2 2", "move 3 3", "up 4 4", "move 5 5" }, 2);
        Assert.Equal(new[] { "0 hover 1 99", "0 down 2 98", "0 move 3 97", "0 up 4 96", "0 hover 5 95" }, events);
    }

    [Fact]
    public void AScreenshotShowsTheFrameAsItStandsAtItsLine()
    {
        // Without a wait between them, the move after the screenshot must not reach the pictured frame.
        var (events, _, shots) = Play(new[] { "down 0 0", "move 10 0", "screenshot at10.png", "move 20 0", "up 20 0" }, 3);
        Assert.Equal(new[] { "0 down 0 100", "0 move 10 100", "1 move 20 100", "1 up 20 100" }, events);
        Assert.Equal(new[] { "0 at10.png" }, shots);
    }

    [Fact]
    public void ARightClickHoversToItsPointAndPressesTheRightButtonForOneFrame()
    {
        // SecondaryButton carries no position, so the hover has to come first to tell the engine
        // where the right click happens.
        var (events, runner, _) = Play(new[] { "rclick 10 30", "click 5 5" }, 4);
        Assert.Equal(new[] { "0 hover 10 70", "0 right down", "1 right up", "1 down 5 95", "2 up 5 95" }, events);
        Assert.True(runner.Finished);
    }
}
