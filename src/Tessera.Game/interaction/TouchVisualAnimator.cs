/*
 * Runs a two-phase pop-up on a canvas: Animate sets the sprite and position, then starts the
 * Feedback coroutine, which drives scale and alpha from easers until it hides the picture again.
 * The routine field holds the current run, so Animate and ForceStop can end it before the shared
 * image is touched. Awake has to find the image first; without it Feedback ends at once and
 * nothing shows.
 */
using System.Collections;
using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The picture that pops up over a tile when it is turned or flipped: it grows in and fades in over the tile's
/// anchored cell, then shrinks and fades away. A new call cuts a running one short and starts over.
/// </summary>
public sealed class TouchVisualAnimator : Behaviour
{
    public Camera? mCam;
    public RectTransform? ToScale;
    public RectTransform? canvasRectT;
    public EasingFunctions.EaseType AnimationStartEaseMethod = EasingFunctions.EaseType.Linear;
    public EasingFunctions.EaseType AnimationEndEaseMethod = EasingFunctions.EaseType.Linear;
    public EasingFunctions.EaseType AlphaEaseMethod = EasingFunctions.EaseType.Linear;
    public float StartAnimationTime = 0.1f;
    public float EndAnimationTime = 0.1f;
    public float StartAlphaAnimationTime = 0.1f;
    public float EndAlphaAnimationTime = 0.1f;
    public float MaxScale = 1f;
    public float MinScale;

    private FloatEaser TVScaleEaserStart = new(EasingFunctions.EaseType.Linear);
    private FloatEaser TVScaleEaserEnd = new(EasingFunctions.EaseType.Linear);
    private FloatEaser AlphaEaser = new(EasingFunctions.EaseType.Linear);
    private Image? helperImage;
    private Routine? routine;

    public Image? HelperImage => helperImage;

    protected override void Awake()
    {
        helperImage = ToScale?.GetComponent<Image>();
        CreateEasers();
        ForceStop();
    }

    /// <summary>Shows <paramref name="changeTo"/> over the world point.</summary>
    public void Animate(Vector3 nPosition, Sprite? changeTo)
    {
        // The old run must end first, or two coroutines would write the same scale and colour.
        if (routine is not null) StopRoutine(routine);
        CreateEasers();
        if (helperImage is not null) helperImage.sprite = changeTo;
        if (mCam is not null && ToScale is not null && canvasRectT is not null)
        {
            Vector3 v = mCam.WorldToViewportPoint(nPosition);
            Vector2 size = canvasRectT.Size;
            // Viewport coordinates run from 0 to 1 from the bottom-left, so half the canvas size
            // is subtracted to measure from its centre. On a canvas 800 wide, v.X = 0.75 gives 600
            // − 400 = 200, right of centre.
            ToScale.anchoredPosition = new Vector2(v.X * size.X - size.X / 2f, v.Y * size.Y - size.Y / 2f);
        }
        routine = isActiveAndEnabled ? StartRoutine(Feedback()) : null;
    }

    /// <summary>Stops the feedback and hides the picture.</summary>
    public void ForceStop()
    {
        if (routine is not null) StopRoutine(routine);
        routine = null;
        if (helperImage is not null) helperImage.enabled = false;
    }

    private void CreateEasers()
    {
        TVScaleEaserStart = new FloatEaser(AnimationStartEaseMethod);
        TVScaleEaserEnd = new FloatEaser(AnimationEndEaseMethod);
        AlphaEaser = new FloatEaser(AlphaEaseMethod);
    }

    private IEnumerator Feedback()
    {
        if (helperImage is null || ToScale is null) yield break;
        helperImage.enabled = true;
        // Alpha and scale go to zero before the first wait, so no frame shows the previous run's
        // values.
        helperImage.color = helperImage.color.WithAlpha(0f);
        ToScale.localScale = Vector3.Zero;
        TVScaleEaserStart.Start(MinScale, MaxScale, StartAnimationTime);
        AlphaEaser.Start(0f, 1f, StartAlphaAnimationTime);
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            float s = TVScaleEaserStart.GetCurrentValue();
            Apply(s);
            // Scale alone decides when the phase ends. A fade-in set longer than
            // StartAnimationTime is cut off, and the fade-out then starts from full alpha.
            if (!TVScaleEaserStart.Finished) continue;
            TVScaleEaserEnd.Start(MaxScale, MinScale, EndAnimationTime);
            AlphaEaser.Start(1f, 0f, EndAlphaAnimationTime);
            break;
        }
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            float s = TVScaleEaserEnd.GetCurrentValue();
            Apply(s);
            if (!TVScaleEaserEnd.Finished) continue;
            helperImage.enabled = false;
            // Cleared so that a later Animate or ForceStop does not try to stop a finished run.
            routine = null;
            yield break;
        }
    }

    /// <summary>
    /// Relies on Feedback's null check for both references. Alpha follows whichever fade was
    /// started last.
    /// </summary>
    private void Apply(float scale)
    {
        ToScale!.localScale = new Vector3(scale, scale, 1f);
        helperImage!.color = helperImage.color.WithAlpha(AlphaEaser.GetCurrentValue());
    }
}
