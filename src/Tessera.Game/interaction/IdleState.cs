using System.Numerics;

namespace Tessera;

/// <summary>No gesture in progress: a press selects a tile, a move starts a drag, a quick release is a tap.</summary>
public sealed class IdleState : MovementState
{
    public override void ClickDown(Vector3 screenPos)
    {
        if (HasValidTouch) return;
        TouchRaycastTileMover(screenPos, out SelectedTileMover, out WorldClickPosition);
        LastDragScreenPosition = screenPos;
        PreviousClickTime = CurrentTouchTime;
        // A tile gliding on its own (hint, undo, reset) finishes its way first.
        if (SelectedTileMover is { IsGliding: true }) SelectedTileMover = null;
        if (SelectedTileMover is null) return;
        SelectedTileMover.OnClicked(WorldClickPosition);
        CurrentValidTouch = CurrentProcessedTouch;
        HasValidTouch = true;
    }

    public override void Click(Vector3 screenPos)
    {
        if (!IsOwningTouch || SelectedTileMover is null) return;
        if (Vector3.Distance(screenPos, LastDragScreenPosition) < MoveOptions.MinDragDistance) return;
        TileMover mover = SelectedTileMover;
        CurrentState = MTileDragState;
        mover.OnDragStart();
    }

    public override void ClickUp(Vector3 screenPos)
    {
        if (!IsOwningTouch || SelectedTileMover is null) return;
        HasValidTouch = false;
        TouchRaycastTileMover(screenPos, out TileMover? hit, out WorldClickPosition);
        if (hit != SelectedTileMover)
        {
            SelectedTileMover = null;
            return;
        }
        if (CurrentTouchTime - PreviousClickTime < MoveOptions.RotateThreshold)
        {
            PreviousClickTime = CurrentTouchTime;
            CurrentState = MTileRotateState;
        }
        // A long press without a drag leaves the tile selected and does nothing more.
    }

    /// <summary>
    /// The secondary button flips the tile under the pointer at once; not while a finger holds a tile, whose
    /// release must still find its selection.
    /// </summary>
    public override void RightClickUp(Vector3 screenPos)
    {
        if (HasValidTouch) return;
        TouchRaycastTileMover(screenPos, out TileMover? hit, out WorldClickPosition);
        if (hit is { IsGliding: true }) hit = null;
        SelectedTileMover = hit;
        if (hit is null) return;
        hit.OnClicked(WorldClickPosition);
        hit.FlipTile();
        ShowFeedback(hit, MoveOptions.FlippingHelperImage);
        Game.PlaySound(SoundType.tileFlip);
        CurrentState = MTileRotatingState;
    }
}
