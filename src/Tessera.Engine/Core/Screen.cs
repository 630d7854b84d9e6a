namespace Tessera.Engine;

/// <summary>The window's drawable size in pixels, set by the host.</summary>
public static class Screen
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public int width = 540;
        public int height = 960;
        public float dpi = 96f;
        public int sleepTimeout = -2;
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    public static int width { get => Ctx.width; set => Ctx.width = value; }
    public static int height { get => Ctx.height; set => Ctx.height = value; }

    /// <summary>Pixels per inch of the display (96 when unknown).</summary>
    public static float dpi { get => Ctx.dpi; set => Ctx.dpi = value; }

    public const int NeverSleep = -1;

    /// <summary>Screen sleep time-out requested by the game; <see cref="NeverSleep"/> keeps the display on.</summary>
    public static int sleepTimeout { get => Ctx.sleepTimeout; set => Ctx.sleepTimeout = value; }
}
