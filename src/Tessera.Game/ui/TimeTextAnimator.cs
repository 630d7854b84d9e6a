/*
 * Counts a text up from zero to a given number. StartAnimation starts the easer and sets started;
 * LateUpdate then writes the current value each frame until the easer finishes or ForceStop clears
 * the flag.
 */
using System.Globalization;
using Tessera.Engine;

namespace Tessera;

/// <summary>A text that counts a number of seconds up from 0.0 to a value along an easing curve.</summary>
public sealed class TimeTextAnimator : Behaviour
{
    public EasingFunctions.EaseType AnimationEaseMethod = EasingFunctions.EaseType.QuadEaseOut;
    public float AnimationTime = 1f;
    public Text? textToAnimate;
    public FloatEaser? TextEaser;
    public bool started;

    protected override void Awake()
    {
        // The easing method is taken over here; later changes to AnimationEaseMethod do not reach
        // this easer.
        TextEaser = new FloatEaser(AnimationEaseMethod);
        textToAnimate ??= GetComponent<Text>();
    }

    public void StartAnimation(float endValue)
    {
        TextEaser ??= new FloatEaser(AnimationEaseMethod);
        TextEaser.Start(0f, endValue, AnimationTime);
        started = true;
    }

    /// <summary>
    /// Leaves the text at the value last written, unlike disabling, which puts it back to 0.0.
    /// </summary>
    public void ForceStop() => started = false;

    protected override void LateUpdate()
    {
        if (!started || TextEaser is null) return;
        float value = TextEaser.GetCurrentValue();
        // The invariant culture keeps a point as decimal separator in any locale: 12.34 appears as
        // 12.3.
        if (textToAnimate is not null) textToAnimate.text = value.ToString("0.0", CultureInfo.InvariantCulture);
        if (TextEaser.Finished) started = false;
    }

    protected override void OnDisable()
    {
        if (textToAnimate is not null) textToAnimate.text = "0.0";
        started = false;
    }
}
