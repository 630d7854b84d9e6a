using static Tessera.AchievementManager;

namespace Tessera;

/// <summary>
/// Counts the puzzles solved anywhere. Every completed puzzle reaches it through the puzzles' shared completion
/// event, which the level catalogue forwards to <see cref="OnPuzzleCompletion"/>: a mode needs no call of its own.
/// </summary>
[Serializable]
public sealed class CombinedSolvedPuzzlesAchievement : AchievementHandler
{
    public List<CombinedSolvedPuzzlesAchievementStage> completionStages = new();

    /// <summary>Puzzles solved in all modes together.</summary>
    public int tPuzzleCompleted;

    public override List<Achievement> GetHandlerAchievements() => ConvertAchievements(completionStages);

    public override void InitAchievements()
    {
        tPuzzleCompleted = GameState.GameLevelsCompleted;
        for (int k = 0; k < completionStages.Count; k++)
            completionStages[k].InitAchievement(k);
    }

    /// <summary>One more solved puzzle, from any mode; earns every stage the total has reached.</summary>
    public void OnPuzzleCompletion(Puzzle pCompleted)
    {
        if (!pCompleted.Completed) return;
        tPuzzleCompleted++;
        foreach (CombinedSolvedPuzzlesAchievementStage stage in completionStages)
            stage.TryCompletion(tPuzzleCompleted);
    }
}

/// <summary>Earned when the puzzles solved in all modes reach the threshold.</summary>
[Serializable]
public sealed class CombinedSolvedPuzzlesAchievementStage : Achievement
{
    public int threshold;

    public override void InitAchievement(int stage)
    {
        AID = AchievementID.TotalSolvedPuzzle;
        SaveID = KeyOf(AID, threshold);
        base.InitAchievement(stage);
    }

    public override int GetCurrentValue() => GameState.GameLevelsCompleted;

    public override int GetRange() => threshold;

    public void TryCompletion(int solved)
    {
        if (!Completed && solved >= threshold) Completed = true;
    }
}
