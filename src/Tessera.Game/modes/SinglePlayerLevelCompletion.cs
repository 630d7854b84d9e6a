using static Tessera.AchievementManager;

namespace Tessera;

/// <summary>The campaign's level list as its achievements count it, per gem kind.</summary>
public interface ILevelStageCounters
{
    /// <summary>Levels whose gem kind is <paramref name="stage"/>.</summary>
    int GetRangeOfLevelStage(int stage);

    /// <summary>Of those, the levels completed (best stage above 0).</summary>
    int GetNumberOfLevelsCompleted(int stage);

    /// <summary>Of those, the levels with three gems.</summary>
    int GetNumberOfPerfectLevels(int stage);
}

/// <summary>
/// The campaign's achievements: every level completed, every level with three gems, and every level of one gem
/// kind completed. The campaign reports each solved level with <see cref="OnPuzzleCompleted"/>.
/// </summary>
[Serializable]
public sealed class SinglePlayerLevelCompletion : AchievementHandler
{
    /// <summary>The gem kinds the all-level counters look at.</summary>
    public static readonly int[] CampaignGemKinds = { 0, 1, 2 };

    public TotalLevelCompletion AllLevelsCompleteAchievement = new();
    public TotalPerfectStageLevelCompletion AllLevelsPerfectCompleteAchievement = new();
    public List<TotalStageLevelCompletion> AllStageLevelsCompleteAchievement = new();

    private ILevelStageCounters? lManager;

    /// <summary>
    /// The level selection screen whose buttons are counted. The scene may hand it over after the achievements
    /// were initialised at start-up (the level list is made after the title screen): the counters use it at once.
    /// </summary>
    public ILevelStageCounters? LManager
    {
        get => lManager;
        set
        {
            lManager = value;
            lMgr = value;
        }
    }

    public ILevelStageCounters? lMgr { get; private set; }

    public override List<Achievement> GetHandlerAchievements()
    {
        var all = new List<Achievement> { AllLevelsCompleteAchievement, AllLevelsPerfectCompleteAchievement };
        all.AddRange(AllStageLevelsCompleteAchievement);
        return all;
    }

    public override void InitAchievements()
    {
        lMgr = LManager;
        AllLevelsCompleteAchievement.Init(this, -1);
        AllLevelsPerfectCompleteAchievement.Init(this, -1);
        for (int k = 0; k < AllStageLevelsCompleteAchievement.Count; k++)
            AllStageLevelsCompleteAchievement[k].Init(this, k);
    }

    /// <summary>
    /// A campaign level has been solved and the level list has moved on: <paramref name="GLComplete"/> is the
    /// solved level, <paramref name="GLNext"/> the level the list moved on to, or null after the last one.
    /// </summary>
    public void OnPuzzleCompleted(SoloPlayPuzzle GLComplete, SoloPlayPuzzle? GLNext)
    {
        AllLevelsCompleteAchievement.TryCompletion(GLComplete, GLNext);
        AllLevelsPerfectCompleteAchievement.TryCompletion(GLComplete, GLNext);
        foreach (TotalStageLevelCompletion kind in AllStageLevelsCompleteAchievement)
            kind.TryCompletion(GLComplete, GLNext);
    }

    internal int Sum(Func<ILevelStageCounters, int, int> count)
    {
        if (lMgr is null) return 0;
        int sum = 0;
        foreach (int kind in CampaignGemKinds) sum += count(lMgr, kind);
        return sum;
    }
}

/// <summary>A campaign achievement that reads the level list through its handler.</summary>
[Serializable]
public abstract class CampaignAchievement : Achievement
{
    protected SinglePlayerLevelCompletion? handler;

    public void Init(SinglePlayerLevelCompletion owner, int stage)
    {
        handler = owner;
        InitAchievement(stage);
    }

    public abstract void TryCompletion(SoloPlayPuzzle GLComplete, SoloPlayPuzzle? GLNext);
}

/// <summary>Earned when the last level of the campaign has been solved.</summary>
[Serializable]
public sealed class TotalLevelCompletion : CampaignAchievement
{
    public override void InitAchievement(int stage)
    {
        AID = AchievementID.SP_LevelsComplete;
        SaveID = KeyOf(AID, 0);
        base.InitAchievement(stage);
    }

    public override int GetCurrentValue() => handler?.Sum((l, k) => l.GetNumberOfLevelsCompleted(k)) ?? 0;

    public override int GetRange() => handler?.Sum((l, k) => l.GetRangeOfLevelStage(k)) ?? 0;

    public override void TryCompletion(SoloPlayPuzzle GLComplete, SoloPlayPuzzle? GLNext)
    {
        if (GLNext is null) Completed = true;
    }
}

/// <summary>Earned when, after a solved level, every level of the campaign has three gems.</summary>
[Serializable]
public sealed class TotalPerfectStageLevelCompletion : CampaignAchievement
{
    public override void InitAchievement(int stage)
    {
        AID = AchievementID.SP_LevelsPerfectStageComplete;
        SaveID = KeyOf(AID, 0);
        base.InitAchievement(stage);
    }

    public override int GetCurrentValue() => handler?.Sum((l, k) => l.GetNumberOfPerfectLevels(k)) ?? 0;

    public override int GetRange() => handler?.Sum((l, k) => l.GetRangeOfLevelStage(k)) ?? 0;

    public override void TryCompletion(SoloPlayPuzzle GLComplete, SoloPlayPuzzle? GLNext)
    {
        int range = GetRange();
        if (range > 0 && GetCurrentValue() >= range) Completed = true;
    }
}

/// <summary>
/// Earned when a level of its gem kind is solved and the next level is of another kind or there is none: the end
/// of a run of same-kind levels.
/// </summary>
[Serializable]
public sealed class TotalStageLevelCompletion : CampaignAchievement
{
    /// <summary>The gem kind.</summary>
    public int stage;

    public override void InitAchievement(int position)
    {
        AID = AchievementID.SP_LevelsStageComplete;
        SaveID = KeyOf(AID, position);
        base.InitAchievement(position);
    }

    public override int GetCurrentValue() => handler?.lMgr?.GetNumberOfLevelsCompleted(stage) ?? 0;

    public override int GetRange() => handler?.lMgr?.GetRangeOfLevelStage(stage) ?? 0;

    public override void TryCompletion(SoloPlayPuzzle GLComplete, SoloPlayPuzzle? GLNext)
    {
        if (GLComplete.GemRewardType == stage && (GLNext is null || GLNext.GemRewardType != stage))
            Completed = true;
    }
}
