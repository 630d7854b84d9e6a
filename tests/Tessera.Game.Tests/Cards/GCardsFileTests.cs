using System.Buffers.Binary;
using Tessera.Engine;
using static Tessera.CardDatabase;

namespace Tessera.Tests;

[Collection(ProcessWide.Name)] // the card generator's database is one per process
public class GCardsFileTests : IDisposable
{
    private readonly MemoryLogSink log;
    private readonly TempDir dir = new();

    public GCardsFileTests()
    {
        log = TestTiles.Register();
        ClearDB();
    }

    public void Dispose() => dir.Dispose();

    /// <summary>File bytes: the given record count, then the records, each a list of (layout, tile, x, y).</summary>
    private static byte[] Bytes(int count, params (int Layout, int Tile, int X, int Y)[][] records)
    {
        var bytes = new List<byte>();
        var n = new byte[4];
        // Written as given and not taken from the number of records, so that a test can announce
        // too many records or a negative count.
        BinaryPrimitives.WriteInt32LittleEndian(n, count);
        bytes.AddRange(n);
        foreach (var record in records)
        {
            bytes.Add((byte)record.Length);
            foreach (var p in record)
            {
                // The id is a signed 16-bit number, which lets the damaged files hold a tile id of
                // -4.
                var id = new byte[2];
                BinaryPrimitives.WriteInt16LittleEndian(id, (short)p.Tile);
                bytes.Add((byte)p.Layout);
                bytes.AddRange(id);
                bytes.Add((byte)p.X);
                bytes.Add((byte)p.Y);
            }
        }
        return bytes.ToArray();
    }

    /// <summary>
    /// The tuples follow the file's order, layout before tile, whereas Chain takes the tile first.
    /// They are sorted by tile id, as saved records are, so they compare directly with what a load
    /// returns.
    /// </summary>
    private static readonly (int, int, int, int)[] GoodA = { (0, 1, 0, 2), (0, 5, 0, 0) };
    /// <summary>
    /// Takes 1 + 3 * 5 = 16 bytes as a record. Cutting 3 bytes off the end therefore stops inside
    /// its last placement, and cutting 15 leaves just its placement count.
    /// </summary>
    private static readonly (int, int, int, int)[] GoodB = { (1, 2, 2, 0), (7, 8, 0, 0), (3, 29, 4, 1) };

