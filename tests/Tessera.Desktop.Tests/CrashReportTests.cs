using Tessera.Engine;
using Xunit.Abstractions;

namespace Tessera.Desktop.Tests;

/// <summary>The crash report's file and note, and a real crash of the window with the next start's notice.</summary>
[Collection(nameof(CrashReportTests))]
public sealed class CrashReportTests : IDisposable
{
    private readonly ITestOutputHelper output;
    private readonly string temp = Directory.CreateTempSubdirectory("tessera-crash-").FullName;

    public CrashReportTests(ITestOutputHelper output) => this.output = output;

    public void Dispose()
    {
        CrashReport.UserData = null;
        CrashReport.Log = null;
        CrashReport.Reset();
        Directory.Delete(temp, true);
    }

    private static Exception Thrown()
    {
        try { throw new InvalidOperationException("the board lost a tile"); }
        catch (InvalidOperationException e) { return e; }
    }

    [Fact]
    public void AReportHoldsTheVersionPlatformErrorAndLastLogLinesAndTheNextStartIsToldOnce()
    {
        var log = new RecentLogSink(new MemoryLogSink(), capacity: 3);
        for (int i = 1; i <= 5; i++) log.Write(i == 5 ? LogLevel.Warning : LogLevel.Info, "line " + i);
        CrashReport.Log = log;
        // Nothing is written before the user data folder is known.
        Assert.Null(CrashReport.Write(Thrown()));
        CrashReport.UserData = Path.Combine(temp, "user");
        Assert.Null(CrashReport.TakeUnannounced(CrashReport.UserData));

        string? path = CrashReport.Write(Thrown(), new DateTime(2027, 1, 4, 9, 30, 5, DateTimeKind.Utc));
        Assert.Equal(Path.Combine(temp, "user", "crash-reports", "crash-20270104-093005.txt"), path);
        string text = File.ReadAllText(path!);
        Assert.Contains("version:  " + ProductVersion.Text, text);
        Assert.Contains("platform: " + ProductVersion.Platform, text);
        Assert.Contains("System.InvalidOperationException: the board lost a tile", text);
        Assert.Contains(nameof(Thrown), text); // the stack
        // The last three lines, oldest first.
        int three = text.IndexOf("[info] line 3", StringComparison.Ordinal), five = text.IndexOf("[warn] line 5", StringComparison.Ordinal);
        Assert.True(three > 0 && five > three, text);
        Assert.DoesNotContain("] line 2\n", text);

        // A second failure of the same run (another thread, say) leaves the first report alone.
        Assert.Null(CrashReport.Write(new Exception("later")));
        Assert.Single(Directory.GetFiles(Path.Combine(temp, "user", "crash-reports"), "crash-*"));

        Assert.Equal(path, CrashReport.TakeUnannounced(CrashReport.UserData));
        Assert.Null(CrashReport.TakeUnannounced(CrashReport.UserData));
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void AReportThatCannotBeWrittenIsSaidAndNothingIsThrown()
    {
        string blocked = Path.Combine(temp, "file");
        File.WriteAllText(blocked, "");
        CrashReport.UserData = blocked; // a file where the folder would go
        Assert.Null(CrashReport.Write(Thrown()));
    }

    [SkippableFact]
    public void ACrashOfTheWindowWritesItsReportShowsWhereAndTheNextStartSaysSo()
    {
        WindowTests.SkipWithoutWindow();
        string user = Path.Combine(temp, "user"), shot = Path.Combine(temp, "crash.png");
        string[] common = { "--data", DesktopProcess.ContentFolder, "--user-data", user };
        var crashed = DesktopProcess.RunWindowed(output, common.Concat(new[] { "--host-crash-test", "--frames", "60", "--screenshot", shot }));
        Assert.Equal(1, crashed.ExitCode);
        string report = Assert.Single(Directory.GetFiles(Path.Combine(user, "crash-reports"), "crash-*.txt"));
        Assert.Contains("A report was written to " + report, crashed.Output);
        Assert.Contains("crash test", File.ReadAllText(report));

        // The window stayed open on the notice: light text on the game's background.
        var png = new PngPicture(shot);
        int light = 0;
        for (int y = 0; y < png.Height; y += 2)
            for (int x = 0; x < png.Width; x += 2)
                if (png.At(x, y).R > 200 && png.At(x, y).G > 150) light++;
        Assert.True(light > 200, $"the crash notice shows only {light} light pixels");

        var next = DesktopProcess.RunWindowed(output, common.Concat(new[] { "--frames", "30" }));
        Assert.Equal(0, next.ExitCode);
        Assert.Contains("the last run ended in a crash; its report: " + report, next.Output);
        Assert.False(File.Exists(Path.Combine(user, "crash-reports", CrashReport.NoteName)));
    }
}
