namespace Tessera;

/// <summary>The global tile interaction state machine shared by all tiles.</summary>
public abstract class MovementState
{
    /// <summary>Back to idle with no selection and no owning touch.</summary>
    public static void Reset()
    {
    }
}
