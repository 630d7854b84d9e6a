/*
 * Plays a scale-and-spin animation on its own transform, with three easers that one routine
 * samples frame by frame. StartAnimation begins at once on an active object; on an inactive one it
 * leaves a request in playOnEnable, which the next OnEnable consumes. StopAnimation, which also
 * runs on disable, ends the routine and restores the resting pose. Awake builds the easers, and
 * the routine relies on them being there.
 */
using System.Collections;
using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>A won round's gem: it grows while it spins, then shrinks back, after a delay.</summary>
public sealed class MpGemAnimation : Behaviour
{
    public EasingFunctions.EaseType AnimationUpEaseMethod = EasingFunctions.EaseType.BackEaseOut;
    public EasingFunctions.EaseType AnimationDownEaseMethod = EasingFunctions.EaseType.QuadEaseIn;
    public EasingFunctions.EaseType AnimationSpinEaseMethod = EasingFunctions.EaseType.QuadEaseInOut;
    public float AnimationUpTime = 0.35f, AnimationDownTime = 0.3f, AnimationDelay;
    public int GemAnimationSpins = 1;
    public float startScale = 1f, endScale = 1.6f;
    public bool playOnEnable;
    public bool debugTest;

    private FloatEaser? grow, shrink, spin;
    private bool isInit;

    protected override void Awake() => CreateEasers();

    private void CreateEasers()
    {
        grow = new FloatEaser(AnimationUpEaseMethod);
        shrink = new FloatEaser(AnimationDownEaseMethod);
        spin = new FloatEaser(AnimationSpinEaseMethod);
        isInit = true;
    }

    protected override void OnEnable()
    {
        if (!playOnEnable) return;
        // Cleared before the start, so one request plays once and later enables stay still.
        playOnEnable = false;
        StartAnimation();
    }

    protected override void OnDisable() => StopAnimation();

    protected override void Update()
    {
        if (!debugTest) return;
        debugTest = false;
        // Rebuilt so that ease types changed since Awake take effect.
        CreateEasers();
        StartAnimation();
    }

    public void StartAnimation(float delay)
    {
        AnimationDelay = delay;
        StartAnimation();
    }

    public void StartAnimation()
    {
        if (!isActiveAndEnabled)
        {
            playOnEnable = true;
            return;
        }
        // Two running routines would both write the same scale and angle.
        StopAllRoutines();
        StartRoutine(Animate());
    }

    public void StopAnimation()
    {
        if (!isInit) return;
        StopAllRoutines();
        transform.localScale = new Vector3(startScale, startScale, startScale);
        var e = transform.localEulerAngles;
        transform.localEulerAngles = e with { Z = 0f };
    }

    private IEnumerator Animate()
    {
        grow!.Start(startScale, endScale, AnimationUpTime, AnimationDelay);
        // With the default times and no delay, growing covers 0 to 0.35 s, shrinking 0.35 to 0.65
        // s, and the spin the whole 0.65 s.
        shrink!.Start(endScale, startScale, AnimationDownTime, AnimationDelay + AnimationUpTime);
        spin!.Start(0f, GemAnimationSpins * 360f, AnimationUpTime + AnimationDownTime, AnimationDelay);
        while (true)
        {
            float s = grow.Finished ? shrink.GetCurrentValue() : grow.GetCurrentValue();
            transform.localScale = new Vector3(s, s, s);
            var e = transform.localEulerAngles;
            transform.localEulerAngles = e with { Z = spin.GetCurrentValue() };
            // Tested after the writes, so the last sampled pose is applied before the routine
            // ends.
            if (shrink.Finished) yield break;
            yield return WaitForEndOfFrame.Instance;
        }
    }
}
