using System.Runtime.InteropServices;
using Tessera.Engine;

namespace Tessera.Desktop;

/// <summary>
/// Chooses the window's multisampling. A software OpenGL (Mesa's llvmpipe, as on CI machines and in virtual
/// machines) spends most of a frame resolving 4× samples, so there it is off unless asked for with --msaa.
/// The choice has to be made before the window exists, so it rests on what the machine shows beforehand: a
/// request for software rendering, or no GPU device for Mesa to drive.
/// </summary>
public static class Multisampling
{
    public const int HardwareDefault = 4;

    /// <summary>The samples to ask for: the option's, else 4 on a GPU and none on software OpenGL.</summary>
    public static int Choose(int? asked, bool software) => asked ?? (software ? 0 : HardwareDefault);

    /// <summary>Whether OpenGL will be software here, as far as can be told without a window.</summary>
    public static bool SoftwareExpected(Func<string, string?> environment, Func<string, bool> directoryExists)
    {
        if (!OperatingSystem.IsLinux()) return false;
        if (environment("LIBGL_ALWAYS_SOFTWARE") is { Length: > 0 } forced && forced != "0" && !forced.Equals("false", StringComparison.OrdinalIgnoreCase))
            return true;
        if (environment("GALLIUM_DRIVER") is "llvmpipe" or "softpipe" or "swr") return true;
        // Mesa drives a GPU through /dev/dri; without it every context is llvmpipe.
        return !directoryExists("/dev/dri");
    }

    public static bool SoftwareExpected() => SoftwareExpected(Environment.GetEnvironmentVariable, Directory.Exists);

    /// <summary>Whether the renderer's name is one of Mesa's software renderers.</summary>
    public static bool IsSoftwareRenderer(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("software rasterizer", StringComparison.OrdinalIgnoreCase);

    /// <summary>The current context's GL_RENDERER, or null where it cannot be asked.</summary>
    public static string? RendererName()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var p = glGetString(0x1F01);
            return p == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(p);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Logs the renderer and, when the guess made before the window was wrong, how to do better.</summary>
    public static void Report(int samples, bool asked)
    {
        string? name = RendererName();
        if (name is null) return;
        bool software = IsSoftwareRenderer(name);
        Debug.Log($"OpenGL renderer: {name}; multisampling {(samples > 1 ? samples + "x" : "off")}");
        if (software && samples > 1 && !asked)
            Debug.LogWarning("software OpenGL draws multisampled frames slowly: start with --msaa 0 for a faster game");
    }

    [DllImport("libGL.so.1")]
    private static extern IntPtr glGetString(uint name);
}
