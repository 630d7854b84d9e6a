using static Tessera.AchievementManager;

namespace Tessera.Tests;

public class CampaignAchievementTests
{
    /// <summary>A campaign of levels by gem kind with their best stages, counted as the level list counts them.</summary>
    private sealed class Levels(int[] kinds, int[] stages) : ILevelStageCounters
    {
        public int[] Stages = stages;
        public int GetRangeOfLevelStage(int stage) => kinds.Count(k => k == stage);
        public int GetNumberOfLevelsCompleted(int stage) => kinds.Where((k, i) => k == stage && Stages[i] > 0).Count();
        public int GetNumberOfPerfectLevels(int stage) => kinds.Where((k, i) => k == stage && Stages[i] == 3).Count();
    }

    private static SoloPlayPuzzle Level(int kind) =>
        new(BoardTestPuzzles.Get(0), true, true, 10, 20, 30, kind);

    /// <summary>
    /// A gem kind is completed when the next level is of another kind or missing, not by counting:
    /// in the third row level 3 earns kind 1 although level 2 is still at stage 0. Solving level 2
    /// in the second row earns nothing, since level 3 has the same kind. The perfect achievement
    /// does go by the counts, so level 0 can earn it once all five levels are at stage 3.
    /// </summary>
    public static TheoryData<int[], int[], int, string[]> Solves => new()
    {
        // kinds of the levels, best stages after the solve, level solved, achievements earned
        { new[] { 0, 0, 1, 1, 2 }, new[] { 0, 0, 0, 0, 1 }, 4, new[] { "SP_LevelsComplete0", "SP_LevelsStageComplete2" } },
        { new[] { 0, 0, 1, 1, 2 }, new[] { 1, 1, 1, 0, 0 }, 2, Array.Empty<string>() },
        { new[] { 0, 0, 1, 1, 2 }, new[] { 0, 0, 0, 2, 0 }, 3, new[] { "SP_LevelsStageComplete1" } },
        { new[] { 0, 0, 1, 1, 2 }, new[] { 3, 3, 3, 3, 3 }, 0, new[] { "SP_LevelsPerfectStageComplete0" } },
        { new[] { 0, 0, 1, 1, 2 }, new[] { 3, 3, 3, 3, 3 }, 4,
            new[] { "SP_LevelsComplete0", "SP_LevelsPerfectStageComplete0", "SP_LevelsStageComplete2" } },
    };

    [Theory]
    [MemberData(nameof(Solves))]
    public void ASolvedLevelEarnsWhatItCompletes(int[] kinds, int[] stages, int solved, string[] expected)
    {
        using var s = MenuScene.Start();
        var levels = new Levels(kinds, stages);
        SinglePlayerLevelCompletion campaign = AchievementHandler.AchievementHandlers.OfType<SinglePlayerLevelCompletion>().Single();
        campaign.LManager = levels;
        // Initialised again after the swap, so that the achievements work with the fake's counts.
        campaign.InitAchievements();

        SoloPlayPuzzle? next = solved + 1 < kinds.Length ? Level(kinds[solved + 1]) : null;
        campaign.OnPuzzleCompleted(Level(kinds[solved]), next);

        Assert.Equal(expected.Order(), campaign.GetHandlerAchievements().Where(a => a.Completed).Select(a => a.SaveID).Order());
        Assert.Equal(kinds.Length, campaign.AllLevelsCompleteAchievement.GetRange());
        Assert.Equal(stages.Count(st => st > 0), campaign.AllLevelsCompleteAchievement.GetCurrentValue());
        Assert.Equal(kinds.Count(k => k == 1), campaign.AllStageLevelsCompleteAchievement[1].GetRange());
    }

    [Fact]
    public void TheBuiltSceneCountsTheShippedLevelsAndAFlawlessCampaignCanBeEarned()
    {
        var (levels, errors) = LevelListFile.ReadSinglePlayerLevels(TestContent.Folder);
        Assert.Empty(errors);
        using var s = MenuScene.Start(prepare: () =>
        {
            for (int i = 0; i < levels.Count; i++) GameState.SetSinglePlayerStatus(i, 3);
        });
        SinglePlayerLevelCompletion campaign = AchievementHandler.AchievementHandlers.OfType<SinglePlayerLevelCompletion>().Single();

        Assert.Equal(levels.Count, campaign.AllLevelsCompleteAchievement.GetRange());
        Assert.Equal(levels.Count, campaign.AllLevelsPerfectCompleteAchievement.GetRange());
        Assert.Equal(levels.Count, campaign.AllLevelsPerfectCompleteAchievement.GetCurrentValue());
        foreach (TotalStageLevelCompletion kind in campaign.AllStageLevelsCompleteAchievement)
            Assert.Equal(levels.Count(l => l.GemRewardType == kind.stage), kind.GetRange());
        Assert.All(campaign.AllStageLevelsCompleteAchievement, k => Assert.True(k.GetRange() > 0));

        campaign.OnPuzzleCompleted(levels[^1], null);
        Assert.True(campaign.AllLevelsPerfectCompleteAchievement.Completed);
        Assert.True(campaign.AllLevelsCompleteAchievement.Completed);
    }
}
