
namespace Tessera;

public static partial class CardDatabase
{
    /// <summary>Occupancy grids, the rotation-independent shape hash, and small sorting helpers.</summary>
    public static class CardDatabaseUtils
    {
        /// <summary>Every hash fold starts here and steps h = (h × 23) XOR value in wrapping 32-bit arithmetic.</summary>
        public const int HashSeed = 17;

        public static int HashStep(int h, int value) => unchecked(h * 23) ^ value;

        /// <summary>
        /// The occupancy grid grid[x][y] of a set of placements, as wide and high as the bounding box of the
        /// placements and the origin. Each placement's cached layout and bounds are re-derived first. Cells at
        /// negative positions lie outside the grid and are left out.
        /// </summary>
        public static bool[][] GetGrid(CardTile[] compTiles)
        {
            var bounds = new IntRect(0, 0, 0, 0);
            foreach (CardTile t in compTiles)
            {
                t.Rebuild();
                bounds.Encapsulate(t.TileBounds);
            }
            bool[][] grid = NewGrid(bounds.Max.x, bounds.Max.y);
            foreach (CardTile t in compTiles)
                for (int i = 0; t.GetPoint(i, out int x, out int y); i++)
                    if (x >= 0 && y >= 0)
                        grid[x][y] = true;
            return grid;
        }

        /// <summary>
        /// The occupancy grid of a chain, turned by a half-turn (which the shape hash does not see): cell (x, y) is
        /// written at [width − 1 − x][height − 1 − y].
        /// </summary>
        public static bool[][] GetGrid(CardNode cNode)
        {
            bool[][] grid = NewGrid(cNode.CardBounds.Max.x, cNode.CardBounds.Max.y);
            for (CardNode? n = cNode; n is not null; n = n.Parent)
                WriteTileShape(grid, n.addedTile);
            return grid;
        }

        /// <summary>Marks a placement's cells in a grid, turned by a half-turn; cells outside the grid are left out.</summary>
        public static void WriteTileShape(bool[][] grid, CardTile tile)
        {
            int width = grid.Length;
            int height = width > 0 ? grid[0].Length : 0;
            for (int i = 0; tile.GetPoint(i, out int x, out int y); i++)
            {
                int gx = width - 1 - x;
                int gy = height - 1 - y;
                if ((uint)gx < (uint)width && (uint)gy < (uint)height)
                    grid[gx][gy] = true;
            }
        }

        private static bool[][] NewGrid(int width, int height)
        {
            width = Math.Max(0, width);
            height = Math.Max(0, height);
            var grid = new bool[width][];
            for (int x = 0; x < width; x++)
                grid[x] = new bool[height];
            return grid;
        }

        /// <summary>Whether two grids hold the same cells, one shifted against the other (turns do not count).</summary>
        public static bool SameShape(bool[][] a, bool[][] b)
        {
            var ca = Cells(a);
            var cb = Cells(b);
            if (ca.Count != cb.Count) return false;
            if (ca.Count == 0) return true;
            (int dx, int dy) = (cb[0].x - ca[0].x, cb[0].y - ca[0].y);
            for (int i = 0; i < ca.Count; i++)
                if (ca[i].x + dx != cb[i].x || ca[i].y + dy != cb[i].y) return false;
            return true;
        }

        /// <summary>The occupied cells, column by column.</summary>
        private static List<(int x, int y)> Cells(bool[][] grid)
        {
            var cells = new List<(int x, int y)>();
            for (int x = 0; x < grid.Length; x++)
                for (int y = 0; y < grid[x].Length; y++)
                    if (grid[x][y]) cells.Add((x, y));
            return cells;
        }

        public static bool IsCellOccupied(bool[][] grid, int x, int y) =>
            x >= 0 && x < grid.Length && y >= 0 && y < grid[x].Length && grid[x][y];

        /// <summary>
        /// The shape hash: the grid is read in its four quarter-turn rotations, the four readings are sorted, and
        /// the sorted readings are folded. The same for all four rotations of a shape; the grid's size is not mixed in.
        /// </summary>
        public static int GetGridHash(bool[][] Grid)
        {
            var (h1, h2, h3, h4) = GetGridReadings(Grid);
            Span<int> readings = stackalloc int[] { h1, h2, h3, h4 };
            SortInts(readings);
            int result = HashSeed;
            foreach (int r in readings)
                result = HashStep(result, r);
            return result;
        }

