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
        public readonly List<Canvas> canvasOrder = new();
        public readonly List<IGuiDrawer> guiDrawers = new();
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    /// <summary>The host's text measurer (the real font); an estimate when headless.</summary>
    public static ITextMeasurer TextMeasurer { get => Ctx.TextMeasurer; set => Ctx.TextMeasurer = value; }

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
