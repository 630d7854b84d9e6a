using System.Buffers.Binary;

namespace Tessera;

public static partial class CardDatabase
{
    /// <summary>
    /// All records of a card database file, in file order, each with its placements in record order. A damaged
    /// file is reported and yields the records before the damage.
    /// </summary>
    public static List<TileList> LoadRawData(string fPath) => GCardsReader.Read(fPath, tiles => new TileList(tiles));

    /// <summary>One card per record, in file order, its shape hash left 0 and the record as its only solution.</summary>
    public static List<GameCard> LoadCardsMinimal(string fPath, Action<float>? progress = null) => GCardsReader.Read(fPath, tiles =>
    {
        var card = new GameCard();
        card.TryAddSolution(new TileList(tiles));
        return card;
    }, progress);

    /// <summary>
    /// Writes every solution of <paramref name="cDB"/>, in enumeration order, as a card database file. The file is
    /// written beside the target and then moved over it, so a failed write leaves the old file. A placement the
    /// format cannot hold (a position or layout outside 0..255, a tile id outside int16, more than 255 placements)
    /// is reported and nothing is written. <paramref name="forceExport"/> has no effect.
    /// </summary>
    public static bool SaveDataBase(OrderedDictionary<int, OrderedDictionary<int, OrderedDictionary<long, GameCard>>> cDB,
        bool forceExport, string fPath)
    {
        byte[]? data = Encode(cDB, fPath);
        if (data is null)
            return false;
        try
        {
            DurableFile.Replace(fPath, data);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ContentLog.Error("GCARDS " + fPath + " could not be written: " + e.Message);
            return false;
        }
    }

    private static byte[]? Encode(OrderedDictionary<int, OrderedDictionary<int, OrderedDictionary<long, GameCard>>> cDB,
        string fPath)
    {
        int records = GetPuzzleCount(cDB);
        int size = 4;
        foreach (TileList solution in Solutions(cDB))
            size += 1 + solution.tPositions.Length * GCardsReader.PlacementSize;

        var data = new byte[size];
        BinaryPrimitives.WriteInt32LittleEndian(data, records);
        int pos = 4;
        int index = 0;
        foreach (TileList solution in Solutions(cDB))
        {
            string? fault = CheckEncodable(solution);
            if (fault is not null)
            {
                ContentLog.Error("GCARDS " + fPath + " not written: record " + index + " " + fault);
                return null;
            }
            data[pos++] = (byte)solution.tPositions.Length;
            foreach (CardTile t in solution.tPositions)
            {
                data[pos] = (byte)t.layoutId;
                BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(pos + 1, 2), (short)t.tileId);
                data[pos + 3] = (byte)t.xPos;
                data[pos + 4] = (byte)t.yPos;
                pos += GCardsReader.PlacementSize;
            }
            index++;
        }
        return data;
    }

    private static string? CheckEncodable(TileList solution)
    {
        if (solution.tPositions.Length > byte.MaxValue)
            return "has " + solution.tPositions.Length + " placements, more than " + byte.MaxValue;
        foreach (CardTile t in solution.tPositions)
        {
            if (t.layoutId is < 0 or > byte.MaxValue || t.tileId is < short.MinValue or > short.MaxValue ||
                t.xPos is < 0 or > byte.MaxValue || t.yPos is < 0 or > byte.MaxValue)
                return "holds " + t + ", which the file cannot store";
        }
        return null;
    }

    private static IEnumerable<TileList> Solutions(
        OrderedDictionary<int, OrderedDictionary<int, OrderedDictionary<long, GameCard>>> cDB)
    {
        foreach (var setMap in cDB.Values)
            foreach (var shapeMap in setMap.Values)
                foreach (GameCard card in shapeMap.Values)
                    foreach (TileList solution in card.pSolutions.Values)
                        yield return solution;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ContentLog.Warning("GCARDS: could not remove " + path + ": " + e.Message);
        }
    }
}
