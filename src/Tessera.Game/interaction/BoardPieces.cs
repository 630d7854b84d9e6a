using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The pieces of one board: which piece shows which tile, the order they are drawn in (the most recently touched
/// on top) and the drag events of its pieces. It sits on the board's root; its pieces find it there.
/// </summary>
public sealed class BoardPieces : Behaviour
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public BoardPieces? Current;
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    /// <summary>The board of the current scene (a scene has one board), or null.</summary>
    public static BoardPieces? Current { get => Ctx.Current; private set => Ctx.Current = value; }

    /// <summary>The piece of each tile id: the piece of tile n sits in slot n − 1.</summary>
    private readonly TileMover?[] pieces = new TileMover?[Tile.RegistrySize];

    /// <summary>Every piece in draw order, the last on top.</summary>
    private readonly List<TileMover> drawOrder = new();

    /// <summary>Base of the draw order; every piece's render queue lies above it.</summary>
    public int BaseQueue { get; private set; }

    /// <summary>A piece was picked up to be dragged.</summary>
    public event Action<TileMover>? DragStarted;

    /// <summary>A dragged piece was let go (it now glides to where it was dropped).</summary>
    public event Action<TileMover>? DragEnded;

    protected override void Awake() => Current = this;

    /// <summary>Makes this the board whose pieces the tile ids name (a board being built, even while inactive).</summary>
    internal void MakeCurrent() => Current = this;

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }

    /// <summary>No board is current (a new world starts).</summary>
    internal static void Forget() => Current = null;

    /// <summary>Makes the mover the piece of its tile id.</summary>
    public void Register(TileMover mover)
    {
        if (mover.tileId >= 1 && mover.tileId <= pieces.Length) pieces[mover.tileId - 1] = mover;
        else Debug.LogError("TileMover.Register: tile id " + mover.tileId + " is outside 1.." + pieces.Length);
    }

    /// <summary>The piece of a tile id, or null.</summary>
    public TileMover? ForTile(int id) => id >= 1 && id <= pieces.Length ? pieces[id - 1] : null;

    /// <summary>Every registered piece, into a list (nothing allocated, for what runs every frame).</summary>
    public void CollectPieces(List<TileMover> into)
    {
        into.Clear();
        foreach (TileMover? m in pieces)
            if (m is not null) into.Add(m);
    }

    /// <summary>Every registered piece.</summary>
    public IEnumerable<TileMover> All
    {
        get
        {
            foreach (TileMover? m in pieces)
                if (m is not null) yield return m;
        }
    }

    /// <summary>A piece wakes: it is drawn above the others so far, and above <paramref name="ownQueue"/>.</summary>
    internal int Join(TileMover mover, int ownQueue)
    {
        if (!drawOrder.Contains(mover)) drawOrder.Add(mover);
        if (ForTile(mover.tileId) is null) Register(mover);
        BaseQueue = Math.Max(BaseQueue, ownQueue / 2 + 1);
        return drawOrder.IndexOf(mover);
    }

    /// <summary>A piece is destroyed.</summary>
    internal void Leave(TileMover mover)
    {
        drawOrder.Remove(mover);
        if (ForTile(mover.tileId) == mover) pieces[mover.tileId - 1] = null;
    }

    /// <summary>Puts the piece on top of the others and renumbers the draw order.</summary>
    internal void DrawLast(TileMover mover)
    {
        drawOrder.Remove(mover);
        drawOrder.Add(mover);
        for (int r = 0; r < drawOrder.Count; r++)
            drawOrder[r].SetRenderOrder(r);
    }

    internal void RaiseDragStarted(TileMover mover) => DragStarted?.Invoke(mover);

    internal void RaiseDragEnded(TileMover mover) => DragEnded?.Invoke(mover);
}
