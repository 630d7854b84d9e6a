using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tessera;

/// <summary>What one search found: solutions (up to the cap), the nodes of the search tree it visited, and whether it stopped at the cap.</summary>
public readonly record struct SolveCount(long Solutions, long Nodes, bool Capped);

/// <summary>
/// Exact covers of a card by a multiset of tiles, each in any of its layouts. The search keeps the covered cells
/// as one 64-bit word and always covers the lowest empty cell next: only placements whose lowest cell is that one
/// can cover it, so they are listed per cell beforehand. Tiles with the same id are one kind with a count, so two
/// identical tiles never swap places in a second, equal solution; layouts that cover the same cells (the turns of
/// a symmetric tile) are listed once.
/// </summary>
public sealed class CoverSolver
{
    private readonly SolverCard card;
    private readonly Func<int, Tile?> tiles;
    /// <summary>
    /// Window cells for searches with many kinds of tile; the small puzzles of the game search a few hundred nodes,
    /// where the window's larger tables would cost more than they save. The nodes visited are the same either way.
    /// </summary>
    private const int Window = 4, ManyKinds = 8;
    private readonly int patterns;

    private readonly int[] kindIds;
    private readonly int[] kindCounts;

    // Candidates grouped by lowest cell, by which of the next Window cells are free, then by kind: those of
    // (cell c, window pattern w, kind k) are at [start[r], start[r + 1]) with r = (c * patterns + w) * K + k. The
    // pattern of the filled cells just after c rules out most placements that would overlap before their masks are
    // even read.
    private readonly int[] start;
    private readonly ulong[] masks;
    private readonly Placement[] placed;

    private readonly int[] remaining;
    private readonly int[] chosen = new int[SolverCard.MaxCells];
    private int depth;
    private long nodes;
    private long solutions;
    private long cap;
    private Placement[]? first;

    /// <summary>A solver for covering <paramref name="card"/> with the tiles of these ids (repeats allowed), shapes from <paramref name="tiles"/>.</summary>
    public CoverSolver(SolverCard card, IEnumerable<int> tileIds, Func<int, Tile?>? tiles = null)
    {
        this.card = card;
        this.tiles = tiles ?? Tile.GetTile;
        var kinds = tileIds.GroupBy(id => id).OrderBy(g => g.Key).ToArray();
        kindIds = kinds.Select(g => g.Key).ToArray();
        kindCounts = kinds.Select(g => g.Count()).ToArray();
        remaining = new int[kindIds.Length];
        TileArea = 0;
        for (int k = 0; k < kindIds.Length; k++)
        {
            Tile tile = this.tiles(kindIds[k]) ?? throw new ArgumentException("unknown tile id " + kindIds[k]);
            TileArea += kindCounts[k] * (tile.layouts.Length == 0 ? 0 : SolverCard.CellsOf(tile.layouts[0]).Length);
        }
        patterns = kindIds.Length >= ManyKinds ? 1 << Window : 1;
        (start, masks, placed) = ListCandidates();
        int[] areas = kindIds.Select(id => SolverCard.CellsOf(this.tiles(id)!.layouts[0]).Length).ToArray();
        smallestArea = areas.Length == 0 ? 1 : areas.Min();
        areaDivisor = areas.Aggregate(0, Gcd);
        if (areaDivisor == 0) areaDivisor = 1;
        prunesRegions = smallestArea > 2 || areaDivisor > 1;
        cells = card.Cells;
        (notStripEnd, notStripStart, strip) = card.Neighbourhood;
        prunesSingleCells = kindIds.All(id => SolverCard.CellsOf(this.tiles(id)!.layouts[0]).Length > 1);
    }

    /// <summary>No tile is a single cell, so a placement that walls an empty cell in on all sides is not tried.</summary>
    private readonly bool prunesSingleCells;
    private readonly bool prunesRegions;
    private readonly int smallestArea, areaDivisor;

    private static int Gcd(int a, int b) => b == 0 ? a : Gcd(b, a % b);
    private readonly ulong cells, notStripEnd, notStripStart;
    private readonly int strip;

