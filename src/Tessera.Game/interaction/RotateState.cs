using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The window after a tap: a second release on the tile inside it flips the tile; when it runs out the tile turns a
/// quarter. The window is timed by when the player pressed and released, not by when a frame saw it, so that a slow
/// frame never turns a double tap into a turn: a press or release of this frame that happened inside the window is
/// still dispatched.
/// </summary>
public sealed class RotateState : MovementState
{
    public override void Update()
    {
        float windowEnd = PreviousClickTime + MoveOptions.DoubleClickTime;
        if (Now >= windowEnd && !TouchInside(windowEnd))
        {
            Turn();
            return;
        }
        base.Update();
    }

    /// <summary>A press or release among this frame's touches that happened before the window ended.</summary>
    private static bool TouchInside(float windowEnd)
    {
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.phase is TouchPhase.Began or TouchPhase.Ended && t.time < windowEnd) return true;
        }
        return false;
    }

    /// <summary>The window ran out: the tile turns a quarter.</summary>
    private static void Turn()
    {
        TileMover? mover = SelectedTileMover;
        if (mover is null)
        {
            CurrentState = MTileIdleState;
            return;
        }
        mover.RotateTile();
        CurrentState = MTileRotatingState;
        ShowFeedback(mover, MoveOptions.RotationHelperImage);
        Game.PlaySound(SoundType.tileRotate);
    }

    public override void ClickUp(Vector3 screenPos)
    {
        // A release after the window (its press came inside it) is no double tap.
        if (CurrentTouchTime >= PreviousClickTime + MoveOptions.DoubleClickTime)
        {
            Turn();
            return;
        }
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
