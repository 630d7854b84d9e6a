using System.Text.Json;

namespace Tessera.Server;

/// <summary>
/// The cells every tile covers in each of its 8 layouts, relative to the layout's bottom-left cell, as the game's
/// tile file "tiles.json" gives them: an array of <c>{"tileId":N,…,"layouts":[{…,"cells":[[x,y],…]},…]}</c>.
/// </summary>
public sealed class TileShapes
{
    public const string FileName = "tiles.json";

    private readonly Dictionary<int, (int X, int Y)[][]> layouts;

    private TileShapes(Dictionary<int, (int X, int Y)[][]> layouts) => this.layouts = layouts;

    /// <summary>The cells of tile <paramref name="tileId"/> in layout <paramref name="layoutId"/>, or null when
    /// the tile set has no such tile or layout.</summary>
    public IReadOnlyList<(int X, int Y)>? Cells(int tileId, int layoutId) =>
        layouts.TryGetValue(tileId, out var tile) && layoutId >= 0 && layoutId < tile.Length ? tile[layoutId] : null;

    public int Count => layouts.Count;

    public static TileShapes Load(string path)
    {
        try
        {
            return Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"{path} cannot be read: {e.Message}", e);
        }
        catch (FormatException e)
        {
            throw new FormatException($"{path}: {e.Message}", e);
        }
    }

    /// <summary>Reads a tile file's text; any fault throws <see cref="FormatException"/> saying what is wrong.</summary>
    public static TileShapes Parse(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Array)
                throw new FormatException("the tile file must hold an array of tiles");
            var tiles = new Dictionary<int, (int, int)[][]>();
            foreach (var tile in document.RootElement.EnumerateArray())
            {
                var id = tile.GetProperty("tileId").GetInt32();
                var shapes = tile.GetProperty("layouts").EnumerateArray()
                    .Select(l => l.GetProperty("cells").EnumerateArray()
                        .Select(c => (c[0].GetInt32(), c[1].GetInt32())).ToArray())
                    .ToArray();
                if (shapes.Length != PuzzleTile.Layouts || shapes.Any(s => s.Length == 0))
                    throw new FormatException($"tile {id} needs {PuzzleTile.Layouts} layouts of at least one cell");
                if (!tiles.TryAdd(id, shapes))
                    throw new FormatException($"tile {id} is given twice");
            }
            if (tiles.Count == 0)
                throw new FormatException("the tile file holds no tile");
            return new TileShapes(tiles);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or IndexOutOfRangeException)
        {
            throw new FormatException($"not a tile file ({e.Message})", e);
        }
    }
}
