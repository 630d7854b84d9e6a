using Tessera.Engine;
namespace Tessera;

/// <summary>
/// How the tiles look beyond their shape: the marks they carry and the theme (the options' settings). A change
/// is raised as <see cref="Changed"/>, so that the pieces on the board draw themselves anew at once.
/// </summary>
public static class TileLook
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public Action? Changed;
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    static TileLook() => SingletonRegistry.Register(() => Ctx.Changed = null);

    public static event Action? Changed { add => Ctx.Changed += value; remove => Ctx.Changed -= value; }

    public static TileMarks Marks => GameState.TileMarks;

    public static bool HighContrast => GameState.HighContrast;

    /// <summary>Tells the pieces that the stored look changed.</summary>
    public static void Apply() => Ctx.Changed?.Invoke();
}
