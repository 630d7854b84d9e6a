/*
 * Exercises the puzzle catalogue from its content files to the puzzle on the board. WriteContent
 * puts a small card database and a reference list into a temporary directory, and NewCatalogue
 * starts a GameLevels on it, which sorts the listed records into pools by tile count. A pool's
 * index is its tile count minus 3, and a draw moves a record from the unused pool to the used one.
 * Tests that need no files start on a path that does not exist and, where they draw, hand their
 * records over with SetPools.
 */
using Tessera.Engine;
using static Tessera.CardDatabase;

namespace Tessera.Tests;

public class GameLevelsTests
{
    /// <summary>Three puzzles of 3 tiles, two of 4, one of 5 and one of 6, as records 0..6 of a card database.</summary>
    private static List<TileList> Records() => new()
    {
        List((1, 0, 0, 0), (2, 0, 0, 1), (4, 0, 0, 2)),
        List((1, 0, 0, 0), (2, 0, 0, 1), (3, 0, 0, 2)),
        List((1, 0, 0, 0), (2, 0, 2, 0), (4, 0, 0, 1)),
        List((1, 0, 0, 0), (2, 0, 0, 1), (4, 0, 0, 2), (10, 0, 0, 3)),
        List((1, 0, 0, 0), (2, 0, 0, 1), (4, 0, 0, 2), (11, 1, 4, 0)),
        List((1, 0, 0, 0), (2, 0, 0, 1), (4, 0, 0, 2), (10, 0, 0, 3), (5, 0, 0, 4)),
        List((1, 0, 0, 0), (2, 0, 0, 1), (4, 0, 0, 2), (10, 0, 0, 3), (5, 0, 0, 4), (23, 1, 2, 4)),
    };

    private static TileList List(params (int Tile, int Layout, int X, int Y)[] tiles) =>
        new(tiles.Select(t => new CardTile(t.Tile, t.Layout, t.X, t.Y)).ToArray());

    /// <summary>A card database file holding <see cref="Records"/> in that order, and a reference list.</summary>
    private static void WriteContent(TempDir dir, string references)
    {
        // The file is a 4-byte record count, then for each record one byte for its tile count and
        // five bytes per tile. A 3-tile record therefore takes 1 + 3 * 5 = 16 bytes, which the
        // damaged-file test relies on for its cut.
        var bytes = new List<byte>(BitConverter.GetBytes(Records().Count));
        foreach (TileList t in Records())
        {
            bytes.Add((byte)t.tPositions.Length);
            // The layout goes before the tile id here, the reverse of the CardTile constructor.
            // The casts keep the low byte only, so ids and positions must stay within 0 to 255.
            foreach (CardTile c in t.tPositions)
                bytes.AddRange(new[] { (byte)c.layoutId, (byte)c.tileId, (byte)0, (byte)c.xPos, (byte)c.yPos });
        }
        File.WriteAllBytes(dir.File("GCARDS"), bytes.ToArray());
        File.WriteAllText(dir.File("CDATA.txt"), references);
    }

    private static GameLevels NewCatalogue(string dataPath)
    {
        var go = new GameObject("GameLevels");
        // The object is inactive while the component is added, so that DataPath is set before
        // activation starts the component and it reads its content.
        go.SetActive(false);
        var levels = go.AddComponent<GameLevels>();
        levels.DataPath = dataPath;
        go.SetActive(true);
        return levels;
    }

    [Fact]
    public void PoolsHoldTheListedRecordsBySizeInListOrder()
    {
        using var dir = new TempDir();
        var host = new HeadlessHost();
        Tile.SetRegistry(TileShapes.BuildTiles());
        WriteContent(dir, "[2,0]\n[0,0]\n[3,0]\n[x,0]\n[2,0]\n[6,0]\n[5,0]\n[40,0]\n");
        GameLevels levels = NewCatalogue(dir.Path);

        Assert.Same(levels, GameLevels.myRef);
        // Loaded records are other objects than those Records() builds anew at each call, so they
        // are traced back to their index by their text.
        string Ids(int size) => string.Join(",", levels.UnusedPuzzlesRawData[size - 3].rawPuzzles
            .Select(t => Records().FindIndex(r => r.ToString() == t.ToString())));
        Assert.Equal("2,0,2", Ids(3));      // a record named twice is in its pool twice
        Assert.Equal("3", Ids(4));
        Assert.Equal("5", Ids(5));
        Assert.Equal("6", Ids(6));
        Assert.All(levels.UsedPuzzlesRawData, u => Assert.Empty(u.rawPuzzles));
        Assert.True(host.Log.Contains(LogLevel.Error, dir.File("CDATA.txt") + ":4:"), "the malformed line");
        Assert.True(host.Log.Contains(LogLevel.Error, dir.File("CDATA.txt") + ":8: names card 40"), "the missing record");
    }

