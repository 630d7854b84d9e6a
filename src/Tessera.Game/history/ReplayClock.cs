namespace Tessera;

/// <summary>
/// Where a replay of one or more move logs stands: a position in milliseconds of the solve, playing or paused, at
/// ×1, ×2 or ×4. Steps go from one moment at which tiles moved to the next (the moves of one step share their time);
/// the scrub bar sets the position as a fraction of the whole. Knows nothing of drawing; the viewer reads it.
/// </summary>
public sealed class ReplayClock
{
    public static readonly int[] Speeds = { 1, 2, 4 };

    /// <summary>Time shown after the last move before a replay counts as ended, so that the last move is seen.</summary>
    public const int TailMs = 600;

    private readonly List<int> moments = new();

    public ReplayClock(params MoveLog[] logs) => SetLogs(logs);

    /// <summary>Replaces the logs (the ghost adds a second); the position is kept where it still lies inside.</summary>
    public void SetLogs(IEnumerable<MoveLog> logs)
    {
        moments.Clear();
        moments.AddRange(logs.SelectMany(l => l.Moves).Select(m => m.TimeMs).Distinct().Order());
        EndMs = moments.Count == 0 ? 0 : moments[^1] + TailMs;
        PositionMs = Math.Min(PositionMs, EndMs);
    }

    public double PositionMs { get; private set; }

    /// <summary>The end of the replay: the last move and a short tail.</summary>
    public int EndMs { get; private set; }

    public bool Playing { get; private set; }

    public int Speed { get; private set; } = 1;

    public bool AtEnd => PositionMs >= EndMs;

    /// <summary>The position as a fraction of the whole, for the scrub bar.</summary>
    public float Fraction => EndMs <= 0 ? 0f : (float)(PositionMs / EndMs);

    /// <summary>Plays (from the start again when at the end) or pauses.</summary>
    public void PlayPause()
    {
        if (Playing) { Playing = false; return; }
        if (AtEnd) PositionMs = 0;
        Playing = EndMs > 0;
    }

    public void Pause() => Playing = false;

    public void SetSpeed(int speed) => Speed = Speeds.Contains(speed) ? speed : 1;

    /// <summary>The next speed of ×1, ×2, ×4, round again.</summary>
    public void NextSpeed() => Speed = Speeds[(Array.IndexOf(Speeds, Speed) + 1) % Speeds.Length];

    /// <summary>Moves on by <paramref name="seconds"/> of real time while playing; stops at the end.</summary>
    public void Advance(float seconds)
    {
        if (!Playing || seconds <= 0f) return;
        PositionMs = Math.Min(EndMs, PositionMs + seconds * 1000.0 * Speed);
        if (AtEnd) Playing = false;
    }

    /// <summary>Pauses and goes to the next moment at which tiles moved (the end after the last).</summary>
    public void StepForward()
    {
        Playing = false;
        foreach (int t in moments)
            if (t > PositionMs) { PositionMs = t; return; }
        PositionMs = EndMs;
    }

    /// <summary>Pauses and goes back to the moment before the one shown (the start before the first).</summary>
    public void StepBack()
    {
        Playing = false;
        int shown = -1;
        for (int i = moments.Count - 1; i >= 0; i--)
            if (moments[i] <= PositionMs) { shown = i; break; }
        PositionMs = shown > 0 ? moments[shown - 1] : 0;
    }

    /// <summary>Goes to a fraction of the whole (the scrub bar); playing goes on from there.</summary>
    public void Scrub(float fraction) => PositionMs = Math.Clamp(fraction, 0f, 1f) * (double)EndMs;

    /// <summary>How many moves of <paramref name="log"/> have been made at the position.</summary>
    public int MovesShown(MoveLog log) => log.CountUpTo((int)Math.Floor(PositionMs));
}

/// <summary>Where the tiles of a puzzle lie after the first n moves of a log, by the key the log names each by
/// (<see cref="MoveLog.TileKeys"/>; <see cref="MoveLog.TileIdOf"/> gives its tile): a tile not moved yet is in the
/// tray. A move naming a tile the puzzle does not have is left out.</summary>
public static class ReplayBoard
{
    public static Dictionary<int, TileRest> After(IEnumerable<int> tileIds, MoveLog log, int moves)
    {
        var rest = new Dictionary<int, TileRest>();
        foreach (int key in MoveLog.TileKeys(tileIds)) rest[key] = new TileRest(key, true, 0, 0, 0);
        for (int i = 0; i < moves && i < log.Count; i++)
        {
            Move m = log.Moves[i];
            if (rest.ContainsKey(m.TileId)) rest[m.TileId] = new TileRest(m.TileId, m.InTray, m.LayoutId, m.X, m.Y);
        }
        return rest;
    }

    /// <summary>The placements a log ends with: each tile off the tray at its layout and cell, by key.</summary>
    public static IEnumerable<TileRest> FinalPlacement(IEnumerable<int> tileIds, MoveLog log) =>
        After(tileIds, log, log.Count).Values.Where(r => !r.InTray).OrderBy(r => r.TileId);
}
