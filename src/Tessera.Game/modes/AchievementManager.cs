using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The achievements of every mode: the registry of their handlers, the loading of the earned flags when the game
/// starts, and the pop-up shown when an achievement is earned.
/// </summary>
public sealed partial class AchievementManager : Behaviour
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public AchievementManager? myRef;
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    /// <summary>The kind of an achievement; its name is also the start of the save key.</summary>
    public enum AchievementID
    {
        TotalSolvedPuzzle = 0,
        SP_LevelsComplete = 1,
        SP_LevelsPerfectStageComplete = 2,
        SP_LevelsStageComplete = 3,
        TA_PointStageComplete = 4,
        TA_PerfectCompletionStreak = 5,
        TA_MaxPuzzleCompletion = 6,
        FM_PuzzleNmbrCompletion = 7,
        MP_TopRank = 8,
        MP_PerfectDuel = 9,
    }

    public PopupAnimation? AchievementNotificationUI;

    /// <summary>Shows the title of the achievement just earned on the pop-up.</summary>
    public Text? NotificationTitleText;

    public static AchievementManager? myRef { get => Ctx.myRef; private set => Ctx.myRef = value; }

    protected override void Awake() => myRef = this;

    protected override void Start() => AchievementHandler.LoadAchievementsStates();

    protected override void OnDestroy()
    {
        if (myRef == this) myRef = null;
    }

    /// <summary>The achievements of all registered handlers, handler by handler, each in its own order.</summary>
    public static List<Achievement> GetActiveAchievements()
    {
        var all = new List<Achievement>();
        foreach (AchievementHandler handler in AchievementHandler.AchievementHandlers)
            all.AddRange(handler.GetHandlerAchievements());
        return all;
    }

    public static void ShowAchievementNotification() => ShowAchievementNotification(null);

    /// <summary>Slides the pop-up in, naming the achievement when one is given.</summary>
    public static void ShowAchievementNotification(Achievement? earned)
    {
        PopupAnimation? popup = myRef?.AchievementNotificationUI;
        if (popup is null)
        {
            Debug.LogError("notification popup missing");
            return;
        }
        if (earned is not null && myRef!.NotificationTitleText is { } title)
            title.text = LocaManager.GetString(earned.TitleLocaId);
        popup.Show();
    }
}
