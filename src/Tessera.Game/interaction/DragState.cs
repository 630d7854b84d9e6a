using System.Numerics;

namespace Tessera;

/// <summary>A tile follows the owning finger over the board plane; the release drops it on the card grid.</summary>
public sealed class DragState : MovementState
{
    public override void Click(Vector3 screenPos)
    {
        if (!IsOwningTouch) return;
        if (RaycastPlane(screenPos, out Vector3 hit, false))
            SelectedTileMover?.OnDrag(hit);
    }

    public override void ClickUp(Vector3 screenPos)
    {
        if (!IsOwningTouch) return;
        HasValidTouch = false;
        TileMover? mover = SelectedTileMover;
        if (mover is not null)
        {
            Vector3 end = RaycastPlane(screenPos, out Vector3 hit, true) ? hit : mover.transform.position;
            mover.OnDragEnd(end);
        }
        Game.PlaySound(SoundType.tilePlace);
        CurrentState = MTileIdleState;
    }
}
