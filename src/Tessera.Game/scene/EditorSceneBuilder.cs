using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// Builds the development scenes that <c>--editor</c> opens instead of the game: the puzzle list editor, the
/// level list editor (with the puzzle list editor above it to pick puzzles from) and the card generator's
/// viewer. Each has the board seen from above in a band of the window, its controls around it and the message
/// window. Positions are in canvas units from the top-left of the 1080 × 1920 reference canvas.
/// </summary>
public static class EditorSceneBuilder
{
    private const float W = 1080f;
    private const float H = 1920f;
    private const float Pad = 20f;
    private const float RowH = 96f;
    private const int Small = 34;
    private const int Body = 38;

    public static GameObject Build(EditorMode mode)
    {
        var root = new GameObject("Editor");
        root.SetActive(false);
        BuildServices(root.transform);
        var camera = BuildCamera(root.transform);
        var board = BoardBuilder.Build(root.transform, camera);
        board.Handler.enabled = false; // nothing is played here
        DialogBuilder.BuildMessageWindow(root.transform);
        var framing = root.AddComponent<PreviewFraming>();
        framing.PreviewCamera = camera;

        var canvas = UIFactory.CreateCanvas("EditorUI", 10);
        canvas.transform.SetParent(root.transform, false);
        // The layout is one reference-sized column in the middle of the window, where the board's camera is
        // centred too: a window of another shape gains margins instead of moving the panels off the board.
        var column = UIFactory.Create("Column", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f),
            Vector2.Zero, new Vector2(W, H));
        var guard = root.AddComponent<EditorCloseGuard>();
        guard.Dialog = DialogBuilder.BuildUnsavedChangesDialog(root.transform);
        var progress = DialogBuilder.BuildLoadProgress(root.transform);
        switch (mode)
        {
            case EditorMode.puzzles:
                guard.Puzzles = BuildPuzzleEditor(column, framing, viewTop: 560, viewBottom: 1330, withFilters: true);
                break;
            case EditorMode.levels:
                var puzzles = BuildPuzzleEditor(column, framing, viewTop: 120, viewBottom: 560, withFilters: false);
                guard.Puzzles = puzzles;
                guard.Levels = BuildLevelEditor(column, puzzles);
                break;
            case EditorMode.generator:
                BuildGenerator(column, framing).Progress = progress;
                break;
        }
        if (guard.Puzzles is not null) guard.Puzzles.Progress = progress;
        root.SetActive(true);
        return root;
    }

    private static void BuildServices(Transform parent)
    {
        Theme.ApplyTextColors();
        var services = new GameObject("Services", parent);
        var loca = services.AddComponent<LocaManager>();
        loca.supportedLocales = PeripheryBuilder.SupportedLocales;
        loca.mappings = PeripheryBuilder.Mappings;
        services.AddComponent<FocusManager>();
    }

    private static Camera BuildCamera(Transform parent)
    {
        var go = new GameObject("EditorCamera", parent);
        go.transform.position = new Vector3(0, 20, 0);
        go.transform.rotation = Mathf.Euler(90, 0, 0);
        var cam = go.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 6f;
        cam.backgroundColor = Theme.Background;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 100f;
        return cam;
    }

    /// <summary>The stretch of the column between two heights where the board is framed.</summary>
    private static RectTransform Band(Transform column, float top, float bottom) =>
        Place(column, "BoardArea", 0, top, W, bottom - top);

    // ---- the puzzle list editor ----

    private static PuzzleListEditor BuildPuzzleEditor(Transform canvas, PreviewFraming framing, float viewTop,
        float viewBottom, bool withFilters)
    {
        var go = new GameObject("PuzzleListEditor", canvas);
        var editor = go.AddComponent<PuzzleListEditor>();
        editor.Framing = framing;
        framing.View = Band(canvas, viewTop + Pad, viewBottom - Pad);

        LocaLabel(canvas, "Title", withFilters ? "PUZZLE_LIST" : "LEVEL_LIST", Theme.HeadingSize - 16, Theme.Text,
            TextAnchor.MiddleLeft, Pad, 10, 420, RowH, bold: true, oneLine: true);
        var captions = new List<Text>();
        float x = W - Pad - 5 * 118;
        foreach (int n in PuzzleListEditor.GroupSizes)
        {
            int count = n;
            var group = Button(canvas, "Group" + n, "", Theme.PanelLight, x, 14, 110, RowH - 8,
                () => editor.ViewTileCountCards(count), Small);
            captions.Add(UiKit.Caption(group));
            x += 118;
        }
        editor.GroupCaptions = captions.ToArray();

        // The band of the board gets a thin frame so that it reads as the view.
        var frame = Place(canvas, "View", 0, viewTop, W, viewBottom - viewTop);
        var frameImage = frame.gameObject.AddComponent<Image>();
        frameImage.color = new Color(1f, 1f, 1f, 0.04f);
        frameImage.raycastTarget = false;

        if (withFilters) BuildFilters(canvas, editor, 120);

        float y = viewBottom + 10;
        editor.currentCardText = Fit(Label(canvas, "CardNumber", "", Small, Theme.Text,
            TextAnchor.MiddleLeft, Pad, y, 330, 100));
        editor.currentCardStatus = Fit(Label(canvas, "CardStatus", "", Small, Theme.Accent,
            TextAnchor.MiddleCenter, 375, y, 330, 100, bold: true));
        editor.currentActiveListCountText = Fit(Label(canvas, "CardCount", "", Small, Theme.Text,
            TextAnchor.MiddleRight, 730, y, 330, 100));

        y += 110;
        LocaButton(canvas, "Previous", "PREVIOUS", Theme.PanelLight, Pad, y, 250, RowH, editor.Previous);
        editor.InputFieldSelectCardNumber = Field(canvas, "CardNumberField", Pad + 270, y, 230, RowH, "",
            out Text placeholder, numbers: true);
        Localise(placeholder, editor.InputPlaceholderText);
        editor.InputPlaceholder = placeholder;
        editor.InputFieldSelectCardNumber.onValueChanged.AddListener(editor.OnInputTextChanged);
        editor.InputFieldSelectCardNumber.onSubmit.AddListener(_ => editor.SelectCardNumberFromInputText());
        LocaButton(canvas, "Go", "GO", Theme.PanelLight, Pad + 520, y, 150, RowH, editor.SelectCardNumberFromInputText);
        LocaButton(canvas, "Next", "NEXT", Theme.PanelLight, W - Pad - 250, y, 250, RowH, editor.Next);
        if (!withFilters)
        {
            editor.MarkKeys = false; // marks are the puzzle list's business; here they are only read
            return editor;
        }

        y += 110;
        LocaButton(canvas, "Keep", "KEEP_KEY", Theme.Primary, Pad, y, 245, RowH, () => editor.SetExportCurrentViewCard(true));
        LocaButton(canvas, "Ignore", "IGNORE_KEY", Theme.Danger, Pad + 260, y, 245, RowH, () => editor.SetExportCurrentViewCard(false));
        LocaButton(canvas, "KeepAll", "KEEP_ALL", Theme.Primary, Pad + 520, y, 245, RowH, () => editor.SetExportCurrentFilteredSelection(true));
        LocaButton(canvas, "IgnoreAll", "IGNORE_ALL", Theme.Danger, Pad + 780, y, 260, RowH, () => editor.SetExportCurrentFilteredSelection(false));

        y += 110;
        LocaButton(canvas, "Save", "SAVE_LIST", Theme.Primary, Pad, y, 320, RowH, () => editor.SaveConfigToFile());
        LocaButton(canvas, "Export", "EXPORT_KEY", Theme.Primary, Pad + 340, y, 320, RowH,
            () => editor.ExportXMLNew(PuzzleListEditor.ExportPath));
        var marked = Label(canvas, "Marked", "", Small, Theme.TextMuted, TextAnchor.MiddleRight, Pad + 680, y, 360, RowH);
        go.AddComponent<MarkedCountLabel>().Label = marked;
        return editor;
    }

    /// <summary>The tile buttons and the area row, from <paramref name="top"/> down in the parent.</summary>
    private static void BuildFilters(Transform canvas, PuzzleListEditor editor, float top)
    {
        var filters = new GameObject("Filters", canvas);
        var tiles = filters.AddComponent<TileFilterManager>();
        var buttons = new List<TileFilterButton>();
        const int perRow = 10;
        const float size = 98f, step = 104f;
        for (int id = 1; id <= Tile.RegistrySize; id++)
        {
            int i = id - 1;
            float x = Pad + (i % perRow) * step;
            float y = top + (i / perRow) * step;
            buttons.Add(TileButton(canvas, id, x, y, size));
        }
        tiles.tFilters = buttons.ToArray();

        float rowY = top + 3 * step + 6;
        var area = filters.AddComponent<AreaFilter>();
        area.IsActiveToggle = Switch(canvas, "AreaToggle", "MIN_AREA", Pad, rowY, 230, RowH, on: false);
        area.SolutionCountInputField = Field(canvas, "AreaPercent", Pad + 245, rowY, 130, RowH, "%", out _, numbers: true);
        Label(canvas, "AreaUnit", "%", Body, Theme.TextMuted, TextAnchor.MiddleLeft, Pad + 385, rowY, 40, RowH);
        LocaButton(canvas, "ApplyFilters", "APPLY", Theme.Primary, Pad + 440, rowY, 300, RowH,
            editor.ApplyFiltersToCurrentSelection);
        LocaButton(canvas, "ResetFilters", "RESET", Theme.PanelLight, Pad + 760, rowY, 280, RowH, tiles.ResetFilters);
    }

    private static TileFilterButton TileButton(Transform canvas, int id, float x, float y, float size)
    {
        var rt = Place(canvas, "TileFilter" + id, x, y, size, size);
        var bg = rt.gameObject.AddComponent<Image>();
        bg.sprite = Sprites.RoundedRect;
        bg.type = ImageType.Sliced;
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = bg;
        UiKit.Icon(rt, "Shape", TilePictures.Of(id), Color.white, new Vector2(0.5f, 0.5f), new Vector2(0, 8),
            new Vector2(size - 22, size - 30));
        var text = UiKit.Label(rt, "Id", id.ToString(), 24, Theme.TextOnAccent, TextAnchor.LowerCenter,
            new Vector2(0.5f, 0f), new Vector2(0, 14), new Vector2(size, 28), bold: true);
        text.raycastTarget = false;
        var filter = rt.gameObject.AddComponent<TileFilterButton>();
        filter.TileId = id;
        filter.bImage = bg;
        filter.bText = text;
        button.onClick.AddListener(filter.OnClicked);
        return filter;
    }

    // ---- the level list editor ----

    private static LevelEditorManager BuildLevelEditor(Transform canvas, PuzzleListEditor puzzles)
    {
        var go = new GameObject("LevelEditorManager", canvas);
        var manager = go.AddComponent<LevelEditorManager>();
        manager.EditorPuzzleManager = puzzles;
        manager.MyCanvasRect = (RectTransform)canvas;

        float y = 800;
        manager.StatusText = Fit(LocaLabel(canvas, "LevelStatus", "LEVEL_HINT", Small,
            Theme.TextMuted, TextAnchor.MiddleLeft, Pad, y, W - 2 * Pad, 60));
        y += 66;
        const float bw = (W - 2 * Pad - 3 * 16) / 4;
        LocaButton(canvas, "Append", "APPEND", Theme.Primary, Pad, y, bw, RowH, () => manager.OnAppendNew());
        LocaButton(canvas, "SaveLevels", "SAVE_LEVELS", Theme.Primary, Pad + (bw + 16), y, bw, RowH, () => manager.SaveConfigToFile());
        LocaButton(canvas, "Reload", "RELOAD", Theme.PanelLight, Pad + 2 * (bw + 16), y, bw, RowH, manager.LoadFromConfig);
        var filterToggle = LocaButton(canvas, "ShowFilters", "FILTERS", Theme.PanelLight, Pad + 3 * (bw + 16), y, bw, RowH, null);

        y += RowH + 14;
        float listHeight = 1920 - y - Pad;
        var view = Place(canvas, "LevelList", Pad, y, W - 2 * Pad, listHeight);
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
        var panel = Place(canvas, "FilterPanel", 0, y, W, 560);
        var panelImage = panel.gameObject.AddComponent<Image>();
        panelImage.sprite = Sprites.RoundedRect;
        panelImage.type = ImageType.Sliced;
        panelImage.color = Theme.Panel;
        BuildFilters(panel, puzzles, 16);
        LocaButton(panel, "CloseFilters", "CLOSE_FILTERS", Theme.PanelLight, W - Pad - 300, 560 - RowH - 16, 300, RowH,
            () => panel.gameObject.SetActive(false));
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

        var mark = Place(rt, "Selected", 0, 0, 14, h);
        var markImage = mark.gameObject.AddComponent<Image>();
        markImage.color = Theme.Accent;
        markImage.raycastTarget = false;
        mark.gameObject.SetActive(false);

        var row = rt.gameObject.AddComponent<EditorGameLevel>();
        row.Background = bg;
        row.SelectionMark = mark.gameObject;
        row.Index = Label(rt, "Index", "", Small, Theme.Text, TextAnchor.MiddleLeft, 24, 8, 160, 80, bold: true, oneLine: true);
        row.PuzzleID = Label(rt, "PuzzleID", "", 30, Theme.Text, TextAnchor.MiddleLeft, 184, 8, 250, 80, oneLine: true);
        row.RotateToggle = Switch(rt, "Rotate", "TURN", 440, 12, 170, 74, on: false);
        row.FlipToggle = Switch(rt, "Flip", "FLIP", 622, 12, 160, 74, on: false);
        LocaLabel(rt, "GemLabel", "GEM", Small, Theme.TextMuted, TextAnchor.MiddleRight, 790, 12, 80, 74, oneLine: true);
        row.GemField = Field(rt, "Gem", 878, 12, width - 878 - 12, 74, "", out _, numbers: true);
        row.DefaultGem = 1;
        row.DefaultMaxTime = 60;

        float y2 = 100;
        row.MaxTimeField = LabelledField(rt, "Max", "MAX", 12, y2, 94, 100);
        row.Stage2Field = LabelledField(rt, "Stage2", "STAGE2", 218, y2, 56, 92);
        row.Stage3Field = LabelledField(rt, "Stage3", "STAGE3", 378, y2, 56, 92);
        float bx = 530, bw = (width - bx - 12 - 3 * 8) / 4;
        row.SetPuzzleButton = LocaButton(rt, "Set", "SET", Theme.Panel, bx, y2, bw, 74, null, Small);
        row.WatchButton = LocaButton(rt, "View", "VIEW", Theme.Panel, bx + (bw + 8), y2, bw, 74, null, Small);
        row.InsertButton = LocaButton(rt, "Insert", "INSERT", Theme.Panel, bx + 2 * (bw + 8), y2, bw, 74, null, Small);
        row.DeleteButton = LocaButton(rt, "Delete", "DELETE", Theme.Panel, bx + 3 * (bw + 8), y2, bw, 74, null, Small);
        UiKit.Caption(row.DeleteButton).color = Theme.TextError;
        return rt.gameObject;
    }

    private static InputField LabelledField(Transform parent, string name, string caption, float x, float y,
        float labelWidth, float fieldWidth)
    {
        LocaLabel(parent, name + "Label", caption, 30, Theme.TextMuted, TextAnchor.MiddleRight, x, y, labelWidth, 74, oneLine: true);
        return Field(parent, name, x + labelWidth + 6, y, fieldWidth, 74, "", out _, numbers: true);
    }

    // ---- the card generator ----

    private static CardTreeGenerator BuildGenerator(Transform canvas, PreviewFraming framing)
    {
        var go = new GameObject("CardTreeGenerator", canvas);
        var generator = go.AddComponent<CardTreeGenerator>();
        generator.UseProductionSettings = true;
        generator.Framing = framing;
        var viewer = go.AddComponent<GeneratorViewer>();
        viewer.Generator = generator;

        LocaLabel(canvas, "Title", "GENERATOR", Theme.HeadingSize - 16, Theme.Text, TextAnchor.MiddleLeft, Pad, 10,
            W - 2 * Pad, RowH, bold: true);
        viewer.SettingsText = Label(canvas, "Settings", "", Small, Theme.TextMuted, TextAnchor.UpperLeft, Pad, 110,
            W - 2 * Pad, 100);
        LocaLabel(canvas, "OutputLabel", "OUTPUT", Small, Theme.Text, TextAnchor.MiddleLeft, Pad,
            220, W - 2 * Pad, 56);
        viewer.OutputFolderField = Field(canvas, "OutputFolder", Pad, 280, W - 2 * Pad, RowH, "…", out _);
        viewer.OutputFolderField.characterLimit = 400;
        viewer.OutputFolderField.text = Path.Combine(Application.persistentDataPath, "generated");
        viewer.GenerateButton = LocaButton(canvas, "Generate", "GENERATE", Theme.Primary, Pad, 392, 510, RowH, viewer.OnGenerate);
        viewer.CancelButton = Button(canvas, "Cancel", "", Theme.Danger, W - Pad - 510, 392, 510, RowH, viewer.OnCancel);
        UiKit.Caption(viewer.CancelButton).gameObject.AddComponent<LocaText>().id = "CANCEL";
        viewer.ProgressText = Label(canvas, "Progress", "", Small, Theme.Accent, TextAnchor.MiddleLeft, Pad, 500,
            W - 2 * Pad, 110);

        framing.View = Band(canvas, 640, 1480);
        var frame = Place(canvas, "View", 0, 620, W, 880);
        var frameImage = frame.gameObject.AddComponent<Image>();
        frameImage.color = new Color(1f, 1f, 1f, 0.04f);
        frameImage.raycastTarget = false;

        float y = 1510;
        viewer.ViewerText = Label(canvas, "Viewer", "", Body, Theme.Text, TextAnchor.MiddleLeft, Pad, y, W - 2 * Pad, 70);
        y += 80;
        LocaButton(canvas, "LoadContent", "LOAD_CONTENT", Theme.PanelLight, Pad, y, 510, RowH, () =>
        {
            generator.LoadPath = "";
            viewer.OnLoad();
        });
        LocaButton(canvas, "LoadOutput", "LOAD_OUTPUT", Theme.PanelLight, W - Pad - 510, y, 510, RowH, () =>
        {
            generator.LoadPath = Path.Combine(Path.GetFullPath(viewer.OutputFolderField!.text.Trim()), CardDatabase.FileName);
            viewer.OnLoad();
        });
        y += 110;
        LocaButton(canvas, "Previous", "PREVIOUS", Theme.PanelLight, Pad, y, 250, RowH, viewer.OnPrevious);
        viewer.CardNumberField = Field(canvas, "CardNumberField", Pad + 270, y, 230, RowH, "", out Text numberHint, numbers: true);
        Localise(numberHint, "NUMBER");
        viewer.CardNumberField.onSubmit.AddListener(_ => viewer.OnView());
        LocaButton(canvas, "View", "VIEW", Theme.PanelLight, Pad + 520, y, 150, RowH, viewer.OnView);
        LocaButton(canvas, "Next", "NEXT", Theme.PanelLight, W - Pad - 250, y, 250, RowH, viewer.OnNext);
        return generator;
    }

    // ---- pieces ----

    /// <summary>An element at (x, y) from the parent's top-left, of the given size.</summary>
    private static RectTransform Place(Transform parent, string name, float x, float y, float w, float h) =>
        UIFactory.Create(name, parent, new Vector2(0, 1), new Vector2(0, 1), new Vector2(x + w / 2, -(y + h / 2)),
            new Vector2(w, h));

    private static Text Label(Transform parent, string name, string text, int size, Color color, TextAnchor align,
        float x, float y, float w, float h, bool bold = false, bool oneLine = false)
    {
        var t = UiKit.Label(parent, name, text, size, color, align, new Vector2(0, 1),
            new Vector2(x + w / 2, -(y + h / 2)), new Vector2(w, h), bold);
        t.raycastTarget = false;
        if (oneLine) OneLine(t);
        return t;
    }

    /// <summary>A label whose text is the editors' text of that id.</summary>
    private static Text LocaLabel(Transform parent, string name, string id, int size, Color color, TextAnchor align,
        float x, float y, float w, float h, bool bold = false, bool oneLine = false)
    {
        var t = Label(parent, name, "", size, color, align, x, y, w, h, bold, oneLine);
        Localise(t, id);
        return t;
    }

    private static Button LocaButton(Transform parent, string name, string id, Color color, float x, float y, float w,
        float h, Action? onClick, int fontSize = Body)
    {
        var b = Button(parent, name, "", color, x, y, w, h, onClick, fontSize);
        Localise(UiKit.Caption(b), id);
        return b;
    }

    /// <summary>One line: a long text shrinks to its box rather than wrapping.</summary>
    private static void OneLine(Text t)
    {
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 18;
    }

    /// <summary>A text that wraps and, where its lines would overrun the box, shrinks instead.</summary>
    private static Text Fit(Text t)
    {
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 18;
        return t;
    }

    private static void Localise(Text text, string id) => text.gameObject.AddComponent<LocaText>().id = EditorTexts.Group + id;

    private static Button Button(Transform parent, string name, string label, Color color, float x, float y, float w,
        float h, Action? onClick, int fontSize = Body)
    {
        var b = UiKit.Button(parent, name, label, color, Theme.Text, new Vector2(0, 1),
            new Vector2(x + w / 2, -(y + h / 2)), new Vector2(w, h), onClick ?? (() => { }));
        if (onClick is null) b.onClick.RemoveAllListeners();
        var caption = UiKit.Caption(b);
        caption.fontSize = fontSize;
        return b;
    }

    private static InputField Field(Transform parent, string name, float x, float y, float w, float h,
        string placeholderText, out Text placeholder, bool numbers = false)
    {
        var input = DialogBuilder.BuildInputField(parent, Vector2.Zero, out placeholder, w);
        input.gameObject.name = name;
        input.GetComponent<Image>()!.color = Theme.Panel;
        var rt = (RectTransform)input.transform;
        rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
        rt.anchoredPosition = new Vector2(x + w / 2, -(y + h / 2));
        rt.sizeDelta = new Vector2(w, h);
        input.textComponent!.fontSize = Body;
        placeholder.fontSize = Body;
        // Short number fields need their room for the digits.
        float inset = Math.Min(Theme.Space * 1.5f, w / 8);
        foreach (var t in new[] { (RectTransform)input.textComponent.transform, (RectTransform)placeholder.transform })
        {
            t.offsetMin = new Vector2(inset, 0);
            t.offsetMax = new Vector2(-inset, 0);
        }
        placeholder.text = placeholderText;
        OneLine(placeholder);
        input.characterLimit = numbers ? 9 : 80;
        if (numbers) input.contentType = InputField.ContentType.IntegerNumber;
        return input;
    }

    /// <summary>An on/off switch: a panel with a check box and a caption (a text id of the editors).</summary>
    private static Toggle Switch(Transform parent, string name, string caption, float x, float y, float w, float h, bool on)
    {
        var rt = Place(parent, name, x, y, w, h);
        var bg = rt.gameObject.AddComponent<Image>();
        bg.sprite = Sprites.RoundedRect;
        bg.type = ImageType.Sliced;
        bg.color = Theme.PanelLight;
        var box = UiKit.Panel(rt, "Box", Theme.Background, new Vector2(0, 0.5f), new Vector2(12 + 25, 0), new Vector2(50, 50));
        box.raycastTarget = false;
        var check = UiKit.Icon(box.transform, "Check", GamePictures.Check, Theme.Accent, new Vector2(0.5f, 0.5f),
            Vector2.Zero, new Vector2(44, 44));
        var text = UiKit.Label(rt, "Label", "", Small, Theme.Text, TextAnchor.MiddleLeft, new Vector2(0, 0.5f),
            new Vector2(74 + (w - 84) / 2, 0), new Vector2(w - 84, h));
        text.raycastTarget = false;
        OneLine(text);
        Localise(text, caption);
        var toggle = rt.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = bg;
        toggle.graphic = check;
        toggle.SetIsOnWithoutNotify(on);
        return toggle;
    }
}
