namespace Tessera.Engine;

/// <summary>The window's drawable size in pixels, set by the host.</summary>
public static class Screen
{
    public static int width { get; set; } = 540;
    public static int height { get; set; } = 960;

    /// <summary>Pixels per inch of the display (96 when unknown).</summary>
    public static float dpi { get; set; } = 96f;

    public const int NeverSleep = -1;

    /// <summary>Screen sleep time-out requested by the game; <see cref="NeverSleep"/> keeps the display on.</summary>
    public static int sleepTimeout { get; set; } = -2;
}
