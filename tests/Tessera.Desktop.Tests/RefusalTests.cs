/*
 * Starts the desktop program in a process of its own with one fault at a time and reads its exit
 * code and output. Each case adds its arguments to a common valid start, while the display
 * variables are withheld throughout. A faulty argument must therefore be reported even where there
 * is no display. xUnit creates a new instance for each case, so each gets its own temporary
 * folder, which Dispose deletes.
 */
using Xunit.Abstractions;

namespace Tessera.Desktop.Tests;

/// <summary>What the program refuses before it opens a window: exit code 2 and a message naming the fault.</summary>
public sealed class RefusalTests : IDisposable
{
    private readonly ITestOutputHelper output;
    private readonly string temp = Directory.CreateTempSubdirectory("tessera-refusal-").FullName;

    public RefusalTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => Directory.Delete(temp, true);

    [Theory]
    [InlineData("script", "input script line 3: drag takes 5 arguments (X1 Y1 X2 Y2 S), got 2")]
    [InlineData("no-script", "cannot read the input script")]
    [InlineData("data", "does not exist")]
    [InlineData("frames", "option --frames needs a whole number")]
    [InlineData("font", "the font file")]
    [InlineData("unknown", "unknown option --paly\nusage: Tessera.Desktop")]
    [InlineData("lang", "there is no language file loca_xx.xml")]
    [InlineData("card", "--card needs the number of a card database record")]
    [InlineData("display", "Tessera needs a display (X11 or Wayland); none was found (DISPLAY is not set).")]
    public void TheProgramStopsWithCode2AndSaysWhy(string fault, string message)
    {
        // The display check concerns X11 and Wayland, so this case has nothing to show on Windows
        // and macOS and passes there at once.
        if (fault == "display" && (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())) return;
        string script = Path.Combine(temp, "script.txt");
        File.WriteAllLines(script, new[] { "wait 0.5", "click 10 10", "drag 1 2", "quit" });
        // The user folder is named but not created, so the last assertion can tell whether the
        // program made it.
        var args = new List<string> { "--user-data", Path.Combine(temp, "user"), "--data", DesktopProcess.ContentFolder };
        switch (fault)
        {
            case "script": args.AddRange(new[] { "--input-script", script }); break;
            case "no-script": args.AddRange(new[] { "--input-script", Path.Combine(temp, "none.txt") }); break;
            // --data now appears twice, first with a good folder, and the expected message depends
            // on the later value counting.
            case "data": args.AddRange(new[] { "--data", Path.Combine(temp, "nothing") }); break;
            case "frames": args.AddRange(new[] { "--frames", "0" }); break;
            case "font": args.AddRange(new[] { "--font", Path.Combine(temp, "none.ttf") }); break;
            case "unknown": args.AddRange(new[] { "--paly" }); break;
            case "lang": args.AddRange(new[] { "--lang", "xx" }); break;
            case "card": args.AddRange(new[] { "--play", "--card", "x1" }); break;
        }
        // The "display" case adds no arguments in the switch, because these null entries are its
        // whole fault.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

        var r = DesktopProcess.Run(output, args, env);

        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.Output);
        // Refusing has to come before any setup of user data, so a mistyped option leaves nothing
        // behind on disk.
        Assert.False(Directory.Exists(Path.Combine(temp, "user")), "a refused start wrote to the user data folder");
    }
}
