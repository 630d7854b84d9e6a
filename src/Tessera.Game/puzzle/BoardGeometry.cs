using System.Numerics;

namespace Tessera;

/// <summary>
/// Where the card's grid lies on the board, both ways: card cell (x, y) is centred at world
/// (x − CardOffset.x, 0, y − CardOffset.y), one world unit a cell. Every conversion between cells and world points
/// is made here, so that the squares drawn, the snapping of a drop, the landing cells shown while dragging and the
/// cell written into a tile at rest always agree.
/// <para>
/// Two layouts: in a tall window the tray lies above the card; in a window wider than
/// <see cref="LandscapeAspect"/> : 1 the card lies left of the middle and the tray right of it, both centred
/// on the board's middle row, and the camera shows less of the board so that the cells are big.
/// </para>
/// </summary>
public readonly record struct BoardGeometry(Vector2 CardOffset, bool Landscape = false)
{
    /// <summary>A window wider than this many times its height lays the board out side by side.</summary>
    public const float LandscapeAspect = 1.2f;

    /// <summary>In the wide layout: the card's centre lies this far left of the middle, the tray's as far right.</summary>
    public const float LandscapeHalfSpread = 5f;

    /// <summary>In the wide layout, the half-width and half-height of the board the camera must show (the card,
    /// the tray and a margin), in cells.</summary>
    public const float LandscapeHalfWidth = 9.5f, LandscapeHalfHeight = 7f;

    /// <summary>The largest tray with gaps between its tiles that the layout has room for, in cells: in the tall
    /// layout a little narrower than a 540 × 960 window's view (a piece turned at its edge stays in view), in the
    /// wide one the room right of the middle.</summary>
    public (int Width, int Height) SpacedTrayBounds => Landscape ? (10, 9) : (9, 7);

    /// <summary>Whether a window of this size takes the wide layout.</summary>
    public static bool IsLandscape(int width, int height) => height > 0 && width > LandscapeAspect * height;

    /// <summary>The geometry of a card of <paramref name="width"/> × <paramref name="height"/> cells whose grid
    /// object stands at <paramref name="gridPosition"/> (at the origin, the card is centred on the origin).</summary>
    public static BoardGeometry ForCard(Vector3 gridPosition, int width, int height, bool landscape = false) =>
        new(new Vector2(gridPosition.X + (width - 1) * 0.5f, gridPosition.Z + (height - 1) * 0.5f), landscape);

    /// <summary>Where a card's grid object stands: <paramref name="tall"/> in the tall layout; in the wide one, so
    /// that the card's centre lies <see cref="LandscapeHalfSpread"/> cells left of the middle.</summary>
    public static Vector3 GridPosition(Vector3 tall, bool landscape) =>
        landscape ? new Vector3(LandscapeHalfSpread, 0f, 0f) : tall;

    /// <summary>
    /// The card cell at the bottom-left corner of a tray of <paramref name="trayWidth"/> × <paramref name="trayHeight"/>
    /// cells beside a card of <paramref name="cardWidth"/> × <paramref name="cardHeight"/>: in the tall layout one row
    /// above the card, centred over it on whole cells; in the wide one centred on
    /// <see cref="LandscapeHalfSpread"/> right of the middle and on the card's rows, at least one column clear of it.
    /// </summary>
    public (int X, int Y) TrayCorner(int cardWidth, int cardHeight, int trayWidth, int trayHeight)
    {
        if (!Landscape) return ((int)MathF.Truncate(cardWidth * 0.5f - trayWidth * 0.5f), cardHeight + 1);
        // World x = cell x − offset: the tray's left cell where its middle falls on +LandscapeHalfSpread.
        int x = (int)MathF.Round(CardOffset.X + LandscapeHalfSpread - trayWidth * 0.5f + 0.5f, MidpointRounding.ToEven);
        int y = (int)MathF.Round((cardHeight - trayHeight) * 0.5f, MidpointRounding.AwayFromZero);
        return (Math.Max(x, cardWidth + 1), y);
    }

    /// <summary>
    /// The factor on the camera's size that frames this layout in a window of the given aspect: 1 for the tall
    /// layout; for the wide one, small enough to make the cells big and large enough to show the card and the tray
    /// whole (a window turned tall again shows them smaller until the next card is laid out).
    /// </summary>
    public float ViewScale(float cameraSize, float aspect)
    {
        if (!Landscape || cameraSize <= 0f || aspect <= 0f) return 1f;
        return MathF.Max(LandscapeHalfHeight, LandscapeHalfWidth / aspect) / cameraSize;
    }

    /// <summary>The world centre of card cell (x, y), on the board's surface.</summary>
    public Vector3 CellCentre(int x, int y) => new(x - CardOffset.X, 0f, y - CardOffset.Y);

    /// <summary>The world point of the bottom-left corner of card cell (x, y).</summary>
    public Vector3 CellCorner(int x, int y) => new(x - CardOffset.X - 0.5f, 0f, y - CardOffset.Y - 0.5f);

    /// <summary>The card cell whose bottom-left corner lies nearest the world point (the corner of a piece).</summary>
    public (int X, int Y) CellOfCorner(Vector3 corner) =>
        ((int)Math.Round(CardOffset.X + 0.5 + corner.X, MidpointRounding.ToEven),
         (int)Math.Round(CardOffset.Y + 0.5 + corner.Z, MidpointRounding.ToEven));

    /// <summary>Snaps x and z to the centre of the card grid cell they lie in; y stays.</summary>
    public Vector3 Snap(Vector3 pos)
    {
        double dx = Math.Abs(CardOffset.X - Math.Round((double)CardOffset.X, MidpointRounding.ToEven));
        double dz = Math.Abs(CardOffset.Y - Math.Round((double)CardOffset.Y, MidpointRounding.ToEven));
        return new Vector3(
            (float)(Math.Round(pos.X + dx, MidpointRounding.ToEven) - dx),
            pos.Y,
            (float)(Math.Round(pos.Z + dz, MidpointRounding.ToEven) - dz));
    }

    /// <summary>
    /// The card cells a layout covers when its bounding box's bottom-left corner lies at the world point
    /// <paramref name="corner"/>: the cell of that corner plus each of the layout's cells.
    /// </summary>
    public void CellsOf(TileLayout layout, Vector3 corner, List<(int X, int Y)> cells)
    {
        cells.Clear();
        var (nx, ny) = CellOfCorner(corner);
        foreach (var p in layout.points) cells.Add((nx + p.x, ny + p.y));
    }
}
