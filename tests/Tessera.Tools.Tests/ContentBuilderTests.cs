using Tessera.Tools;
using static Tessera.CardDatabase;

namespace Tessera.Tests;

public class ContentBuilderTests
{
    /// <summary>One pass of the production generator: a few tens of thousands of puzzles in about a second.</summary>
    private static readonly Lazy<List<TileList>> Records = new(() =>
    {
        Tile.SetRegistry(TileShapes.BuildTiles());
        CardTreeGeneration.RunGeneration(GeneratorSettings.Production(Tile.Tiles.Select(t => t!)));
        return CardDB.Values.SelectMany(s => s.Values).SelectMany(m => m.Values)
            .SelectMany(c => c.pSolutions.Values).ToList();
    });

    public ContentBuilderTests()
    {
        // The Lazy factory runs only once, so the registry is set again here for each later test;
        // ContentFixture sets the same static registry.
        Tile.SetRegistry(TileShapes.BuildTiles());
        _ = Records.Value;
    }

    [Fact]
    public void PoolsAreSoundDistinctAndSpreadOverTileSets()
    {
        var builder = new ContentBuilder(Records.Value);
        // PoolSize counts per tile count: 60 each for 3, 4, 5 and 6 tiles, 240 in all.
        List<PuzzleFacts> pools = builder.ChoosePools(new ListOptions { PoolSize = 60 });
        Assert.Equal(new[] { 3, 4, 5, 6 }, pools.Select(f => f.TileCount).Distinct());
        foreach (var pool in pools.GroupBy(f => f.TileCount))
        {
            Assert.Equal(60, pool.Count());
            // A tile set may recur in a pool, but only with another shape.
            Assert.Equal(60, pool.Select(f => (f.TileSetId, f.Shape)).Distinct().Count());
            Assert.True(pool.Select(f => f.TileSetId).Distinct().Count() >= 20, "tile sets of " + pool.Key);
        }
        Assert.All(pools, f =>
        {
            Assert.True(f.IsConnected && !f.HasOverlap && f.FitsPlayArea);
            Assert.True(TrayFit.Fits(f.Tiles, true, true));
        });
    }

    [Fact]
    public void CampaignDifficultyRisesSmoothly()
    {
        var builder = new ContentBuilder(Records.Value);
        var options = new ListOptions { Levels = 60, CampaignCandidates = 1500 };
        List<XMLEditorGameLevel> levels = builder.ChooseCampaign(options, out List<PuzzleFacts> puzzles);
        Assert.Equal(60, levels.Count);
        Assert.Equal(60, levels.Select(l => l.GameCardId).Distinct().Count());
        Assert.Equal(new[] { 3, 4, 5, 6 }, puzzles.Select(p => p.TileCount).Distinct().Order());
        // The thresholds are upper limits in seconds, so the best stage has the smallest one.
        Assert.All(levels, l => Assert.True(0 < l.Stage3TimeThreshold && l.Stage3TimeThreshold < l.Stage2TimeThreshold &&
                                            l.Stage2TimeThreshold < l.MaxCompletionTime, l.ToString()));
        Assert.All(levels, l => Assert.True(l.CanRotate || !l.CanFlip, "a flip without turns"));
        // Integer division gives three equal steps: levels 0 to 19 reward 1, 20 to 39 reward 2 and
        // 40 to 59 reward 3.
        Assert.Equal(Enumerable.Range(0, 60).Select(i => 1 + i / 20), levels.Select(l => l.GemRewarded));

        // Turns and flips come in gradually: none at the start, more in each quarter, all at the end.
        int[] turned = Quarters(levels, l => l.CanRotate), flipped = Quarters(levels, l => l.CanFlip);
        Assert.False(levels[0].CanRotate);
        Assert.True(levels[^1].CanRotate && levels[^1].CanFlip);
        // Comparing with a sorted copy allows equal neighbours: 3, 8, 8, 15 passes and 3, 8, 7, 15
        // fails.
        Assert.Equal(turned.Order(), turned);
        Assert.Equal(flipped.Order(), flipped);
        Assert.True(turned[0] is > 0 and < 15, "the first quarter turns " + turned[0]);

        // Ratings are matched to levels by index, so puzzles must come in the order of levels.
        PuzzleRating[] ratings = puzzles.Select(p => PuzzleRater.Rate(p.RecordIndex, CardTile.ToPlacements(p.Tiles.tPositions))).ToArray();
        CampaignRules.AssertRamp(levels, ratings);
        Assert.True(levels[^1].MaxCompletionTime > levels[0].MaxCompletionTime);
    }

    /// <summary>
    /// With 60 levels the quarters start at 0, 15, 30 and 45. The count should be a multiple of
    /// four: with 62, levels 30 and 61 would fall in no quarter.
    /// </summary>
    private static int[] Quarters(List<XMLEditorGameLevel> levels, Func<XMLEditorGameLevel, bool> on) =>
        Enumerable.Range(0, 4).Select(q => levels.Skip(q * levels.Count / 4).Take(levels.Count / 4).Count(on)).ToArray();

