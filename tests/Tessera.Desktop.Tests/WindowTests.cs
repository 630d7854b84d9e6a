using Raylib_cs;
using Xunit.Abstractions;

namespace Tessera.Desktop.Tests;

/// <summary>
/// Starts the desktop program with a real window (under a virtual X screen when there is no display), lets it
/// run some frames and reads back the PNG it wrote. Skipped, and saying so, where no window can be opened.
/// </summary>
public sealed class WindowTests : IDisposable
{
    private readonly ITestOutputHelper output;
    private readonly string temp = Directory.CreateTempSubdirectory("tessera-window-").FullName;

    public WindowTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => Directory.Delete(temp, true);

    /// <summary>Reports the test as skipped, with the reason, where no window can be opened.</summary>
    internal static void SkipWithoutWindow()
    {
        var why = DesktopProcess.WhyNoWindow();
        Skip.If(why is not null, "window test skipped: " + why);
    }

    private string[] Args(params string[] more) =>
        new[] { "--data", DesktopProcess.ContentFolder, "--user-data", Path.Combine(temp, "user") }.Concat(more).ToArray();

    private static void Looks(PngPicture png, int x, int y, Func<Color, bool> test, string what)
    {
        var c = png.At(x, y);
        Assert.True(test(c), $"at {x},{y} expected {what}, found {c.R},{c.G},{c.B}");
    }

