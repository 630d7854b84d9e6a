namespace Tessera.Server;

/// <summary>
/// The online puzzle set exported by the puzzle-list editor, read with the solver's reader of the file
/// (<see cref="PuzzleSetFile"/>); the server keeps the puzzles of 4 or 5 valid tiles.
/// </summary>
public static class PuzzleFileReader
{
    public const int FewestTiles = 4;
    public const int MostTiles = 5;

    /// <summary>The puzzles of 4 or 5 valid tiles, in file order, and how many entries were left out.</summary>
    public static (List<OnlinePuzzle> Puzzles, int Skipped) Read(Stream stream)
    {
        var puzzles = new List<OnlinePuzzle>();
        var skipped = 0;
        foreach (Placement[] entry in PuzzleSetFile.Read(stream))
        {
            if (entry.Length is >= FewestTiles and <= MostTiles && entry.All(OnlinePuzzle.IsValidTile))
                puzzles.Add(new OnlinePuzzle(entry));
            else
                skipped++;
        }
        return (puzzles, skipped);
    }
}
