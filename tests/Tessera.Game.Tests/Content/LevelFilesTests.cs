using System.Text;
using Tessera.Engine;
using static Tessera.CardDatabase;

namespace Tessera.Tests;

[Collection(ProcessWide.Name)] // the card generator's database is one per process
public class LevelFilesTests
{
    private readonly MemoryLogSink log;

    public LevelFilesTests()
    {
        log = TestTiles.Register();
        // ShowMessage is static and decides where the reference list reports trouble. Pointing it
        // at Debug.LogError puts those reports in the log as errors, where the assertions look for
        // them.
        PuzzleReferenceList.ShowMessage = Debug.LogError;
    }

    /// <summary>
    /// An expected value of null means the whole list is refused, even when a later line is good,
    /// as in "[3;0]\n[7,0]\n". Spaces and line breaks inside the brackets are accepted, an entry
    /// cut off before its closing bracket is dropped without failing the rest, and empty text gives
    /// an empty list rather than null. 99999999999 does not fit an int, so it counts as malformed.
    /// </summary>
    [Theory]
    [InlineData("[3,0][7,0]", "3:0 7:0")]
    [InlineData("[3,0]\n[7,0]\n", "3:0 7:0")]
    [InlineData("[3,0]\r\n[7,0]\r\n", "3:0 7:0")]
    [InlineData("[3,0]\n[7,0", "3:0")]
    [InlineData("[ 12 , -1 ]\n", "12:-1")]
    [InlineData("[1,\n0]", "1:0")]
    [InlineData("", "")]
    [InlineData("[3;0]\n[7,0]\n", null)]
    [InlineData("[3,0,1]\n", null)]
    [InlineData("[3,x]\n", null)]
    [InlineData("[99999999999,0]\n", null)]
    [InlineData("[]\n", null)]
    public void ReferenceListReads(string text, string? expected)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("CDATA.txt"), text);
        List<PuzzleData>? list = PuzzleReferenceList.LoadConfigFromFile(dir.File("CDATA.txt"));
        if (expected is null)
        {
            Assert.Null(list);
            Assert.True(log.Contains(LogLevel.Error, PuzzleReferenceList.MalformedMessage));
            // The bad entry stands on the first line in each of the refused cases, hence the fixed
            // ":1:".
            Assert.True(log.Contains(LogLevel.Error, dir.File("CDATA.txt") + ":1:"), "the bad line is named");
            return;
        }
        Assert.NotNull(list);
        Assert.Equal(expected, string.Join(" ", list!.Select(r => r.GCardId + ":" + r.GCardTListId)));
    }

    [Fact]
    public void MissingReferenceListReadsAsNull()
    {
        using var dir = new TempDir();
        Assert.Null(PuzzleReferenceList.LoadConfigFromFile(dir.File("CDATA.txt")));
        // LoadConfigFromFile answers only with null; Read goes further and returns a content
        // object whose Problems say why.
        Assert.Contains(PuzzleReferenceList.Read(dir.File("CDATA.txt")).Problems, p => p.Message.Contains("does not exist"));
    }

    [Fact]
    public void TolerantReadKeepsTheGoodReferencesAndNamesEachBadLine()
    {
        ReferenceListContent content = PuzzleReferenceList.Parse("[1,0]\n[2;0]\n\n[3,0]\n[x,0]\n[4,0]\ntail", "CDATA.txt");
        Assert.Equal(new[] { (1, 1), (3, 4), (4, 6) }, content.References.Select(r => (r.Reference.GCardId, r.Line)));
        Assert.Equal(new[] { 2, 5 }, content.Problems.Select(p => p.Line));
        Assert.Equal(("tail", 7), content.IgnoredTail);
    }

    [Fact]
    public void SavedReferenceListHoldsTheMarkedReferencesOneALine()
    {
        using var dir = new TempDir();
        // The third argument decides whether a reference is saved: 5 is left out, and 12 stays
        // before 7 because the given order is kept, not sorted.
        var refs = new[] { new PuzzleData(12, 0, true), new PuzzleData(5, 1, false), new PuzzleData(7, 2, true) };
        Assert.True(PuzzleReferenceList.SaveConfigToFile(dir.File("CDATA.txt"), refs));
        Assert.Equal("[12,0]\n[7,2]\n", File.ReadAllText(dir.File("CDATA.txt")));
        Assert.Equal(new[] { 12, 7 }, PuzzleReferenceList.LoadConfigFromFile(dir.File("CDATA.txt"))!.Select(r => r.GCardId));
    }

    /// <summary>
    /// Gives the three times different values (90, 60, 40), so a mix-up between them shows when
    /// they are mapped to a puzzle.
    /// </summary>
    private static XMLEditorGameLevel Level(int card, int gem = 2, bool rotate = true, bool flip = false) => new()
    {
        CanRotate = rotate, CanFlip = flip, GemRewarded = gem, MaxCompletionTime = 90,
        Stage2TimeThreshold = 60, Stage3TimeThreshold = 40, GameCardId = card, GameCardSolutionId = 0,
    };

    [Fact]
    public void LevelListRoundTripsThroughTheSerializerInTheDocumentedForm()
    {
        using var dir = new TempDir();
        var levels = new List<XMLEditorGameLevel> { Level(3, gem: 1, rotate: false), Level(0, gem: 3, flip: true) };
        Assert.True(LevelListFile.Write(dir.File("PData"), levels));

        string text = File.ReadAllText(dir.File("PData"));
        Assert.StartsWith("<?xml version=\"1.0\" encoding=\"utf-8\"?>", text);
        Assert.Contains("<ArrayOfXMLEditorGameLevel", text);
        string[] order = { "CanRotate", "CanFlip", "GemRewarded", "MaxCompletionTime", "Stage2TimeThreshold",
                           "Stage3TimeThreshold", "GameCardId", "GameCardSolutionId" };
        // The search starts at the first level and moves on to each element found, so every name
        // must come after the one before it. A missing element makes IndexOf return -1, which
        // fails the same comparison.
        int at = text.IndexOf("<XMLEditorGameLevel>", StringComparison.Ordinal);
        foreach (string element in order)
        {
            int next = text.IndexOf("<" + element + ">", at, StringComparison.Ordinal);
            Assert.True(next > at, element + " out of order");
            at = next;
        }
        Assert.Contains("<CanRotate>false</CanRotate>", text);
        // The raw byte is checked because ReadAllText strips a byte order mark while decoding and
        // would hide one.
        Assert.Equal((byte)'<', File.ReadAllBytes(dir.File("PData"))[0]);   // no byte order mark

        LevelListContent back = LevelListFile.Read(dir.File("PData"));
        Assert.Empty(back.Problems);
        Assert.Equal(levels.Select(l => l.ToString()), back.Levels.Select(l => l.ToString()));
        // These fields are compared by themselves, so the check on them does not depend on what
        // ToString prints.
        Assert.Equal(levels.Select(l => (l.CanRotate, l.CanFlip, l.GameCardSolutionId)),
            back.Levels.Select(l => (l.CanRotate, l.CanFlip, l.GameCardSolutionId)));
    }

    [Fact]
    public void LevelListReaderIgnoresUnknownElementsAndDefaultsMissingFields()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("PData"), "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<ArrayOfXMLEditorGameLevel>\n" +
            "  <XMLEditorGameLevel>\n    <Colour>red</Colour>\n    <CanFlip>true</CanFlip>\n" +
            "    <GameCardId>4</GameCardId>\n  </XMLEditorGameLevel>\n</ArrayOfXMLEditorGameLevel>\n");
        XMLEditorGameLevel level = Assert.Single(LevelListFile.Read(dir.File("PData")).Levels);
        // Fields absent from the file come back as false or 0, and the unknown Colour element
        // neither fails the read nor disturbs the fields after it.
        Assert.Equal((false, true, 0, 0, 4), (level.CanRotate, level.CanFlip, level.GemRewarded, level.MaxCompletionTime, level.GameCardId));
    }

    [Theory]
    [InlineData(null, "does not exist")]
    [InlineData("<ArrayOfXMLEditorGameLevel>\n<XMLEditorGameLevel>\n<GemRewarded>two</GemRewarded>", "PData:3: not a level list")]
    [InlineData("<ArrayOfXMLEditorGameLevel>\n  <XMLEditorGameLevel>\n", "PData:3: not a level list")]
    [InlineData("just text", "PData:1: not a level list")]
    public void DamagedOrMissingLevelListGivesNoLevelsAndSaysWhere(string? text, string fragment)
    {
        using var dir = new TempDir();
        if (text is not null) File.WriteAllText(dir.File("PData"), text);
        // Unlike the reference list, a level list that cannot be read gives an empty list, not
        // null.
        Assert.Empty(LevelListFile.LoadLevels(dir.File("PData")));
        Assert.True(log.Contains(LogLevel.Error, fragment), string.Join("\n", log.Lines));
        if (text is null)
            Assert.True(log.Contains(LogLevel.Error, "file \"" + dir.File("PData") + "\" does not exist"));
    }

    [Fact]
    public void LevelFieldsMapOntoTheSoloPuzzle()
    {
        using var dir = new TempDir();
        // A level's card id is an index into this list, so ids 0 and 1 exist and 7 does not.
        var records = new List<TileList?>
        {
            new(new[] { new CardTile(1, 0, 0, 0), new CardTile(2, 0, 0, 1) }),
            new(new[] { new CardTile(5, 0, 0, 0), new CardTile(1, 1, 2, 0) }),
        };
        LevelListFile.Write(dir.File("PData"), new List<XMLEditorGameLevel>
        {
            Level(1, gem: 1, rotate: true, flip: true),
            Level(7),                                    // no such record: left out, named with its line
            Level(0, gem: 3, rotate: false),
        });
        List<SoloPlayPuzzle> levels = LevelListFile.LoadSinglePlayerLevelsFromFile(dir.File("PData"), records);
        Assert.Equal(2, levels.Count);
        SoloPlayPuzzle first = levels[0];
        // The shortest threshold, stage 3's 40, becomes the L1 time and stage 2's 60 the L2 time.
        // The gem number drops by one on the way: 1 in the file becomes type 0, and 3 becomes type
        // 2.
        Assert.Equal((40f, 60f, 90f, 0), (first.L1CompletionRewardTime, first.L2CompletionRewardTime, first.MaxCompletionTime, first.GemRewardType));
        Assert.Equal((true, true), (first.TileRandomRotationOnSpawn, first.TileRandomFlipOnSpawn));
        // The puzzle holds the record's own tile list, not a copy, so a change made through one is
        // seen through the other.
        Assert.Same(records[1]!.tPositions, first.OriginalSolutionTiles);
        Assert.Equal((2, false), (levels[1].GemRewardType, levels[1].TileRandomRotationOnSpawn));
        // LevelLines is indexed from 0 while the message counts levels from 1, so entry 1 belongs
        // to "level 2". Skipping that level also moves the third one to index 1 of the result.
        int line = LevelListFile.LevelLines(dir.File("PData"))[1];
        Assert.True(log.Contains(LogLevel.Error, dir.File("PData") + ":" + line + ": level 2 names card 7"), string.Join("\n", log.Lines));
    }

    [Fact]
    public void ExportHoldsOnlyFourAndFiveTilePuzzlesInTheServersForm()
    {
        using var dir = new TempDir();
        ClearDB();
        TryAddNode(CardDatabaseTests.Chain((1, 0, 0, 0), (2, 0, 0, 1), (4, 0, 0, 2)));                          // 3 tiles
        TryAddNode(CardDatabaseTests.Chain((1, 0, 0, 0), (2, 0, 0, 1), (4, 0, 0, 2), (9, 0, 0, 3)));            // 4
        TryAddNode(CardDatabaseTests.Chain((1, 0, 0, 0), (2, 0, 0, 1), (4, 0, 0, 2), (9, 0, 0, 3), (10, 0, 0, 4))); // 5
        TryAddNode(CardDatabaseTests.Chain((1, 0, 0, 0), (2, 0, 0, 1), (4, 0, 0, 2), (9, 0, 0, 3), (10, 0, 0, 4), (23, 0, 0, 5)));
        SaveDataBase(CardDB, false, dir.File("GCARDS"));
        // The ids are record indexes in mixed order. Records 3 and 0 fall out by size (6 and 3
        // tiles), 9 does not exist and is reported with its line, which leaves 2 and 1.
        File.WriteAllText(dir.File("CData.txt"), "[3,0]\n[2,0]\n[0,0]\n[1,0]\n[9,0]\n");

        Assert.Equal(2, PuzzleExport.ExportXMLNew(dir.File("XML_MP_CARDS.txt"), dir.File("CData.txt"), dir.File("GCARDS")));
        Assert.True(log.Contains(LogLevel.Error, dir.File("CData.txt") + ":5: names card 9"));
        string text = File.ReadAllText(dir.File("XML_MP_CARDS.txt"), Encoding.UTF8);
        Assert.Contains("<ArrayOfXMLPuzzleData", text);
        // Line ends are normalised first so that the comparison does not depend on the platform's
        // newline.
        Assert.Contains("<TileComposition>\n      <Tile>\n        <TileId>1</TileId>\n        <xPos>0</xPos>\n" +
                        "        <yPos>0</yPos>\n        <LayoutId>0</LayoutId>\n      </Tile>", text.Replace("\r\n", "\n"));
        using FileStream stream = File.OpenRead(dir.File("XML_MP_CARDS.txt"));
        List<XMLPuzzleData> puzzles = ContentFiles.DeserializeList<XMLPuzzleData>(stream, out _)!;
        // The puzzles follow the order of the reference list, not of the database: record 2 with
        // five tiles comes before record 1 with four.
        Assert.Equal(new[] { 5, 4 }, puzzles.Select(p => p.tComposition.Count));
        Assert.Equal(new[] { 1, 2, 4, 9, 10 }, puzzles[0].tComposition.Select(t => t.id));
    }

    [Fact]
    public void SelectiveLoadBuildsOnlyTheNamedRecordsAndStopsAtDamage()
    {
        using var dir = new TempDir();
        ClearDB();
        for (int x = 0; x < 5; x++)
            TryAddNode(CardDatabaseTests.Chain((1, 0, 0, 0), (2, 0, x, 1)));
        SaveDataBase(CardDB, false, dir.File("GCARDS"));
        List<TileList> all = LoadRawData(dir.File("GCARDS"));

        // Neither the order nor the repeated 3 matters. The result has one slot per record in the
        // file, null where the record was not asked for, so an index still equals the record id.
        List<TileList?> some = LoadSelectedRawData(dir.File("GCARDS"), new[] { 3, 1, 3 });
        Assert.Equal(5, some.Count);
        Assert.Equal(new[] { false, true, false, true, false }, some.Select(r => r is not null));
        Assert.Equal(all[3].ToString(), some[3]!.ToString());

        byte[] bytes = File.ReadAllBytes(dir.File("GCARDS"));
        File.WriteAllBytes(dir.File("GCARDS"), bytes[..^3]);   // the last record loses its end
        // Only record 1 is wanted, yet the damage at the end is still noticed: the list shrinks to
        // the four whole records, and the error names the broken one by its index from 0, record 4
        // of 5.
        List<TileList?> cut = LoadSelectedRawData(dir.File("GCARDS"), new[] { 1 });
        Assert.Equal(4, cut.Count);
        Assert.NotNull(cut[1]);
        Assert.True(log.Contains(LogLevel.Error, "record 4 of 5"));
    }
}
