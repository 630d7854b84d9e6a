using Tessera.Tools;

namespace Tessera.Tests;

/// <summary>What a campaign built from ratings promises, checked on a built or a shipped one.</summary>
internal static class CampaignRules
{
    /// <summary>
    /// The median search effort of each tenth is at least that of the tenth before; from 40 % on, every level has
    /// at most a few solutions; the gem kinds come in three contiguous blocks.
    /// </summary>
    public static void AssertRamp(IReadOnlyList<XMLEditorGameLevel> levels, IReadOnlyList<PuzzleRating> ratings)
    {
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
