namespace Tessera;

/// <summary>A few small puzzles made in code, for playing the board without a card database.</summary>
public static class BoardTestPuzzles
{
    /// <summary>Each puzzle as (tile id, layout, x, y) placements that together cover its card.</summary>
    private static readonly (int Tile, int Layout, int X, int Y)[][] puzzles =
    {
        // A 4 × 4 square: the L tromino, the T and L tetrominoes and the P pentomino.
        new[] { (8, 0, 0, 0), (6, 2, 0, 2), (13, 1, 1, 0), (3, 3, 2, 2) },
        // A 5 × 3 block: the straight and the L tromino, the T tetromino and the P pentomino.
        new[] { (2, 0, 0, 0), (3, 0, 0, 1), (6, 2, 1, 1), (13, 2, 3, 0) },
        // A 7 × 2 strip: the domino, the L tromino, the L tetromino and the N pentomino.
        new[] { (8, 1, 0, 0), (12, 7, 1, 0), (1, 0, 4, 0), (3, 2, 5, 0) },
        // A 4 × 6 block of six: the domino, the L tromino, the straight and the U pentomino, the T tetromino, the N pentomino.
        new[] { (1, 0, 0, 0), (10, 1, 0, 1), (6, 1, 1, 1), (15, 2, 1, 4), (3, 0, 2, 0), (12, 6, 2, 1) },
    };

    public static int Count => puzzles.Length;

    public static CardDatabase.TileList Get(int index)
    {
        var placements = puzzles[((index % puzzles.Length) + puzzles.Length) % puzzles.Length];
        var tiles = new CardTile[placements.Length];
        for (int i = 0; i < placements.Length; i++)
            tiles[i] = new CardTile(placements[i].Tile, placements[i].Layout, placements[i].X, placements[i].Y);
        return new CardDatabase.TileList(tiles);
    }
}
