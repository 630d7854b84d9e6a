using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;

namespace Tessera.Server.Testing;

/// <summary>
/// Solves a round's card the way a client must: the server tells only the card's cells and the tiles' ids, and the
/// solver finds where the tiles go. Shared by the server tests and the load tool, whose scripted players complete
/// their rounds with real covers. Solutions are kept per card, since the online set holds few of them.
/// </summary>
internal static class CardSolving
{
    private static readonly Lazy<Tile[]> TileSet = new(() => CardCover.LoadTiles(Path.Combine(AppContext.BaseDirectory, CardCover.TileFileName)));
    private static readonly ConcurrentDictionary<string, string> Solved = new();

    /// <summary>The placement field of a completion that covers the new-game answer's card (a JSON array), or
    /// null when the answer names no card or the card has no cover with its tiles.</summary>
    public static string? PlacementFor(JsonElement newGame)
    {
        if (!newGame.TryGetProperty("cells", out var cellsJson) || !newGame.TryGetProperty("tileIds", out var idsJson))
            return null;
        var cells = cellsJson.EnumerateArray().Select(c => (c[0].GetInt32(), c[1].GetInt32())).ToList();
        var ids = idsJson.EnumerateArray().Select(i => i.GetInt32()).ToList();
        return PlacementFor(cells, ids);
    }

    /// <summary>The placement (a JSON array of the completion's tile records) that covers these cells with these
    /// tiles, or null when there is none.</summary>
    public static string? PlacementFor(IReadOnlyList<(int X, int Y)> cells, IReadOnlyList<int> tileIds)
    {
        var key = string.Join(";", cells.Select(c => $"{c.X},{c.Y}")) + "|" + string.Join(",", tileIds);
        if (Solved.TryGetValue(key, out var known))
            return known;
        var tiles = TileSet.Value;
        var cover = new CoverSolver(SolverCard.FromCells(cells), tileIds, id => id >= 1 && id <= tiles.Length ? tiles[id - 1] : null).Extend([]);
        if (cover is null)
            return null;
        var json = new StringBuilder("[");
        foreach (var p in cover)
            json.Append(json.Length > 1 ? "," : "").Append($$"""{"id":{{p.TileId}},"xpos":{{p.X}},"ypos":{{p.Y}},"lId":{{p.LayoutId}}}""");
        var placement = json.Append(']').ToString();
        Solved[key] = placement;
        return placement;
    }
}