    [SkippableFact]
    public void TheSelfTestSceneIsDrawnThroughTheCameraWithTheUiOnTop()
    {
        SkipWithoutWindow();
        string shot = Path.Combine(temp, "self.png");
        var r = DesktopProcess.RunWindowed(output, Args("--host-selftest", "--frames", "30", "--screenshot", shot));
        Assert.Equal(0, r.ExitCode);

        var png = new PngPicture(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        // +x is to the right, +z is up on screen; the top faces are lit.
        Looks(png, 462, 480, c => c.R > 180 && c.G < 80 && c.B < 80, "the red cube right of the middle");
        Looks(png, 270, 192, c => c.G > 180 && c.R < 80 && c.B < 80, "the green cube above the middle");
        Looks(png, 300, 450, c => c.B > 180 && c.R < 120, "the blue cube in the middle");
        // The yellow square lies below the blue cube but in a higher render queue.
        Looks(png, 222, 528, c => c.R > 200 && c.G > 180 && c.B < 80, "the yellow square over the blue cube");
        Looks(png, 40, 700, c => Math.Abs(c.R - 26) < 8 && Math.Abs(c.G - 77) < 8 && Math.Abs(c.B - 89) < 8, "the camera's background");
        Looks(png, 150, 845, c => Math.Abs(c.R - 140) < 10 && c.R == c.G && c.G == c.B, "the grey button");

        int bright = 0;
        for (int y = 25; y < 115; y++)
            for (int x = 25; x < 515; x++)
                if (png.At(x, y).R > 200 && png.At(x, y).G > 200) bright++;
        Assert.True(bright > 300, $"the title bar shows only {bright} light pixels of text");
    }

    /// <summary>
    /// The first frame's font atlases hold only the characters it shows (beyond ASCII); the later frames draw with
    /// atlases of the whole set. The still self-test scene, whose title has accents, quotes and a dash, must look
    /// the same either way: no character of the first frame falls back or moves.
    /// </summary>
    [SkippableFact]
    public void TheFirstFramesTextLooksAsItDoesOnceTheWholeCharacterSetIsLoaded()
    {
        SkipWithoutWindow();
        var shots = new List<PngPicture>();
        foreach (string frames in new[] { "1", "30" })
        {
            string shot = Path.Combine(temp, "self" + frames + ".png");
            var r = DesktopProcess.RunWindowed(output, Args("--host-selftest", "--frames", frames, "--screenshot", shot));
            Assert.Equal(0, r.ExitCode);
            shots.Add(new PngPicture(shot));
        }
        var (first, later) = (shots[0], shots[1]);
        Assert.Equal((later.Width, later.Height), (first.Width, first.Height));
        for (int y = 0; y < first.Height; y++)
            for (int x = 0; x < first.Width; x++)
                Assert.True(first.At(x, y).Equals(later.At(x, y)), $"the first frame differs from the 30th at {x},{y}");
    }

    [SkippableFact]
    public void AScriptedClickReachesTheUiAndTheScriptsScreenshotIsWritten()
    {
        SkipWithoutWindow();
        string clicked = Path.Combine(temp, "clicked.png");
        string last = Path.Combine(temp, "last.png");
        string script = Path.Combine(temp, "script.txt");
        File.WriteAllLines(script, new[] { "wait 0.3", "click 270 870", "wait 0.3", "screenshot " + clicked, "key Escape", "quit" });
        // A null sound device lets the audio code run on a machine without a sound card.
        string home = Directory.CreateDirectory(Path.Combine(temp, "home")).FullName;
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");

        var r = DesktopProcess.RunWindowed(output, Args("--host-selftest", "--input-script", script, "--screenshot", last),
            new Dictionary<string, string?> { ["HOME"] = home });
        Assert.Equal(0, r.ExitCode);
        Looks(new PngPicture(clicked), 150, 845, c => c.R > 200 && c.G < 60 && c.B > 200, "the clicked button in magenta");
        Assert.True(File.Exists(last), "the last frame was not written on quit");
        Assert.Empty(Directory.GetFiles(temp, "*.tmp.png"));
    }

    [SkippableFact]
    public void TheGameStartsDrawsSomethingAndQuitsCleanly()
    {
        SkipWithoutWindow();
        string shot = Path.Combine(temp, "game.png");
        var r = DesktopProcess.RunWindowed(output, Args("--frames", "30", "--screenshot", shot));
        Assert.Equal(0, r.ExitCode);
        var png = new PngPicture(shot);
        Assert.True(png.DistinctColours > 8, $"the picture has only {png.DistinctColours} colours");
        Assert.True(File.Exists(Path.Combine(temp, "user", "prefs.json")), "preferences were not saved on quit");
    }

    /// <summary>The record of what the last start compiled is only a speed-up: a damaged one is replaced, never a failure.</summary>
    [SkippableFact]
    public void ADamagedStartUpCompileRecordIsReplacedAndTheGameStarts()
    {
        SkipWithoutWindow();
        string record = Path.Combine(temp, "user", StartupProfile.FolderName, StartupProfile.FileName(bareWindow: false));
        Directory.CreateDirectory(Path.GetDirectoryName(record)!);
        byte[] damaged = new byte[4096];
        new Random(7).NextBytes(damaged);
        File.WriteAllBytes(record, damaged);
        string shot = Path.Combine(temp, "game.png");
        var r = DesktopProcess.RunWindowed(output, Args("--frames", "10", "--screenshot", shot));
        Assert.Equal(0, r.ExitCode);
        Assert.True(new PngPicture(shot).DistinctColours > 8, "the title screen was not drawn");
        Assert.NotEqual(damaged, File.ReadAllBytes(record));
    }

    /// <summary>Without a usable tile file the window says what is wrong with which file until it is closed.</summary>
    [SkippableFact]
    public void AnUnusableTileFileIsNamedInTheWindowAndOnTheConsole()
    {
        SkipWithoutWindow();
        string content = Directory.CreateDirectory(Path.Combine(temp, "content")).FullName;
        foreach (string file in Directory.GetFiles(DesktopProcess.ContentFolder))
            File.Copy(file, Path.Combine(content, Path.GetFileName(file)));
        string tiles = Path.Combine(content, "tiles.json");
        File.WriteAllText(tiles, File.ReadAllText(tiles).Replace("\"width\":2,\"height\":1,", "\"width\":2147483647,\"height\":1,"));
        string shot = Path.Combine(temp, "refused.png");

        var r = DesktopProcess.RunWindowed(output, new[] { "--user-data", Path.Combine(temp, "user"), "--data", content,
            "--frames", "20", "--screenshot", shot });
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(tiles + ":3: tile 1 layout 0: width 2147483647", r.Output);
        Assert.DoesNotContain("--data", r.Output);
        var png = new PngPicture(shot);
        Assert.True(png.DistinctColours > 8, $"the picture has only {png.DistinctColours} colours");
    }
}
