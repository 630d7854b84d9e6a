using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The clock of play: real time since start-up without the time spent paused. The level timer, the time attack
/// clock and their countdowns read it, so that a pause stops them all and nothing else. The game world holds it.
/// </summary>
public sealed class PlayClock
{
    private double pausedAt = -1;
    private double pausedTotal;

    /// <summary>The running game's play clock.</summary>
    public static PlayClock Current => GameWorld.Current.PlayClock;

    public bool IsPaused => pausedAt >= 0;

    /// <summary>Seconds of play since start-up; it stands still while paused.</summary>
    public float Now => (float)((IsPaused ? pausedAt : Time.realtimeSinceStartupAsDouble) - pausedTotal);

    public void Pause()
    {
        if (!IsPaused) pausedAt = Time.realtimeSinceStartupAsDouble;
    }

    public void Resume()
    {
        if (!IsPaused) return;
        pausedTotal += Time.realtimeSinceStartupAsDouble - pausedAt;
        pausedAt = -1;
    }
}

/// <summary>A play screen that can be paused: it says when, and how to start afresh.</summary>
public interface IPausableScreen
{
    /// <summary>Something is being played that a pause would stop (a level running, not its result).</summary>
    bool CanPause { get; }

    /// <summary>Starts what is played afresh (the same level, a new run, the puzzle's tiles back in the tray).</summary>
    void RestartPlay();
}
