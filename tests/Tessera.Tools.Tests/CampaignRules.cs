using Tessera.Tools;

namespace Tessera.Tests;

/// <summary>What a campaign built from ratings promises, checked on a built or a shipped one.</summary>
internal static class CampaignRules
{
    /// <summary>
    /// The search effort never falls from one level to the next, and the median of each tenth is at least that of
    /// the tenth before; from 40 % on, every level has at most a few solutions; the gem kinds come in three
    /// contiguous blocks. The first levels teach: tiles that lie as they must, then turning from
    /// <see cref="CampaignPlanner.FirstTurnLevel"/> on, the first flip on <see cref="CampaignPlanner.FirstFlipLevel"/>
    /// and four tiles by <see cref="CampaignPlanner.FirstFourTileLevel"/>.
    /// </summary>
    public static void AssertRamp(IReadOnlyList<XMLEditorGameLevel> levels, IReadOnlyList<PuzzleRating> ratings)
    {
        for (int i = 1; i < levels.Count; i++)
            Assert.True(ratings[i].Effort >= ratings[i - 1].Effort,
                "level " + (i + 1) + " has effort " + ratings[i].Effort + " after " + ratings[i - 1].Effort);
        int firstTurn = levels.ToList().FindIndex(l => l.CanRotate) + 1, firstFlip = levels.ToList().FindIndex(l => l.CanFlip) + 1;
        int firstFour = ratings.ToList().FindIndex(r => r.Tiles >= 4) + 1;
        Assert.Equal(CampaignPlanner.FirstTurnLevel, firstTurn);
        Assert.All(levels.Skip(firstTurn - 1), l => Assert.True(l.CanRotate));
        Assert.Equal(CampaignPlanner.FirstFlipLevel, firstFlip);
        Assert.InRange(firstFour, 2, CampaignPlanner.FirstFourTileLevel);
        Assert.All(ratings.Take(firstFour - 1), r => Assert.Equal(3, r.Tiles));

        double previous = 0;
        for (int d = 0; d < 10; d++)
        {
            int from = d * levels.Count / 10, to = (d + 1) * levels.Count / 10;
            double median = ContentRatings.Median(ratings.Skip(from).Take(to - from).Select(r => (double)r.Effort));
            Assert.True(median >= previous, "tenth " + (d + 1) + " has median effort " + median + " after " + previous);
            previous = median;
        }
        for (int i = (int)MathF.Ceiling(CampaignPlanner.FewSolutionsFrom * (levels.Count - 1)); i < levels.Count; i++)
            Assert.True(ratings[i].Solutions <= CampaignPlanner.FewSolutions,
                "level " + (i + 1) + " has " + ratings[i].Solutions + " solutions");
        Assert.Equal(Enumerable.Range(0, levels.Count).Select(i => CampaignPlanner.GemKind(i, levels.Count)),
            levels.Select(l => l.GemRewarded));
    }
}
