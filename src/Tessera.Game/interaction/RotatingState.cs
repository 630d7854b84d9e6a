using System.Numerics;

namespace Tessera;

/// <summary>
/// Waits for the selected tile's turn or flip to end. A finger put on the tile meanwhile and still held at the end
/// keeps the tile selected and owns it, so that the next gesture can follow at once.
/// </summary>
public sealed class RotatingState : MovementState
{
    private bool snapNext;

    public override void OnStateEnter() => snapNext = false;

    public override void Update()
    {
        base.Update();
        if (CurrentState != this) return;
        if (SelectedTileMover is { IsRotating: true }) return;
        bool keep = snapNext;
        CurrentState = MTileIdleState;
        if (!keep) SelectedTileMover = null;
    }

    public override void ClickDown(Vector3 screenPos)
    {
        if (snapNext) return;
        if (!TouchRaycastTileMover(screenPos, out TileMover? hit, out WorldClickPosition) || hit != SelectedTileMover)
            return;
        HasValidTouch = true;
        CurrentValidTouch = CurrentProcessedTouch;
        snapNext = true;
    }

    public override void ClickUp(Vector3 screenPos)
    {
        if (!IsOwningTouch) return;
        HasValidTouch = false;
        snapNext = false;
    }
}
