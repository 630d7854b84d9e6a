using Raylib_cs;
using Tessera.Engine;

namespace Tessera.Desktop;

/// <summary>The game's icon as PNG files for desktop menus (--write-icons), and on the window itself.</summary>
internal static unsafe class AppIcon
{
    /// <summary>
    /// Writes DIR/NxN/apps/tessera.png for every icon size, the layout of an icon theme's folder. Needs no window.
    /// False and a message when a file cannot be written.
    /// </summary>
    public static bool WriteAll(string dir, out string error)
    {
        error = "";
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        foreach (int size in GamePictures.AppIconSizes)
        {
            string path = Path.Combine(dir, $"{size}x{size}", "apps", "tessera.png");
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = $"cannot create the folder for {path}: {e.Message}";
                return false;
            }
            var icon = GamePictures.AppIcon(size);
            bool written;
            fixed (byte* p = icon.pixels) written = Raylib.ExportImage(View(icon, p), path);
            if (!written)
            {
                error = "cannot write the icon " + path;
                return false;
            }
        }
        return true;
    }

    /// <summary>Gives the open window the icon (window managers and task bars show it).</summary>
    public static void SetOnWindow()
    {
        var icon = GamePictures.AppIcon(64);
        fixed (byte* p = icon.pixels) Raylib.SetWindowIcon(View(icon, p));
    }

    private static Raylib_cs.Image View(Engine.Texture2D icon, byte* pixels) => new()
    {
        Data = pixels,
        Width = icon.width,
        Height = icon.height,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };
}
