
namespace Tessera;

/// <summary>
/// A tile placed on a card or in the tray, or a record of such a placement: which tile, in which layout, with the
/// layout's bottom-left corner at (xPos, yPos).
/// </summary>
public class CardTile
{
    /// <summary>Released placements, reused first in first out by <see cref="GetNewCardTile"/>.</summary>
    public static Queue<CardTile> CardTilePool => GenerationContext.Current.TilePool;

    public int xPos;
    public int yPos;
    public int tileId;
    public int layoutId;

    /// <summary>(xPos, yPos) to (xPos + width, yPos + height) of the layout, half-open.</summary>
    public IntRect TileBounds;

    /// <summary>The layout cached at the last rebuild; null if the tile or layout is not in the registry.</summary>
    public TileLayout? tLayout;

    public CardTile(int tile, int layoutId, int x, int y) => Rebuild(tile, layoutId, x, y);

    public Tile? TileRef => Tile.GetTile(tileId);

    /// <summary>The layout as the registry has it now; null if the tile or the layout index is unknown.</summary>
    public TileLayout? currentLayout => Tile.GetLayout(tileId, layoutId);

    public int xTilePos => TileBounds.Min.x;

    public int yTilePos => TileBounds.Min.y;

    public static CardTile GetNewCardTile(int tile, int lId, int x, int y)
    {
        if (CardTilePool.TryDequeue(out CardTile? cTile))
        {
            cTile.Rebuild(tile, lId, x, y);
            return cTile;
        }
        return new CardTile(tile, lId, x, y);
    }

    public static void DisposeTile(CardTile cTile) => CardTilePool.Enqueue(cTile);

    public void Rebuild(int tile, int lId, int x, int y)
    {
        tileId = tile;
        layoutId = lId;
        xPos = x;
        yPos = y;
        Rebuild();
    }

    /// <summary>Re-caches the layout and recomputes the bounds from the current ids and position.</summary>
    public void Rebuild()
    {
        tLayout = currentLayout;
        if (tLayout is null)
            ContentLog.Error("CardTile: tile " + tileId + " has no layout " + layoutId);
        CalculateBounds();
    }

    /// <summary>Bounds from the position and the current layout's size; an unknown layout has empty bounds.</summary>
    public void CalculateBounds()
    {
        TileLayout? layout = currentLayout;
        int width = layout?.width ?? 0;
        int height = layout?.height ?? 0;
        TileBounds.Rebuild(xPos, yPos, xPos + width, yPos + height);
    }

    /// <summary>This placement as the solver takes it.</summary>
    public Placement ToPlacement() => new(tileId, layoutId, xPos, yPos);

    /// <summary>The placements of a record or a player's board as the solver takes them.</summary>
    public static Placement[] ToPlacements(IEnumerable<CardTile> tiles) => tiles.Select(t => t.ToPlacement()).ToArray();

    public void ChangePosition(int nx, int ny)
    {
        xPos = nx;
        yPos = ny;
        CalculateBounds();
    }

    /// <summary>
    /// The index-th cell of the current layout in grid coordinates. Returns false and (0, 0) past the last cell,
    /// so callers enumerate the cells with 0, 1, 2 ... until it returns false.
    /// </summary>
    public bool GetPoint(int index, out int x, out int y)
    {
        TileLayout? layout = currentLayout;
        if (layout is null || (uint)index >= (uint)layout.points.Length)
        {
            x = 0;
            y = 0;
            return false;
        }
        Pixel p = layout.points[index];
        x = p.x + TileBounds.Min.x;
        y = p.y + TileBounds.Min.y;
        return true;
    }

    public static bool GetPoint(CardTile tile, int index, out int x, out int y) => tile.GetPoint(index, out x, out y);

    public bool IsPointOnTile(int x, int y)
    {
        TileLayout? layout = currentLayout;
        if (layout is null) return false;
        int lx = x - TileBounds.Min.x;
        int ly = y - TileBounds.Min.y;
        foreach (Pixel p in layout.points)
            if (p.x == lx && p.y == ly)
                return true;
        return false;
    }

    public static bool IsPointOnTile(CardTile tile, int x, int y) => tile.IsPointOnTile(x, y);

    /// <summary>
    /// Whether two placements share a cell; with <paramref name="checkBoundsOnly"/> whether their bounds overlap.
    /// </summary>
    public static bool TileToTileOverlap(CardTile bTile, CardTile confront, bool checkBoundsOnly)
    {
        if (!bTile.TileBounds.Overlaps(confront.TileBounds))
            return false;
        if (checkBoundsOnly)
            return true;
        for (int i = 0; confront.GetPoint(i, out int x, out int y); i++)
            if (bTile.IsPointOnTile(x, y))
                return true;
        return false;
    }

    public bool TileToTileOverlap(CardTile confront, bool checkBoundsOnly) =>
        TileToTileOverlap(this, confront, checkBoundsOnly);

    /// <summary>Whether bTile shares a cell with tile <paramref name="tid"/> in layout <paramref name="tl"/> at (tx, ty).</summary>
    public static bool TileToTileOverlap(CardTile bTile, int tx, int ty, int tl, int tid)
    {
        TileLayout? own = bTile.currentLayout;
        TileLayout? other = Tile.GetLayout(tid, tl);
        if (own is null || other is null) return false;
        int dx = tx - bTile.xPos;
        int dy = ty - bTile.yPos;
        foreach (Pixel p in own.points)
            foreach (Pixel q in other.points)
                if (p.x == dx + q.x && p.y == dy + q.y)
                    return true;
        return false;
    }

    /// <summary>Same layout index and position; the tile id is not compared.</summary>
    public bool ValueCompare(CardTile other) =>
        layoutId == other.layoutId && xPos == other.xPos && yPos == other.yPos;

    public override string ToString() => $"tile {tileId} layout {layoutId} at ({xPos}, {yPos})";
}
