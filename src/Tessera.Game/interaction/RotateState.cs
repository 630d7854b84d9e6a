using System.Numerics;

namespace Tessera;

/// <summary>
/// The window after a tap: a second release on the tile inside it flips the tile; when it runs out the tile turns a
/// quarter.
/// </summary>
public sealed class RotateState : MovementState
{
    public override void Update()
    {
        TileMover? mover = SelectedTileMover;
        if (Now - PreviousClickTime >= MoveOptions.DoubleClickTime)
        {
            if (mover is null)
            {
                CurrentState = MTileIdleState;
                return;
            }
            mover.RotateTile();
            CurrentState = MTileRotatingState;
            ShowFeedback(mover, MoveOptions.RotationHelperImage);
            Game.PlaySound(SoundType.tileRotate);
            return;
        }
        base.Update();
    }

    public override void ClickUp(Vector3 screenPos)
    {
        HasValidTouch = false;
        TouchRaycastTileMover(screenPos, out TileMover? hit, out WorldClickPosition);
        TileMover? mover = SelectedTileMover;
        if (mover is null || hit != mover) return;
        mover.Flip();
        ShowFeedback(mover, MoveOptions.FlippingHelperImage);
        Game.PlaySound(SoundType.tileFlip);
        CurrentState = MTileRotatingState;
    }
}
