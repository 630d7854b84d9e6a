using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>Builds the level list editor.</summary>
public static partial class EditorSceneBuilder
{
    private static LevelEditorManager BuildLevelEditor(Transform canvas, PuzzleListEditor puzzles)
    {
        var go = new GameObject("LevelEditorManager", canvas);
        var manager = go.AddComponent<LevelEditorManager>();
        manager.EditorPuzzleManager = puzzles;
        manager.MyCanvasRect = (RectTransform)canvas;

        float y = 800;
        manager.StatusText = UiKit.LocaLabel(canvas, "LevelStatus", Ed("LEVEL_HINT"), Small, Theme.TextMuted, TextAnchor.MiddleLeft,
            At(Pad, y, W - 2 * Pad, 60)).ClickThrough().ShrinkToFit();
        y += 66;
        const float bw = (W - 2 * Pad - 3 * 16) / 4;
        UiKit.LocaButton(canvas, "Append", Ed("APPEND"), Theme.Primary, Theme.Text,
            At(Pad, y, bw, RowH), () => manager.OnAppendNew(), Body);
        UiKit.LocaButton(canvas, "SaveLevels", Ed("SAVE_LEVELS"), Theme.Primary, Theme.Text,
            At(Pad + (bw + 16), y, bw, RowH), () => manager.SaveConfigToFile(), Body);
        UiKit.LocaButton(canvas, "Reload", Ed("RELOAD"), Theme.PanelLight, Theme.Text,
            At(Pad + 2 * (bw + 16), y, bw, RowH), manager.LoadFromConfig, Body);
        var filterToggle = UiKit.LocaButton(canvas, "ShowFilters", Ed("FILTERS"), Theme.PanelLight, Theme.Text,
            At(Pad + 3 * (bw + 16), y, bw, RowH), null, Body);

        y += RowH + 14;
        float listHeight = 1920 - y - Pad;
        var view = UiKit.Place(canvas, "LevelList", At(Pad, y, W - 2 * Pad, listHeight));
        var viewImage = view.gameObject.AddComponent<Image>();
        viewImage.color = Theme.Panel;
        view.gameObject.AddComponent<RectMask2D>();
        var content = UIFactory.Create("Levels", view, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero,
            Vector2.Zero, new Vector2(0.5f, 1));
        var stack = content.gameObject.AddComponent<VerticalLayoutGroup>();
        stack.spacing = 8;
        stack.padding = new RectOffset(8, 8, 8, 8);
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        scroll.scrollSensitivity = 120f;
        manager.LevelContainer = content;
        manager.MyLevelHolderRect = view;
        manager.LevelScroll = scroll;

        var templates = new GameObject("Templates", go.transform);
        templates.SetActive(false);
        manager.EGLevelPrefab = BuildLevelRow(templates.transform, W - 2 * Pad - 16);

        // The puzzle list's filters, over the level list while they are open.
        var panel = UiKit.Place(canvas, "FilterPanel", At(0, y, W, 560));
        var panelImage = panel.gameObject.AddComponent<Image>();
        panelImage.sprite = Sprites.RoundedRect;
        panelImage.type = ImageType.Sliced;
        panelImage.color = Theme.Panel;
        BuildFilters(panel, puzzles, 16);
        UiKit.LocaButton(panel, "CloseFilters", Ed("CLOSE_FILTERS"), Theme.PanelLight, Theme.Text,
            At(W - Pad - 300, 560 - RowH - 16, 300, RowH), () => panel.gameObject.SetActive(false), Body);
        panel.gameObject.SetActive(false);
        filterToggle.onClick.AddListener(() => panel.gameObject.SetActive(!panel.gameObject.activeSelf));
        return manager;
    }

    private static GameObject BuildLevelRow(Transform parent, float width)
    {
        const float h = 190f;
        var rt = UIFactory.Create("LevelRow", parent, new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero,
            new Vector2(width, h));
        var bg = rt.gameObject.AddComponent<Image>();
        bg.sprite = Sprites.RoundedRect;
        bg.type = ImageType.Sliced;
        rt.gameObject.AddComponent<LayoutElement>().preferredHeight = h;

        var mark = UiKit.Place(rt, "Selected", At(0, 0, 14, h));
        var markImage = mark.gameObject.AddComponent<Image>();
        markImage.color = Theme.Accent;
        markImage.raycastTarget = false;
        mark.gameObject.SetActive(false);

        var row = rt.gameObject.AddComponent<EditorGameLevel>();
        row.Background = bg;
        row.SelectionMark = mark.gameObject;
        row.Index = UiKit.Label(rt, "Index", "", Small, Theme.Text, TextAnchor.MiddleLeft,
            At(24, 8, 160, 80), bold: true).ClickThrough().OneLine();
        row.PuzzleID = UiKit.Label(rt, "PuzzleID", "", 30, Theme.Text, TextAnchor.MiddleLeft, At(184, 8, 250, 80)).ClickThrough().OneLine();
        row.RotateToggle = UiKit.Switch(rt, "Rotate", At(440, 12, 170, 74), Small, false, Ed("TURN"));
        row.FlipToggle = UiKit.Switch(rt, "Flip", At(622, 12, 160, 74), Small, false, Ed("FLIP"));
        UiKit.LocaLabel(rt, "GemLabel", Ed("GEM"), Small, Theme.TextMuted, TextAnchor.MiddleRight,
            At(790, 12, 80, 74)).ClickThrough().OneLine();
        row.GemField = UiKit.TextField(rt, "Gem", At(878, 12, width - 878 - 12, 74), Body, Theme.Panel, "", out _, numbers: true);
        row.DefaultGem = 1;
        row.DefaultMaxTime = 60;

        float y2 = 100;
        row.MaxTimeField = LabelledField(rt, "Max", "MAX", 12, y2, 94, 100);
        row.Stage2Field = LabelledField(rt, "Stage2", "STAGE2", 218, y2, 56, 92);
        row.Stage3Field = LabelledField(rt, "Stage3", "STAGE3", 378, y2, 56, 92);
        float bx = 530, bw = (width - bx - 12 - 3 * 8) / 4;
        row.SetPuzzleButton = UiKit.LocaButton(rt, "Set", Ed("SET"), Theme.Panel, Theme.Text, At(bx, y2, bw, 74), null, Small);
        row.WatchButton = UiKit.LocaButton(rt, "View", Ed("VIEW"), Theme.Panel, Theme.Text, At(bx + (bw + 8), y2, bw, 74), null, Small);
        row.InsertButton = UiKit.LocaButton(rt, "Insert", Ed("INSERT"), Theme.Panel, Theme.Text,
            At(bx + 2 * (bw + 8), y2, bw, 74), null, Small);
        row.DeleteButton = UiKit.LocaButton(rt, "Delete", Ed("DELETE"), Theme.Panel, Theme.Text,
            At(bx + 3 * (bw + 8), y2, bw, 74), null, Small);
        UiKit.Caption(row.DeleteButton).color = Theme.TextError;
        return rt.gameObject;
    }

    private static InputField LabelledField(Transform parent, string name, string caption, float x, float y,
        float labelWidth, float fieldWidth)
    {
        UiKit.LocaLabel(parent, name + "Label", Ed(caption), 30, Theme.TextMuted, TextAnchor.MiddleRight,
            At(x, y, labelWidth, 74)).ClickThrough().OneLine();
        return UiKit.TextField(parent, name, At(x + labelWidth + 6, y, fieldWidth, 74), Body, Theme.Panel, "", out _, numbers: true);
    }
}
