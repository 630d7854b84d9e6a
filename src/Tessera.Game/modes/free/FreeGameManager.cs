using System.Globalization;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The free game: random puzzles of the chosen size one after another, without clock or score. A solved puzzle
/// leaves and the next one is laid out once its tiles are gone; no tile moves in between.
/// </summary>
public sealed class FreeGameManager : IScreen, IPausableScreen
{
    public GameLevels? gLevels;
    public int currentTSolveCount = GameLevels.SmallestSize;
    public Puzzle? currentPuzzle;

    /// <summary>Names the size being played, a format with the number of tiles.</summary>
    public Text? CaptionText;
    public string CaptionLocaId = "FreeGame.TILES";

    /// <summary>Where the board would be: says which content file is damaged when there is no puzzle of the size.</summary>
    public Text? DamageText;

    public void SetUpFreeGame(int tSolveCount) => currentTSolveCount = tSolveCount;

    /// <summary>The puzzle to lay out first at the next showing instead of a random one, or null.</summary>
    private Puzzle? givenPuzzle;

    /// <summary>
    /// The next showing plays <paramref name="puzzle"/> first (a puzzle opened by its id, or played again from the
    /// history), then random puzzles of its size. A puzzle without a mode is recorded as the free game's.
    /// </summary>
    public void PlayGiven(Puzzle puzzle)
    {
        givenPuzzle = puzzle;
        puzzle.Mode ??= PlayMode.FreeGame;
        currentTSolveCount = Math.Clamp(puzzle.OriginalSolutionTiles.Length, GameLevels.SmallestSize, GameLevels.LargestSize);
    }

    public override void Show()
    {
        base.Show();
        gLevels ??= GameLevels.myRef;
        if (CaptionText is not null)
            CaptionText.text = string.Format(CultureInfo.InvariantCulture, LocaManager.GetString(CaptionLocaId), currentTSolveCount);
        Puzzle? given = givenPuzzle;
        givenPuzzle = null;
        ContentProblem? damage = given is null ? gLevels?.DamageFor(currentTSolveCount) : null;
        ContentDamage.Show(DamageText, damage);
        if (damage is not null) return;
        MovementHandler.SetMovement(true);
        if (given is not null && gLevels is not null)
        {
            given.ResetPuzzle();
            currentPuzzle = gLevels.ShowOnTable(given);
        }
        else currentPuzzle = gLevels?.ShowRandomPuzzle(currentTSolveCount, PlayMode.FreeGame);
    }

    public bool CanPause => currentPuzzle is { IsActive: true, Completed: false };

    public override bool OnBackKey() => PauseCover.Current?.OnBackKey(this) ?? false;

    /// <summary>The puzzle on the table afresh: every tile back in the tray.</summary>
    public void RestartPlay() => GetComponent<PlayAssist>()?.ResetTiles();

    /// <summary>Back to the menu: the puzzle on the table goes, solved or not, and a pending next one is dropped.</summary>
    public override void Return()
    {
        MovementHandler.SetMovement(false);
        if (gLevels is not null)
        {
            gLevels.spawnNext = false;
            gLevels.nextPuzzle = null;
            gLevels.CurrentPuzzle?.HidePuzzle();
        }
        currentPuzzle = null;
        base.Return();
    }

    protected override void LateUpdate()
    {
        if (currentPuzzle is null || !currentPuzzle.Completed || gLevels is null) return;
        Game.PlaySound(SoundType.puzzleCompletion);
        currentPuzzle = gLevels.ShowRandomPuzzle(currentTSolveCount, PlayMode.FreeGame);
    }
}
