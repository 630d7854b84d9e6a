using Tessera.Desktop;

namespace Tessera.Desktop.Tests;

public class HostOptionsTests
{
    [Fact]
    public void TakesTheHostsOptionsAndPassesTheRestToTheGameInOrder()
    {
        // Host and game options are mixed, one value is joined with = and one holds a space, so
        // neither position nor spelling can decide who gets an argument.
        var o = HostOptions.Parse(new[]
        {
            "--play", "--data", "my content", "--card", "7", "--user-data=/tmp/u", "--frames", "30",
            "--screenshot", "out.png", "--input-script", "s.txt", "--font", "f.ttf", "--lang", "de", "--host-selftest", "--unlock-all",
        }, out string error);

        Assert.NotNull(o);
        Assert.Equal("", error);
        Assert.Equal("my content", o!.DataPath);
        Assert.Equal("/tmp/u", o.UserDataPath);
        Assert.Equal(30, o.Frames);
        Assert.Equal("out.png", o.ScreenshotPath);
        Assert.Equal("s.txt", o.InputScriptPath);
        Assert.Equal("f.ttf", o.FontPath);
        Assert.True(o.SelfTest);
        Assert.True(o.UnlockAll);
        // A game option keeps its value next to it: 7 stays behind --card and de behind --lang,
        // although Parse does not interpret them for the host.
        Assert.Equal(new[] { "--play", "--card", "7", "--lang", "de" }, o.GameArgs);
    }

    [Fact]
    public void WithoutOptionsEverythingIsDefault()
    {
        var o = HostOptions.Parse(Array.Empty<string>(), out _)!;
        Assert.Null(o.DataPath);
        Assert.Null(o.UserDataPath);
        Assert.Equal(0, o.Frames);
        Assert.Null(o.ScreenshotPath);
        Assert.False(o.SelfTest);
        Assert.False(o.UnlockAll);
        Assert.Empty(o.GameArgs);
    }

    /// <summary>
    /// Zero is refused for --frames while Frames is 0 by default, so 0 in a parsed object means
    /// that the option was not given.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--data" }, "option --data needs a value (DIR)")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a whole number")]
    [InlineData(new[] { "--frames", "-3" }, "--frames needs a whole number")]
    [InlineData(new[] { "--frames", "ten" }, "not 'ten'")]
    [InlineData(new[] { "--frames", "2.5" }, "not '2.5'")]
    [InlineData(new[] { "--frames=" }, "option --frames needs a value (N)")]
    [InlineData(new[] { "--screenshot" }, "option --screenshot needs a value (PATH)")]
    [InlineData(new[] { "--play", "--input-script" }, "option --input-script needs a value (FILE)")]
    public void AnOptionWithoutAUsableValueIsRefusedByName(string[] args, string expected)
    {
        var o = HostOptions.Parse(args, out string error);
        Assert.Null(o);
        Assert.Contains(expected, error);
    }

    [Theory]
    [InlineData(new[] { "--paly" }, "unknown option --paly")]
    [InlineData(new[] { "--bogus=3" }, "unknown option --bogus")]
    [InlineData(new[] { "--play", "-x" }, "unknown option -x")]
    [InlineData(new[] { "stray" }, "unexpected argument 'stray'")]
    [InlineData(new[] { "--play=yes" }, "option --play takes no value")]
    [InlineData(new[] { "--card", "--play" }, "option --card needs a value (N)")]
    [InlineData(new[] { "--lang" }, "option --lang needs a value (CODE)")]
    [InlineData(new[] { "--msaa", "3" }, "--msaa needs 0 or 4")]
    [InlineData(new[] { "--window-size", "1920" }, "--window-size needs WIDTHxHEIGHT")]
    [InlineData(new[] { "--window-size", "100x100" }, "at least 180x320")]
    [InlineData(new[] { "--window-size", "99999x1080" }, "--window-size needs WIDTHxHEIGHT")]
    public void AnUnknownOptionOrAMisusedOneIsRefusedByName(string[] args, string expected)
    {
        Assert.Null(HostOptions.Parse(args, out string error));
        Assert.Contains(expected, error);
    }

    [Fact]
    public void TheHelpAndTheReadmeListEveryOption()
    {
        var o = HostOptions.Parse(new[] { "-h" }, out _)!;
        Assert.True(o.ShowHelp);
        string readme = File.ReadAllText(Path.Combine(DesktopProcess.RepositoryRoot, "README.md"));
        var helpLines = HostOptions.Help.Split('\n');
        foreach (var option in HostOptions.Known)
        {
            string signature = option.Argument is null ? option.Name : option.Name + " " + option.Argument;
            // The space after the signature stops "--frames N" from matching a line that begins
            // "--frames NAME", and Single fails on a missing line as well as on a doubled one.
            Assert.Single(helpLines, l => l.TrimStart().StartsWith(signature + " ", StringComparison.Ordinal));
            Assert.Contains("| `" + signature + "` |", readme);
        }
        // --host-selftest is parsed but stays out of the help. It therefore cannot be listed in
        // Known, because the loop above demands a help line for each entry there.
        Assert.DoesNotContain("--host-selftest", HostOptions.Help);
    }
}
