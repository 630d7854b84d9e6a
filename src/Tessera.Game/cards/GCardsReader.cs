using System.Buffers.Binary;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// Reads the records of a card database file: an int32 record count, then per record a byte with the number of
/// placements and five bytes per placement (layout index, int16 tile id, x, y), little-endian.
/// The reader never reads past the data and checks every placement against the tile registry. At the first
/// damaged record (the file ends inside it, or it names a tile or layout the registry lacks) it logs an error with
/// the file, the record index and the fault, and stops: the records before it are returned, so every returned
/// puzzle keeps its index in the file, which is how level lists refer to it.
/// </summary>
internal static class GCardsReader
{
    public const int PlacementSize = 5;

    public static List<T> Read<T>(string fPath, Func<CardTile[], T> wrap)
    {
        byte[]? data = ReadFile(fPath);
        if (data is null)
            return new List<T>();
        if (data.Length < 4)
        {
            Report(fPath, "is " + data.Length + " bytes long, too short for the record count; no puzzles loaded");
            return new List<T>();
        }
        int count = BinaryPrimitives.ReadInt32LittleEndian(data);
        if (count < 0)
        {
            Report(fPath, "gives a negative record count " + count + "; no puzzles loaded");
            return new List<T>();
        }
        // Every record takes at least one byte, which bounds the capacity of a damaged count.
        var result = new List<T>(Math.Min(count, data.Length - 4));
        int pos = 4;
        for (int index = 0; index < count; index++)
        {
            CardTile[]? tiles = ReadRecord(data, ref pos, out string? fault);
            if (tiles is null)
            {
                Report(fPath, "record " + index + " of " + count + ": " + fault + "; loaded the " + index +
                              " records before it");
                return result;
            }
            result.Add(wrap(tiles));
        }
        if (pos < data.Length)
            Debug.LogWarning("GCARDS " + fPath + ": " + (data.Length - pos) + " bytes after the last of " + count +
                             " records are ignored");
        return result;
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

    /// <summary>One record at <paramref name="pos"/>, or null with the fault; pos moves past the record.</summary>
    private static CardTile[]? ReadRecord(byte[] data, ref int pos, out string? fault)
    {
        if (pos >= data.Length)
        {
            fault = "the file ends before the record";
            return null;
        }
        int n = data[pos];
        if (data.Length - pos - 1 < n * PlacementSize)
        {
            fault = "the file ends inside the record (" + n + " placements announced)";
            return null;
        }
        pos++;
        var tiles = new CardTile[n];
        for (int j = 0; j < n; j++, pos += PlacementSize)
        {
            int layoutId = data[pos];
            int tileId = BinaryPrimitives.ReadInt16LittleEndian(data.AsSpan(pos + 1, 2));
            Tile? tile = Tile.GetTile(tileId);
            if (tile is null)
            {
                fault = "placement " + j + " has unknown tile id " + tileId;
                return null;
            }
            if (layoutId >= tile.layouts.Length)
            {
                fault = "placement " + j + " has layout index " + layoutId + ", but tile " + tileId + " has " +
                        tile.layouts.Length + " layouts";
                return null;
            }
            tiles[j] = new CardTile(tileId, layoutId, data[pos + 3], data[pos + 4]);
        }
        fault = null;
        return tiles;
    }

    private static void Report(string fPath, string problem) => Debug.LogError("GCARDS " + fPath + " " + problem);
}
