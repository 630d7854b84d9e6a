using static Tessera.AchievementManager;

namespace Tessera;

public sealed partial class TimeAttackManager
{
    /// <summary>
    /// Time attack's achievements: a score reached, a streak of perfect solves, puzzles solved in one run. The
    /// screen initialises them each time it is shown, so streaks and run counts start at 0 with every visit.
    /// </summary>
    [Serializable]
    public sealed class TimeAttackAchievementHandler : AchievementHandler
    {
        public List<PointsReachedAchievement> PointsAchieved = new();
        public List<PerfectStreakAchievement> StreaksAchieved = new();
        public List<PuzzlesCompleteAchievement> PuzzlesAchieved = new();

        public override List<Achievement> GetHandlerAchievements()
        {
            var all = ConvertAchievements(PointsAchieved);
            all.AddRange(StreaksAchieved);
            all.AddRange(PuzzlesAchieved);
            return all;
        }

        public override void InitAchievements()
        {
            for (int k = 0; k < PointsAchieved.Count; k++) PointsAchieved[k].InitAchievement(k);
            for (int k = 0; k < StreaksAchieved.Count; k++) StreaksAchieved[k].InitAchievement(k);
            for (int k = 0; k < PuzzlesAchieved.Count; k++) PuzzlesAchieved[k].InitAchievement(k);
        }

        /// <summary>
        /// A puzzle of the run solved: the run's score after it, the puzzles solved so far, and whether the run
        /// counted the solve as perfect (a solve helped by a hint never is, however few its moves).
        /// </summary>
        public void OnPuzzleCompleted(Puzzle cPuzzle, int pointsReached, int pCompleted, bool perfect)
        {
            foreach (PointsReachedAchievement a in PointsAchieved)
                if (pointsReached >= a.PointsReachedThreshold) a.Completed = true;
            foreach (PerfectStreakAchievement a in StreaksAchieved)
            {
                a.currentStreak = perfect ? a.currentStreak + 1 : 0;
                if (a.currentStreak >= a.StreakThreshold) a.Completed = true;
            }
            foreach (PuzzlesCompleteAchievement a in PuzzlesAchieved)
            {
                if (pCompleted >= a.CompletedThreshold) a.Completed = true;
                a.currentValue = pCompleted;
            }
        }
    }
}

/// <summary>Earned when a time attack run's score reaches the threshold; shows the best score.</summary>
[Serializable]
public sealed class PointsReachedAchievement : Achievement
{
    public int PointsReachedThreshold;

    public override void InitAchievement(int stage)
    {
        AID = AchievementID.TA_PointStageComplete;
        SaveID = KeyOf(AID, PointsReachedThreshold);
        base.InitAchievement(stage);
    }

    public override int GetCurrentValue() => GameState.TimeAttackHighScore;

    public override int GetRange() => PointsReachedThreshold;
}

/// <summary>Earned when perfect solves follow one another the threshold's number of times.</summary>
[Serializable]
public sealed class PerfectStreakAchievement : Achievement
{
    public int StreakThreshold;
    public int currentStreak;

    public override void InitAchievement(int stage)
    {
        AID = AchievementID.TA_PerfectCompletionStreak;
        SaveID = KeyOf(AID, StreakThreshold);
        currentStreak = 0;
        base.InitAchievement(stage);
    }

    public override int GetCurrentValue() => currentStreak;

    public override int GetRange() => StreakThreshold;
}

/// <summary>Earned when one time attack run solves the threshold's number of puzzles.</summary>
[Serializable]
public sealed class PuzzlesCompleteAchievement : Achievement
{
    public int CompletedThreshold;
    public int currentValue;

    public override void InitAchievement(int stage)
    {
        AID = AchievementID.TA_MaxPuzzleCompletion;
        SaveID = KeyOf(AID, CompletedThreshold);
        currentValue = 0;
        base.InitAchievement(stage);
    }

    public override int GetCurrentValue() => currentValue;

    public override int GetRange() => CompletedThreshold;
}
