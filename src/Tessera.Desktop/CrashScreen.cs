using Raylib_cs;
using Tessera.Engine;

namespace Tessera.Desktop;

/// <summary>
/// After an unexpected error, the window stays open on a plain notice that says so and where the report is,
/// until the player closes it (Enter, Escape or the window's close button). Drawn apart from the game, whose state
/// can no longer be trusted: in the game's text font where it is loaded, else in Raylib's own. A scripted run
/// (--frames, --input-script) shows it for a few frames only.
/// </summary>
internal static class CrashScreen
{
    private const int ScriptedFrames = 10;
    private static readonly Raylib_cs.Color Back = new(34, 49, 63, 255), Ink = new(240, 236, 228, 255), Muted = new(160, 174, 188, 255),
        Warn = new(242, 184, 75, 255);

    private static FontCache? fonts;

    public static void Show(string? report, HostOptions options, FontCache? textFonts)
    {
        fonts = textFonts;
        try
        {
            // The failure may have come in the middle of a frame.
            Raylib.EndScissorMode();
            Raylib.EndMode3D();
            Raylib.EndDrawing();
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthTest();
            Rlgl.SetTexture(0);
            bool scripted = options.Frames > 0 || options.InputScriptPath is not null;
            for (int frame = 1; !Raylib.WindowShouldClose(); frame++)
            {
                Raylib.BeginDrawing();
                Draw(report);
                if (scripted && frame == ScriptedFrames && options.ScreenshotPath is { } shot)
                {
                    Rlgl.DrawRenderBatchActive();
                    Screenshot.Write(shot);
                }
                Raylib.EndDrawing();
                if (scripted && frame >= ScriptedFrames) break;
                if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.Escape) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) break;
            }
        }
        catch (Exception e)
        {
            Debug.LogError("the crash notice could not be shown: " + e.Message);
        }
    }

    private static void Draw(string? report)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        int margin = Math.Max(16, w / 16), width = w - 2 * margin;
        int big = Math.Clamp(w / 20, 18, 40), small = Math.Clamp(w / 30, 14, 28);
        Raylib.ClearBackground(Back);
        int y = h / 4;
        y = Lines(Wrap("Tessera stopped on an unexpected error.", big, width), margin, y, big, Warn) + big;
        if (report is not null)
        {
            y = Lines(Wrap("A report was written to:", small, width), margin, y, small, Ink) + small / 2;
            y = Lines(WrapPath(report, small, width), margin, y, small, Ink) + small;
            y = Lines(Wrap("It holds the version, the error and the last lines of the log. Send it along when you report the problem.", small, width),
                margin, y, small, Muted) + small;
        }
        else
        {
            y = Lines(Wrap("No report could be written (see the program's output).", small, width), margin, y, small, Ink) + small;
        }
        Lines(Wrap("Press Enter or close the window to quit.", small, width), margin, y, small, Muted);
    }

    private static FontFace? Face(int size)
    {
        try
        {
            return fonts?.Get(size, wantBold: false);
        }
        catch (Exception e)
        {
            Debug.LogWarning("the crash notice falls back to the built-in font: " + e.Message);
            fonts = null;
            return null;
        }
    }

    private static float Measure(string text, int size) =>
        Face(size) is { } face ? Raylib.MeasureTextEx(face.Font, text, face.DrawSize, 0).X : Raylib.MeasureText(text, size);

    private static int Lines(IEnumerable<string> lines, int x, int y, int size, Raylib_cs.Color colour)
    {
        foreach (string line in lines)
        {
            if (Face(size) is { } face) Raylib.DrawTextEx(face.Font, line, new System.Numerics.Vector2(x, y), face.DrawSize, 0, colour);
            else Raylib.DrawText(line, x, y, size, colour);
            y += size + size / 3;
        }
        return y;
    }

    /// <summary>Breaks a sentence at spaces so that each line fits <paramref name="width"/> pixels.</summary>
    private static List<string> Wrap(string text, int size, int width)
    {
        var lines = new List<string>();
        string line = "";
        foreach (string word in text.Split(' '))
        {
            string tried = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Measure(tried, size) > width)
            {
                lines.Add(line);
                line = word;
            }
            else line = tried;
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }

    /// <summary>Breaks a path after its separators (or anywhere, for a long name) so that each line fits.</summary>
    private static List<string> WrapPath(string path, int size, int width)
    {
        var lines = new List<string>();
        string line = "";
        foreach (char c in path)
        {
            if (line.Length > 0 && Measure(line + c, size) > width)
            {
                int cut = line.LastIndexOf(Path.DirectorySeparatorChar);
                if (cut > 0 && cut < line.Length - 1)
                {
                    lines.Add(line[..(cut + 1)]);
                    line = line[(cut + 1)..];
                }
                else
                {
                    lines.Add(line);
                    line = "";
                }
            }
            line += c;
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }
}
