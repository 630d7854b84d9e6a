namespace Tessera;

/// <summary>What the tiles carry besides their colour, so that they can be told apart without it.</summary>
public enum TileMarks
{
    Off = 0,
    /// <summary>One symbol per tile, on each of its cells.</summary>
    Symbols = 1,
    /// <summary>One pattern per tile over its cells.</summary>
    Patterns = 2,
}
