using Tessera.Engine;

namespace Tessera;

public sealed partial class AchievementManager
{
    /// <summary>
    /// A one-way flag kept in the preference store under its save id: once earned it stays earned. Concrete
    /// achievements set their kind and save id, then initialise the base.
    /// </summary>
    [Serializable]
    public class Achievement
    {
        public AchievementID AID;
        public string SaveID = "";
        /// <summary>Position within its group; −1 for single ones.</summary>
        public int Stage = -1;
        public bool achCompleted;
        /// <summary>The player has seen it as earned; not saved, so earlier runs' achievements count as seen.</summary>
        public bool Acknowledged;
        public string TitleLocaId = "";
        public string DescriptionLocaId = "";

        public virtual void InitAchievement(int stage)
        {
            if (string.IsNullOrEmpty(SaveID))
            {
                Debug.LogError("SaveID not set");
                return;
            }
            Stage = stage;
            LoadSavedAchievementState();
        }

        /// <summary>The progress shown in the menu.</summary>
        public virtual int GetCurrentValue() => -1;

        /// <summary>The target shown in the menu.</summary>
        public virtual int GetRange() => 1;

        public virtual void LoadSavedAchievementState() => achCompleted = Acknowledged = GameState.GetAchievement(SaveID);

        public virtual void SaveAchievementState() => GameState.SetAchievement(SaveID, achCompleted);

        /// <summary>
        /// Setting true on an achievement not earned yet earns it: the pop-up, the sound, the saved flag and a
        /// log line. Anything else changes nothing: achievements are never taken back.
        /// </summary>
        public bool Completed
        {
            get => achCompleted;
            set
            {
                if (!value || achCompleted) return;
                ShowAchievementNotification(this);
                Game.PlaySound(SoundType.AchievementSound);
                achCompleted = true;
                SaveAchievementState();
                Debug.LogDetail("Completed achievement type: " + AID);
            }
        }

        /// <summary>The save key: the kind's name followed by a number in decimal.</summary>
        protected static string KeyOf(AchievementID kind, int number) =>
            kind + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
