using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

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
    /// Searches with this many kinds of tile have window tables; the small puzzles of the game search a few hundred
    /// nodes, where the window's larger tables would cost more than they save. The nodes visited are the same either way.
    /// </summary>
    private const int ManyKinds = 8;
    /// <summary>2 to the window's cells: the window reaches past the end of the lowest empty cell's strip, where
    /// most pockets close, but not so far that its tables fall out of the cache (at most 10 cells).</summary>
    private readonly int patterns;

    private readonly int[] kindIds;
    private readonly int[] kindCounts;

    // Candidates grouped by lowest cell, by which of the next window cells are free, then by kind: those of
    // (cell c, window pattern w, kind k) are at [start[r], start[r + 1]) with r = (c * patterns + w) * K + k. The
    // pattern of the filled cells just after c rules out most placements that would overlap before their masks are
    // even read, and those that would wall in a pocket of the window's free cells (see WallsInAPocket).
    private readonly int[] start;
    /// <summary>For each cell and window pattern, bit k set when kind k has candidates there.</summary>
    private readonly ulong[] kindsListed;
    private readonly Candidate[] candidates;
    private readonly Placement[] placed;
    /// <summary>Every distinct placement, kind by kind in the order they were listed: the first <see cref="foundCount"/> entries.</summary>
    private readonly Found[] found;
    private readonly int foundCount;
    /// <summary>Kinds of tile: the first this many entries of kindIds, kindCounts and remaining.</summary>
    private readonly int kinds;

    private readonly record struct Found(int Kind, ulong Mask, Placement P);

    /// <summary>A placement's cells and the cells next to them, read side by side in the hot loop.</summary>
    private readonly record struct Candidate(ulong Mask, ulong Around);

    private readonly int[] remaining;
    /// <summary>Bit k is set while tiles of kind k remain: the search walks the set bits instead of every kind.</summary>
    private ulong available;
    private readonly int[] chosen;
    private int depth;
    private long nodes;
    private long solutions;
    private long cap;
    private Placement[]? first;

    /// <summary>A solver for covering <paramref name="card"/> with the tiles of these ids (repeats allowed), shapes from <paramref name="tiles"/>.</summary>
    public CoverSolver(SolverCard card, IEnumerable<int> tileIds, Func<int, Tile?>? tiles = null)
        : this(card, tileIds.ToArray(), tiles ?? Tile.GetTile, null)
    {
    }

    /// <summary>
    /// The solver's tables in <paramref name="pool"/>'s arrays when one is given (they stay the pool's: the solver
    /// is good until the pool builds the next one), else in arrays of its own.
    /// </summary>
    private CoverSolver(SolverCard card, ReadOnlySpan<int> tileIds, Func<int, Tile?> tiles, Tables? pool)
    {
        this.card = card;
        this.tiles = tiles;
        kinds = 0;
        kindIds = pool is null ? new int[tileIds.Length] : Tables.Grow(ref pool.KindIds, tileIds.Length);
        kindCounts = pool is null ? new int[tileIds.Length] : Tables.Grow(ref pool.KindCounts, tileIds.Length);
        remaining = pool is null ? new int[tileIds.Length] : Tables.Grow(ref pool.Remaining, tileIds.Length);
        chosen = pool is null ? new int[SolverCard.MaxCells] : Tables.Grow(ref pool.Chosen, SolverCard.MaxCells);
        // Kinds in ascending id with their counts: an insertion into the few kinds found so far.
        foreach (int id in tileIds)
        {
            int at = 0;
            while (at < kinds && kindIds[at] < id) at++;
            if (at < kinds && kindIds[at] == id)
            {
                kindCounts[at]++;
                continue;
            }
            for (int j = kinds; j > at; j--)
            {
                kindIds[j] = kindIds[j - 1];
                kindCounts[j] = kindCounts[j - 1];
            }
            kindIds[at] = id;
            kindCounts[at] = 1;
            kinds++;
        }
        TileArea = 0;
        smallestArea = int.MaxValue;
        areaDivisor = 0;
        prunesSingleCells = true;
        for (int k = 0; k < kinds; k++)
        {
            Tile tile = tiles(kindIds[k]) ?? throw new ArgumentException("unknown tile id " + kindIds[k]);
            TileArea += kindCounts[k] * (tile.layouts.Length == 0 ? 0 : SolverCard.CellsOf(tile.layouts[0]).Length);
        }
        if (kinds > 64) throw new ArgumentException("at most 64 kinds of tile");
        (notStripEnd, notStripStart, strip) = card.Neighbourhood;
        patterns = kinds >= ManyKinds ? 1 << Math.Clamp(strip + 2, 8, 10) : 1;
        for (int k = 0; k < kinds; k++)
        {
            int area = SolverCard.CellsOf(tiles(kindIds[k])!.layouts[0]).Length;
            smallestArea = Math.Min(smallestArea, area);
            areaDivisor = Gcd(areaDivisor, area);
            prunesSingleCells &= area > 1;
        }
        if (kinds == 0) smallestArea = 1;
        if (areaDivisor == 0) areaDivisor = 1;
        prunesRegions = smallestArea > 2 || areaDivisor > 1;
        for (int size = 0; size < 64; size++)
            if (size < smallestArea || size % areaDivisor != 0) unfillableSizes |= 1UL << size;
        cells = card.Cells;
        (found, foundCount) = FindPlacements(pool);
        int slots = Math.Max(1, card.Width * card.Height) * patterns * kinds;
        (start, candidates, placed) = ListCandidates(pool, slots);
        int cellPatterns = slots / Math.Max(1, kinds);
        kindsListed = pool is null ? new ulong[cellPatterns] : Tables.Grow(ref pool.KindsListed, cellPatterns);
        Array.Clear(kindsListed, 0, cellPatterns);
        for (int slot = 0; slot < slots; slot++)
            if (start[slot + 1] > start[slot]) kindsListed[slot / kinds] |= 1UL << (slot % kinds);
    }

    /// <summary>
    /// Arrays that one thread's ratings build their solvers' tables in, puzzle after puzzle: they grow to the
    /// largest puzzle seen and are then only overwritten, so that rating allocates no tables.
    /// </summary>
    private sealed class Tables
    {
        public int[] KindIds = [], KindCounts = [], Remaining = [], Chosen = [], Start = [], Fill = [];
        public ulong[] KindsListed = [];
        public bool[] Listed = [];
        public Found[] Found = [];
        public Candidate[] Candidates = [];
        public Placement[] Placed = [];
        public readonly HashSet<ulong> Seen = new();

        [ThreadStatic] private static Tables? ofThisThread;

        public static Tables OfThisThread => ofThisThread ??= new Tables();

        /// <summary>The pool's array, grown to at least <paramref name="length"/>.</summary>
        public static T[] Grow<T>(ref T[] array, int length)
        {
            if (array.Length < length) array = new T[Math.Max(length, 2 * array.Length)];
            return array;
        }
    }

    /// <summary>No tile is a single cell, so a placement that walls an empty cell in on all sides is not tried.</summary>
    private readonly bool prunesSingleCells;
    private readonly bool prunesRegions;
    private readonly int smallestArea, areaDivisor;
    /// <summary>Bit n is set when a closed region of n cells cannot be filled (a region holds at most 63 cells).</summary>
    private readonly ulong unfillableSizes;

    private static int Gcd(int a, int b) => b == 0 ? a : Gcd(b, a % b);
    private readonly ulong cells, notStripEnd, notStripStart;
    private readonly int strip;

    /// <summary>A solver for a puzzle record: its card is the cells its placements cover, its tiles theirs.</summary>
    public static CoverSolver ForPuzzle(IReadOnlyCollection<Placement> solution, Func<int, Tile?>? tiles = null)
    {
        tiles ??= Tile.GetTile;
        return new CoverSolver(SolverCard.Covered(solution, tiles), solution.Select(p => p.TileId), tiles);
    }

    /// <summary>
    /// <see cref="Count"/> of a puzzle record's card by its tiles, as <see cref="ForPuzzle"/> would, with the solver's
    /// tables in arrays this thread keeps from one call to the next.
    /// </summary>
    internal static SolveCount CountPuzzle(ReadOnlySpan<Placement> solution, Func<int, Tile?> tiles, long cap)
    {
        Span<int> ids = solution.Length <= 64 ? stackalloc int[solution.Length] : new int[solution.Length];
        for (int i = 0; i < solution.Length; i++) ids[i] = solution[i].TileId;
        return new CoverSolver(SolverCard.Covered(solution, tiles), ids, tiles, Tables.OfThisThread).Count(cap);
    }

    public SolverCard Card => card;

    /// <summary>Cells of all tiles together; a card of another size has no cover.</summary>
    public int TileArea { get; }

    /// <summary>Every distinct placement of each kind once, kind by kind; layouts that cover the same cells count once.</summary>
    private (Found[] Found, int Count) FindPlacements(Tables? pool)
    {
        int count = 0, room = 0;
        for (int k = 0; k < kinds; k++)
            foreach (TileLayout layout in tiles(kindIds[k])!.layouts)
                room += Math.Max(0, card.Width - layout.width + 1) * Math.Max(0, card.Height - layout.height + 1);
        Found[] list = pool is null ? new Found[room] : Tables.Grow(ref pool.Found, room);
        HashSet<ulong> seen = pool?.Seen ?? new HashSet<ulong>();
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
                        list[count++] = new Found(k, mask, p);
                    }
            }
        }
        return (list, count);
    }

    /// <summary>The placements of each kind, as <see cref="FindPlacements"/> listed them.</summary>
    private List<(ulong Mask, Placement P)>[] PlacementsOfKind()
    {
        var lists = new List<(ulong Mask, Placement P)>[kinds];
        for (int k = 0; k < kinds; k++) lists[k] = new();
        for (int f = 0; f < foundCount; f++) lists[found[f].Kind].Add((found[f].Mask, found[f].P));
        return lists;
    }

    private (int[] Start, Candidate[] Candidates, Placement[] Placed) ListCandidates(Tables? pool, int slots)
    {
        // Every distinct placement spread over its slots by counting: a few flat arrays, no list per slot.
        int[] startAt = pool is null ? new int[slots + 1] : Tables.Grow(ref pool.Start, slots + 1);
        Array.Clear(startAt, 0, slots + 1);
        bool[] listed = pool is null ? new bool[foundCount * patterns] : Tables.Grow(ref pool.Listed, foundCount * patterns);
        for (int f = 0; f < foundCount; f++)
            for (int w = 0; w < patterns; w++)
                if (listed[f * patterns + w] = Listed(found[f].Mask, w))
                    startAt[Slot(found[f].Mask, w, found[f].Kind, kinds) + 1]++;
        for (int i = 1; i <= slots; i++) startAt[i] += startAt[i - 1];
        int[] fill = pool is null ? new int[slots + 1] : Tables.Grow(ref pool.Fill, slots + 1);
        Array.Copy(startAt, fill, slots + 1);
        var candidateArray = pool is null ? new Candidate[startAt[slots]] : Tables.Grow(ref pool.Candidates, startAt[slots]);
        var placedArray = pool is null ? new Placement[startAt[slots]] : Tables.Grow(ref pool.Placed, startAt[slots]);
        for (int f = 0; f < foundCount; f++)
            for (int w = 0; w < patterns; w++)
            {
                if (!listed[f * patterns + w]) continue;
                var (k, mask, p) = found[f];
                int slot = Slot(mask, w, k, kinds);
                candidateArray[fill[slot]] = new Candidate(mask, Neighbours(mask));
                placedArray[fill[slot]++] = p;
            }
        return (startAt, candidateArray, placedArray);
    }

    /// <summary>Whether a placement is listed under window pattern w: it fits, and the search would not reject it anyway.</summary>
    private bool Listed(ulong mask, int w) => Fits(mask, w) && !WallsInAPocket(mask, w);

    /// <summary>
    /// Whether, under window pattern w, the placement surely walls in a pocket of empty window cells that the search
    /// rejects it for. Below the lowest empty cell every cell is filled, and the pattern tells which window cells are;
    /// a pocket of free window cells with no neighbour outside these known cells is closed whatever the rest of the
    /// card holds. The search would find it: a region of at most four cells closes within the steps it grows a
    /// region, and one too small or of the wrong size is rejected (a single cell also where only those are).
    /// </summary>
    private bool WallsInAPocket(ulong mask, int w)
    {
        if (patterns == 1 || !(prunesRegions || prunesSingleCells)) return false;
        int lowest = BitOperations.TrailingZeroCount(mask);
        ulong windowFilled = (ulong)w << 1 << lowest;
        ulong window = (ulong)(patterns - 1) << 1 << lowest;
        ulong knownFree = window & cells & ~windowFilled & ~mask;
        ulong notFree = ((1UL << lowest) - 1) | ~cells | windowFilled | mask;
        ulong unknown = ~(knownFree | notFree);
        for (ulong seeds = Neighbours(mask) & knownFree; seeds != 0;)
        {
            ulong pocket = card.Region(seeds & (~seeds + 1), knownFree);
            int size = BitOperations.PopCount(pocket);
            if ((Neighbours(pocket) & unknown) == 0 &&
                (prunesRegions ? size <= RegionSteps && (unfillableSizes >> size & 1) != 0 : size == 1))
                return true;
            seeds &= ~pocket;
        }
        return false;
    }

    /// <summary>Whether a placement leaves free the cells that window pattern w marks filled after its lowest cell.</summary>
    private static bool Fits(ulong mask, int w) =>
        ((mask >> 1 >> BitOperations.TrailingZeroCount(mask)) & (ulong)w) == 0;

    private int Slot(ulong mask, int w, int kind, int kinds) =>
        (BitOperations.TrailingZeroCount(mask) * patterns + w) * kinds + kind;

    /// <summary>Counts the covers of the whole card, stopping once <paramref name="cap"/> are found.</summary>
    public SolveCount Count(long cap = long.MaxValue) => Run(Array.Empty<Placement>(), cap, keepFirst: false).Count;

    /// <summary>
    /// The number of covers of the whole card, as <see cref="Count"/> finds without a cap, but searched only once
    /// per class of equal placements of one tile where the card has symmetries: turning or mirroring a cover of a
    /// symmetric card gives a cover, so the covers with a tile of a single kind at one placement are as many as with
    /// it at any image of that placement. The tree searched is not <see cref="Count"/>'s, so no effort is reported.
    /// </summary>
    public long CountAll()
    {
        List<(ulong Mask, Placement P)>[] placementsOfKind = PlacementsOfKind();
        List<int[]> symmetries = Symmetries(placementsOfKind);
        int kind = -1;
        List<List<ulong>>? best = null;
        for (int k = 0; k < kinds && symmetries.Count > 0; k++)
        {
            if (kindCounts[k] != 1) continue;
            List<List<ulong>> orbits = Orbits(placementsOfKind[k].Select(p => p.Mask), symmetries);
            if (best is null || orbits.Count < best.Count) (kind, best) = (k, orbits);
        }
        if (best is null) return Count().Solutions;
        var placementOf = placementsOfKind[kind].ToDictionary(p => p.Mask, p => p.P);
        long total = 0;
        foreach (List<ulong> orbit in best)
            total += orbit.Count * Run(new[] { placementOf[orbit[0]] }, long.MaxValue, keepFirst: false).Count.Solutions;
        return total;
    }

    /// <summary>
    /// The turns and mirror images of the card's box, other than leaving it as it is, that map the card onto itself
    /// and every kind's placements onto placements of that kind; each as the bit every bit goes to.
    /// </summary>
    private List<int[]> Symmetries(List<(ulong Mask, Placement P)>[] placementsOfKind)
    {
        int w = card.Width, h = card.Height;
        var maps = new List<Func<int, int, (int, int)>>
        {
            (x, y) => (w - 1 - x, y), (x, y) => (x, h - 1 - y), (x, y) => (w - 1 - x, h - 1 - y),
        };
        if (w == h)
            maps.AddRange(new Func<int, int, (int, int)>[]
            {
                (x, y) => (y, x), (x, y) => (w - 1 - y, x), (x, y) => (y, h - 1 - x), (x, y) => (w - 1 - y, h - 1 - x),
            });
        var result = new List<int[]>();
        foreach (var map in maps)
        {
            var to = new int[SolverCard.MaxCells];
            for (int x = 0; x < w; x++)
                for (int y = 0; y < h; y++)
                {
                    var (tx, ty) = map(x, y);
                    to[card.Bit(x, y)] = card.Bit(tx, ty);
                }
            if (Image(card.Cells, to) != card.Cells) continue;
            bool keepsPlacements = placementsOfKind.All(list =>
            {
                var masks = list.Select(p => p.Mask).ToHashSet();
                return masks.All(m => masks.Contains(Image(m, to)));
            });
            if (keepsPlacements) result.Add(to);
        }
        return result;
    }

    private static ulong Image(ulong mask, int[] to)
    {
        ulong image = 0;
        for (; mask != 0; mask &= mask - 1)
            image |= 1UL << to[BitOperations.TrailingZeroCount(mask)];
        return image;
    }

    /// <summary>The masks in classes of images of each other under the symmetries (and their combinations).</summary>
    private static List<List<ulong>> Orbits(IEnumerable<ulong> masks, List<int[]> symmetries)
    {
        var orbits = new List<List<ulong>>();
        var done = new HashSet<ulong>();
        foreach (ulong mask in masks)
        {
            if (!done.Add(mask)) continue;
            var orbit = new List<ulong> { mask };
            for (int i = 0; i < orbit.Count; i++)
                foreach (int[] to in symmetries)
                {
                    ulong image = Image(orbit[i], to);
                    if (done.Add(image)) orbit.Add(image);
                }
            orbits.Add(orbit);
        }
        return orbits;
    }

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
        Array.Copy(kindCounts, remaining, kinds);
        if (TileArea != card.CellCount || !Fix(fixedPlacements, out ulong filled))
            return (new SolveCount(0, 0, false), null);
        available = 0;
        for (int k = 0; k < kinds; k++)
            if (remaining[k] > 0) available |= 1UL << k;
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
            int k = Array.IndexOf(kindIds, p.TileId, 0, kinds);
            if (k < 0 || remaining[k] == 0) return false;
            if (tiles(p.TileId) is not { } tile || (uint)p.LayoutId >= (uint)tile.layouts.Length) return false;
            if (card.MaskOf(p, tiles) is not { } mask || (mask & filled) != 0) return false;
            remaining[k]--;
            filled |= mask;
        }
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
        int kinds = this.kinds;
        int lowest = BitOperations.TrailingZeroCount(free);
        int cellPattern = lowest * patterns + (int)((filled >> 1 >> lowest) & (ulong)(patterns - 1));
        int row = cellPattern * kinds;
        // The arrays are read without bounds checks: start has an entry past every slot, and its entries index candidates.
        ref int starts = ref MemoryMarshal.GetArrayDataReference(start);
        ref Candidate list = ref MemoryMarshal.GetArrayDataReference(candidates);
        ref int left = ref MemoryMarshal.GetArrayDataReference(remaining);
        for (ulong kindsLeft = available & kindsListed[cellPattern]; kindsLeft != 0; kindsLeft &= kindsLeft - 1)
        {
            int k = BitOperations.TrailingZeroCount(kindsLeft);
            ref int count = ref Unsafe.Add(ref left, k);
            if (--count == 0) available &= ~(1UL << k);
            for (int i = Unsafe.Add(ref starts, row + k), end = Unsafe.Add(ref starts, row + k + 1); i < end; i++)
            {
                ref Candidate c = ref Unsafe.Add(ref list, i);
                if ((c.Mask & filled) != 0) continue;
                ulong next = filled | c.Mask;
                if (prunesRegions ? WallsOffAnUnfillableRegion(c.Around & ~next & cells, cells & ~next)
                    : prunesSingleCells && Isolated(cells & ~next) != 0) continue;
                chosen[depth++] = i;
                Search(next);
                depth--;
                if (solutions >= cap) break;
            }
            count++;
            available |= 1UL << k;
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
    /// Whether a placement leaves, next to it (the empty cells <paramref name="seeds"/>), a closed region of empty cells that no choice of tiles can fill:
    /// smaller than the smallest tile, or not a multiple of a size that divides every tile's (the pentominoes: 5).
    /// The region around each empty neighbour is grown a few steps; one that is still growing is left to later.
    /// </summary>
    private bool WallsOffAnUnfillableRegion(ulong seeds, ulong free)
    {
        ulong notStripEnd = this.notStripEnd, notStripStart = this.notStripStart;
        int strip = this.strip;
        while (seeds != 0)
        {
            ulong region = seeds & (~seeds + 1);
            bool closed = false;
            for (int step = 0; step < RegionSteps; step++)
            {
                ulong grown = (region | ((region >> 1) & notStripEnd) | ((region << 1) & notStripStart) |
                               (region >> strip) | (region << strip)) & free;
                if (grown == region) { closed = true; break; }
                region = grown;
            }
            if (closed)
            {
                int size = BitOperations.PopCount(region);
                if ((unfillableSizes >> size & 1) != 0) return true;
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
