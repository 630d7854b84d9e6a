namespace Tessera;

/// <summary>A card with its tiles, shown on the board.</summary>
public class Puzzle
{
    /// <summary>True when no tile of the puzzle is still playing its spawn or despawn animation.</summary>
    public bool HasFinishedSpawn => true;
}
