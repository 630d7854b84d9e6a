using Tessera.Engine;

namespace Tessera;

/// <summary>
/// One campaign level in the level list: its number, its three gem slots showing the best stage earned, a lock
/// while it cannot be played and a pulse while it is the next level to play. The child index in the list equals
/// the level index.
/// </summary>
public sealed class GameLevelButton : Behaviour
{
    public Text? LevelIdText;
    public Image[] Gems = Array.Empty<Image>();
    public Sprite? DisabledGem;
    public PulseButtonAnimation? Pulser;

    /// <summary>Shown over the button while the level is locked.</summary>
    public GameObject? LockIcon;

    /// <summary>The button's face; drawn in <see cref="UnlockedColor"/> or <see cref="LockedColor"/>.</summary>
    public Image? Face;
    public Color UnlockedColor = Color.white;
    public Color LockedColor = Color.gray;

    /// <summary>A ring in the gem kind's colour around the face, shown while the level can be played.</summary>
    public Image? Ring;

    /// <summary>The level number's colour while locked (unlocked it takes the gem kind's colour).</summary>
    public Color LockedTextColor = Color.gray;

    /// <summary>The earned-gem picture of this level's gem kind.</summary>
    public Sprite? lSprite;

    /// <summary>Best stage earned, 0..3 (0: not completed); −1 before the first stage is set.</summary>
    public int cStage = -1;

    /// <summary>Stage of the most recent completion.</summary>
    public int LastStage;

    /// <summary>The best time of a solve without hints, in seconds; −1 before the first.</summary>
    public float BestTime = -1f;

    /// <summary>The most recent completion beat an earlier best time.</summary>
    public bool LastTimeBeatBest;

    /// <summary>Shows the best time under the gems; hidden before the first.</summary>
    public Text? BestTimeText;

    /// <summary>A format with one argument, the best time in seconds.</summary>
    public string BestTimeLocaId = "Solo.BEST_TIME";

    public SoloPlayPuzzle? PuzzleRef;
    public int Id = -1;
    public bool isUnlocked;
    public bool pulse;

    private Color textColor = Color.white;

    protected override void Awake()
    {
        if (GetComponentInChildren<Button>(true) is { } button)
            button.onClick.AddListener(NotifyClickToManager);
    }

    public void Init(SoloPlayPuzzle nPuzzle, Sprite sprite, Color color, int buttonId, int stage, bool enabled)
    {
        PuzzleRef = nPuzzle;
        lSprite = sprite;
        Id = buttonId;
        textColor = color;
        if (Ring is not null) Ring.color = color;
        if (LevelIdText is not null) LevelIdText.text = (buttonId + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        SetUnlocked(enabled);
        SetCompletionStage(stage);
    }

    public void UpdateInfo(int stage, bool enabled)
    {
        SetUnlocked(enabled);
        SetCompletionStage(stage);
    }

    /// <summary>Remembers the stage of this completion; the gems show it only when it beats the best so far.</summary>
    public void SetCompletionStage(int stage)
    {
        LastStage = stage;
        if (cStage >= stage) return;
        for (int i = 0; i < Gems.Length; i++)
            if (Gems[i] is { } gem) gem.sprite = i < stage ? lSprite : DisabledGem;
        cStage = stage;
    }

    /// <summary>
    /// Takes a completion time: it becomes the best time when it is the first or beats the best, and only for a
    /// solve without hints (a hint's glide is not the player's speed). True when it became the best time.
    /// </summary>
    public bool RecordTime(float seconds, bool counts)
    {
        bool best = counts && (BestTime < 0f || seconds < BestTime);
        LastTimeBeatBest = best && BestTime >= 0f;
        if (best) SetBestTime(seconds);
        return best;
    }

    /// <summary>Sets and shows the best time; a negative one shows none.</summary>
    public void SetBestTime(float seconds)
    {
        BestTime = seconds;
        if (BestTimeText is null) return;
        BestTimeText.gameObject.SetActive(seconds >= 0f);
        BestTimeText.text = seconds >= 0f ? string.Format(System.Globalization.CultureInfo.InvariantCulture,
            LocaManager.GetString(BestTimeLocaId), SoloTimes.Format(seconds)) : "";
    }

    /// <summary>Bound to the button's press: plays the level when it is unlocked.</summary>
    public void NotifyClickToManager()
    {
        var manager = transform.parent?.gameObject.GetComponentInParent<LevelManager>();
        if (manager is null || !isUnlocked) return;
        manager.OnClick("level");
        manager.LoadPuzzle(this);
    }

    public void Pulse(bool val) => pulse = val;

    protected override void Update()
    {
        if (Pulser is null) return;
        if (pulse && !Pulser.IsPulsing) Pulser.Pulse(true);
        else if (!pulse && Pulser.IsPulsing) Pulser.Pulse(false);
    }

    private void SetUnlocked(bool enabled)
    {
        isUnlocked = enabled;
        if (LockIcon is not null) LockIcon.SetActive(!enabled);
        if (Ring is not null) Ring.gameObject.SetActive(enabled);
        if (Face is not null) Face.color = enabled ? UnlockedColor : LockedColor;
        if (LevelIdText is not null) LevelIdText.color = enabled ? textColor : LockedTextColor;
    }
}
