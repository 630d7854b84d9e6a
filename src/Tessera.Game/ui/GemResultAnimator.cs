/*
 * Animates a gem's uniform scale from MinScale to MaxScale. StartAnimation resets the scale and
 * either pops at once or starts a routine that waits first; Pop starts the easer, and LateUpdate
 * copies its value to the transform until it finishes. Disabling the component cancels both the
 * wait and the growth.
 */
using System.Collections;
using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>A gem that pops in: after its delay it plays the gem sound and grows from its smallest to its full scale.</summary>
public sealed class GemResultAnimator : Behaviour
{
    public EasingFunctions.EaseType AnimationEaseMethod = EasingFunctions.EaseType.Linear;
    public float AnimationTime = 0.3f;
    public float MaxScale = 1f;
    public float MinScale;

    /// <summary>Seconds before the pop; set by the result screen.</summary>
    public float Delay;

    public RectTransform? scaledRect;
    public FloatEaser? GemScaleEaser;
    public bool started;

    /// <summary>
    /// The pending wait, kept so that a restart or ForceStop can cancel it; null when none is
    /// pending.
    /// </summary>
    private Routine? delayed;

    protected override void Awake()
    {
        GemScaleEaser = new FloatEaser(AnimationEaseMethod);
        scaledRect ??= transform as RectTransform;
    }

    public void StartAnimation()
    {
        // Covers a call that comes before Awake has made the easer.
        GemScaleEaser ??= new FloatEaser(AnimationEaseMethod);
        // Applied before the delay, so the gem waits at its smallest scale.
        SetScale(MinScale);
        StopRoutine(delayed);
        delayed = null;
        // The gem sound belongs to the delayed path; a Delay of zero or less goes straight to Pop.
        if (Delay > 0f) delayed = StartRoutine(DelayedPop());
        else Pop();
    }

    /// <summary>
    /// Leaves the scale at whatever value it had reached.
    /// </summary>
    public void ForceStop()
    {
        StopRoutine(delayed);
        delayed = null;
        started = false;
    }

    private IEnumerator DelayedPop()
    {
        yield return new WaitForSeconds(Delay);
        delayed = null;
        Game.PlaySound(SoundType.gem);
        Pop();
    }

    private void Pop()
    {
        GemScaleEaser!.Start(MinScale, MaxScale, AnimationTime);
        started = true;
    }

    protected override void LateUpdate()
    {
        if (!started || GemScaleEaser is null) return;
        SetScale(GemScaleEaser.GetCurrentValue());
        // Tested after the scale is written, so the easer's last value still reaches the
        // transform.
        if (GemScaleEaser.Finished) started = false;
    }

    protected override void OnDisable() => ForceStop();

    private void SetScale(float s)
    {
        var t = scaledRect ?? transform;
        t.localScale = new Vector3(s, s, s);
    }
}
