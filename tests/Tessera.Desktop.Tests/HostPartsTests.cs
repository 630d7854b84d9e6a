using Tessera;
using Tessera.Desktop;
using Tessera.Engine;

namespace Tessera.Desktop.Tests;

public class HostPartsTests
{
    /// <summary>
    /// Check returns null for a refused link. Besides the scheme, it demands a host and turns away
    /// spaces and line breaks, and a bare "--help" is refused so that it cannot reach the opener as
    /// an option.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/help", true)]
    [InlineData("http://example.org", true)]
    [InlineData("mailto:support@example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org", false)]
    [InlineData("example.org", false)]
    [InlineData("--help", false)]
    [InlineData("https://example.org/a b", false)]
    [InlineData("https://example.org/\n--x", false)]
    [InlineData("http:///nohost", false)]
    [InlineData("", false)]
    public void OnlyWebAndMailLinksAreOpened(string url, bool opened) => Assert.Equal(opened, LinkOpener.Check(url) is not null);

    [Fact]
    public void TheLinkReachesTheOpenerAsOneArgument()
    {
        if (OperatingSystem.IsWindows()) return;
        // The & and $(id) would mean something to a shell. With UseShellExecute off and the link
        // as a single ArgumentList entry, they arrive as plain text.
        var psi = LinkOpener.StartInfo(LinkOpener.Check("https://example.org/?a=1&b=$(id)")!);
        Assert.False(psi.UseShellExecute);
        Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", psi.FileName);
        Assert.Equal(new[] { "https://example.org/?a=1&b=$(id)" }, psi.ArgumentList);
    }

    [SkippableTheory]
    // what the opener does, whether the link counts as opened
    [InlineData("exit 0", true)]
    [InlineData("exit 3", false)]   // xdg-open: no tool found to open the link
    [InlineData("exit 4", false)]   // xdg-open: the tool failed
    [InlineData(null, false)]       // no opener at all
    public async Task ALinkCountsAsOpenedOnlyWhenTheOpenerSucceeds(string? script, bool opened)
    {
        Skip.If(OperatingSystem.IsWindows(), "needs a POSIX shell");
        System.Diagnostics.ProcessStartInfo Opener(Uri uri)
        {
            var psi = new System.Diagnostics.ProcessStartInfo(script is null ? "/no/such/opener" : "/bin/sh") { UseShellExecute = false };
            if (script is not null)
            {
                psi.ArgumentList.Add("-c");
                psi.ArgumentList.Add(script);
            }
            return psi;
        }
        Assert.Equal(opened, await LinkOpener.Open("https://example.org/help", Opener));
        Assert.False(await LinkOpener.Open("javascript:alert(1)", Opener));
    }

    [Fact]
    public void TheContentFolderIsTheOneGivenOrTheProgramsOrOneWithTheTileSetAboveTheWorkingDirectory()
    {
        string root = Directory.CreateTempSubdirectory("tessera-content-").FullName;
        // Creates a content folder below root and returns its full path. With tiles it also gets
        // the tile set file, whose presence marks the folder as the game's; "{}" is enough for
        // that.
        string Content(string under, bool tiles)
        {
            string dir = Directory.CreateDirectory(Path.Combine(root, under, "content")).FullName;
            if (tiles) File.WriteAllText(Path.Combine(dir, TileSetFile.FileName), "{}");
            return dir;
        }
        try
        {
            // deep plays the working directory. The search climbs from a/b/c, passes over
            // a/b/content, which has no tile set, and stops at a/content.
            string deep = Directory.CreateDirectory(Path.Combine(root, "a", "b", "c")).FullName;
            string elsewhere = Directory.CreateDirectory(Path.Combine(root, "x")).FullName;
            string program = Directory.CreateDirectory(Path.Combine(root, "app", "bin")).FullName;

            // A folder named content without the tile set is somebody else's.
            Content("a/b", tiles: false);
            Assert.Null(ContentFolder.Resolve(null, deep, elsewhere, out string none));
            Assert.Contains("--data", none);
            string near = Content("a", tiles: true);
            Assert.Equal(near, ContentFolder.Resolve(null, deep, elsewhere, out _));

            // The program's own content wins over one found above the working directory.
            string appContent = Content("app", tiles: true);
            Assert.Equal(appContent, ContentFolder.Resolve(null, deep, program, out _));

            // A given folder is resolved against the working directory: three steps up from a/b/c
            // is root, so the result is root/x. It is accepted without a tile set.
            Assert.Equal(elsewhere, ContentFolder.Resolve("../../../x", deep, program, out _));
            // A given folder that does not exist is an error, even though the program's own
            // content would be found; the message shows the full path that was tried.
            Assert.Null(ContentFolder.Resolve("missing", deep, program, out string missing));
            Assert.Contains(Path.Combine(deep, "missing"), missing);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }


    [Fact]
    public void WithoutADisplayTheHostSaysSoBeforeOpeningAWindow()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        // The lookup function stands in for the environment. One of the two variables is enough,
        // and an empty value counts the same as a missing one.
        Assert.False(Display.Available(_ => null, out string why));
        Assert.Equal("Tessera needs a display (X11 or Wayland); none was found (DISPLAY is not set).", why);
        Assert.True(Display.Available(n => n == "DISPLAY" ? ":3" : null, out _));
        Assert.True(Display.Available(n => n == "WAYLAND_DISPLAY" ? "wayland-0" : null, out _));
        Assert.False(Display.Available(_ => "", out _));
    }

