namespace Tessera;

/// <summary>
/// The move log of a duel round, built from the round's tile changes as they come to rest: each change is one
/// move, a tile on the card at its layout and cell, a tile off the card back in the tray, timed from the round's
/// start. Tiles of one id are told apart by their place in the round's tile list (<see cref="MoveLog.TileKey"/>).
/// The completion carries the log; the server checks it and keeps it for the opponent's ghost.
/// </summary>
public sealed class DuelMoveRecorder
{
    private readonly Puzzle puzzle;
    private readonly MoveLog log = new();
    private readonly Dictionary<CardTile, (int Layout, int X, int Y, bool OnCard)> last = new();

    private DuelMoveRecorder(Puzzle puzzle) => this.puzzle = puzzle;

    /// <summary>Starts recording the round's puzzle; <see cref="Stop"/> ends it.</summary>
    public static DuelMoveRecorder Start(Puzzle puzzle)
    {
        var recorder = new DuelMoveRecorder(puzzle);
        puzzle.TileChanged += recorder.OnTileChanged;
        return recorder;
    }

    public void Stop() => puzzle.TileChanged -= OnTileChanged;

    public MoveLog Log => log;

    /// <summary>The log in the form the completion carries; null when no move was made.</summary>
    public string? ToBase64() => log.Count == 0 ? null : log.ToBase64();

    private void OnTileChanged(CardTile tile)
    {
        if (puzzle.CurrentPlayerSolution is not { } tiles) return;
        int index = Array.IndexOf(tiles, tile);
        if (index < 0) return;
        int copy = 0;
        for (int i = 0; i < index; i++)
            if (tiles[i].tileId == tile.tileId) copy++;
        int key = MoveLog.TileKey(tile.tileId, copy);
        int ms = Math.Clamp((int)MathF.Round(puzzle.CurrentTime * 1000f), Math.Max(0, log.LastTimeMs), MoveLog.MaxTimeMs);
        bool onCard = tile.xPos != Puzzle.OffCard && puzzle.IsTileOnCard(tile);
        var now = (tile.layoutId, tile.xPos, tile.yPos, onCard);
        last.TryGetValue(tile, out var before);
        bool seen = last.ContainsKey(tile);
        last[tile] = now;
        if (log.Count >= MoveLog.MaxMoves || (uint)tile.layoutId > MoveLog.MaxLayoutId) return;
        if (!onCard)
        {
            if (seen && before.OnCard) log.Add(Move.ToTray(ms, MoveKind.Back, key));
            return;
        }
        var kind = seen && before.OnCard && before.X == tile.xPos && before.Y == tile.yPos
            ? (before.Layout / 4 != tile.layoutId / 4 ? MoveKind.Flip : MoveKind.Turn)
            : MoveKind.Drop;
        log.Add(Move.Place(ms, kind, key, tile.layoutId, tile.xPos, tile.yPos));
    }
}
