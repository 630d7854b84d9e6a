using Tessera.Engine;

namespace Tessera;

/// <summary>The puzzle pools by size and the puzzle on the table.</summary>
public sealed class GameLevels : Behaviour
{
    public static GameLevels? myRef { get; private set; }

    public Puzzle? CurrentPuzzle { get; set; }

    protected override void Awake() => myRef = this;

    protected override void OnDestroy()
    {
        if (myRef == this) myRef = null;
    }
}
