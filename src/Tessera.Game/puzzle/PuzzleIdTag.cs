using Tessera.Engine;

namespace Tessera;

/// <summary>
/// Shows the id of the puzzle on the board (<see cref="Puzzle.Id"/>) and puts it on the clipboard with its button,
/// saying so for a moment. Hidden while the board shows a puzzle without an id.
/// </summary>
public sealed class PuzzleIdTag : Behaviour
{
    public Func<Puzzle?>? PuzzleSource;
    public Text? IdText;
    public GameObject? CopyButton;

    /// <summary>Shown in place of the id for a moment after copying.</summary>
    public string CopiedLocaId = "Board.ID_COPIED";
    public float CopiedSeconds = 1.5f;

    private PuzzleId? shown;
    private float copiedUntil = -1f;

    protected override void Update()
    {
        PuzzleId? id = PuzzleSource?.Invoke()?.Id;
        bool copied = Time.realtimeSinceStartup < copiedUntil;
        if (id == shown && !copied && copiedUntil < 0) return;
        if (!copied) copiedUntil = -1f;
        shown = id;
        if (IdText is not null)
        {
            IdText.gameObject.SetActive(id is not null);
            IdText.text = copied ? LocaManager.GetString(CopiedLocaId) : id?.ToString() ?? "";
        }
        CopyButton?.SetActive(id is not null);
    }

    /// <summary>Bound to the copy button: the id of the puzzle on the board goes to the clipboard.</summary>
    public void Copy()
    {
        if (PuzzleSource?.Invoke()?.Id is not { } id) return;
        Application.systemCopyBuffer = id.ToString();
        copiedUntil = Time.realtimeSinceStartup + CopiedSeconds;
        shown = null;
        Game.PlaySound(SoundType.button);
    }
}
