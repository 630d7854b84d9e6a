namespace Tessera.Server;

/// <summary>
/// Judges a player's final placement against the match's card with the solver's check (<see cref="CoverCheck"/>),
/// on the game's tile set as "tiles.json" gives it.
/// </summary>
public sealed class CardCover(Tile[] tiles)
{
    public const string TileFileName = TileSetFile.FileName;

    public CoverVerdict Judge(IReadOnlyList<Placement> card, IReadOnlyList<Placement>? placement) =>
        CoverCheck.Judge(card, placement, Shape);

    /// <summary>The cells the card's tiles cover, ordered by y, then x: the card as a client is told it. A tile or
    /// layout the tile set lacks throws <see cref="FormatException"/>.</summary>
    public List<(int X, int Y)> Cells(IReadOnlyList<Placement> card)
    {
        try
        {
            return CoverCheck.CardCells(card, Shape);
        }
        catch (InvalidOperationException e)
        {
            throw new FormatException(e.Message, e);
        }
    }

    /// <summary>The card's tile ids in ascending order, so that their order tells nothing of where they go.</summary>
    public static List<int> TileIds(IReadOnlyList<Placement> card) => card.Select(t => t.TileId).Order().ToList();

    /// <summary>The tile of the set with this id, or null.</summary>
    public Tile? Shape(int tileId) => tileId >= 1 && tileId <= tiles.Length ? tiles[tileId - 1] : null;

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
