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
}
