using Tessera.Engine;

namespace Tessera;

/// <summary>The one puzzle on the table in the free game and time attack, swapped for the next once the old
/// one's tiles have left.</summary>
public sealed partial class GameLevels
{
    /// <summary>The puzzle on the table.</summary>
    public Puzzle? CurrentPuzzle { get; set; }

    /// <summary>The puzzle waiting to be shown once the tiles of the current one have finished animating.</summary>
    public Puzzle? nextPuzzle;

    public bool spawnNext;

    /// <summary>Shows the waiting puzzle once the current one's tiles have finished their animation.</summary>
    private void SwapWhenReady()
    {
        if (!spawnNext || (CurrentPuzzle is not null && !CurrentPuzzle.HasFinishedSpawn)) return;
        spawnNext = false;
        CurrentPuzzle = nextPuzzle;
        nextPuzzle = null;
        CurrentPuzzle?.ShowPuzzle();
    }

    /// <summary>Puts the puzzle on the table away (its tiles leave) and drops a waiting one.</summary>
    public void ClearTable()
    {
        spawnNext = false;
        nextPuzzle = null;
        CurrentPuzzle?.HidePuzzle();
    }

    /// <summary>Leaving the screen drops a pending swap.</summary>
    protected override void OnDisable() => spawnNext = false;

    /// <summary>
    /// Draws a puzzle and puts it on the table. With a puzzle already there, that one is put away and the new one
    /// is shown once its tiles have finished their exit animation; otherwise the new one is shown at once.
    /// </summary>
    public Puzzle? ShowRandomPuzzle(int tSolveCount, PlayMode? mode = null)
    {
        Puzzle? next = GetRandomPuzzle(tSolveCount);
        if (next is null)
            return null;
        next.Mode = mode;
        return ShowOnTable(next);
    }

    /// <summary>Puts a given puzzle on the table, as <see cref="ShowRandomPuzzle"/> does with a drawn one.</summary>
    public Puzzle ShowOnTable(Puzzle next)
    {
        if (CurrentPuzzle is not null)
        {
            CurrentPuzzle.HidePuzzle();
            nextPuzzle = next;
            spawnNext = true;
            return next;
        }
        CurrentPuzzle = next;
        next.ShowPuzzle();
        return next;
    }
}