        /// <summary>
        /// The grid folded in four reading orders, one per quarter turn: rows bottom-up left to right, columns left
        /// to right top-down, rows top-down right to left, columns right to left bottom-up.
        /// </summary>
        public static (int, int, int, int) GetGridReadings(bool[][] Grid)
        {
            int w = Grid.Length;
            int h = w > 0 ? Grid[0].Length : 0;
            int h1 = HashSeed, h2 = HashSeed, h3 = HashSeed, h4 = HashSeed;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    h1 = HashStep(h1, Cell(Grid, x, y));
            for (int x = 0; x < w; x++)
                for (int y = h - 1; y >= 0; y--)
                    h2 = HashStep(h2, Cell(Grid, x, y));
            for (int y = h - 1; y >= 0; y--)
                for (int x = w - 1; x >= 0; x--)
                    h3 = HashStep(h3, Cell(Grid, x, y));
            for (int x = w - 1; x >= 0; x--)
                for (int y = 0; y < h; y++)
                    h4 = HashStep(h4, Cell(Grid, x, y));
            return (h1, h2, h3, h4);
        }

        private static int Cell(bool[][] grid, int x, int y) => grid[x][y] ? 1 : 0;

        public static int GetNodeHash(CardNode cNode) => GetGridHash(GetGrid(cNode));

        public static int GetCompositionHash(CardTile[] compTiles) => GetGridHash(GetGrid(compTiles));

        /// <summary>Stable ascending sort by tile id (exchange passes until a pass swaps nothing).</summary>
        public static void SortTileArray(CardTile[] cTiles)
        {
            bool swapped = true;
            while (swapped)
            {
                swapped = false;
                for (int i = 1; i < cTiles.Length; i++)
                {
                    if (cTiles[i - 1].tileId > cTiles[i].tileId)
                    {
                        (cTiles[i - 1], cTiles[i]) = (cTiles[i], cTiles[i - 1]);
                        swapped = true;
                    }
                }
            }
        }

        /// <summary>Ascending, in place, by exchange passes until a pass swaps nothing.</summary>
        public static void SortInts(Span<int> values)
        {
            for (bool swapped = true; swapped;)
            {
                swapped = false;
                for (int i = 1; i < values.Length; i++)
                    if (values[i - 1] > values[i]) { SwapInts(ref values[i - 1], ref values[i]); swapped = true; }
            }
        }

        public static void SortLongs(Span<long> values)
        {
            for (bool swapped = true; swapped;)
            {
                swapped = false;
                for (int i = 1; i < values.Length; i++)
                    if (values[i - 1] > values[i]) { SwapLong(ref values[i - 1], ref values[i]); swapped = true; }
            }
        }

        public static void SortUnsignedLongs(Span<ulong> values)
        {
            for (bool swapped = true; swapped;)
            {
                swapped = false;
                for (int i = 1; i < values.Length; i++)
                    if (values[i - 1] > values[i]) { SwapUnsignedLong(ref values[i - 1], ref values[i]); swapped = true; }
            }
        }

        public static void SwapInts(ref int a, ref int b) => (a, b) = (b, a);

        public static void SwapLong(ref long a, ref long b) => (a, b) = (b, a);

        public static void SwapUnsignedLong(ref ulong a, ref ulong b) => (a, b) = (b, a);

        /// <summary>
        /// A development check of a chain's orientation: a 64-bit mask with one bit per cell of the chain, the cell
        /// numbered along the rows (stage 1) or columns of the chain's box read in one of four turns (stages 1..4).
        /// </summary>
        public static ulong GetOrientationMask(CardNode cNode, int stage)
        {
            int w = cNode.CardBounds.Max.x;
            int h = cNode.CardBounds.Max.y;
            ulong mask = 0;
            for (CardNode? n = cNode; n is not null; n = n.Parent)
            {
                for (int i = 0; n.addedTile.GetPoint(i, out int x, out int y); i++)
                {
                    int bit = stage switch
                    {
                        1 => x + y * w,
                        2 => y + x * h,
                        3 => y * h + w - 1 - x,
                        4 => w * (x + 1) - y - 1,
                        _ => 0,
                    };
                    mask |= 1UL << (bit & 63);
                }
            }
            return mask;
        }

        /// <summary>The smallest of the four orientation masks; the four masks are logged.</summary>
        public static ulong GetOrientationId(CardNode cNode)
        {
            Span<ulong> masks = stackalloc ulong[4];
            for (int stage = 1; stage <= 4; stage++)
                masks[stage - 1] = GetOrientationMask(cNode, stage);
            ContentLog.Detail(string.Format("{0} - {1} - {2} - {3}", masks[0], masks[1], masks[2], masks[3]));
            SortUnsignedLongs(masks);
            return masks[0];
        }
    }
}
