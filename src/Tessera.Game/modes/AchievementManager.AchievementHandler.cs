using Tessera.Engine;

namespace Tessera;

public sealed partial class AchievementManager
{
    /// <summary>
    /// Groups the achievements of one mode and knows how to detect them. A handler registers itself once, when its
    /// settings have been set (<see cref="OnAfterDeserialize"/>); the registry is initialised in
    /// <see cref="index"/> order when the game starts.
    /// </summary>
    [Serializable]
    public class AchievementHandler
    {
        /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
        private sealed class ContextState
        {
            public readonly List<AchievementHandler> achHandlers = new();
        }

        private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

        private static ContextState Ctx => contextState.Value;

        public int index;
        public bool loaded;

        private static List<AchievementHandler> achHandlers => Ctx.achHandlers;

        static AchievementHandler() => SingletonRegistry.Register(ClearRegistry);

        /// <summary>A copy of the registry.</summary>
        public static AchievementHandler[] AchievementHandlers => achHandlers.ToArray();

        /// <summary>Forgets every registered handler: a new scene registers its own.</summary>
        public static void ClearRegistry() => achHandlers.Clear();

        public virtual void OnBeforeSerialize() { }

        /// <summary>The handler's settings are in place: register it, once.</summary>
        public virtual void OnAfterDeserialize()
        {
            if (loaded) return;
            loaded = true;
            achHandlers.Add(this);
        }

        /// <summary>The handler's achievements in display order.</summary>
        public virtual List<Achievement> GetHandlerAchievements() => new();

        public virtual void InitAchievements() =>
            Debug.LogError("AchievementHandler.InitAchievements has not been implemented!");

        /// <summary>Sorts the handlers by index and initialises each, so every achievement loads its earned flag.</summary>
        public static void LoadAchievementsStates()
        {
            SortHandlers();
            foreach (AchievementHandler handler in achHandlers)
                handler.InitAchievements();
            Debug.LogDetail(string.Format("loaded {0} handlers", achHandlers.Count));
        }

        public static void SortHandlers() => achHandlers.Sort((a, b) => a.index.CompareTo(b.index));

        /// <summary>A handler's typed list seen as plain achievements.</summary>
        public static List<Achievement> ConvertAchievements<T>(IEnumerable<T> achs) where T : Achievement =>
            achs.Cast<Achievement>().ToList();

        public static Achievement GetAchievement(Achievement ach) => ach;
    }
}
