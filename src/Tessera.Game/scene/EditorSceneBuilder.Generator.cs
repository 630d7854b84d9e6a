using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>Builds the card generator's viewer.</summary>
public static partial class EditorSceneBuilder
{
    private static CardTreeGenerator BuildGenerator(Transform canvas, PreviewFraming framing)
    {
        var go = new GameObject("CardTreeGenerator", canvas);
        var generator = go.AddComponent<CardTreeGenerator>();
        generator.UseProductionSettings = true;
        generator.Framing = framing;
        var viewer = go.AddComponent<GeneratorViewer>();
        viewer.Generator = generator;

        UiKit.LocaLabel(canvas, "Title", Ed("GENERATOR"), Theme.HeadingSize - 16, Theme.Text, TextAnchor.MiddleLeft,
            At(Pad, 10, W - 2 * Pad, RowH), bold: true).ClickThrough();
        viewer.SettingsText = UiKit.Label(canvas, "Settings", "", Small, Theme.TextMuted, TextAnchor.UpperLeft,
            At(Pad, 110, W - 2 * Pad, 100)).ClickThrough();
        UiKit.LocaLabel(canvas, "OutputLabel", Ed("OUTPUT"), Small, Theme.Text, TextAnchor.MiddleLeft,
            At(Pad, 220, W - 2 * Pad, 56)).ClickThrough();
        viewer.OutputFolderField = UiKit.TextField(canvas, "OutputFolder", At(Pad, 280, W - 2 * Pad, RowH), Body, Theme.Panel, "…",
            out _);
        viewer.OutputFolderField.characterLimit = 400;
        viewer.OutputFolderField.text = Path.Combine(Application.persistentDataPath, "generated");
        viewer.GenerateButton = UiKit.LocaButton(canvas, "Generate", Ed("GENERATE"), Theme.Primary, Theme.Text,
            At(Pad, 392, 510, RowH), viewer.OnGenerate, Body);
        viewer.CancelButton = UiKit.Button(canvas, "Cancel", "", Theme.Danger, Theme.Text,
            At(W - Pad - 510, 392, 510, RowH), viewer.OnCancel, Body);
        UiKit.Localise(UiKit.Caption(viewer.CancelButton), "CANCEL");
        viewer.ProgressText = UiKit.Label(canvas, "Progress", "", Small, Theme.Accent, TextAnchor.MiddleLeft,
            At(Pad, 500, W - 2 * Pad, 110)).ClickThrough();

        framing.View = Band(canvas, 640, 1480);
        var frame = UiKit.Place(canvas, "View", At(0, 620, W, 880));
        var frameImage = frame.gameObject.AddComponent<Image>();
        frameImage.color = new Color(1f, 1f, 1f, 0.04f);
        frameImage.raycastTarget = false;

        float y = 1510;
        viewer.ViewerText = UiKit.Label(canvas, "Viewer", "", Body, Theme.Text, TextAnchor.MiddleLeft,
            At(Pad, y, W - 2 * Pad, 70)).ClickThrough();
        y += 80;
        UiKit.LocaButton(canvas, "LoadContent", Ed("LOAD_CONTENT"), Theme.PanelLight, Theme.Text, At(Pad, y, 510, RowH), () =>
        {
            generator.LoadPath = "";
            viewer.OnLoad();
        }, Body);
        UiKit.LocaButton(canvas, "LoadOutput", Ed("LOAD_OUTPUT"), Theme.PanelLight, Theme.Text, At(W - Pad - 510, y, 510, RowH), () =>
        {
            generator.LoadPath = Path.Combine(Path.GetFullPath(viewer.OutputFolderField!.text.Trim()), CardDatabase.FileName);
            viewer.OnLoad();
        }, Body);
        y += 110;
        UiKit.LocaButton(canvas, "Previous", Ed("PREVIOUS"), Theme.PanelLight, Theme.Text, At(Pad, y, 250, RowH), viewer.OnPrevious, Body);
        viewer.CardNumberField = UiKit.TextField(canvas, "CardNumberField",
            At(Pad + 270, y, 230, RowH), Body, Theme.Panel, "", out Text numberHint, numbers: true);
        UiKit.Localise(numberHint, Ed("NUMBER"));
        viewer.CardNumberField.onSubmit.AddListener(_ => viewer.OnView());
        UiKit.LocaButton(canvas, "View", Ed("VIEW"), Theme.PanelLight, Theme.Text, At(Pad + 520, y, 150, RowH), viewer.OnView, Body);
        UiKit.LocaButton(canvas, "Next", Ed("NEXT"), Theme.PanelLight, Theme.Text, At(W - Pad - 250, y, 250, RowH), viewer.OnNext, Body);
        return generator;
    }
}
