namespace Tessera.Tests;

/// <summary>Rounds as the server tells them, made from puzzles the tests know the solution of.</summary>
internal static class RoundCards
{
    /// <summary>The card the tiles cover, with their ids, and nothing of where they lie.</summary>
    public static RoundCard Of(CardTile[] tiles)
    {
        bool[][] grid = CardDatabase.CardDatabaseUtils.GetGrid(tiles);
        var cells = new List<IntVector2>();
        for (int x = 0; x < grid.Length; x++)
            for (int y = 0; y < grid[x].Length; y++)
                if (grid[x][y]) cells.Add(new IntVector2(x, y));
        return new RoundCard(cells.ToArray(), tiles.Select(t => t.tileId).ToArray());
    }
}
