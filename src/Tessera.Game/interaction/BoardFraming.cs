using Tessera.Engine;

namespace Tessera;

/// <summary>
/// Frames the board for the layout its card was laid out in: the wide layout shows less of the board, so that
/// its cells are big, yet all of the card and the tray (see <see cref="BoardGeometry.ViewScale"/>); and the
/// board's background for the high-contrast look.
/// </summary>
public sealed class BoardFraming : Behaviour
{
    public Camera? Camera;

    protected override void Update() => Apply();

    // Again after the updates: a card laid out during them is framed in the frame that first draws it.
    protected override void LateUpdate() => Apply();

    private Color? background;

    private void Apply()
    {
        if (Camera is null) return;
        Camera.viewScale = GameLogic.Geometry.ViewScale(Camera.orthographicSize, Camera.aspect);
        background ??= Camera.backgroundColor;
        Camera.backgroundColor = TileLook.HighContrast ? CardSquareMeshes.HighContrastBackground : background.Value;
    }
}
