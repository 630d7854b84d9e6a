namespace Tessera;

/// <summary>
/// The rule by which the tiles off the card are laid out again (see <see cref="TrayKeeper"/>), on grid cells:
/// tiles on the card stay; the tile just moved keeps its place when that is free, then every other tray tile
/// whose place is free keeps it; each of the rest goes to the nearest free place outside the card's rectangle,
/// nearer rows counting more than columns, so a tile slides along the tray before it leaves its row. Tray tiles
/// keep an empty cell between each other (also across corners) where there is room for it, so that each shows
/// apart; where there is none they may touch.
/// </summary>
public static class TrayArrangement
{
    /// <summary>A tile: its cells relative to its bottom-left, where that lies, and whether it is in the tray.</summary>
    public readonly record struct Piece(int TileId, IReadOnlyList<(int X, int Y)> Shape, int X, int Y, bool InTray);

    /// <summary>
    /// The tray tiles that must move, with their new bottom-left cells. A cell is free when
    /// <paramref name="open"/> holds for it (the window shows it, clear of controls), it is not a card cell and no
    /// tile already kept or placed covers it; a tile that must move also stays out of the card's rectangle. Tiles
    /// that find no place within <paramref name="radius"/> cells stay where they are and are named in
    /// <paramref name="stuck"/>.
    /// </summary>
    public static List<(int TileId, int X, int Y)> Arrange(IReadOnlyList<Piece> pieces, int anchor,
        Func<int, int, bool> open, Func<int, int, bool> isCard, Func<int, int, bool> inCardRect, int radius,
        out List<int> stuck)
    {
        var taken = new HashSet<(int, int)>();
        var trayCells = new HashSet<(int, int)>();
        foreach (Piece p in pieces)
            if (!p.InTray) Take(p, p.X, p.Y, taken);

        bool Free(Piece p, int x, int y, bool clearOfRect, bool spaced = false)
        {
            foreach (var (cx, cy) in p.Shape)
            {
                int gx = x + cx, gy = y + cy;
                if (!open(gx, gy) || taken.Contains((gx, gy)) || isCard(gx, gy) || (clearOfRect && inCardRect(gx, gy)))
                    return false;
                if (!spaced) continue;
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                        if (trayCells.Contains((gx + dx, gy + dy))) return false;
            }
            return true;
        }

        void Keep(Piece p, int x, int y)
        {
            Take(p, x, y, taken);
            Take(p, x, y, trayCells);
        }

        var tray = pieces.Where(p => p.InTray).OrderBy(p => p.TileId == anchor ? 0 : 1).ToList();
        var homeless = new List<Piece>();
        foreach (Piece p in tray)
        {
            if (Free(p, p.X, p.Y, clearOfRect: false, spaced: p.TileId != anchor)) Keep(p, p.X, p.Y);
            else homeless.Add(p);
        }
        var moves = new List<(int, int, int)>();
        stuck = new List<int>();
        foreach (Piece p in homeless)
        {
            // Apart from the other tray tiles if there is room, else touching them.
            var found = Nearest(p, spaced: true) ?? Nearest(p, spaced: false);
            if (found is not { } place)
            {
                stuck.Add(p.TileId);
                Keep(p, p.X, p.Y); // it stays: the tiles after it keep off it
                continue;
            }
            Keep(p, place.X, place.Y);
            if (place != (p.X, p.Y)) moves.Add((p.TileId, place.X, place.Y));
        }
        return moves;

        (int X, int Y)? Nearest(Piece p, bool spaced)
        {
            (int X, int Y)? best = null;
            int bestDistance = int.MaxValue;
            for (int dy = -radius; dy <= radius; dy++)
                for (int dx = -radius; dx <= radius; dx++)
                {
                    int d = dx * dx + 2 * dy * dy;
                    if (d >= bestDistance || !Free(p, p.X + dx, p.Y + dy, clearOfRect: true, spaced)) continue;
                    best = (p.X + dx, p.Y + dy);
                    bestDistance = d;
                }
            return best;
        }
    }

    private static void Take(Piece p, int x, int y, HashSet<(int, int)> taken)
    {
        foreach (var (cx, cy) in p.Shape) taken.Add((x + cx, y + cy));
    }
}
