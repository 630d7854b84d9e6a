using System.Numerics;

namespace Tessera;

/// <summary>
/// Where the card's grid lies on the board, both ways: card cell (x, y) is centred at world
/// (x − CardOffset.x, 0, y − CardOffset.y), one world unit a cell. Every conversion between cells and world points
/// is made here, so that the squares drawn, the snapping of a drop, the landing cells shown while dragging and the
/// cell written into a tile at rest always agree.
/// </summary>
public readonly record struct BoardGeometry(Vector2 CardOffset)
{
    /// <summary>The geometry of a card of <paramref name="width"/> × <paramref name="height"/> cells whose grid
    /// object stands at <paramref name="gridPosition"/> (at the origin, the card is centred on the origin).</summary>
    public static BoardGeometry ForCard(Vector3 gridPosition, int width, int height) =>
        new(new Vector2(gridPosition.X + (width - 1) * 0.5f, gridPosition.Z + (height - 1) * 0.5f));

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
