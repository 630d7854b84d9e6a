/*
 * Moves a pop-up between two anchored positions with routines. Show runs ShowRoutine, which slides
 * in, waits and then starts HideRoutine; Hide goes straight to the latter. Both slides share
 * MoveTo, and with the default times a full showing lasts about 0.5 + 2 + 0.3 = 2.8 seconds.
 */
using System.Collections;
using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>A pop-up that slides to its visible place, stays a while, and slides back out.</summary>
public sealed class PopupAnimation : Behaviour
{
    public EasingFunctions.EaseType PopupShowEaseType = EasingFunctions.EaseType.BackEaseOut;
    public EasingFunctions.EaseType PopupHideEaseType = EasingFunctions.EaseType.QuadEaseIn;
    public float AnimationTimeShow = 0.5f;
    public float AnimationTimeHide = 0.3f;
    public float AnimationHideDelay = 2f;
    /// <summary>Anchored positions (x and y used).</summary>
    public Vector3 VisiblePosition, HiddenPosition;
    public bool DebugTestAnimation;

    private RectTransform rect => (RectTransform)transform;

    public void Show()
    {
        // Ends a slide or wait in progress, so that two routines do not write the position at once
        // and an older showing cannot hide this one early.
        StopAllRoutines();
        StartRoutine(ShowRoutine());
    }

    public void Hide()
    {
        StopAllRoutines();
        StartRoutine(HideRoutine());
    }

    protected override void Update()
    {
        if (!DebugTestAnimation) return;
        DebugTestAnimation = false;
        Show();
    }

    private IEnumerator ShowRoutine()
    {
        var easer = new Vector3Easer(PopupShowEaseType);
        yield return MoveTo(easer, VisiblePosition, AnimationTimeShow);
        yield return new WaitForSeconds(AnimationHideDelay);
        StartRoutine(HideRoutine());
    }

    private IEnumerator HideRoutine()
    {
        var easer = new Vector3Easer(PopupHideEaseType);
        return MoveTo(easer, HiddenPosition, AnimationTimeHide);
    }

    private IEnumerator MoveTo(Vector3Easer easer, Vector3 target, float time)
    {
        var p = rect.anchoredPosition;
        // Starts from the current place, not from the opposite end, so an interrupted slide turns
        // round without a jump.
        easer.Start(new Vector3(p.X, p.Y, 0), target, time);
        while (true)
        {
            var v = easer.GetCurrentValue();
            rect.anchoredPosition = new Vector2(v.X, v.Y);
            // Tested after the position is written, so the final value is applied before the
            // routine ends.
            if (easer.Finished) yield break;
            yield return null;
        }
    }
}
