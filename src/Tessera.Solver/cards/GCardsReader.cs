
namespace Tessera;

/// <summary>
/// Reads the records of a card database file with the solver's parser (<see cref="CardFile"/>), checking every
/// placement against the tile registry. At the first damaged record (the file ends inside it, or it names a tile
/// or layout the registry lacks) it logs an error with the file, the record index and the fault, and stops: the
/// records before it are returned, so every returned puzzle keeps its index in the file.
/// </summary>
internal static class GCardsReader
{
    public const int PlacementSize = CardFile.PlacementSize;

    /// <param name="progress">Told the share done, 0 to 1: reading the file, checking it, then the records.</param>
    public static List<T> Read<T>(string fPath, Func<CardTile[], T> wrap, Action<float>? progress = null)
    {
        progress?.Invoke(0f);
        byte[]? data = ReadFile(fPath);
        if (data is null)
            return new List<T>();
        progress?.Invoke(0.2f);
        CardFileContent content = CardFile.Parse(data, RegistryFault);
        progress?.Invoke(0.5f);
        if (content.HeaderFault is { } header)
        {
            Report(fPath, header + "; no puzzles loaded");
            return new List<T>();
        }
        var result = new List<T>(content.Records.Count);
        int count = content.Records.Count;
        foreach (Placement[] record in content.Records)
        {
            result.Add(wrap(Array.ConvertAll(record, p => new CardTile(p.TileId, p.LayoutId, p.X, p.Y))));
            if (progress is not null && result.Count % 4096 == 0) progress(0.5f + 0.5f * result.Count / count);
        }
        progress?.Invoke(1f);
        if (content.RecordFault is { } fault)
            Report(fPath, fault + "; loaded the " + content.Records.Count + " records before it");
        else if (content.TrailingBytes > 0)
            ContentLog.Warning("GCARDS " + fPath + ": " + content.TrailingBytes + " bytes after the last of " +
                             content.Announced + " records are ignored");
        return result;
    }

    /// <summary>What the registry lacks for a placement, or null.</summary>
    private static string? RegistryFault(int tileId, int layoutId)
    {
        Tile? tile = Tile.GetTile(tileId);
        if (tile is null)
            return "has unknown tile id " + tileId;
        if (layoutId >= tile.layouts.Length)
            return "has layout index " + layoutId + ", but tile " + tileId + " has " + tile.layouts.Length + " layouts";
        return null;
    }

    private static byte[]? ReadFile(string fPath)
    {
        try
        {
            return File.ReadAllBytes(fPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report(fPath, "cannot be read (" + e.Message + "); no puzzles loaded");
            return null;
        }
    }

    private static void Report(string fPath, string problem) => ContentLog.Error("GCARDS " + fPath + " " + problem);
}