    /// <summary>A solver for a puzzle record: its card is the cells its placements cover, its tiles theirs.</summary>
    public static CoverSolver ForPuzzle(IReadOnlyCollection<Placement> solution, Func<int, Tile?>? tiles = null)
    {
        tiles ??= Tile.GetTile;
        return new CoverSolver(SolverCard.Covered(solution, tiles), solution.Select(p => p.TileId), tiles);
    }

    public SolverCard Card => card;

    /// <summary>Cells of all tiles together; a card of another size has no cover.</summary>
    public int TileArea { get; }

    private (int[] Start, ulong[] Masks, Placement[] Placed) ListCandidates()
    {
        // Every distinct placement once, then spread over its slots by counting: a few flat arrays, no list per slot.
        int kinds = kindIds.Length;
        var found = new List<(int Kind, ulong Mask, Placement P)>();
        var seen = new HashSet<ulong>();
        for (int k = 0; k < kinds; k++)
        {
            Tile tile = tiles(kindIds[k])!;
            seen.Clear();
            for (int l = 0; l < tile.layouts.Length; l++)
            {
                TileLayout layout = tile.layouts[l];
                for (int x = 0; x + layout.width <= card.Width; x++)
                    for (int y = 0; y + layout.height <= card.Height; y++)
                    {
                        var p = new Placement(kindIds[k], l, x, y);
                        if (card.MaskOf(p, tiles) is not { } mask || !seen.Add(mask)) continue;
                        found.Add((k, mask, p));
                    }
            }
        }
        var startAt = new int[Math.Max(1, card.Width * card.Height) * patterns * kinds + 1];
        foreach (var (k, mask, _) in found)
            for (int w = 0; w < patterns; w++)
                if (Fits(mask, w)) startAt[Slot(mask, w, k, kinds) + 1]++;
        for (int i = 1; i < startAt.Length; i++) startAt[i] += startAt[i - 1];
        var fill = (int[])startAt.Clone();
        var maskArray = new ulong[startAt[^1]];
        var placedArray = new Placement[startAt[^1]];
        foreach (var (k, mask, p) in found)
            for (int w = 0; w < patterns; w++)
            {
                if (!Fits(mask, w)) continue;
                int slot = Slot(mask, w, k, kinds);
                maskArray[fill[slot]] = mask;
                placedArray[fill[slot]++] = p;
            }
        return (startAt, maskArray, placedArray);
    }

    /// <summary>Whether a placement leaves free the cells that window pattern w marks filled after its lowest cell.</summary>
    private static bool Fits(ulong mask, int w) =>
        ((mask >> 1 >> BitOperations.TrailingZeroCount(mask)) & (ulong)w) == 0;

    private int Slot(ulong mask, int w, int kind, int kinds) =>
        (BitOperations.TrailingZeroCount(mask) * patterns + w) * kinds + kind;

    /// <summary>Counts the covers of the whole card, stopping once <paramref name="cap"/> are found.</summary>
    public SolveCount Count(long cap = long.MaxValue) => Run(Array.Empty<Placement>(), cap, keepFirst: false).Count;

    /// <summary>
    /// One cover of the card that keeps <paramref name="fixedPlacements"/> where they are, or null when there is
    /// none: the fixed tiles overlap, leave the card, are not among the puzzle's tiles, or block every cover.
    /// </summary>
    public Placement[]? Extend(IReadOnlyList<Placement> fixedPlacements) =>
        Run(fixedPlacements, 1, keepFirst: true).First;

    /// <summary>Whether the tiles placed so far can still be completed to a cover.</summary>
    public bool CanComplete(IReadOnlyList<Placement> fixedPlacements) => Extend(fixedPlacements) is not null;

    /// <summary>
    /// For a position that cannot be completed: the index in <paramref name="fixedPlacements"/> of a tile whose
    /// removal lets the others be completed, trying the last one first; −1 if no single tile does.
    /// </summary>
    public int BlockingTile(IReadOnlyList<Placement> fixedPlacements)
    {
        for (int i = fixedPlacements.Count - 1; i >= 0; i--)
        {
            var rest = fixedPlacements.Where((_, j) => j != i).ToList();
            if (CanComplete(rest)) return i;
        }
        return -1;
    }

