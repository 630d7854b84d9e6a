namespace Tessera;

/// <summary>
/// How the tiles look beyond their shape: the marks they carry and the theme (the options' settings). A change
/// is raised as <see cref="Changed"/>, so that the pieces on the board draw themselves anew at once.
/// </summary>
public static class TileLook
{
    static TileLook() => SingletonRegistry.Register(() => Changed = null);

    public static event Action? Changed;

    public static TileMarks Marks => GameState.TileMarks;

    public static bool HighContrast => GameState.HighContrast;

    /// <summary>Tells the pieces that the stored look changed.</summary>
    public static void Apply() => Changed?.Invoke();
}
