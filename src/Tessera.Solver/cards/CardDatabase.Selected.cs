using System.Buffers.Binary;

namespace Tessera;

public static partial class CardDatabase
{
    /// <summary>
    /// The records of a card database file that <paramref name="wanted"/> names, at their indices in a list as
    /// long as the file's readable records; every other entry is null. Records that are not wanted are stepped
    /// over without being built, which keeps start-up fast with a large file. The file is checked as
    /// <see cref="LoadRawData"/> checks it: at the first damaged record an error names the file, the record and
    /// the fault, and the list ends before that record. Errors are logged, or given to <paramref name="reportError"/>
    /// (for a reading on a worker, whose caller logs them on the main thread).
    /// </summary>
    public static List<TileList?> LoadSelectedRawData(string fPath, IEnumerable<int> wanted, Action<string>? reportError = null)
    {
        reportError ??= ContentLog.Error;
        var result = new List<TileList?>();
        byte[] data;
        try
        {
            data = File.ReadAllBytes(fPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reportError("GCARDS " + fPath + " cannot be read (" + e.Message + "); no puzzles loaded");
            return result;
        }
        if (data.Length < 4 || BinaryPrimitives.ReadInt32LittleEndian(data) < 0)
        {
            reportError("GCARDS " + fPath + " has no valid record count; no puzzles loaded");
            return result;
        }
        int count = BinaryPrimitives.ReadInt32LittleEndian(data);
        var want = new HashSet<int>(wanted);
        result.Capacity = Math.Min(count, data.Length - 4);
        int pos = 4;
        for (int index = 0; index < count; index++)
        {
            string? fault = want.Contains(index)
                ? ReadSelectedRecord(data, ref pos, out TileList? record)
                : SkipRecord(data, ref pos, out record);
            if (fault is not null)
            {
                reportError("GCARDS " + fPath + " record " + index + " of " + count + ": " + fault +
                               "; loaded the " + index + " records before it");
                break;
            }
            result.Add(record);
        }
        return result;
    }

    private static string? SkipRecord(byte[] data, ref int pos, out TileList? record)
    {
        record = null;
        if (pos >= data.Length)
            return "the file ends before the record";
        int n = data[pos];
        if (data.Length - pos - 1 < n * GCardsReader.PlacementSize)
            return "the file ends inside the record (" + n + " placements announced)";
        pos += 1 + n * GCardsReader.PlacementSize;
        return null;
    }

    private static string? ReadSelectedRecord(byte[] data, ref int pos, out TileList? record)
    {
        int start = pos;
        string? fault = SkipRecord(data, ref pos, out record);
        if (fault is not null)
            return fault;
        int n = data[start];
        var tiles = new CardTile[n];
        for (int j = 0, p = start + 1; j < n; j++, p += GCardsReader.PlacementSize)
        {
            int layoutId = data[p];
            int tileId = BinaryPrimitives.ReadInt16LittleEndian(data.AsSpan(p + 1, 2));
            Tile? tile = Tile.GetTile(tileId);
            if (tile is null)
                return "placement " + j + " has unknown tile id " + tileId;
            if (layoutId >= tile.layouts.Length)
                return "placement " + j + " has layout index " + layoutId + ", but tile " + tileId + " has " +
                       tile.layouts.Length + " layouts";
            tiles[j] = new CardTile(tileId, layoutId, data[p + 3], data[p + 4]);
        }
        record = new TileList(tiles);
        return null;
    }
}