    [Fact]
    public void ADamagedCardDatabaseGivesOneErrorAndOneLineForAllTheReferencesLeftOut()
    {
        using var dir = new TempDir();
        var host = new HeadlessHost();
        Tile.SetRegistry(TileShapes.BuildTiles());
        // Records 0..6 are listed over and over; the file is cut inside record 2.
        WriteContent(dir, string.Concat(Enumerable.Range(0, 4000).Select(i => $"[{i % 7},0]\n")));
        byte[] whole = File.ReadAllBytes(dir.File("GCARDS"));
        // Keeps the 4-byte count, two whole records of 16 bytes and five bytes of the third, so
        // the header still promises seven records while only 0 and 1 can be read.
        File.WriteAllBytes(dir.File("GCARDS"), whole[..(4 + 16 + 16 + 5)]);
        GameLevels levels = NewCatalogue(dir.Path);

        var errors = host.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains("record 2 of 7", errors[0]);
        Assert.Contains(":3: names card 2, but the card database has 2 records; 2,856 references left out", errors[1]);
        Assert.Equal(2, levels.UnusedPuzzlesRawData[0].rawPuzzles.Distinct().Count());
    }

    /// <summary>
    /// Pools read on a worker are the same pools, taken over when the reading is done (or at the first draw
    /// before that), and their problems are logged then, once; pools set meanwhile are not replaced by it.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void PoolsReadInTheBackgroundAreTakenOverOnce(bool waitForUpdate, bool setMeanwhile)
    {
        using var dir = new TempDir();
        var host = new HeadlessHost();
        Tile.SetRegistry(TileShapes.BuildTiles());
        WriteContent(dir, "[2,0]\n[0,0]\n[x,0]\n[3,0]\n");
        var go = new GameObject("GameLevels");
        go.SetActive(false);
        var levels = go.AddComponent<GameLevels>();
        levels.DataPath = dir.Path;
        // This flag and DataPath must both be set before activation, which is what starts the
        // reading.
        levels.ReadPoolsInBackground = true;
        go.SetActive(true);
        // One record is handed over where the file would give two of this size, so the count below
        // tells which source won.
        if (setMeanwhile) levels.SetPools(Records().Take(1).ToList());
        // The worker needs real time; simulated frames alone could all pass before it has
        // finished.
        if (waitForUpdate) Assert.True(host.RunUntilInRealTime(() => host.Log.Contains(LogLevel.Error, ":3:")), "the reading was not taken over");

        // In the case without a wait or a SetPools, no frame has run yet, so asking for the pools
        // must itself bring in what the worker reads.
        int threes = levels.UnusedPuzzlesRawData[0].rawPuzzles.Count;
        Assert.Equal(setMeanwhile ? 1 : 2, threes);
        // Later frames must not take the reading over again, which would change the count or
        // repeat the error.
        host.Steps(3);
        Assert.Equal(threes, levels.UnusedPuzzlesRawData[0].rawPuzzles.Count);
        Assert.Equal(setMeanwhile ? 0 : 1, host.Log.Lines.Count(l => l.Level == LogLevel.Error && l.Message.Contains(":3:")));
    }

    [Fact]
    public void AMissingListLeavesThePoolsAsTheyWere()
    {
        using var dir = new TempDir();
        var host = new HeadlessHost();
        Tile.SetRegistry(TileShapes.BuildTiles());
        WriteContent(dir, "[0,0]\n");
        GameLevels levels = NewCatalogue(dir.Path);
        // Activation has already read the list once. The second reading fails, is reported by the
        // return value and the log, and must not empty the pool first.
        File.Delete(dir.File("CDATA.txt"));
        Assert.False(levels.BuildPuzzleLists());
        Assert.Single(levels.UnusedPuzzlesRawData[0].rawPuzzles);
        Assert.True(host.Log.Contains(LogLevel.Error, dir.File("CDATA.txt") + ": the puzzle reference list does not exist"));
    }

