namespace Tessera.Desktop;

/// <summary>
/// Whether a window can be opened. On Linux Raylib brings the process down when there is no display, so the
/// host looks for one first.
/// </summary>
public static class Display
{
    public static bool Available(out string why) => Available(Environment.GetEnvironmentVariable, out why);

    public static bool Available(Func<string, string?> environment, out string why)
    {
        why = "";
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        if (!string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))) return true;
        why = "Tessera needs a display (X11 or Wayland); none was found (DISPLAY is not set).";
        return false;
    }
}
