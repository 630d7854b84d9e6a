using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// Keeps the tray tidy on a play board. Whenever a tile comes to rest (turned or flipped in the tray, dropped, or
/// sent back by a hint, an undo or a reset), the tiles off the card are laid out again so that
/// none overlaps another, the card, a control or text of the screen, or the window's edge. The tile that just
/// moved stays where it lies when it can, and the others make room: each tile that is in the way glides to the
/// nearest free place outside the card's rectangle, which becomes its place in the tray. Tiles on the card never
/// move by themselves.
/// </summary>
public sealed class TrayKeeper : Behaviour
{
    /// <summary>The puzzle in play on the screen, or null.</summary>
    public Func<Puzzle?>? PuzzleSource;

    public float GlideTime = 0.25f;

    /// <summary>How far from its place, in cells, a tile is looked for a free place.</summary>
    public int SearchRadius = 14;

    /// <summary>Screen pixels a tile keeps from the window's edge.</summary>
    public float EdgeMargin = 2f;

    private Puzzle? watched;
    private CardTile[]? watchedTiles;
    private readonly Dictionary<int, bool> wasOnCard = new();
    private int anchor = -1;
    private bool anchorInTray;
    private bool pending;

    /// <summary>Glides the tray has started so far: a script playing the board waits for them to end.</summary>
    public int Moves { get; private set; }

    protected override void Update()
    {
        Watch(PuzzleSource?.Invoke());
        if (!pending || watched is not { IsActive: true, Completed: false, CurrentPlayerSolution: { } tiles }) return;
        if (MovementState.HasValidTouch || MovementState.CurrentState is not IdleState) return;
        if (!tiles.All(t => TileMover.ForTile(t.tileId) is { IsAtRest: true })) return;
        pending = false;
        if (Camera.main is not { } cam) return;
        Arrange(watched, tiles, cam);
    }

    protected override void OnDisable() => Watch(null);

    private void Watch(Puzzle? puzzle)
    {
        if (puzzle == watched && puzzle?.CurrentPlayerSolution == watchedTiles) return;
        if (watched is not null) watched.TileChanged -= OnTileChanged;
        watched = puzzle;
        watchedTiles = puzzle?.CurrentPlayerSolution;
        wasOnCard.Clear();
        pending = false;
        anchor = -1;
        if (puzzle?.CurrentPlayerSolution is null) return;
        puzzle.TileChanged += OnTileChanged;
    }

    private void OnTileChanged(CardTile tile)
    {
        if (watched is null) return;
        bool before = wasOnCard.GetValueOrDefault(tile.tileId);
        bool now = watched.IsTileOnCard(tile);
        wasOnCard[tile.tileId] = now;
        if (!watched.HasFinishedSpawn) return; // the pieces popping in report where the tray laid them
        // A tile of the tray turned where it lay still belongs to the tray, even where it now reaches the card.
        anchorInTray = !now || (!before && TileMover.ForTile(tile.tileId) is { LastChangeWasTurn: true });
        anchor = tile.tileId;
        pending = true; // a tile dropped on the card may lie over one in the tray, which then makes room
    }

    /// <summary>Lays out the tiles off the card again; see <see cref="TrayKeeper"/>.</summary>
    private void Arrange(Puzzle puzzle, CardTile[] tiles, Camera cam)
    {
        var area = FreeArea.Measure(puzzle.Grid, cam, EdgeMargin);
        var pieces = new List<TrayArrangement.Piece>(tiles.Length);
        foreach (CardTile t in tiles)
        {
            // Where the piece lies on the board: a tile in the tray that has not moved since it popped in has
            // no cell of its own yet (its card tile is kept off the board until then).
            if (TileMover.ForTile(t.tileId) is not { } mover || Tile.GetLayout(t.tileId, mover.GetLayout()) is not { } layout)
                continue;
            var (x, y) = mover.RestCell;
            var shape = layout.points.Select(p => (p.x, p.y)).ToArray();
            bool onCard = shape.Any(c => area.IsCard(x + c.x, y + c.y));
            bool inTray = !onCard || (t.tileId == anchor && anchorInTray);
            pieces.Add(new TrayArrangement.Piece(t.tileId, shape, x, y, inTray));
        }
        var moves = TrayArrangement.Arrange(pieces, anchor, area.IsOpen, area.IsCard, area.InCardRect, SearchRadius,
            out var stuck);
        foreach (int id in stuck) Debug.LogWarning("TrayKeeper: no free place for tile " + id);
        foreach (var (id, x, y) in moves)
            TileMover.ForTile(id)?.MoveInTray(x, y, GlideTime);
        Moves += moves.Count;
    }