    [Fact]
    public void DrawsDoNotRepeatUntilASizeIsExhaustedThenRecycle()
    {
        var host = new HeadlessHost();
        Tile.SetRegistry(TileShapes.BuildTiles());
        // A fixed seed makes the order of the draws the same in each run.
        Tessera.Engine.Random.InitState(3);
        GameLevels levels = NewCatalogue("/nonexistent");
        List<TileList> records = Records();
        levels.SetPools(records);
        // Starting on a missing path may log errors of its own. They are cleared so that the check
        // for no errors further down covers only the draws.
        host.Log.Clear();

        var firstCycle = Enumerable.Range(0, 3).Select(_ => levels.DrawTileList(3)!).ToList();
        Assert.Equal(3, firstCycle.Distinct(ReferenceEqualityComparer.Instance).Count());
        Assert.Empty(levels.UnusedPuzzlesRawData[0].rawPuzzles);
        Assert.Equal(3, levels.UsedPuzzlesRawData[0].rawPuzzles.Count);

        // With the unused pool empty, the fourth draw first returns the three used records and
        // then takes one of them, so one is used and two are unused afterwards.
        TileList extra = levels.DrawTileList(3)!;
        Assert.Contains(firstCycle, t => ReferenceEquals(t, extra));
        Assert.Same(extra, Assert.Single(levels.UsedPuzzlesRawData[0].rawPuzzles));
        Assert.Equal(2, levels.UnusedPuzzlesRawData[0].rawPuzzles.Count);
        Assert.DoesNotContain(levels.UnusedPuzzlesRawData[0].rawPuzzles, t => ReferenceEquals(t, extra));

        Puzzle? six = levels.GetRandomPuzzle(6);
        Assert.NotNull(six);
        Assert.True(six!.TileRandomRotationOnSpawn && six.TileRandomFlipOnSpawn);
        Assert.Same(levels.GetRandomPuzzle(6)!.OriginalSolutionTiles, six.OriginalSolutionTiles);   // the one puzzle, recycled
        Assert.DoesNotContain(host.Log.Lines, l => l.Level == LogLevel.Error);

        // Sizes outside the pools, on either side, give null instead of throwing.
        Assert.Null(levels.GetRandomPuzzle(7));
        Assert.Null(levels.GetRandomPuzzle(2));
        Assert.True(host.Log.Contains(LogLevel.Error, "no puzzle pool for 7 tiles"));
    }

    [Fact]
    public void TheNextPuzzleWaitsForTheOldTilesAndLeavingCancelsIt()
    {
        BoardFixture board = BoardFixture.Create();
        GameLevels levels = NewCatalogue("/nonexistent");
        levels.SetPools(Records());

        // Nothing is on the board yet, so the first puzzle becomes current at once instead of
        // waiting.
        Puzzle first = levels.ShowRandomPuzzle(3)!;
        Assert.Same(first, levels.CurrentPuzzle);
        Assert.True(first.IsActive);
        Assert.True(board.Host.RunUntil(() => first.HasFinishedSpawn, 200));

        // The call returns the new puzzle straight away, but it stays inactive and the old one
        // stays current until the old tiles have gone.
        Puzzle second = levels.ShowRandomPuzzle(3)!;
        Assert.Same(first, levels.CurrentPuzzle);
        Assert.False(first.IsActive);
        Assert.False(second.IsActive);
        board.Host.Step();
        Assert.False(first.HasFinishedSpawn);     // the old tiles are still leaving
        Assert.Same(first, levels.CurrentPuzzle);
        Assert.True(board.Host.RunUntil(() => levels.CurrentPuzzle == second, 200), "the swap did not happen");
        Assert.True(second.IsActive);

        Assert.True(board.Host.RunUntil(() => second.HasFinishedSpawn, 200));
        // The third puzzle is requested and then cancelled before a frame runs, so the swap is
        // still pending when the component is disabled. The 60 steps after that give a swap that
        // survived time to show itself.
        Puzzle third = levels.ShowRandomPuzzle(3)!;
        levels.enabled = false;                   // leaving the screen drops the pending swap
        levels.enabled = true;
        board.Host.Steps(60);
        Assert.Same(second, levels.CurrentPuzzle);
        Assert.False(third.IsActive);
    }

