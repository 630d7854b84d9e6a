using Raylib_cs;
using Tessera.Engine;

namespace Tessera.Desktop;

/// <summary>
/// Writes what has been drawn so far this frame as a PNG. The picture goes to a temporary file next to the
/// target first and is renamed over it, so a reader never sees half a file.
/// </summary>
internal static class Screenshot
{
    /// <summary>Call after drawing and before the frame is shown.</summary>
    public static bool Write(string path)
    {
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full)!;
        // Raylib picks the format from the extension, so the temporary name ends in .png too.
        string tmp = Path.Combine(dir, "." + Path.GetFileName(full) + "." + Environment.ProcessId + ".tmp.png");
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Directory.CreateDirectory(dir);
            if (!Raylib.ExportImage(image, tmp))
            {
                Debug.LogError("could not write the screenshot " + full);
                TryDelete(tmp);
                return false;
            }
            File.Move(tmp, full, overwrite: true);
            Debug.Log("screenshot written: " + full);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("could not write the screenshot " + full + ": " + e.Message);
            TryDelete(tmp);
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
