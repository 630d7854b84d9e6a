namespace Tessera.Engine;

/// <summary>Behaviours that draw in the immediate-mode pass implement this (full-screen fades).</summary>
public interface IGuiDrawer
{
    void OnGUI();
}

/// <summary>
/// The UI's frame work: routes pointers to the front-most element before the updates, and builds the list of
/// draw commands for the host after them.
/// </summary>
public static partial class UiSystem
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public ITextMeasurer TextMeasurer = new EstimatingTextMeasurer();
        public float textScale = 1f;
        public readonly List<Canvas> canvasOrder = new();
        public readonly List<IGuiDrawer> guiDrawers = new();
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    /// <summary>The host's text measurer (the real font); an estimate when headless.</summary>
    public static ITextMeasurer TextMeasurer { get => Ctx.TextMeasurer; set => Ctx.TextMeasurer = value; }

    /// <summary>The smallest text drawn, in window pixels at a text size of 100 %: a small window or a wide one
    /// (whose canvas scales with its height) draws its smaller texts at this size rather than below it.</summary>
    public const float MinTextPixels = 16f;

    private static float textScale { get => Ctx.textScale; set => Ctx.textScale = value; }

    /// <summary>The player's text size, a factor on every text (1 is 100 %); out-of-range values are clamped.</summary>
    public static float TextScale
    {
        get => textScale;
        set => textScale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 3f) : 1f;
    }

    /// <summary>
    /// Fills <paramref name="into"/> with this frame's UI: every active canvas (by sorting order), then the
    /// immediate-mode drawings. Call once per frame from the drawing pass.
    /// </summary>
    public static void BuildDrawList(List<UiDrawCommand> into)
    {
        into.Clear();
        BuildCanvases(into);
        EventSystem.current?.Navigation.AppendRing(into);
        GUI.Clear();
        RunGuiDrawers();
        GUI.AppendCommands(into);
    }

    static partial void BuildCanvases(List<UiDrawCommand> into);
    static partial void RunGuiDrawers();
}