    private string Write(byte[] bytes)
    {
        string path = dir.File("GCARDS");
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private static (int, int, int, int)[] Placements(TileList list) =>
        list.tPositions.Select(t => (t.layoutId, t.tileId, t.xPos, t.yPos)).ToArray();

    [Fact]
    public void SavedDatabaseLoadsBackInEnumerationOrder()
    {
        TryAddNode(CardDatabaseTests.Chain((5, 0, 0, 0), (1, 0, 0, 2)));
        TryAddNode(CardDatabaseTests.Chain((8, 7, 0, 0), (2, 1, 2, 0), (29, 3, 4, 1)));
        TryAddNode(CardDatabaseTests.Chain((5, 0, 0, 0), (1, 0, 1, 2)));
        string path = dir.File("GCARDS");
        Assert.True(SaveDataBase(CardDB, false, path));

        var raw = LoadRawData(path);
        // The records follow CardDB's order, not the order of adding: the three-tile puzzle was
        // added second but comes last, after both puzzles of two tiles.
        Assert.Equal(3, raw.Count);
        Assert.Equal(GoodA, Placements(raw[0]));
        Assert.Equal(new[] { (0, 1, 1, 2), (0, 5, 0, 0) }, Placements(raw[1]));
        Assert.Equal(GoodB, Placements(raw[2]));
        // Bounds are not in the file, so loading has to derive them from tile, layout and
        // position. Tile 2 standing at (2, 0) is 1 wide and 3 high, which gives a Max of (3, 3).
        Assert.Equal((3, 3), (raw[2].tPositions[0].TileBounds.Max.x, raw[2].tPositions[0].TileBounds.Max.y));
        Assert.Equal((7, 4), (raw[2].tPositions[2].TileBounds.Max.x, raw[2].tPositions[2].TileBounds.Max.y));

        var cards = LoadCardsMinimal(path);
        Assert.Equal(3, cards.Count);
        // This load leaves the shape hash at 0. Cards are equal by that hash, so cards loaded this
        // way cannot be told apart by Equals.
        Assert.All(cards, c => Assert.Equal(0L, c.shapeHash));
        Assert.All(cards, c => Assert.Single(c.pSolutions));
        Assert.Equal(GoodB, Placements(cards[2].GetSolutionByIndex(0)!));
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void RecordLayoutIsLittleEndianFiveBytesAPlacement()
    {
        TryAddNode(CardDatabaseTests.Chain((8, 2, 0, 0), (2, 1, 2, 0), (1, 0, 3, 3)));
        string path = dir.File("GCARDS");
        Assert.True(SaveDataBase(CardDB, true, path));
        byte[] bytes = File.ReadAllBytes(path);
        // Four bytes of record count, one of placement count and three placements of five bytes
        // make 20.
        Assert.Equal(4 + 1 + 3 * 5, bytes.Length);
        // The chain began with tile 8, but the record lists its placements by ascending tile id:
        // 1, 2, 8.
        Assert.Equal(Bytes(1, new[] { (0, 1, 3, 3), (1, 2, 2, 0), (2, 8, 0, 0) }), bytes);
    }

    [Fact]
    public void EmptyFileAndEmptyRecordLoad()
    {
        Assert.Empty(LoadRawData(Write(Bytes(0))));
        var raw = LoadRawData(Write(Bytes(2, Array.Empty<(int, int, int, int)>(), GoodA)));
        // An empty record is a single zero byte; it still counts as a record, and reading goes on
        // with the next one right after it.
        Assert.Equal(2, raw.Count);
        Assert.Empty(raw[0].tPositions);
        Assert.Equal(GoodA, Placements(raw[1]));
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// The first placement is valid and the second is not, which shows that a damaged record is
    /// dropped whole rather than kept up to the bad placement.
    /// </summary>
    private static readonly (int, int, int, int)[] UnknownTile = { (0, 3, 0, 0), (0, 30, 1, 0) };

    /// <summary>Damaged files, each with the good records before the damage and a fragment the error must name.</summary>
    private static readonly Dictionary<string, (byte[] Bytes, (int, int, int, int)[][] Good, string Fragment)> damages = new()
    {
        ["shorter than the count"] = (Bytes(0)[..2], new (int, int, int, int)[][] { }, "too short for the record count"),
        ["negative count"] = (Bytes(-1, GoodA), new (int, int, int, int)[][] { }, "negative record count -1"),
        ["count larger than the records"] = (Bytes(3, GoodA, GoodB), new[] { GoodA, GoodB }, "record 2 of 3: the file ends before the record"),
        ["huge count"] = (Bytes(int.MaxValue, GoodA), new[] { GoodA }, "record 1 of 2147483647: the file ends before the record"),
        ["truncated inside a record"] = (Bytes(2, GoodA, GoodB)[..^3], new[] { GoodA }, "record 1 of 2: the file ends inside the record"),
        ["truncated after the placement count"] = (Bytes(2, GoodA, GoodB)[..^15], new[] { GoodA }, "record 1 of 2: the file ends inside the record (3 placements announced)"),
        ["unknown tile id"] = (Bytes(3, GoodA, UnknownTile, GoodB), new[] { GoodA }, "record 1 of 3: placement 1 has unknown tile id 30"),
        ["tile id zero"] = (Bytes(2, new[] { (0, 0, 0, 0) }, GoodA), new (int, int, int, int)[][] { }, "record 0 of 2: placement 0 has unknown tile id 0"),
        ["negative tile id"] = (Bytes(3, GoodA, GoodB, new[] { (0, -4, 0, 0) }), new[] { GoodA, GoodB }, "record 2 of 3: placement 0 has unknown tile id -4"),
        ["layout out of range"] = (Bytes(3, GoodB, new[] { (8, 4, 0, 0) }, GoodA), new[] { GoodB }, "record 1 of 3: placement 0 has layout index 8, but tile 4 has 8 layouts"),
    };

    /// <summary>
    /// Passes the names alone; the test looks up the bytes, the surviving records and the error
    /// fragment by name.
    /// </summary>
    public static TheoryData<string> Damages => new(damages.Keys);

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedFilesAreReportedAndKeepTheRecordsBeforeTheDamage(string damage)
    {
        var (bytes, good, fragment) = damages[damage];
        string path = Write(bytes);

        var raw = LoadRawData(path);
        Assert.Equal(good, raw.Select(Placements).ToArray());
        // The log sink is process-wide: count the errors about this file, not one a thread left by another test logs.
        var errors = log.Lines.Where(l => l.Level == LogLevel.Error && l.Message.Contains(path)).Select(l => l.Message).ToList();
        Assert.Single(errors);
        Assert.Contains(path, errors[0]);
        Assert.True(errors[0].Contains(fragment, StringComparison.Ordinal), damage + ": " + errors[0]);

        // Without this the error logged by LoadRawData would be counted together with the one
        // expected from LoadCardsMinimal.
        log.Clear();
        Assert.Equal(good.Length, LoadCardsMinimal(path).Count);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(path));
    }

    [Fact]
    public void AMissingFileIsReportedAndYieldsNoPuzzles()
    {
        string path = dir.File("nowhere/GCARDS");
        // A missing file must not throw: the caller gets an empty list, and the log names the
        // path.
        Assert.Empty(LoadRawData(path));
        Assert.True(log.Contains(LogLevel.Error, path), string.Join("\n", log.Lines));
    }

    [Fact]
    public void BytesAfterTheLastRecordAreAWarning()
    {
        var bytes = Bytes(2, GoodA, GoodB).Concat(new byte[] { 1, 2, 3 }).ToArray();
        string path = Write(bytes);
        // Surplus bytes do not cost any records: both load, and the log gets a warning in place of
        // an error.
        Assert.Equal(2, LoadRawData(path).Count);
        Assert.True(log.Contains(LogLevel.Warning, "3 bytes after the last of 2 records"));
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// A coordinate is stored in one unsigned byte, 0 to 255, so 256 and -1 are the nearest values
    /// outside the range on either side.
    /// </summary>
    [Theory]
    [InlineData(256, 0, "holds tile 2 layout 0 at (256, 0)")]
    [InlineData(0, -1, "holds tile 2 layout 0 at (0, -1)")]
    public void APlacementTheFileCannotHoldLeavesTheOldFile(int x, int y, string fragment)
    {
        // Puts a valid file at the target first, so that the test can see whether a refused save
        // touches it.
        string path = Write(Bytes(1, GoodA));
        TryAddNode(CardDatabaseTests.Chain((5, 0, 0, 0), (1, 0, 0, 2)));
        TryAddNode(CardDatabaseTests.Chain((5, 0, 0, 0), (2, 0, 0, 2)));
        // Moves a placement after its puzzle was added. The set of tiles 1 and 2 would not do:
        // index 1 is the set of tiles 2 and 5, the second puzzle saved and so record 1 in the
        // message, and its first placement by id is tile 2. Record 0 stays valid, so the save
        // fails after a record it could write.
        CardDB[2].GetAt(1).Value.GetAt(0).Value.GetSolutionByIndex(0)!.tPositions[0].ChangePosition(x, y);

        Assert.False(SaveDataBase(CardDB, false, path));
        Assert.Equal(Bytes(1, GoodA), File.ReadAllBytes(path));
        Assert.True(log.Contains(LogLevel.Error, "record 1 " + fragment), string.Join("\n", log.Lines));
        // A refused save must not leave its temporary file beside the target either.
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void AnUnwritablePlaceIsReported()
    {
        TryAddNode(CardDatabaseTests.Chain((5, 0, 0, 0), (1, 0, 0, 2)));
        string path = dir.File("missing-folder/GCARDS");
        // The folder does not exist and the save does not create it; the failure comes back as
        // false and a logged error, not as an exception.
        Assert.False(SaveDataBase(CardDB, false, path));
        Assert.True(log.Contains(LogLevel.Error, path), string.Join("\n", log.Lines));
    }
}
