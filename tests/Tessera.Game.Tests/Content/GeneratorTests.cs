using Tessera.Engine;
using static Tessera.CardDatabase;

namespace Tessera.Tests;

[Collection(ProcessWide.Name)] // the card generator's database is one per process
public class GeneratorTests
{
    public GeneratorTests()
    {
        TestTiles.Register();
        // The database is static and would otherwise still hold the puzzles of the test that ran
        // before.
        ClearDB();
    }

    /// <summary>
    /// Thinning is off by default, so a test sees each puzzle the rules let through unless it sets
    /// a threshold itself.
    /// </summary>
    private static GeneratorSettings Settings(int[] tileIds, int maxSize = 5, int maxTile = 3, int special = 1,
        int easy = 3, bool offset = false) => new()
    {
        Tiles = tileIds.Select(id => Tile.GetTile(id)!).ToArray(),
        MaxSize = maxSize,
        MaxTile = maxTile,
        MaxSpecialTiles = special,
        MaxEasyTiles = easy,
        MinAreaPercentage = GeneratorSettings.NoThinning,
        OffsetAnchors = offset,
    };

    /// <summary>
    /// Flattens the nested levels down to the single solutions. The outermost key is the tile
    /// count, so after a run limited to pairs the keys are just { 2 }.
    /// </summary>
    private static List<TileList> Stored() =>
        CardDB.Values.SelectMany(s => s.Values).SelectMany(m => m.Values).SelectMany(c => c.pSolutions.Values).ToList();

