namespace Tessera.Solver.Tests;

/// <summary>The game's tile set built in code, looked up without the shared registry.</summary>
internal static class Shapes
{
    public const int PentominoF = 9, PentominoI = 10, PentominoL = 11, PentominoP = 13, PentominoX = 18;
    public const int Domino = 1, TrominoI = 2, TrominoL = 3, TetrominoO = 5;

    /// <summary>Ids of the twelve pentominoes, F to Z.</summary>
    public static readonly int[] Pentominoes = Enumerable.Range(9, 12).ToArray();

    private static readonly Tile[] all = TileShapes.BuildTiles();

    public static Tile? Get(int id) => id >= 1 && id <= all.Length ? all[id - 1] : null;

    public static CoverSolver Solver(SolverCard card, params int[] ids) => new(card, ids, Get);
}
