using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// Builds the development scenes that <c>--editor</c> opens instead of the game: the puzzle list editor, the
/// level list editor (with the puzzle list editor above it to pick puzzles from) and the card generator's
/// viewer. Each has the board seen from above in a band of the window, its controls around it and the message
/// window. Positions are in canvas units from the top-left of the 1080 × 1920 reference canvas.
/// </summary>
public static partial class EditorSceneBuilder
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
        board.Logic.WideLayout = false; // the editors frame their previews themselves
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
