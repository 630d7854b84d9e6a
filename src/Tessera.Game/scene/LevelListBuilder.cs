using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// Builds the campaign's level list: a title, and a swaying scroll column with one round button per level of the
/// shipped level list, each with its number, three gem slots and a lock. The buttons are copied from the template
/// by the screen itself, after start-up.
/// </summary>
public static class LevelListBuilder
{
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);

    public const float RowWidth = 360f;
    public const float RowHeight = 300f;
    private const float FaceSize = 200f;
    private const float GemSize = 70f;
    /// <summary>
    /// Height of the strip at the top of the screen that the list leaves free for the title.
    /// </summary>
    private const float ListTop = 250f;

    /// <param name="unlockAll">Every level can be played (the launch option --unlock-all).</param>
    public static LevelManager Build(Transform parent, bool unlockAll)
    {
        var go = new GameObject("SoloGameLevelsScreen", parent);
        var screen = go.AddComponent<LevelManager>();
        screen.id = ScreenID.SoloGameLevels;
        screen.ReturnId = ScreenID.mainmenu;
        screen.HasReturnButton = true;
        screen.targetFrameRate = 60;
        screen.DebugUnlockAll = unlockAll;

        var canvas = UiKit.ScreenCanvas(go);
        var t = canvas.transform;
        screen.MainCanvas = (RectTransform)t;
        UiKit.Backdrop(t, Theme.Background);
        UiKit.LocaLabel(t, "Title", "Solo.TITLE", Theme.HeadingSize, Theme.Text, TextAnchor.MiddleCenter, Top,
            new Vector2(90, -110), new Vector2(700, 120), bold: true);

        var view = UIFactory.CreateStretched("LevelList", t);
        view.offsetMax = new Vector2(0, -ListTop);
        view.gameObject.AddComponent<RaycastArea>();
        view.gameObject.AddComponent<RectMask2D>();
        var content = UIFactory.Create("LevelListContainer", view, Top, Top, Vector2.Zero, new Vector2(1080, 0), Top);
        var column = content.gameObject.AddComponent<LevelVerticalLayout>();
        column.paddingTop = 40;
        column.paddingBottom = 160;
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.movementType = ScrollRect.MovementType.Elastic;
        scroll.scrollSensitivity = 120f;
        scroll.onValueChanged.AddListener(_ => screen.OnListMoved());
        var visibility = view.gameObject.AddComponent<ListVisibilityManager>();
        visibility.scrollPanel = content;

        screen.DamageText = UiKit.ContentDamageLabel(t);
        screen.LevelListScrollRect = scroll;
        screen.LevelListContainer = content;
        screen.gemSprites = new[] { GamePictures.Gem(0), GamePictures.Gem(1), GamePictures.Gem(2) };
        screen.colors = (Color[])Theme.GemColors.Clone();
        screen.disabledGem = GamePictures.GemUnearned;
        screen.ButtonTemplate = BuildButtonTemplate(go.transform, view, screen.disabledGem);
        return screen;
    }

    /// <summary>One level's row, kept inactive outside the list until it is copied.</summary>
    private static GameLevelButton BuildButtonTemplate(Transform holder, RectTransform view, Sprite disabledGem)
    {
        var row = UIFactory.Create("LevelButtonTemplate", holder, Top, Top, Vector2.Zero, new Vector2(RowWidth, RowHeight));
        // Switched off before the components are added, so they are attached and given their
        // values while the row is inactive.
        row.gameObject.SetActive(false);
        var button = row.gameObject.AddComponent<GameLevelButton>();
        var visible = row.gameObject.AddComponent<UIVisible>();
        visible.canvasRect = view;
        visible.Sway = false;

        // The ring in the gem kind's colour pulses behind the face like a halo; the face and its number stay still.
        var badge = UIFactory.Create("Badge", row, Top, Top, new Vector2(0, -FaceSize / 2 - 10), new Vector2(FaceSize + 16, FaceSize + 16));
        var ringRt = UIFactory.CreateStretched("Ring", badge);
        var ring = ringRt.gameObject.AddComponent<Image>();
        ring.sprite = Sprites.RoundedRect;
        ring.type = ImageType.Sliced;
        // The ring swells past the face as it pulses, so it is kept out of hit tests and the
        // clickable area stays that of the face.
        ring.raycastTarget = false;
        var faceRt = UIFactory.Create("Face", badge, Center, Center, Vector2.Zero, new Vector2(FaceSize, FaceSize));
        var face = faceRt.gameObject.AddComponent<Image>();
        face.sprite = Sprites.RoundedRect;
        face.type = ImageType.Sliced;
        var b = faceRt.gameObject.AddComponent<Button>();
        b.targetGraphic = face;
        faceRt.gameObject.AddComponent<ScaleButtonAnimation>();
        var pulser = ringRt.gameObject.AddComponent<PulseButtonAnimation>();
        pulser.pulseMax = 1.2f;
        pulser.pulseUpTime = 0.35f;
        pulser.pulseDownTime = 0.45f;
        pulser.AnimationPulseDownEaseMethod = EasingFunctions.EaseType.QuadEaseInOut;
        var number = UiKit.Label(faceRt, "LevelIdText", "1", 84, Theme.Text, TextAnchor.MiddleCenter, Center,
            Vector2.Zero, new Vector2(FaceSize, FaceSize), bold: true);
        // The label is as large as the face and lies on top of it, so it must not take the pointer
        // in the face's place.
        number.raycastTarget = false;
        var lockIcon = UiKit.Icon(faceRt, "Lock", GamePictures.Lock, Theme.TextMuted, new Vector2(1f, 0f),
            new Vector2(-22, 22), new Vector2(70, 70));

        var gems = new Image[3];
        // i - 1 runs over -1, 0 and 1, which puts the gems at x = -76, 0 and 76. Their height is
        // -200 - 20 - 35 = -255, and the middle one hangs 8 lower at -263, giving a shallow arc.
        for (int i = 0; i < gems.Length; i++)
            gems[i] = UiKit.Icon(row, "Gem" + i, disabledGem, Color.white, Top,
                new Vector2((i - 1) * (GemSize + 6), -FaceSize - 20 - GemSize / 2 - (i == 1 ? 8 : 0)), new Vector2(GemSize, GemSize));

        button.LevelIdText = number;
        button.Gems = gems;
        button.DisabledGem = disabledGem;
        button.Pulser = pulser;
        button.LockIcon = lockIcon.gameObject;
        button.Face = face;
        button.Ring = ring;
        button.UnlockedColor = Theme.FaceDark;
        button.LockedColor = Theme.Panel.WithAlpha(0.55f);
        button.LockedTextColor = Theme.TextMuted;
        return button;
    }
}