    [Fact]
    public void RatingsSplitEachSizeIntoBandsThatDrawAndRecycleOnTheirOwn()
    {
        using var dir = new TempDir();
        var host = new HeadlessHost();
        Tile.SetRegistry(TileShapes.BuildTiles());
        WriteContent(dir, "[0,0]\n[1,0]\n[2,0]\n[3,0]\n");
        var sink = new MemoryLogSink();
        Debug.Sink = sink;
        GameLevels unrated = NewCatalogue(dir.Path);
        // Without a ratings file each record falls into band 0, so drawing by band still has
        // something to work with, and a warning says so.
        Assert.All(unrated.UnusedPuzzlesRawData[0].rawPuzzles, t => Assert.Equal(0, unrated.BandOf(t)));
        Assert.True(sink.Contains(LogLevel.Warning, "no difficulty bands"), string.Join("\n", sink.Lines));

        // Records 0..2 are the 3-tile pool: 1 is the easiest, 0 the middle, 2 the hardest.
        new RatingsFile("00", 1000, new[]
        {
            new PuzzleRating(0, 3, 2, 20, 5.0), new PuzzleRating(1, 3, 9, 10, 2.0), new PuzzleRating(2, 3, 1, 40, 9.0),
        }).Write(dir.File(RatingsFile.FileName));
        // A second catalogue is needed because the first one started before the ratings file
        // existed. The three figures of each rating all rank the records the same way: 1, then 0,
        // then 2.
        GameLevels levels = NewCatalogue(dir.Path);
        int Index(TileList t) => Records().FindIndex(r => r.ToString() == t.ToString());
        List<TileList> threes = levels.UnusedPuzzlesRawData[0].rawPuzzles.ToList();
        // OrderBy is stable and the pool is in list order 0, 1, 2, so record 1 can come first only
        // if its band is lower than that of record 0.
        Assert.Equal(new[] { 1, 0, 2 }, threes.OrderBy(levels.BandOf).Select(Index));

        // The hardest band holds one puzzle: it comes again and again, and the other bands stay undrawn.
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(2, Index(levels.DrawTileList(3, 2)!));
            // Each draw recycles the single record of band 2 alone. If the whole size were
            // recycled or drawn from, another record would appear or this count would change.
            Assert.Equal(2, levels.UnusedPuzzlesRawData[0].rawPuzzles.Count);
        }
        // The out parameter reports the band the puzzle was taken from, here the requested band 0,
        // whose record is 1.
        Puzzle? easy = levels.GetRandomPuzzle(3, 0, out int band);
        Assert.Equal(0, band);
        Assert.Equal(Records()[1].ToString(), new TileList(easy!.OriginalSolutionTiles).ToString());
        // A band a size lacks falls back to the whole size: the 4-tile pool holds one puzzle, in band 0.
        Assert.Equal(3, Index(levels.DrawTileList(4, 2)!));
    }

    [Fact]
    public void CompletionsAreForwardedToTheAchievement()
    {
        var host = new HeadlessHost();
        Tile.SetRegistry(TileShapes.BuildTiles());
        GameLevels levels = NewCatalogue("/nonexistent");
        var seen = new List<Puzzle>();
        levels.CompletionAchievement = seen.Add;
        // The puzzle is made directly rather than drawn from the catalogue, so forwarding must not
        // depend on which puzzle the catalogue is showing.
        var puzzle = new Puzzle(Records()[0], false, false);
        puzzle.DebugSetCompleted();
        Assert.Equal(new[] { puzzle }, seen);
        GameObject.Destroy(levels.gameObject);
        // Destroy takes effect during the step, so the step is needed before checking that the
        // destroyed catalogue no longer forwards completions.
        host.Step();
        new Puzzle(Records()[1], false, false).DebugSetCompleted();
        Assert.Single(seen);
    }
}