    [Fact]
    public void TurnsFlipsAndDifficultyAddTimeAndTheTimesRise()
    {
        PuzzleFacts puzzle = PuzzleFacts.Of(new TileList(new[]
        {
            new CardTile(5, 0, 0, 0), new CardTile(12, 0, 2, 0), new CardTile(9, 0, 0, 2),   // O, N, F
        }), 0);
        float plain = LevelTiming.ExpectedSeconds(puzzle, false, false, 4);
        float turned = LevelTiming.ExpectedSeconds(puzzle, true, false, 4);
        float flipped = LevelTiming.ExpectedSeconds(puzzle, true, true, 4);
        float harder = LevelTiming.ExpectedSeconds(puzzle, false, false, 6);
        // O has one orientation, N and F four each: 6 further orientations; N and F are chiral.
        Assert.Equal(6 * LevelTiming.PerOrientation, turned - plain, 3);
        Assert.Equal(2 * LevelTiming.PerChiralFlip, flipped - turned, 3);
        Assert.Equal(2 * LevelTiming.SearchPerPoint, harder - plain, 3);
        foreach (var (r, f) in new[] { (false, false), (true, false), (true, true) })
        {
            var (s3, s2, max) = LevelTiming.Times(puzzle, r, f, 4);
            // The maximum is a multiple of 5 at least 10 s above stage 2: a stage 2 time of 48
            // needs 60 or more.
            Assert.True(s3 < s2 && s2 + 10 <= max && max % 5 == 0, $"{s3} {s2} {max}");
        }
    }

    /// <summary>Tiles as (id, layout, x, y); ids: 1 domino, 5 O tetromino, 10 I pentomino.</summary>
    public static TheoryData<string, (int Id, int Layout, int X, int Y)[], int, int, int, bool, bool> Cards => new()
    {
        { "two O side by side", [(5, 0, 0, 0), (5, 0, 2, 0)], 4, 2, 8, true, false },
        { "two O a column apart", [(5, 0, 0, 0), (5, 0, 3, 0)], 5, 2, 8, false, false },
        { "two O touching at a corner only", [(5, 0, 0, 0), (5, 0, 2, 2)], 4, 4, 8, false, false },
        { "two O on the same cells", [(5, 0, 0, 0), (5, 0, 1, 0)], 3, 2, 6, true, true },
        { "a tile partly left of the card", [(5, 0, -1, 0), (5, 0, 1, 0)], 3, 2, 6, true, true },
        { "a tile nobody knows", [(5, 0, 0, 0), (99, 0, 2, 0)], 2, 2, 4, true, true },
        // Boxes of more than 64 cells, larger than a card the generator makes: I pentominoes along the bottom and up the right.
        { "an L of four I in a box of 10 x 11", [(10, 0, 0, 0), (10, 0, 5, 0), (10, 1, 9, 1), (10, 1, 9, 6)], 10, 11, 20, true, false },
        { "two I apart in a box of 10 x 8", [(10, 0, 0, 0), (10, 1, 9, 3)], 10, 8, 10, false, false },
        { "four I, two on one cell, in a box of 9 x 11", [(10, 0, 0, 0), (10, 0, 4, 0), (10, 1, 8, 1), (10, 1, 8, 6)], 9, 11, 19, true, true },
    };

    [Theory]
    [MemberData(nameof(Cards))]
    public void FactsOfACard(string name, (int Id, int Layout, int X, int Y)[] tiles, int width, int height, int cells,
                             bool connected, bool overlap)
    {
        PuzzleFacts f = PuzzleFacts.Of(new TileList(tiles.Select(t => new CardTile(t.Id, t.Layout, t.X, t.Y)).ToArray()), 0);
        Assert.True((width, height, cells, connected, overlap) == (f.CardWidth, f.CardHeight, f.CardCells, f.IsConnected, f.HasOverlap),
            name + ": " + (f.CardWidth, f.CardHeight, f.CardCells, f.IsConnected, f.HasOverlap));
    }

    [Fact]
    public void ACardTurnedOrMirroredHasTheSameShape()
    {
        // An L of an I pentomino and a domino; its mirror image; the same turned a quarter; and a T that is no L.
        PuzzleFacts Of(params (int Id, int Layout, int X, int Y)[] tiles) =>
            PuzzleFacts.Of(new TileList(tiles.Select(t => new CardTile(t.Id, t.Layout, t.X, t.Y)).ToArray()), 0);
        ShapeKey l = Of((10, 0, 0, 0), (1, 1, 0, 1)).Shape;
        Assert.Equal(l, Of((10, 0, 0, 0), (1, 1, 4, 1)).Shape);
        Assert.Equal(l, Of((10, 1, 0, 0), (1, 0, 1, 0)).Shape);
        Assert.NotEqual(l, Of((10, 0, 0, 0), (1, 1, 2, 1)).Shape);
        // The same shape in a box of more than 64 cells is measured the other way and keys alike under a turn.
        Assert.Equal(Of((10, 0, 0, 9), (10, 1, 9, 0)).Shape, Of((10, 0, 5, 9), (10, 1, 0, 0)).Shape);
        Assert.NotEqual(Of((10, 0, 0, 9), (10, 1, 9, 0)).Shape, Of((10, 0, 4, 9), (10, 1, 0, 0)).Shape);
    }
}
