using Tessera.Engine;
using Xunit.Abstractions;

namespace Tessera.Desktop.Tests;

public sealed class WindowPlacementTests : IDisposable
{
    private readonly ITestOutputHelper output;
    private readonly string temp = Directory.CreateTempSubdirectory("tessera-placement-").FullName;

    public WindowPlacementTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => Directory.Delete(temp, true);

    public static TheoryData<string, string, WindowPlacement> Stored => new()
    {
        { "nothing stored", "{}", new WindowPlacement(540, 960, null, null, false) },
        { "all of it", """{"ints":{"WindowWidth":800,"WindowHeight":600,"WindowX":10,"WindowY":-20,"WindowFullscreen":1}}""",
            new WindowPlacement(800, 600, 10, -20, true) },
        { "a size too small", """{"ints":{"WindowWidth":20,"WindowHeight":600}}""", new WindowPlacement(540, 960, null, null, false) },
        { "a size past any screen", """{"ints":{"WindowWidth":900,"WindowHeight":2000000}}""", new WindowPlacement(540, 960, null, null, false) },
        { "half a position", """{"ints":{"WindowWidth":800,"WindowHeight":600,"WindowX":10}}""", new WindowPlacement(800, 600, null, null, false) },
        { "a position far off", """{"ints":{"WindowX":-2147483648,"WindowY":5}}""", new WindowPlacement(540, 960, null, null, false) },
        { "a size stored as text", """{"strings":{"WindowWidth":"wide"},"ints":{"WindowHeight":700}}""", new WindowPlacement(540, 960, null, null, false) },
        { "fullscreen not 0 or 1", """{"ints":{"WindowFullscreen":7}}""", new WindowPlacement(540, 960, null, null, false) },
    };

    [Theory]
    [MemberData(nameof(Stored))]
    public void TheRememberedPlacementIsReadAndDamagedValuesFallBackToTheDefault(string what, string json, WindowPlacement expected)
    {
        File.WriteAllText(Path.Combine(temp, PreferenceStore.FileName), json);
        var store = new PreferenceStore(temp);
        Assert.True(expected == WindowPlacement.Read(store, 540, 960), what);
    }

    [Theory]
    [InlineData(1f, 2160, 540, 960)]      // an ordinary screen: as it is
    [InlineData(2f, 2160, 1080, 1920)]    // 200 %: twice as large
    [InlineData(1.5f, 0, 810, 1440)]      // the screen's height unknown
    [InlineData(2f, 1600, 810, 1440)]     // would not fit: nine tenths of the screen's height, same shape
    [InlineData(float.NaN, 2160, 540, 960)]
    public void AFirstWindowOnAHighDpiScreenIsAsMuchLarger(float scale, int screenHeight, int width, int height) =>
        Assert.Equal((width, height), WindowPlacement.ScaledForScreen(540, 960, scale, screenHeight));

    [Theory]
    [InlineData(100, 50, true)]     // on the first monitor
    [InlineData(1900, 50, true)]    // on the second one, right of it
    [InlineData(1260, 50, false)]   // only a sliver left on the first monitor's right edge... and not on the second one
    [InlineData(100, 1070, false)]  // its top edge below the bottom of the screen
    [InlineData(-900, 50, false)]   // left of every monitor
    public void ARememberedPositionIsKeptOnlyWhereTheWindowCanStillBeGrabbed(int x, int y, bool kept)
    {
        var p = new WindowPlacement(600, 400, x, y, false);
        var monitors = new List<(int, int, int, int)> { (0, 0, 1280, 1024), (1920, 0, 1920, 1080) };
        Assert.Equal(kept ? (x, y) : null, p.PositionOn(monitors));
    }

