using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// Shows placements on the board without play: each tile's piece is taken out of play (mover disabled), set to
/// full size and put where <see cref="Tile.UpdateCustomPosition"/> says, so that it covers exactly the cells of its
/// layout at that position, the same cells the card uses.
/// </summary>
public static class TilePreview
{
    /// <summary>Puts the piece of the placement's tile on cell (x, y) of the board in the placement's layout.</summary>
    public static bool Show(CardTile placement, int x, int y, Vector2 cardOffset)
    {
        Tile? tile = placement.TileRef ?? Tile.GetTile(placement.tileId);
        TileMover? mover = TileMover.ForTile(placement.tileId);
        if (tile is null || mover is null) return false;
        Vector3 flyTarget, rotTarget;
        // The registry's tiles are shared by every game in the process: the target is read while no other game
        // computes its own on the same tile.
        lock (tile)
        {
            if (!tile.UpdateCustomPosition(x, y, placement.layoutId, cardOffset)) return false;
            (flyTarget, rotTarget) = (tile.flyTarget, tile.rotTarget);
        }
        mover.enabled = false;
        GameObject piece = mover.gameObject;
        // A piece shown for the first time hides itself as it wakes; the second activation keeps it.
        if (!piece.activeSelf) piece.SetActive(true);
        if (!piece.activeSelf) piece.SetActive(true);
        Transform t = mover.transform;
        t.localScale = Vector3.One;
        t.position = new Vector3(flyTarget.X, TileMeshes.Thickness / 2f, flyTarget.Z);
        t.localEulerAngles = new Vector3(0f, rotTarget.Y, 0f);
        if (mover.FlipTransform is { } flip)
        {
            flip.localPosition = Vector3.Zero;
            flip.localEulerAngles = new Vector3(0f, 0f, rotTarget.Z);
        }
        if (mover.ModelRenderer?.material is { } m) m.color = TilePalette.ColourOf(placement.tileId);
        return true;
    }

    /// <summary>Takes every piece off the board and gives the movers back to play.</summary>
    public static void HideAll()
    {
        foreach (TileMover mover in TileMover.AllPieces)
        {
            mover.gameObject.SetActive(false);
            mover.enabled = true;
        }
    }
}

/// <summary>
/// Points an orthographic camera looking straight down so that a stretch of the board fills a part of the
/// window (given in viewport coordinates, origin bottom-left) with a margin around it.
/// </summary>
public sealed class PreviewFraming : Behaviour
{
    public Camera? PreviewCamera;

    /// <summary>The part of the window the board is shown in: left, bottom, right, top in viewport units.</summary>
    public Vector4 Area = new(0f, 0.3f, 1f, 0.7f);

    /// <summary>
    /// The element the board is shown over; when set, <see cref="Area"/> follows it, so the board stays on it
    /// whatever the window's shape.
    /// </summary>
    public RectTransform? View;

    /// <summary>Cells left free around what is framed.</summary>
    public float Margin = 0.6f;

    public float MinOrthographicSize = 2f;

    private Vector4? framed;
    private (int W, int H) framedScreen;

    /// <summary>Frames the board rectangle from (minX, minZ) to (maxX, maxZ) in world units.</summary>
    public void Frame(float minX, float minZ, float maxX, float maxZ)
    {
        if (PreviewCamera is null) return;
        framed = new Vector4(minX, minZ, maxX, maxZ);
        framedScreen = (Screen.width, Screen.height);
        if (View is not null && Screen.width > 0 && Screen.height > 0)
        {
            Rect r = View.GetScreenRect();
            Area = new Vector4(r.xMin / Screen.width, r.yMin / Screen.height, r.xMax / Screen.width, r.yMax / Screen.height);
        }
        float areaW = MathF.Max(0.05f, Area.Z - Area.X);
        float areaH = MathF.Max(0.05f, Area.W - Area.Y);
        float w = maxX - minX + 2 * Margin;
        float h = maxZ - minZ + 2 * Margin;
        float size = MathF.Max(MinOrthographicSize, MathF.Max(h / (2f * areaH), w / (2f * areaW * PreviewCamera.aspect)));
        PreviewCamera.orthographicSize = size;
        float cx = (minX + maxX) / 2f - ((Area.X + Area.Z) / 2f - 0.5f) * 2f * size * PreviewCamera.aspect;
        float cz = (minZ + maxZ) / 2f - ((Area.Y + Area.W) / 2f - 0.5f) * 2f * size;
        Vector3 p = PreviewCamera.transform.position;
        PreviewCamera.transform.position = new Vector3(cx, p.Y, cz);
    }

    /// <summary>A resized window frames the same stretch again, over the view's new place.</summary>
    protected override void LateUpdate()
    {
        if (framed is { } f && framedScreen != (Screen.width, Screen.height))
            Frame(f.X, f.Y, f.Z, f.W);
    }
}
