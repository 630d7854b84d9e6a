using Tessera.Engine;

namespace Tessera.Desktop.Tests;

public class GamepadReaderTests
{
    /// <summary>
    /// Buttons report their changes only; the stick is the D-pad once pushed past half way and until it comes back
    /// under 0.3, so that it does not flicker near the threshold; a D-pad button and the stick together are one hold.
    /// </summary>
    [Fact]
    public void ButtonsReportChangesAndTheStickIsTheDPadWithHysteresis()
    {
        var reader = new GamepadReader();
        var events = new List<string>();
        void Frame(float x, float y, params GamepadButton[] down) =>
            reader.Update(b => down.Contains(b), x, y, (b, d) => events.Add(b + (d ? "+" : "-")));

        var frames = new (Action Run, string[] Expected)[]
        {
            (() => Frame(0, 0, GamepadButton.A), new[] { "A+" }),
            (() => Frame(0, 0, GamepadButton.A), Array.Empty<string>()),
            (() => Frame(0.45f, 0), new[] { "A-" }),
            (() => Frame(0.55f, 0), new[] { "DPadRight+" }),
            (() => Frame(0.35f, 0), Array.Empty<string>()), // still over the release point
            (() => Frame(0.25f, 0), new[] { "DPadRight-" }),
            (() => Frame(0, -0.9f), new[] { "DPadUp+" }),   // the pads report up as negative y
            (() => Frame(0, -0.9f, GamepadButton.DPadUp), Array.Empty<string>()),
            (() => Frame(0, 0, GamepadButton.DPadUp), Array.Empty<string>()),
            (() => Frame(0, 0), new[] { "DPadUp-" }),
            (() => Frame(0, 0.7f, GamepadButton.Start), new[] { "DPadDown+", "Start+" }),
            (() => reader.Release((b, d) => events.Add(b + (d ? "+" : "-"))), new[] { "DPadDown-", "Start-" }),
        };
        foreach (var (run, expected) in frames)
        {
            events.Clear();
            run();
            Assert.Equal(expected, events);
        }
    }
}
