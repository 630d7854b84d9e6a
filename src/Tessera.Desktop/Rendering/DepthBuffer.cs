using System.Runtime.InteropServices;
using Raylib_cs;
using Tessera.Engine;

namespace Tessera.Desktop;

/// <summary>
/// Clears only the depth buffer, which Raylib does not offer (its clear takes colour and depth together). The
/// entry point is the one Raylib itself loaded for its context where its library exports it, otherwise the
/// system's OpenGL library.
/// </summary>
internal static unsafe class DepthBuffer
{
    private const uint GL_DEPTH_BUFFER_BIT = 0x00000100;

    private static delegate* unmanaged<uint, void> glClear;

    public static bool Available => glClear != null;

    /// <summary>Finds glClear; call once the window (and its OpenGL context) exists.</summary>
    public static void Load()
    {
        glClear = FromRaylib();
        if (glClear == null) glClear = FromSystemGl();
        if (glClear == null)
            Debug.LogWarning("OpenGL's glClear was not found: a higher render queue may be hidden behind a lower one");
    }

    public static void Clear()
    {
        if (glClear == null) return;
        // Pending batched geometry belongs to the queue before the clear.
        Rlgl.DrawRenderBatchActive();
        glClear(GL_DEPTH_BUFFER_BIT);
    }

    private static delegate* unmanaged<uint, void> FromRaylib()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return null;
        // Raylib's OpenGL loader keeps each function in an exported pointer variable.
        if (!NativeLibrary.TryGetExport(lib, "glad_glClear", out var slot)) return null;
        var fn = *(IntPtr*)slot;
        return fn == IntPtr.Zero ? null : (delegate* unmanaged<uint, void>)fn;
    }

    private static delegate* unmanaged<uint, void> FromSystemGl()
    {
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so" };
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glClear", out var fn))
                return (delegate* unmanaged<uint, void>)fn;
        }
        return null;
    }
}
