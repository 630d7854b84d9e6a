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
}
