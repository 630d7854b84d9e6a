/*
 * Converts the engine's float colours to Raylib's bytes, clamping out-of-range channels.
 */
using EngineColor = Tessera.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Tessera.Desktop;

internal static class RaylibColors
{
    public static RlColor From(EngineColor c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    /// <summary>
    /// Adding 0.5 rounds: 0.5 gives 128.
    /// </summary>
    private static byte ToByte(float v) => v >= 1f ? (byte)255 : v <= 0f ? (byte)0 : (byte)(v * 255f + 0.5f);
}
