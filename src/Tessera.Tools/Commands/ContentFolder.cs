namespace Tessera.Tools;

/// <summary>The content folder a command works on, and its tile set.</summary>
public static class ContentFolder
{
    public const string Default = "content";

    /// <summary>Loads the folder's tile file into the registry; a missing or damaged one is a usage fault.</summary>
    public static void LoadTiles(string folder)
    {
        string path = Path.Combine(folder, TileSetFile.FileName);
        try
        {
            Tile.SetRegistry(TileSetFile.Read(path));
        }
        catch (TileSetFormatException e)
        {
            throw new UsageException("no usable tile set: " + e.Message);
        }
    }

    /// <summary>Tiles named like "1-5,9,12-14", in the order given.</summary>
    public static Tile[] ParseTiles(string list)
    {
        var tiles = new List<Tile>();
        foreach (string part in list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            string[] ends = part.Split('-');
            if (ends.Length is < 1 or > 2 || !int.TryParse(ends[0], out int first) ||
                !int.TryParse(ends[^1], out int last) || last < first)
                throw new UsageException("--tiles: \"" + part + "\" is not a tile id or a range a-b");
            for (int id = first; id <= last; id++)
            {
                Tile tile = Tile.GetTile(id) ?? throw new UsageException("--tiles: there is no tile " + id);
                if (tiles.Contains(tile)) throw new UsageException("--tiles: tile " + id + " is named twice");
                tiles.Add(tile);
            }
        }
        if (tiles.Count == 0) throw new UsageException("--tiles names no tile");
        return tiles.ToArray();
    }

    public static Tile[] AllTiles() => Tile.Tiles.Where(t => t is not null).Select(t => t!).ToArray();
}