    [Fact]
    public void EveryEngineKeyHasExactlyOneRaylibKey()
    {
        foreach (var code in Enum.GetValues<KeyCode>())
        {
            if (code == KeyCode.None) continue;
            // Goes through the table from the engine's side and back again, so a new KeyCode
            // member without a raylib key, or with two, fails here. None is left out because it is
            // the answer for keys that have no mapping, including numbers outside the raylib enum.
            var keys = KeyMap.All.Where(p => p.Engine == code).Select(p => p.Raylib).ToList();
            Assert.True(keys.Count == 1, $"{code} is mapped from {keys.Count} keys");
            Assert.Equal(code, KeyMap.ToEngine(keys[0]));
        }
        Assert.Equal(KeyCode.None, KeyMap.ToEngine(Raylib_cs.KeyboardKey.CapsLock));
        Assert.Equal(KeyCode.None, KeyMap.ToEngine((Raylib_cs.KeyboardKey)100000));
    }

    [Theory]
    // environment (NAME=value;...), /dev/dri exists, --msaa, samples expected on Linux
    [InlineData("", true, null, 4)]
    [InlineData("", false, null, 0)]
    [InlineData("LIBGL_ALWAYS_SOFTWARE=1", true, null, 0)]
    [InlineData("LIBGL_ALWAYS_SOFTWARE=0", true, null, 4)]
    [InlineData("GALLIUM_DRIVER=llvmpipe", true, null, 0)]
    [InlineData("", false, 4, 4)]
    [InlineData("", true, 0, 0)]
    public void MultisamplingIsOffUnderSoftwareOpenGlUnlessAskedFor(string environment, bool gpu, int? asked, int samples)
    {
        if (!OperatingSystem.IsLinux()) return;
        // RemoveEmptyEntries makes an empty text give an empty dictionary; without it the single
        // empty part would have no p[1] and the row would throw.
        var env = environment.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=')).ToDictionary(p => p[0], p => p[1]);
        bool software = Multisampling.SoftwareExpected(n => env.GetValueOrDefault(n), _ => gpu);
        // An explicit --msaa beats the detection both ways: 4 without a GPU stays 4, and 0 with
        // one stays 0. Only null leaves the choice to software.
        Assert.Equal(samples, Multisampling.Choose(asked, software));
        // Both names contain "LLVM", since the hardware driver names its compiler too, so a search
        // for that word alone would take the second for software.
        Assert.True(Multisampling.IsSoftwareRenderer("llvmpipe (LLVM 15.0.6, 256 bits)"));
        Assert.False(Multisampling.IsSoftwareRenderer("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6)"));
    }

    [Fact]
    public void AUserDataFolderThatCannotBeMadeLeavesTheStartUpCompileRecordOff()
    {
        string temp = Directory.CreateTempSubdirectory("tessera-profile-").FullName;
        try
        {
            // A file where the folder should be: the game starts as it would without the record.
            string blocked = Path.Combine(temp, "user");
            File.WriteAllText(blocked, "");
            StartupProfile.Start(blocked, bareWindow: false);
            Assert.True(File.Exists(blocked));
        }
        finally
        {
            Directory.Delete(temp, true);
        }
    }
}
