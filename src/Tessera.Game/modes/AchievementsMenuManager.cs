using System.Globalization;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The achievement menu: one row per achievement of every mode, in the handlers' order, with its progress; rows
/// earned since start-up pulse until the pointer passes over them.
/// </summary>
public sealed class AchievementsMenuManager : IScreen
{
    public AchievementManager? AchievementMgr;
    public AchievementItemManager? ItemTemplate;
    public Transform? AchievementItemContainer;
    public ScrollRect? ListScrollRect;
    /// <summary>"{0} of {1} earned", filled when the menu is shown.</summary>
    public Text? SummaryText;
    public string SummaryLocaId = "";

    private readonly List<AchievementItemManager> rows = new();

    public IReadOnlyList<AchievementItemManager> Rows => rows;

    public override void Show()
    {
        base.Show();
        foreach (AchievementItemManager row in rows)
        {
            row.gameObject.SetActive(false); // out of the layout at once; removed at the end of the frame
            GameObject.Destroy(row.gameObject);
        }
        rows.Clear();
        if (ItemTemplate is null || AchievementItemContainer is null) return;
        List<AchievementManager.Achievement> all = AchievementManager.GetActiveAchievements();
        foreach (AchievementManager.Achievement ach in all)
        {
            AchievementItemManager row = GameObject.Instantiate(ItemTemplate, AchievementItemContainer);
            row.gameObject.SetActive(true);
            row.Init(ach);
            rows.Add(row);
        }
        if (SummaryText is not null)
            SummaryText.text = string.Format(CultureInfo.InvariantCulture, LocaManager.GetString(SummaryLocaId),
                all.Count(a => a.Completed), all.Count);
        if (ListScrollRect is not null)
        {
            ListScrollRect.StopMovement();
            ListScrollRect.verticalNormalizedPosition = 1f;
        }
    }
}

/// <summary>One row of the achievement menu: title, description, progress and the earned or not-earned mark.</summary>
public sealed class AchievementItemManager : Behaviour, IPointerEnterHandler
{
    public Text? AchTypeText, AchDescText, cValText;
    public Image? CompletedImage, UncompletedImage;
    /// <summary>The background, coloured by whether the achievement is earned.</summary>
    public Image? Background;
    public Color EarnedColor, UnearnedColor;
    /// <summary>A bar along the row whose right anchor follows the progress (0 to 1).</summary>
    public RectTransform? ProgressFill;
    public PulseButtonAnimation? PulseAnimator;

    public AchievementManager.Achievement? refAchievement;

    public void Init(AchievementManager.Achievement ach)
    {
        refAchievement = ach;
        bool earned = ach.Completed;
        CompletedImage?.gameObject.SetActive(earned);
        UncompletedImage?.gameObject.SetActive(!earned);
        if (Background is not null) Background.color = earned ? EarnedColor : UnearnedColor;
        if (earned && !ach.Acknowledged)
        {
            ach.Acknowledged = true;
            PulseAnimator?.Pulse(true);
        }

        int range = ach.GetRange();
        int value = earned ? range : Math.Clamp(ach.GetCurrentValue(), 0, Math.Max(range, 0));
        if (cValText is not null) cValText.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", value, range);
        if (ProgressFill is not null)
            ProgressFill.anchorMax = new System.Numerics.Vector2(range > 0 ? value / (float)range : earned ? 1f : 0f, 1f);

        if (AchTypeText is not null) AchTypeText.text = LocaManager.GetString(ach.TitleLocaId);
        if (AchDescText is not null)
            AchDescText.text = string.Format(CultureInfo.InvariantCulture, LocaManager.GetString(ach.DescriptionLocaId), range);
    }

    public void OnPointerEnter(PointerEventData e) => PulseAnimator?.Pulse(false);
}
