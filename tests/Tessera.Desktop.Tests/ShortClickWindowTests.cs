using System.Diagnostics;
using Xunit.Abstractions;

namespace Tessera.Desktop.Tests;

/// <summary>
/// A real click with no time between press and release (what a trackpad tap comes close to), sent by xdotool to
/// the window on a virtual screen: it must reach the game although both fall between two frames. Linux only
/// (xvfb-run and xdotool), skipped and saying so elsewhere.
/// </summary>
public sealed class ShortClickWindowTests : IDisposable
{
    private readonly ITestOutputHelper output;
    private readonly string temp = Directory.CreateTempSubdirectory("tessera-click-").FullName;

    public ShortClickWindowTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => Directory.Delete(temp, true);

    private static string? OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    [SkippableFact]
    public void AClickWithinOneFrameLeavesTheTitleScreen()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "short-click test skipped: Linux only");
        Skip.If(OnPath("xvfb-run") is null || OnPath("xdotool") is null, "short-click test skipped: needs xvfb-run and xdotool");
        string shot = Path.Combine(temp, "after.png");
        string script = Path.Combine(temp, "click.sh");
        // The window is found by its title; the click goes to the middle of it, press and release at once.
        File.WriteAllText(script, $$"""
            "$@" &
            game=$!
            for i in $(seq 1 100); do
              w=$(xdotool search --name '^Tessera$' 2>/dev/null | head -1)
              [ -n "$w" ] && break
              sleep 0.2
            done
            sleep 3
            xdotool mousemove --window "$w" 270 480 mousedown 1 mouseup 1
            wait $game
            """);
        var psi = new ProcessStartInfo("xvfb-run") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "bash", script, "dotnet", DesktopProcess.Program,
                     "--data", DesktopProcess.ContentFolder, "--user-data", Path.Combine(temp, "user"),
                     "--frames", "420", "--screenshot", shot })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string outText = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "the game did not end");
        output.WriteLine(outText + err.Result);
        Assert.True(p.ExitCode == 0, "exit " + p.ExitCode + ": " + outText + err.Result);
        Assert.DoesNotContain("mouse buttons are read once a frame", outText + err.Result);
        // A first start leaves the title screen for the tutorial, whose green "Next" button sits bottom right.
        var png = new PngPicture(shot);
        var next = png.At(295 * png.Width / 540, 850 * png.Height / 960);
        Assert.True(next.G > next.R + 40 && next.G > 80, $"still on the title screen: found {next.R},{next.G},{next.B} where the tutorial's Next button is");
    }
}