    /// <summary>
    /// The board's cells as the screen shows them: which lie wholly inside the window and clear of every control
    /// and text drawn over the board, and which belong to the card or its rectangle.
    /// </summary>
    private sealed class FreeArea
    {
        private readonly HashSet<(int, int)> open = new();
        private readonly bool[][] card;

        private FreeArea(bool[][] card) => this.card = card;

        public static FreeArea Measure(bool[][] card, Camera cam, float margin)
        {
            var area = new FreeArea(card);
            var screen = new Rect(margin, margin, Screen.width - 2 * margin, Screen.height - 2 * margin);
            List<Rect> covered = CoveredRects();
            BoardGeometry board = GameLogic.Geometry;
            Vector2 off = board.CardOffset;
            // Every cell whose centre the window shows: the corners' cells and all between.
            var corners = new[] { Vector2.Zero, new Vector2(Screen.width, 0), new Vector2(0, Screen.height), new Vector2(Screen.width, Screen.height) }
                .Select(s => OnBoard(cam, s)).Where(w => w is not null).Select(w => w!.Value).ToList();
            if (corners.Count == 0) return area;
            int x0 = (int)MathF.Floor(corners.Min(w => w.X) + off.X), x1 = (int)MathF.Ceiling(corners.Max(w => w.X) + off.X);
            int y0 = (int)MathF.Floor(corners.Min(w => w.Z) + off.Y), y1 = (int)MathF.Ceiling(corners.Max(w => w.Z) + off.Y);
            for (int x = x0; x <= x1; x++)
                for (int y = y0; y <= y1; y++)
                {
                    Vector3 centre = board.CellCentre(x, y);
                    Rect r = CellOnScreen(cam, centre.X, centre.Z);
                    if (!Inside(screen, r) || covered.Any(c => Overlap(c, r))) continue;
                    area.open.Add((x, y));
                }
            return area;
        }

        /// <summary>The window shows the cell whole, clear of every control and text.</summary>
        public bool IsOpen(int x, int y) => open.Contains((x, y));

        public bool IsCard(int x, int y) => InCardRect(x, y) && card[x][y];

        public bool InCardRect(int x, int y) => x >= 0 && y >= 0 && x < card.Length && y < card[x].Length;

        /// <summary>The screen rectangles of what is drawn over the board: every visible control, picture and text.</summary>
        private static List<Rect> CoveredRects()
        {
            float screenArea = Screen.width * (float)Screen.height;
            var rects = new List<Rect>();
            foreach (Graphic g in GameObject.FindObjectsOfType<Graphic>())
            {
                if (!g.enabled || !g.gameObject.activeInHierarchy || g.color.a < 0.05f) continue;
                if (g is Text text && string.IsNullOrEmpty(text.text)) continue;
                if (g.gameObject.GetComponentInParent<BoardOverlay>() is not null) continue;
                Rect r = g.rectTransform.GetScreenRect();
                if (r.width * r.height > 0.4f * screenArea) continue; // a backdrop or a click catcher, not a control
                rects.Add(r);
            }
            return rects;
        }

        private static Vector3? OnBoard(Camera cam, Vector2 screen)
        {
            Ray ray = cam.ScreenPointToRay(screen);
            if (MathF.Abs(ray.direction.Y) < 1e-6f) return null;
            float t = -ray.origin.Y / ray.direction.Y;
            return t < 0 ? null : ray.origin + ray.direction * t;
        }

        private static Rect CellOnScreen(Camera cam, float cx, float cz)
        {
            Vector3 a = cam.WorldToScreenPoint(new Vector3(cx - 0.5f, 0f, cz - 0.5f));
            Vector3 b = cam.WorldToScreenPoint(new Vector3(cx + 0.5f, 0f, cz + 0.5f));
            float x = MathF.Min(a.X, b.X), y = MathF.Min(a.Y, b.Y);
            return new Rect(x, y, MathF.Max(a.X, b.X) - x, MathF.Max(a.Y, b.Y) - y);
        }

        /// <summary>The two overlap by more than a rounding error (touching edges do not count).</summary>
        private static bool Overlap(Rect a, Rect b) =>
            a.xMin < b.xMax - 0.5f && b.xMin < a.xMax - 0.5f && a.yMin < b.yMax - 0.5f && b.yMin < a.yMax - 0.5f;

        private static bool Inside(Rect outer, Rect r) =>
            r.xMin >= outer.xMin && r.yMin >= outer.yMin && r.xMax <= outer.xMax && r.yMax <= outer.yMax;
    }
}

/// <summary>Marks a text or picture that shows over the board only for a moment: tiles may lie under it.</summary>
public sealed class BoardOverlay : Behaviour
{
}
