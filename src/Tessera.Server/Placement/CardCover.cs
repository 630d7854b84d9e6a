namespace Tessera.Server;

/// <summary>
/// Judges a player's final placement against the match's card with the solver's check (<see cref="CoverCheck"/>),
/// on the game's tile set as "tiles.json" gives it.
/// </summary>
public sealed class CardCover(Tile[] tiles)
{
    public const string TileFileName = TileSetFile.FileName;

    public CoverVerdict Judge(IReadOnlyList<PuzzleTile> card, IReadOnlyList<PuzzleTile>? placement) =>
        CoverCheck.Judge(ToPlacements(card), placement is null ? null : ToPlacements(placement), Shape);

    private Tile? Shape(int tileId) => tileId >= 1 && tileId <= tiles.Length ? tiles[tileId - 1] : null;

    private static Placement[] ToPlacements(IReadOnlyList<PuzzleTile> tiles) =>
        tiles.Select(t => new Placement(t.Id, t.LayoutId, t.X, t.Y)).ToArray();

    /// <summary>The tile set of a tile file; any fault throws <see cref="FormatException"/> saying what is wrong.</summary>
    public static Tile[] LoadTiles(string path)
    {
        try
        {
            Tile[] tiles = TileSetFile.Read(path);
            foreach (Tile t in tiles) t.PrepareLayouts();
            return tiles;
        }
        catch (TileSetFormatException e)
        {
            throw new FormatException(e.Message, e);
        }
    }
}
