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

    public override void Show()
    {
        base.Show();
        gLevels ??= GameLevels.myRef;
        if (CaptionText is not null)
            CaptionText.text = string.Format(CultureInfo.InvariantCulture, LocaManager.GetString(CaptionLocaId), currentTSolveCount);
        ContentProblem? damage = gLevels?.DamageFor(currentTSolveCount);
        ContentDamage.Show(DamageText, damage);
        if (damage is not null) return;
        MovementHandler.SetMovement(true);
        currentPuzzle = gLevels?.ShowRandomPuzzle(currentTSolveCount);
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
        currentPuzzle = gLevels.ShowRandomPuzzle(currentTSolveCount);
    }
}