    private (SolveCount Count, Placement[]? First) Run(IReadOnlyList<Placement> fixedPlacements, long limit, bool keepFirst)
    {
        nodes = 0;
        solutions = 0;
        cap = limit;
        first = null;
        depth = 0;
        Array.Copy(kindCounts, remaining, remaining.Length);
        if (TileArea != card.CellCount || !Fix(fixedPlacements, out ulong filled))
            return (new SolveCount(0, 0, false), null);
        keep = keepFirst ? fixedPlacements : null;
        Search(filled);
        return (new SolveCount(solutions, nodes, solutions >= cap), first);
    }

    private IReadOnlyList<Placement>? keep;

    private bool Fix(IReadOnlyList<Placement> fixedPlacements, out ulong filled)
    {
        filled = 0;
        foreach (Placement p in fixedPlacements)
        {
            int k = Array.IndexOf(kindIds, p.TileId);
            if (k < 0 || remaining[k] == 0) return false;
            if (tiles(p.TileId) is not { } tile || (uint)p.LayoutId >= (uint)tile.layouts.Length) return false;
            if (card.MaskOf(p, tiles) is not { } mask || (mask & filled) != 0) return false;
            remaining[k]--;
            filled |= mask;
        }
        return true;
    }

    private void Search(ulong filled)
    {
        nodes++;
        ulong cells = this.cells;
        ulong free = cells & ~filled;
        if (free == 0)
        {
            if (++solutions == 1 && keep is not null) first = Solution();
            return;
        }
        int kinds = kindIds.Length;
        int lowest = BitOperations.TrailingZeroCount(free);
        int row = (lowest * patterns + (int)((filled >> 1 >> lowest) & (ulong)(patterns - 1))) * kinds;
        for (int k = 0; k < kinds; k++)
        {
            if (remaining[k] == 0) continue;
            remaining[k]--;
            for (int i = start[row + k], end = start[row + k + 1]; i < end; i++)
            {
                ulong m = masks[i];
                if ((m & filled) != 0) continue;
                ulong next = filled | m;
                if (prunesRegions ? WallsOffAnUnfillableRegion(m, cells & ~next)
                    : prunesSingleCells && Isolated(cells & ~next) != 0) continue;
                chosen[depth++] = i;
                Search(next);
                depth--;
                if (solutions >= cap) break;
            }
            remaining[k]++;
            if (solutions >= cap) return;
        }
    }

    /// <summary>The cells of <paramref name="free"/> none of whose four neighbours is in it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ulong Isolated(ulong free)
    {
        ulong touching = ((free >> 1) & notStripEnd) | ((free << 1) & notStripStart) | (free >> strip) | (free << strip);
        return free & ~touching;
    }

    /// <summary>
    /// Whether a placement leaves, next to it, a closed region of empty cells that no choice of tiles can fill:
    /// smaller than the smallest tile, or not a multiple of a size that divides every tile's (the pentominoes: 5).
    /// The region around each empty neighbour is grown a few steps; one that is still growing is left to later.
    /// </summary>
    private bool WallsOffAnUnfillableRegion(ulong placedMask, ulong free)
    {
        ulong seeds = Neighbours(placedMask) & free;
        while (seeds != 0)
        {
            ulong region = seeds & (~seeds + 1);
            bool closed = false;
            for (int step = 0; step < RegionSteps; step++)
            {
                ulong grown = (region | Neighbours(region)) & free;
                if (grown == region) { closed = true; break; }
                region = grown;
            }
            if (closed)
            {
                int size = BitOperations.PopCount(region);
                if (size < smallestArea || size % areaDivisor != 0) return true;
            }
            seeds &= ~region;
        }
        return false;
    }

    private const int RegionSteps = 4;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ulong Neighbours(ulong set) =>
        ((set >> 1) & notStripEnd) | ((set << 1) & notStripStart) | (set >> strip) | (set << strip);

    private Placement[] Solution()
    {
        var result = new Placement[keep!.Count + depth];
        for (int i = 0; i < keep.Count; i++) result[i] = keep[i];
        for (int d = 0; d < depth; d++) result[keep.Count + d] = placed[chosen[d]];
        return result;
    }
}
