using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>Builds the puzzle list editor, with its filters.</summary>
public static partial class EditorSceneBuilder
{
    private static PuzzleListEditor BuildPuzzleEditor(Transform canvas, PreviewFraming framing, float viewTop,
        float viewBottom, bool withFilters)
    {
        var go = new GameObject("PuzzleListEditor", canvas);
        var editor = go.AddComponent<PuzzleListEditor>();
        editor.Framing = framing;
        framing.View = Band(canvas, viewTop + Pad, viewBottom - Pad);

        UiKit.LocaLabel(canvas, "Title", Ed(withFilters ? "PUZZLE_LIST" : "LEVEL_LIST"), Theme.HeadingSize - 16, Theme.Text,
            TextAnchor.MiddleLeft, At(Pad, 10, 420, RowH), bold: true).ClickThrough().OneLine();
        var captions = new List<Text>();
        float x = W - Pad - 5 * 118;
        foreach (int n in PuzzleListEditor.GroupSizes)
        {
            int count = n;
            var group = UiKit.Button(canvas, "Group" + n, "", Theme.PanelLight, Theme.Text,
                At(x, 14, 110, RowH - 8), () => editor.ViewTileCountCards(count), Small);
            captions.Add(UiKit.Caption(group));
            x += 118;
        }
        editor.GroupCaptions = captions.ToArray();

        // The band of the board gets a thin frame so that it reads as the view.
        var frame = UiKit.Place(canvas, "View", At(0, viewTop, W, viewBottom - viewTop));
        var frameImage = frame.gameObject.AddComponent<Image>();
        frameImage.color = new Color(1f, 1f, 1f, 0.04f);
        frameImage.raycastTarget = false;

        if (withFilters) BuildFilters(canvas, editor, 120);

        float y = viewBottom + 10;
        editor.currentCardText = UiKit.Label(canvas, "CardNumber", "", Small, Theme.Text, TextAnchor.MiddleLeft,
            At(Pad, y, 330, 100)).ClickThrough().ShrinkToFit();
        editor.currentCardStatus = UiKit.Label(canvas, "CardStatus", "", Small, Theme.Accent, TextAnchor.MiddleCenter,
            At(375, y, 330, 100), bold: true).ClickThrough().ShrinkToFit();
        editor.currentActiveListCountText = UiKit.Label(canvas, "CardCount", "", Small, Theme.Text, TextAnchor.MiddleRight,
            At(730, y, 330, 100)).ClickThrough().ShrinkToFit();

        y += 110;
        UiKit.LocaButton(canvas, "Previous", Ed("PREVIOUS"), Theme.PanelLight, Theme.Text, At(Pad, y, 250, RowH), editor.Previous, Body);
        editor.InputFieldSelectCardNumber = UiKit.TextField(canvas, "CardNumberField",
            At(Pad + 270, y, 230, RowH), Body, Theme.Panel, "", out Text placeholder, numbers: true);
        UiKit.Localise(placeholder, Ed(editor.InputPlaceholderText));
        editor.InputPlaceholder = placeholder;
        editor.InputFieldSelectCardNumber.onValueChanged.AddListener(editor.OnInputTextChanged);
        editor.InputFieldSelectCardNumber.onSubmit.AddListener(_ => editor.SelectCardNumberFromInputText());
        UiKit.LocaButton(canvas, "Go", Ed("GO"), Theme.PanelLight, Theme.Text,
            At(Pad + 520, y, 150, RowH), editor.SelectCardNumberFromInputText, Body);
        UiKit.LocaButton(canvas, "Next", Ed("NEXT"), Theme.PanelLight, Theme.Text, At(W - Pad - 250, y, 250, RowH), editor.Next, Body);
        if (!withFilters)
        {
            editor.MarkKeys = false; // marks are the puzzle list's business; here they are only read
            return editor;
        }

        y += 110;
        UiKit.LocaButton(canvas, "Keep", Ed("KEEP_KEY"), Theme.Primary, Theme.Text,
            At(Pad, y, 245, RowH), () => editor.SetExportCurrentViewCard(true), Body);
        UiKit.LocaButton(canvas, "Ignore", Ed("IGNORE_KEY"), Theme.Danger, Theme.Text,
            At(Pad + 260, y, 245, RowH), () => editor.SetExportCurrentViewCard(false), Body);
        UiKit.LocaButton(canvas, "KeepAll", Ed("KEEP_ALL"), Theme.Primary, Theme.Text,
            At(Pad + 520, y, 245, RowH), () => editor.SetExportCurrentFilteredSelection(true), Body);
        UiKit.LocaButton(canvas, "IgnoreAll", Ed("IGNORE_ALL"), Theme.Danger, Theme.Text,
            At(Pad + 780, y, 260, RowH), () => editor.SetExportCurrentFilteredSelection(false), Body);

        y += 110;
        UiKit.LocaButton(canvas, "Save", Ed("SAVE_LIST"), Theme.Primary, Theme.Text,
            At(Pad, y, 320, RowH), () => editor.SaveConfigToFile(), Body);
        UiKit.LocaButton(canvas, "Export", Ed("EXPORT_KEY"), Theme.Primary, Theme.Text,
            At(Pad + 340, y, 320, RowH), () => editor.ExportXMLNew(PuzzleListEditor.ExportPath), Body);
        var marked = UiKit.Label(canvas, "Marked", "", Small, Theme.TextMuted, TextAnchor.MiddleRight,
            At(Pad + 680, y, 360, RowH)).ClickThrough();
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
        area.IsActiveToggle = UiKit.Switch(canvas, "AreaToggle", At(Pad, rowY, 230, RowH), Small, false, Ed("MIN_AREA"));
        area.SolutionCountInputField = UiKit.TextField(canvas, "AreaPercent",
            At(Pad + 245, rowY, 130, RowH), Body, Theme.Panel, "%", out _, numbers: true);
        UiKit.Label(canvas, "AreaUnit", "%", Body, Theme.TextMuted, TextAnchor.MiddleLeft, At(Pad + 385, rowY, 40, RowH)).ClickThrough();
        UiKit.LocaButton(canvas, "ApplyFilters", Ed("APPLY"), Theme.Primary, Theme.Text,
            At(Pad + 440, rowY, 300, RowH), editor.ApplyFiltersToCurrentSelection, Body);
        UiKit.LocaButton(canvas, "ResetFilters", Ed("RESET"), Theme.PanelLight, Theme.Text,
            At(Pad + 760, rowY, 280, RowH), tiles.ResetFilters, Body);
    }

    private static TileFilterButton TileButton(Transform canvas, int id, float x, float y, float size)
    {
        var rt = UiKit.Place(canvas, "TileFilter" + id, At(x, y, size, size));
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
}
