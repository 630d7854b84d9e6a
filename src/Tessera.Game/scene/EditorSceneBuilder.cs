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

    /// <summary>
    /// Applies the theme's text colours and adds the localisation and focus components on one
    /// object. The locales and mappings are assigned while the root is still inactive, so the
    /// manager has them when it starts.
    /// </summary>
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
        // Twenty units above the origin and pitched by 90 degrees, the camera looks straight down.
        // With the clip planes at 0.1 and 100 it sees heights from 19.9 down to -80.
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
        UiKit.Place(column, "BoardArea", At(0, top, W, bottom - top));

    // ---- shorthands for the kit's top-left layout ----

    /// <summary>A box at (x, y) from the parent's top-left, of the given size.</summary>
    private static UiKit.TopLeft At(float x, float y, float w, float h) => new(x, y, w, h);

    /// <summary>The id of an editors' text.</summary>
    private static string Ed(string id) => EditorTexts.Group + id;
}