    [Fact]
    public void MaxTileTwoStoresOnlyPairs()
    {
        GenerationResult result = CardTreeGeneration.RunGeneration(Settings(new[] { 1, 3, 5, 9 }, maxTile: 2));
        Assert.True(result.PuzzlesFound > 0);
        Assert.Equal(new[] { 2 }, CardDB.Keys);
        Assert.All(Stored(), t => Assert.Equal(2, t.tPositions.Length));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void SpecialLimitDecidesWhetherTheSpecialTileIsUsed(int maxSpecial, bool used)
    {
        // Tile 21 is a hexomino, the only special tile of the set.
        CardTreeGeneration.RunGeneration(Settings(new[] { 1, 4, 21 }, maxSize: 6, special: maxSpecial));
        Assert.NotEmpty(Stored());
        Assert.Equal(used, Stored().Any(t => t.tPositions.Any(p => p.tileId == 21)));
    }

    [Fact]
    public void EasyLimitCapsTheEasyTilesOfAPuzzle()
    {
        // Tiles 1..3 are all easy: with at most two, no puzzle holds all three.
        CardTreeGeneration.RunGeneration(Settings(new[] { 1, 2, 3 }, easy: 2));
        Assert.NotEmpty(Stored());
        Assert.All(Stored(), t => Assert.True(t.tPositions.Length <= 2));
    }

    [Fact]
    public void StoredPuzzlesAreDistinctTilesWithinTheAreaAndUniqueByShape()
    {
        CardTreeGeneration.RunGeneration(Settings(new[] { 1, 2, 5, 9, 12 }, maxSize: 5, maxTile: 4));
        var keys = new HashSet<(int, int, int)>();
        foreach (TileList t in Stored())
        {
            Assert.Equal(t.tPositions.Length, t.tPositions.Select(p => p.tileId).Distinct().Count());
            Assert.Equal(t.tPositions.OrderBy(p => p.tileId).Select(p => p.tileId), t.tPositions.Select(p => p.tileId));
            Assert.All(t.tPositions, p => Assert.True(p.TileBounds.Max.x <= 5 && p.TileBounds.Max.y <= 5, p.ToString()));
            Assert.True(keys.Add((t.tPositions.Length, TileList.GetUniqueId(t), CardDatabaseUtils.GetCompositionHash(t.tPositions))));
        }
    }

    [Fact]
    public void AnchorRuleDecidesWhereLaterTilesMayAttach()
    {
        // Taken at the origin, the anchors are layout cells (at most 2 from the origin for these tiles), so no
        // tile starts beyond 3; taken where the placements lie, tiles may attach to the far end of the chain.
        int[] tiles = { 1, 2, 3 };
        CardTreeGeneration.RunGeneration(Settings(tiles, maxSize: 12, maxTile: 3, offset: false));
        int farthestAtOrigin = Stored().SelectMany(t => t.tPositions).Max(p => Math.Max(p.xPos, p.yPos));
        ClearDB();
        CardTreeGeneration.RunGeneration(Settings(tiles, maxSize: 12, maxTile: 3, offset: true));
        int farthestOffset = Stored().SelectMany(t => t.tPositions).Max(p => Math.Max(p.xPos, p.yPos));
        Assert.True(farthestAtOrigin <= 3, "origin rule reached " + farthestAtOrigin);
        Assert.True(farthestOffset > 3, "offset rule reached only " + farthestOffset);
    }

    [Theory]
    [InlineData(GeneratorSettings.NoThinning)]
    [InlineData(80)]
    public void ThinningOffSavesEveryPuzzleFound(int threshold)
    {
        using var dir = new TempDir();
        GeneratorSettings settings = Settings(new[] { 1, 2, 5, 9 }, maxTile: 3);
        settings.MinAreaPercentage = threshold;
        GenerationResult result = CardTreeGeneration.RunGeneration(settings);
        Assert.True(SaveDataBase(CardDB, false, dir.File("GCARDS")));
        List<TileList> saved = LoadRawData(dir.File("GCARDS"));
        Assert.Equal(result.PuzzlesKept, saved.Count);
        if (threshold == GeneratorSettings.NoThinning)
        {
            Assert.Equal(result.PuzzlesFound, saved.Count);
            Assert.Contains(saved, t => AreaCoverage(t) < 80);
        }
        else
        {
            Assert.True(saved.Count < result.PuzzlesFound);
            Assert.All(saved, t => Assert.True(AreaCoverage(t) >= threshold));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADuplicateEndsTheExpansionOfItsParent(bool firstChildKnown)
    {
        CardTreeGeneration.RunGeneration(Settings(new[] { 2 }, maxSize: 6, maxTile: 2));   // sets the statics
        ClearDB();
        if (firstChildKnown)   // the first candidate of the root: the I tromino lying on top of the domino
            Assert.True(TryAddNode(CardDatabaseTests.Chain((1, 0, 0, 0), (2, 0, 0, 1))));
        int before = PuzzleCount;
        new CardNode(new CardTile(1, 0, 0, 0), null).GenerateCards();
        if (firstChildKnown)
            Assert.Equal(before, PuzzleCount);
        else
            Assert.True(PuzzleCount > 1, "the root grew " + PuzzleCount + " children");
    }

    [Fact]
    public void RespectsRulesRefusesARepeatedTileAndCountsTheChainsLimits()
    {
        CardTreeGeneration.MaxSpecialTiles = 1;
        CardTreeGeneration.MaxEasyTiles = 1;
        CardNode chain = CardDatabaseTests.Chain((1, 0, 0, 0), (21, 0, 2, 0));   // easy domino, special hexomino
        Assert.False(CardNode.respectsRules(chain, Tile.GetTile(1)!), "the same tile again");
        Assert.False(CardNode.respectsRules(chain, Tile.GetTile(2)!), "a second easy tile");
        Assert.False(CardNode.respectsRules(chain, Tile.GetTile(22)!), "a second special tile");
        Assert.True(CardNode.respectsRules(chain, Tile.GetTile(9)!), "a plain tile");
        CardTreeGeneration.MaxEasyTiles = 2;
        Assert.True(CardNode.respectsRules(chain, Tile.GetTile(2)!), "a second easy tile within the limit");
    }

    [Fact]
    public void ProgressIsReportedAndCancellationStopsTheRun()
    {
        var reports = new List<GenerationProgress>();
        GenerationResult full = CardTreeGeneration.RunGeneration(Settings(new[] { 1, 2, 5, 9, 12, 14 }, maxTile: 4),
            default, reports.Add);
        Assert.False(full.Cancelled);
        Assert.NotEmpty(reports);
        Assert.Equal(full.PuzzlesFound, reports[^1].PuzzlesFound);
        Assert.Equal(reports[^1].RootsTotal, reports[^1].RootsDone);
        Assert.Equal(full.PuzzlesFound, reports[^1].FoundPerTileCount.Sum());

        using var cancel = new CancellationTokenSource();
        cancel.Cancel();
        GenerationResult stopped = CardTreeGeneration.RunGeneration(Settings(new[] { 1, 2, 5, 9, 12, 14 }, maxTile: 4),
            cancel.Token);
        Assert.True(stopped.Cancelled);
        Assert.Equal(0, stopped.PuzzlesFound);
    }

    [Fact]
    public void ComponentGeneratesSavesLoadsAndViews()
    {
        using var dir = new TempDir();
        var host = new HeadlessHost();
        Tile.SetRegistry(TileShapes.BuildTiles());
        Application.dataPath = dir.Path;
        var go = new GameObject("Generator");
        var generator = go.AddComponent<CardTreeGenerator>();
        generator.tiles = new[] { Tile.GetTile(1)!, Tile.GetTile(5)!, Tile.GetTile(9)! };
        generator.maxTile = 3;
        generator.maxEasyTiles = 1;
        generator.MinAreaPercentage = GeneratorSettings.NoThinning;

        generator.Generate = true;
        host.Step();
        Assert.False(generator.Generate);
        // The generation runs on a worker thread: give it wall-clock time, not just frames.
        Assert.True(host.RunUntilInRealTime(() => !generator.IsGenerating, 60), "the generation did not end");
        host.Step();
        Assert.True(File.Exists(dir.File("GCARDS")));
        Assert.True(host.Log.Contains(LogLevel.Info, "ended after: "), string.Join("\n", host.Log.Lines));

        generator.Load = true;
        host.Step();
        Assert.Equal(LoadRawData(dir.File("GCARDS")).Count, generator.internal_GameCards.Count);
        generator.CardToVisualize = 0;
        generator.ViewCard = true;
        host.Step();
        Assert.Equal(0, generator.LastVisualized);
        Assert.NotEmpty(generator.VisualizedTiles);
        generator.Next = true;
        host.Step();
        Assert.Equal(1, generator.LastVisualized);
        Assert.Equal(generator.internal_GameCards[1].GetSolutionByIndex(0)!.tPositions, generator.VisualizedTiles);
        GameObject.Destroy(go);
    }
}
