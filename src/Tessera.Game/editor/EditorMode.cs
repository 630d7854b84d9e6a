namespace Tessera;

/// <summary>The development scenes the game can open instead of its menus.</summary>
public enum EditorMode { puzzles, levels, generator }

public static class EditorModes
{
    public const string Names = "puzzles|levels|generator";

    public static bool TryParse(string text, out EditorMode mode)
    {
        mode = default;
        return Enum.GetNames<EditorMode>().Contains(text) && Enum.TryParse(text, out mode);
    }
}
