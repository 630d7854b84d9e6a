using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// A card drawn on the UI with the tiles of one or more move logs on it, as they lay at a moment of the solve: the
/// card's cells, and each log's tiles in their colours, gliding from where they were to where a move put them;
/// tiles not on the card wait in a row of small tiles above it. A ghost's log (the duel's other player) is drawn as
/// smaller, lighter squares inside the cells its tiles cover, so that it shows over the player's own tiles of the
/// same kind too; its tiles in the tray are not drawn. The tile a hint moved wears a ring while it is the latest move. It knows nothing of
/// playing: the viewer's owner sets the moment (<see cref="ShowAt"/>).
/// </summary>
public sealed class ReplayView : Behaviour
{
    /// <summary>Where the card and the tray are drawn; the cells are sized to fit it.</summary>
    public RectTransform? Area;

    public Color CardCellColor = new(0.1f, 0.14f, 0.18f, 1f), RingColor = Color.white;
    public float GhostAlpha = 0.9f;

    /// <summary>A ghost's squares, as a share of a card cell.</summary>
    public float GhostCellShare = 0.45f;
    public float GlideSeconds = 0.25f;

    /// <summary>The tray's tiles, as a share of a card cell.</summary>
    public float TrayScale = 0.5f;

    /// <summary>How long (of the solve's time) a hint's ring stays after the hint's move.</summary>
    public int RingMs = 1200;

    private PuzzleCard? card;

    /// <summary>The keys the logs name the card's tiles by (<see cref="MoveLog.TileKeys"/>), in the card's order.</summary>
    private int[] keys = [];
    private readonly List<Track> tracks = new();
    private RectTransform? board;
    private float cell;
    private Vector2 cardOrigin;

    private sealed class Track
    {
        public MoveLog Log = new();
        public float Alpha = 1f;
        public bool Ghost;
        public readonly Dictionary<int, Piece> Pieces = new();
    }

    private sealed class Piece
    {
        public RectTransform Root = null!;
        public RectTransform? Ring;
        public readonly List<Image> Cells = new();
        public Color Colour;
        public TileRest Rest = new(0, true, 0, 0, 0);
        public Vector2 From, To;
        public float FromScale = 1f, ToScale = 1f;
        public float GlideStart = float.NegativeInfinity;
    }

    /// <summary>The card and its tiles; every log is shown on it.</summary>
    public void Load(PuzzleCard puzzle, params MoveLog[] logs)
    {
        card = puzzle;
        keys = MoveLog.TileKeys(puzzle.TileIds);
        if (board is not null) GameObject.DestroyImmediate(board.gameObject);
        board = null;
        tracks.Clear();
        if (Area is null) return;
        board = UIFactory.CreateStretched("ReplayBoard", Area);
        Layout();
        for (int x = 0; x < puzzle.Width; x++)
            for (int y = 0; y < puzzle.Height; y++)
                if (puzzle.Grid[x][y])
                    Square(board, "Cell", CardCellColor, CardCell(x, y), cell * 0.92f);
        for (int i = 0; i < logs.Length; i++) AddTrack(logs[i], i == 0 ? 1f : GhostAlpha, ghost: i > 0);
    }

    /// <summary>Adds a log to show on the same card (a ghost unless <paramref name="ghost"/> is false), drawn with
    /// <paramref name="alpha"/>.</summary>
    public void AddTrack(MoveLog log, float alpha, bool ghost = true)
    {
        if (card is null || board is null) return;
        var track = new Track { Log = log, Alpha = alpha, Ghost = ghost };
        var placements = card.TileIds.Select(id => new CardTile(id, 0, 0, 0)).ToList();
        foreach (int key in keys)
        {
            int id = MoveLog.TileIdOf(key);
            RectTransform root = UIFactory.Create("Tile" + key + (tracks.Count > 0 ? "_" + tracks.Count : ""), board);
            root.anchorMin = root.anchorMax = Vector2.Zero;
            root.sizeDelta = Vector2.Zero;
            var piece = new Piece { Root = root, Colour = TilePalette.ColourFor(id, placements) };
            if (ghost) piece.Colour = Lighter(piece.Colour);
            piece.Colour = new Color(piece.Colour.r, piece.Colour.g, piece.Colour.b, alpha);
            track.Pieces[key] = piece;
        }
        tracks.Add(track);
        ShowAt(0, instant: true);
    }

    /// <summary>The logs shown, the first being the player's own.</summary>
    public IReadOnlyList<MoveLog> Logs => tracks.Select(t => t.Log).ToList();

