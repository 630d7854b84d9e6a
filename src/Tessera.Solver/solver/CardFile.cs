using System.Buffers.Binary;

namespace Tessera;

/// <summary>What <see cref="CardFile.Parse"/> read: the records before the first damaged one, and what is wrong.</summary>
public sealed record CardFileContent(List<Placement[]> Records, int Announced, string? HeaderFault, string? RecordFault,
    int TrailingBytes);

/// <summary>
/// The records of a card database file "GCARDS": an int32 record count, then per record a byte with the number of
/// placements and five bytes per placement (layout index, int16 tile id, x, y), little-endian. Parsing never reads
/// past the data and stops at the first damaged record (the data ends inside it, or the check refuses one of its
/// placements): the records before it are kept, so each keeps its index, which is how level lists name it.
/// </summary>
public static class CardFile
{
    public const string FileName = "GCARDS";
    public const int PlacementSize = 5;

    /// <param name="check">Says what is wrong with a placement's tile id and layout index, or null when they are known.</param>
    public static CardFileContent Parse(byte[] data, Func<int, int, string?>? check = null)
    {
        var records = new List<Placement[]>();
        if (data.Length < 4)
            return new CardFileContent(records, 0,
                "is " + data.Length + " bytes long, too short for the record count", null, 0);
        int count = BinaryPrimitives.ReadInt32LittleEndian(data);
        if (count < 0)
            return new CardFileContent(records, count, "gives a negative record count " + count, null, 0);
        // Every record takes at least one byte, which bounds the capacity of a damaged count.
        records.Capacity = Math.Min(count, data.Length - 4);
        int pos = 4;
        for (int index = 0; index < count; index++)
        {
            Placement[]? record = ReadRecord(data, ref pos, check, out string? fault);
            if (record is null)
                return new CardFileContent(records, count, null, "record " + index + " of " + count + ": " + fault, 0);
            records.Add(record);
        }
        return new CardFileContent(records, count, null, null, data.Length - pos);
    }

    /// <summary>The records of <paramref name="wanted"/> indexes, read without keeping the others; reading stops at
    /// the first damaged record, so that a wanted record past it is missing from the result.</summary>
    public static Dictionary<int, Placement[]> ReadSelected(byte[] data, IReadOnlySet<int> wanted)
    {
        var found = new Dictionary<int, Placement[]>();
        if (data.Length < 4) return found;
        int count = BinaryPrimitives.ReadInt32LittleEndian(data);
        int pos = 4;
        for (int index = 0; index < count && found.Count < wanted.Count; index++)
        {
            if (wanted.Contains(index))
            {
                if (ReadRecord(data, ref pos, null, out _) is not { } record) break;
                found[index] = record;
                continue;
            }
            if (pos >= data.Length || data.Length - pos - 1 < data[pos] * PlacementSize) break;
            pos += 1 + data[pos] * PlacementSize;
        }
        return found;
    }

    private static Placement[]? ReadRecord(byte[] data, ref int pos, Func<int, int, string?>? check, out string? fault)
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
        var placements = new Placement[n];
        for (int j = 0; j < n; j++, pos += PlacementSize)
        {
            int layoutId = data[pos];
            int tileId = BinaryPrimitives.ReadInt16LittleEndian(data.AsSpan(pos + 1, 2));
            if (check?.Invoke(tileId, layoutId) is { } refused)
            {
                fault = "placement " + j + " " + refused;
                return null;
            }
            placements[j] = new Placement(tileId, layoutId, data[pos + 3], data[pos + 4]);
        }
        fault = null;
        return placements;
    }
}
