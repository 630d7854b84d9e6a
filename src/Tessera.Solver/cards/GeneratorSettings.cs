namespace Tessera;

/// <summary>The settings of one card generation.</summary>
public sealed class GeneratorSettings
{
    /// <summary>No thinning: every puzzle found is kept.</summary>
    public const int NoThinning = -1;

    /// <summary>The tiles that may be used, in the order they are tried.</summary>
    public Tile[] Tiles = Array.Empty<Tile>();

    /// <summary>Side of the square working area in cells.</summary>
    public int MaxSize = 5;

    /// <summary>Largest number of tiles per puzzle.</summary>
    public int MaxTile = 4;

    public int MaxSpecialTiles;

    public int MaxEasyTiles;

    /// <summary>Thinning threshold in percent of the bounding box covered; <see cref="NoThinning"/> keeps everything.</summary>
    public int MinAreaPercentage = NoThinning;

    /// <summary>
    /// Whether a new tile is put next to the cells of the chain where they lie (each placement's cells offset by
    /// its position) rather than next to the cells of each placement's layout taken at the origin. The shipped
    /// content uses the layout cells at the origin: over several passes it reaches far more tile sets per
    /// puzzle stored.
    /// </summary>
    public bool OffsetAnchors;

    /// <summary>The settings the shipped card database is generated with.</summary>
    public static GeneratorSettings Production(IEnumerable<Tile> tiles) => new()
    {
        Tiles = tiles.ToArray(),
        MaxSize = 6,
        MaxTile = 6,
        MaxSpecialTiles = 1,
        MaxEasyTiles = 2,
        MinAreaPercentage = NoThinning,
        OffsetAnchors = false,
    };

    public override string ToString() =>
        $"{Tiles.Length} tiles, max size {MaxSize}, max tiles {MaxTile}, specials <= {MaxSpecialTiles}, " +
        $"easy <= {MaxEasyTiles}, thinning {(MinAreaPercentage == NoThinning ? "off" : MinAreaPercentage + " %")}, " +
        $"anchors {(OffsetAnchors ? "offset" : "at the origin")}";
}

/// <summary>What a card generation produced: the puzzle count before and after thinning, and its time.</summary>
public readonly record struct GenerationResult(int PuzzlesFound, int PuzzlesKept, TimeSpan GenerationTime,
    bool Cancelled);
