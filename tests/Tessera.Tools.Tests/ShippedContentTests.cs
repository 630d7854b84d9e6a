using Tessera.Tools;
using static Tessera.CardDatabase;

namespace Tessera.Tests;

/// <summary>The content folder the game ships.</summary>
public class ShippedContentTests
{
    private static string Content() => TestContent.Folder;

    [Fact]
    public void ValidatesWithLargePoolsAndALongCampaign()
    {
        string folder = Content();
        Assert.Empty(ContentValidator.Validate(folder).Select(p => p.ToString()));

        List<TileList> records = LoadRawData(Path.Combine(folder, FileName));
        Assert.Equal(new[] { 2, 3, 4, 5, 6 }, records.Select(r => r.tPositions.Length).Distinct().Order());
        ReferenceListContent list = PuzzleReferenceList.Read(Path.Combine(folder, PuzzleReferenceList.FileName));
        var pool = PuzzlePools.PoolFromReferences("CDATA.txt", list.References, records, new List<ContentProblem>());
        for (int n = 3; n <= 6; n++)
            Assert.True(pool.Where(t => t.tPositions.Length == n).Distinct(ReferenceEqualityComparer.Instance).Count() >= 500,
                "pool of " + n);
        Assert.True(LevelListFile.Read(Path.Combine(folder, LevelListFile.FileName)).Levels.Count >= 150);
    }

    [Fact]
    public void TheCampaignRisesByItsRatings()
    {
        string folder = Content();
        List<XMLEditorGameLevel> levels = LevelListFile.Read(Path.Combine(folder, LevelListFile.FileName)).Levels;
        RatingsFile ratings = RatingsFile.Read(Path.Combine(folder, RatingsFile.FileName));
        CampaignRules.AssertRamp(levels, levels.Select(l =>
        {
            // Asserting inside the projection names the unrated card before the ramp is checked.
            Assert.True(ratings.TryGet(l.GameCardId, out PuzzleRating r), "card " + l.GameCardId + " has no rating");
            return r;
        }).ToList());
        // Distinct keeps the order of first appearance, so kind 1 must turn up before 2, and 2
        // before 3.
        Assert.Equal(new[] { 1, 2, 3 }, levels.Select(l => l.GemRewarded).Distinct());
    }
}