    [Theory]
    [InlineData(new[] { KeyCode.F11 }, true)]
    [InlineData(new[] { KeyCode.LeftAlt, KeyCode.Return }, true)]
    [InlineData(new[] { KeyCode.RightAlt, KeyCode.KeypadEnter }, true)]
    [InlineData(new[] { KeyCode.Return }, false)]
    [InlineData(new[] { KeyCode.LeftAlt }, false)]
    [InlineData(new[] { KeyCode.LeftControl, KeyCode.Return }, false)]
    public void F11OrAltWithEnterAskForFullscreen(KeyCode[] held, bool toggles)
    {
        var host = new HeadlessHost();
        foreach (var k in held) Input.FeedKey(k, true);
        host.Step();
        Assert.Equal(toggles, DesktopHost.FullscreenKeyPressed());
        host.Step(); // held on, not pressed again: no second switch
        Assert.False(DesktopHost.FullscreenKeyPressed());
    }

    /// <summary>The window opens with the size it had when the game last closed, and a damaged size is the default.</summary>
    [SkippableFact]
    public void TheWindowOpensWithItsRememberedSize()
    {
        WindowTests.SkipWithoutWindow();
        string user = Directory.CreateDirectory(Path.Combine(temp, "user")).FullName;
        string prefs = Path.Combine(user, PreferenceStore.FileName), shot = Path.Combine(temp, "shot.png");
        string[] args = { "--data", DesktopProcess.ContentFolder, "--user-data", user, "--frames", "20", "--screenshot", shot };
        File.WriteAllText(prefs, """{"ints":{"FSK":1,"WindowWidth":800,"WindowHeight":600,"WindowX":40,"WindowY":30}}""");
        Assert.Equal(0, DesktopProcess.RunWindowed(output, args).ExitCode);
        var png = new PngPicture(shot);
        Assert.Equal((800, 600), (png.Width, png.Height));
        var store = new PreferenceStore(user);
        Assert.Equal((800, 600), (store.GetInt(WindowPlacement.WidthKey), store.GetInt(WindowPlacement.HeightKey)));

        File.WriteAllText(prefs, """{"ints":{"FSK":1,"WindowWidth":-5,"WindowHeight":600}}""");
        Assert.Equal(0, DesktopProcess.RunWindowed(output, args).ExitCode);
        png = new PngPicture(shot);
        Assert.Equal((DesktopHost.DefaultWidth, DesktopHost.DefaultHeight), (png.Width, png.Height));
    }

    /// <summary>F11 makes the window fill the screen; the next start remembers it, and F11 again gives the window back.</summary>
    [SkippableFact]
    public void F11TogglesFullscreenAndTheNextStartRemembersIt()
    {
        WindowTests.SkipWithoutWindow();
        string user = Path.Combine(temp, "user");
        string[] Args(params string[] more) =>
            new[] { "--data", DesktopProcess.ContentFolder, "--user-data", user }.Concat(more).ToArray();
        string script = Path.Combine(temp, "f11.txt"), full = Path.Combine(temp, "full.png");
        File.WriteAllLines(script, new[] { "wait 0.5", "key F11", "wait 0.5", "screenshot " + full, "quit" });

        var r = DesktopProcess.RunWindowed(output, Args("--input-script", script));
        Assert.Equal(0, r.ExitCode);
        var png = new PngPicture(full);
        Assert.Equal((1280, 1024), (png.Width, png.Height)); // the virtual screen's size
        var prefs = new PreferenceStore(user);
        Assert.Equal(1, prefs.GetInt(WindowPlacement.FullscreenKey));
        // The window's own size is kept for the way back, not the screen's.
        Assert.Equal((540, 960), (prefs.GetInt(WindowPlacement.WidthKey), prefs.GetInt(WindowPlacement.HeightKey)));

        string again = Path.Combine(temp, "again.png"), back = Path.Combine(temp, "back.png");
        File.WriteAllLines(script, new[] { "wait 0.5", "screenshot " + again, "key F11", "wait 0.5", "screenshot " + back, "quit" });
        r = DesktopProcess.RunWindowed(output, Args("--input-script", script));
        Assert.Equal(0, r.ExitCode);
        Assert.Equal((1280, 1024), (new PngPicture(again).Width, new PngPicture(again).Height));
        Assert.Equal((540, 960), (new PngPicture(back).Width, new PngPicture(back).Height));
        Assert.Equal(0, new PreferenceStore(user).GetInt(WindowPlacement.FullscreenKey));
    }
}