    /// <summary>Where the tiles of a log lie at the moment last shown, by the key the log names each by.</summary>
    public IReadOnlyDictionary<int, TileRest> Shown(int track = 0) =>
        tracks[track].Pieces.ToDictionary(p => p.Key, p => p.Value.Rest);

    /// <summary>Puts each log's tiles where they lie at <paramref name="timeMs"/> of the solve; they glide there
    /// unless <paramref name="instant"/>.</summary>
    public void ShowAt(double timeMs, bool instant = false)
    {
        if (card is null) return;
        float now = Time.realtimeSinceStartup;
        foreach (Track track in tracks)
        {
            int count = track.Log.CountUpTo((int)Math.Floor(timeMs));
            Dictionary<int, TileRest> rest = ReplayBoard.After(card.TileIds, track.Log, count);
            int trayIndex = 0;
            var trayAt = track.Ghost ? [] : TraySlots(rest);
            foreach (int key in keys)
            {
                Piece piece = track.Pieces[key];
                TileRest r = rest[key];
                bool changed = r != piece.Rest || piece.Cells.Count == 0;
                Vector2 target;
                float scale;
                if (!OnCard(r))
                {
                    target = track.Ghost ? piece.Root.anchoredPosition : trayAt[trayIndex++];
                    scale = TrayScale;
                }
                else
                {
                    target = CardCell(r.X, r.Y) - new Vector2(cell, cell) / 2f;
                    scale = 1f;
                }
                // A ghost's tile appears where it lands: it has no place in the tray to come from.
                bool appears = track.Ghost && OnCard(r) && !piece.Root.gameObject.activeSelf;
                piece.Root.gameObject.SetActive(!track.Ghost || OnCard(r));
                if (changed)
                {
                    Shape(piece, MoveLog.TileIdOf(key), Layout(r), track.Ghost);
                    piece.From = piece.Root.anchoredPosition;
                    piece.FromScale = piece.Root.localScale.X;
                    piece.To = target;
                    piece.ToScale = scale;
                    piece.GlideStart = instant || appears || piece.Cells.Count == 0 ? float.NegativeInfinity : now;
                    piece.Rest = r;
                }
                else if (piece.To != target)
                {
                    // The tray closed up or made room: the tile slides over to its new place.
                    piece.From = piece.Root.anchoredPosition;
                    piece.FromScale = piece.Root.localScale.X;
                    piece.To = target;
                    piece.ToScale = scale;
                    piece.GlideStart = instant ? float.NegativeInfinity : now;
                }
                Move? last = count > 0 ? track.Log.Moves[count - 1] : null;
                bool ring = last is { Kind: MoveKind.Hint } m && LastMoveOf(track.Log, count, key) is { Kind: MoveKind.Hint } own
                    && own.TimeMs == m.TimeMs && timeMs - m.TimeMs <= RingMs;
                if (piece.Ring is not null) piece.Ring.gameObject.SetActive(ring);
                if (instant) Place(piece, 1f);
            }
        }
    }

    /// <summary>The last move among the first <paramref name="count"/> that moved a tile (by its key).</summary>
    private static Move? LastMoveOf(MoveLog log, int count, int key)
    {
        for (int i = count - 1; i >= 0; i--)
            if (log.Moves[i].TileId == key) return log.Moves[i];
        return null;
    }

    protected override void Update()
    {
        float now = Time.realtimeSinceStartup;
        foreach (Track track in tracks)
            foreach (Piece piece in track.Pieces.Values)
            {
                float k = GlideSeconds <= 0f ? 1f : Math.Clamp((now - piece.GlideStart) / GlideSeconds, 0f, 1f);
                Place(piece, EaseOut(k));
            }
    }

    /// <summary>A colour halfway and more to white: a ghost's tile shows on the player's tile of the same kind.</summary>
    private static Color Lighter(Color c) => new(c.r + (1 - c.r) * 0.55f, c.g + (1 - c.g) * 0.55f, c.b + (1 - c.b) * 0.55f, c.a);

    private static float EaseOut(float k) => 1f - (1f - k) * (1f - k);

    private static void Place(Piece piece, float k)
    {
        piece.Root.anchoredPosition = Vector2.Lerp(piece.From, piece.To, k);
        float s = piece.FromScale + (piece.ToScale - piece.FromScale) * k;
        piece.Root.localScale = new Vector3(s, s, 1f);
        if (k >= 1f)
        {
            piece.From = piece.To;
            piece.FromScale = piece.ToScale;
        }
    }

