/*
 * Eases the scale of a button to sPressed on pointer down and back to sNormal on pointer up or
 * exit. Both directions run ScaleTo, one at a time, through the routine kept in running. The flags
 * isUp and pointerOut decide when a release may start: if it comes too early, LateUpdate repeats
 * it once the press animation has finished.
 */
using System.Collections;
using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// Shrinks a button while it is pressed and brings it back on release. A release that comes while the press
/// animation still runs is carried out as soon as that animation ends.
/// </summary>
public sealed class ScaleButtonAnimation : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public EasingFunctions.EaseType AnimationEnterEaseMethod = EasingFunctions.EaseType.ExpoEaseOut;
    public EasingFunctions.EaseType AnimationExitEaseMethod = EasingFunctions.EaseType.ExpoEaseOut;
    public float AnimationDuration = 0.15f;
    public Vector3 sNormal = Vector3.One;
    public Vector3 sPressed = new(0.92f, 0.92f, 1f);

    /// <summary>
    /// A release has been asked for. It stays set while the press animation runs, which is how
    /// LateUpdate knows that one is waiting.
    /// </summary>
    private bool pointerOut;
    /// <summary>
    /// True when a release may start. Pointer down clears it, the end of the press animation sets
    /// it, and Release clears it again so that up followed by exit starts one animation, not two.
    /// </summary>
    private bool isUp;
    /// <summary>Progress of the running scale animation, 0 to 1.</summary>
    public float normalizedTime { get; private set; }
    private Button? button;
    private Routine? running;

    protected override void Awake()
    {
        transform.localScale = sNormal;
        pointerOut = true;
        isUp = true;
        button = GetComponent<Button>();
    }

    private bool Interactable => button is null || button.IsInteractable();

    public void OnPointerDown(PointerEventData e)
    {
        pointerOut = false;
        isUp = false;
        if (!Interactable) return;
        StopRoutine(running);
        float current = transform.localScale.X;
        // Scales the time by the distance from the target: from 1 to 0.92 it is 0.15 * (1 / 0.92),
        // about 0.163 seconds. The X of sPressed, and of sNormal in Release, is a divisor and must
        // not be zero.
        running = StartRoutine(ScaleTo(sPressed, AnimationEnterEaseMethod, AnimationDuration * (current / sPressed.X),
            () => isUp = true));
    }

    public void OnPointerUp(PointerEventData e) => Release();

    public void OnPointerExit(PointerEventData e) => Release();

    private void Release()
    {
        pointerOut = true;
        if (!Interactable || !isUp) return;
        StopRoutine(running);
        isUp = false;
        float current = transform.localScale.X;
        running = StartRoutine(ScaleTo(sNormal, AnimationExitEaseMethod, AnimationDuration * (current / sNormal.X), null));
    }

    protected override void LateUpdate()
    {
        if (!isUp || !pointerOut) return;
        Release();
        pointerOut = false;
    }

    protected override void OnDisable()
    {
        running = null;
        transform.localScale = sNormal;
    }

    private IEnumerator ScaleTo(Vector3 target, EasingFunctions.EaseType curve, float duration, Action? done)
    {
        var easer = new Vector3Easer(curve);
        easer.Start(transform.localScale, target, duration);
        while (true)
        {
            transform.localScale = easer.GetCurrentValue();
            normalizedTime = easer.NormalizedElapsedTime;
            if (easer.Finished) break;
            yield return null;
        }
        // Reached when the animation runs to its end, after the last scale is applied. A routine
        // stopped early does not call it.
        done?.Invoke();
    }
}
