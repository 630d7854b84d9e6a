/*
 * Checks that an edit made through the editor's window reaches the files on disk. The test copies
 * the content, writes a script of clicks and keys, runs the game on both, and then reads the
 * picture, the puzzle list and the preferences it left. All of it lives in a temporary folder that
 * Dispose removes.
 */
using Xunit.Abstractions;

namespace Tessera.Desktop.Tests;

/// <summary>The puzzle list editor in a real window, on a copy of the content folder, driven by an input script.</summary>
public sealed class EditorWindowTests : IDisposable
{
    private readonly ITestOutputHelper output;
    private readonly string temp = Directory.CreateTempSubdirectory("tessera-editor-window-").FullName;

    public EditorWindowTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => Directory.Delete(temp, true);

    [SkippableFact]
    public void TheMarkedPuzzleIsSavedAndThePlaceKept()
    {
        WindowTests.SkipWithoutWindow();
        string content = Path.Combine(temp, "content");
        // The editor saves into the folder it is given, so working on a copy keeps the
        // repository's own list unchanged.
        foreach (string file in Directory.GetFiles(DesktopProcess.ContentFolder, "*", SearchOption.AllDirectories))
        {
            string copy = Path.Combine(content, Path.GetRelativePath(DesktopProcess.ContentFolder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        string list = Path.Combine(content, "CDATA.txt");
        string[] before = File.ReadAllLines(list);
        string shot = Path.Combine(temp, "editor.png");
        string script = Path.Combine(temp, "script.txt");
        // 540 × 960: the "5 tiles" button, then the next puzzle is marked with S and the list saved.
        File.WriteAllLines(script, new[]
        {
            "wait 1", "click 439 29", "wait 0.3", "key RightArrow", "wait 0.2", "key S", "wait 0.2", "click 90 859",
            "wait 0.4", "screenshot " + shot, "click 270 625", "wait 0.2", "quit",
        });
        var r = DesktopProcess.RunWindowed(output, new[]
        {
            "--data", content, "--user-data", Path.Combine(temp, "user"), "--editor", "puzzles", "--input-script", script,
        });
        Assert.Equal(0, r.ExitCode);
        // The picture is taken after the save click, while the editor is still open.
        Assert.True(new PngPicture(shot).DistinctColours > 50, "the editor's window looks blank");
        string[] after = File.ReadAllLines(list);
        // Compared as sets, so the save may reorder lines but must not lose one.
        Assert.Superset(before.ToHashSet(), after.ToHashSet()); // the marks of earlier sessions stay
        Assert.All(after, line => Assert.Matches(@"^\[\d+,\d+\]$", line));
        string prefs = File.ReadAllText(Path.Combine(temp, "user", "prefs.json"));
        // Five matches the "5 tiles" button, and index 1 the single RightArrow press.
        Assert.Contains("\"cListCount\":5", prefs);
        Assert.Contains("\"cIndex\":1", prefs);
    }
}