    /// <summary>Gives a piece the cells of a layout (relative to its bottom-left corner) and a ring around them.</summary>
    private void Shape(Piece piece, int tileId, int layoutId, bool ghost)
    {
        TileLayout? layout = Tile.GetLayout(tileId, layoutId);
        var points = layout?.points.Select(p => (p.x, p.y)).ToList() ?? new List<(int, int)> { (0, 0) };
        foreach (Image old in piece.Cells) GameObject.DestroyImmediate(old.gameObject);
        piece.Cells.Clear();
        if (piece.Ring is not null) GameObject.DestroyImmediate(piece.Ring.gameObject);
        int w = points.Max(p => p.Item1) + 1, h = points.Max(p => p.Item2) + 1;
        piece.Ring = UIFactory.Create("HintRing", piece.Root, Vector2.Zero, Vector2.Zero,
            new Vector2(w * cell / 2f, h * cell / 2f), new Vector2(w * cell + cell * 0.3f, h * cell + cell * 0.3f));
        var ring = piece.Ring.gameObject.AddComponent<Image>();
        ring.sprite = Sprites.RoundedRect;
        ring.type = ImageType.Sliced;
        ring.color = RingColor;
        ring.raycastTarget = false;
        piece.Ring.gameObject.SetActive(false);
        foreach (var (x, y) in points)
            piece.Cells.Add(Square(piece.Root, "Cell", piece.Colour, new Vector2((x + 0.5f) * cell, (y + 0.5f) * cell), cell * (ghost ? GhostCellShare : 0.94f)));
    }

    /// <summary>Sizes the cells so that the tray row and the card fit the area, the card in its lower part.</summary>
    private void Layout()
    {
        Vector2 size = Area!.Size;
        int w = Math.Max(1, card!.Width), h = Math.Max(1, card.Height);
        // The tray row takes about three cells of the card's height at tray scale.
        float trayRows = 3.5f * TrayScale + 1f;
        cell = MathF.Min(size.X / (w + 1f), size.Y / (h + trayRows + 1f));
        cell = MathF.Min(cell, size.X / 7f);
        cardOrigin = new Vector2((size.X - w * cell) / 2f, (size.Y - (h + trayRows) * cell) / 2f);
    }

    /// <summary>The centre of card cell (x, y) in the area (bottom-left origin).</summary>
    private Vector2 CardCell(int x, int y) => cardOrigin + new Vector2((x + 0.5f) * cell, (y + 0.5f) * cell);

    /// <summary>Where the tiles now in the tray sit: in a row above the card, each in its first layout, centred.</summary>
    private List<Vector2> TraySlots(Dictionary<int, TileRest> rest)
    {
        var widths = new List<float>();
        foreach (int key in keys)
            if (!OnCard(rest[key]))
            {
                TileLayout? l = Tile.GetLayout(MoveLog.TileIdOf(key), Layout(rest[key]));
                widths.Add(((l?.points.Max(p => p.x) ?? 0) + 1) * cell * TrayScale);
            }
        float gap = cell * 0.4f;
        float total = widths.Sum() + gap * Math.Max(0, widths.Count - 1);
        float x = Area!.Size.X / 2f - total / 2f;
        float y = cardOrigin.Y + (card!.Height + 1f) * cell;
        var slots = new List<Vector2>();
        foreach (float w in widths)
        {
            slots.Add(new Vector2(x, y));
            x += w + gap;
        }
        return slots;
    }

    /// <summary>The layout a tile is drawn in: as it lies, or the first one in the tray.</summary>
    private static int Layout(TileRest r) => r.InTray ? 0 : r.LayoutId;

    /// <summary>Whether any cell of a tile lies on a cell of the card; a tile turned in the tray, or left beside the
    /// card, is drawn in the tray row (turned as it lies).</summary>
    private bool OnCard(TileRest r)
    {
        if (r.InTray || card is null) return false;
        TileLayout? layout = Tile.GetLayout(MoveLog.TileIdOf(r.TileId), r.LayoutId);
        if (layout is null) return false;
        foreach (var p in layout.points)
        {
            int x = r.X + p.x, y = r.Y + p.y;
            if (x >= 0 && y >= 0 && x < card.Width && y < card.Height && card.Grid[x][y]) return true;
        }
        return false;
    }

    private static Image Square(RectTransform parent, string name, Color color, Vector2 centre, float side)
    {
        RectTransform rt = UIFactory.Create(name, parent, Vector2.Zero, Vector2.Zero, centre, new Vector2(side, side));
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = Sprites.RoundedRect;
        img.type = ImageType.Sliced;
        img.color = color;
        img.raycastTarget = false;
        return img;
    }
}
