using System.Numerics;

namespace Tessera;

/// <summary>
/// One polyomino piece: its identity, its orientation layouts and its generator flags. All pieces are reached by id
/// through the registry <see cref="Tiles"/>, which is filled from content/tiles.json at start-up
/// (<see cref="TileSetFile"/>).
/// </summary>
public class Tile
{
    public const int RegistrySize = 29;

    /// <summary>The registry: the tile with id n sits in slot n − 1; a slot is null until its tile is registered.</summary>
    public static readonly Tile?[] Tiles = new Tile?[RegistrySize];

    public int tileId;
    public TileLayout[] layouts = Array.Empty<TileLayout>();
    public List<RotationLayoutMapping> rotationLayoutMap = new();
    public bool isSpecial;
    public bool isEasyTile;
    public int Area;

    /// <summary>Last target position computed by <see cref="UpdateCustomPosition"/>.</summary>
    public Vector3 flyTarget;

    /// <summary>Last target orientation computed by <see cref="UpdateCustomPosition"/>, as Euler angles in degrees.</summary>
    public Vector3 rotTarget;

    /// <summary>Fills every layout's cells from its given cells.</summary>
    public void PrepareLayouts()
    {
        foreach (TileLayout layout in layouts)
            layout.PreparePoints();
    }

    /// <summary>Prepares the layouts and puts this tile into its registry slot; false for an id outside 1..29.</summary>
    public bool Register()
    {
        if (tileId < 1 || tileId > RegistrySize)
            return false;
        PrepareLayouts();
        Tiles[tileId - 1] = this;
        return true;
    }

    /// <summary>The registered tile with this id, or null.</summary>
    public static Tile? GetTile(int tileId) =>
        tileId >= 1 && tileId <= RegistrySize ? Tiles[tileId - 1] : null;

    /// <summary>The registered tile's layout, or null if the tile or the layout index is unknown.</summary>
    public static TileLayout? GetLayout(int tileId, int layoutId)
    {
        Tile? tile = GetTile(tileId);
        return tile is not null && (uint)layoutId < (uint)tile.layouts.Length ? tile.layouts[layoutId] : null;
    }

    public static bool IsRegistryComplete => Array.TrueForAll(Tiles, t => t is not null);

    public static void ClearRegistry() => Array.Clear(Tiles);

    /// <summary>
    /// Replaces the registry with the given tiles. Each slot goes straight from its old tile to its new one, and only
    /// the slots the new set leaves out are emptied afterwards: level files are read on worker threads while the
    /// game (or the next test) sets the registry again, and such a reader must never find a tile missing that both
    /// sets hold.
    /// </summary>
    public static void SetRegistry(IEnumerable<Tile> tiles)
    {
        var registered = new bool[RegistrySize];
        foreach (Tile tile in tiles)
            if (tile.Register())
                registered[tile.tileId - 1] = true;
        for (int i = 0; i < RegistrySize; i++)
            if (!registered[i])
                Tiles[i] = null;
    }

    /// <summary>
    /// Where the piece goes to lie on card cell (xPos, yPos) in the given layout: its pivot (the centre of the
    /// layout's bounding box) on the board, and its orientation as Euler angles in degrees (the layout's yaw, and a
    /// half-turn about z for the back side). The piece's model at rest shows layout 0, so yaw θ with side f covers
    /// the layout whose rotation is θ and whose flipped is f.
    /// </summary>
    public bool GetCustomTarget(int xPos, int yPos, int layoutId, Vector2 cardOffset,
        out Vector3 position, out Vector3 eulerAngles)
    {
        if ((uint)layoutId >= (uint)layouts.Length)
        {
            position = default;
            eulerAngles = default;
            return false;
        }
        TileLayout layout = layouts[layoutId];
        position = new Vector3((layout.width - 1) * 0.5f + xPos - cardOffset.X, 0f,
                               (layout.height - 1) * 0.5f + yPos - cardOffset.Y);
        eulerAngles = new Vector3(0f, layout.rotation, layout.flipped ? 180f : 0f);
        return true;
    }

    /// <summary>
    /// Computes and stores the preview target of card cell (xPos, yPos) in the given layout; moving the scene
    /// object there is up to the piece's view.
    /// </summary>
    public bool UpdateCustomPosition(int xPos, int yPos, int layoutId, Vector2 cardOffset)
    {
        if (!GetCustomTarget(xPos, yPos, layoutId, cardOffset, out Vector3 position, out Vector3 euler))
            return false;
        flyTarget = position;
        rotTarget = euler;
        return true;
    }

    public override int GetHashCode() => tileId;

    public override string ToString() => "Tile " + tileId;
}
