/*
 * Plays a single eased change from StartPosition to EndPosition and, with ReverseOnEnd, back
 * again. OnEnable or a caller arms it through StartButtonAnimation; Update then waits out the
 * delay, computes the value and hands it to Apply, which writes it to the position or the scale.
 * Timing uses the real-time clock, and targetReached marks the idle state in which Update does
 * nothing.
 */
using System.Numerics;
using Tessera.Engine;

namespace Tessera;

public enum BAnimationType { Scale = 0, Position = 1, Rotation = 2 }

/// <summary>A one-shot eased move or scale between two values, optionally there and back.</summary>
public sealed class SimpleButtonAnimation : Behaviour
{
    public EasingFunctions.EaseType AnimationEaseMethod = EasingFunctions.EaseType.Linear;
    public BAnimationType AnimationType = BAnimationType.Position;
    public Vector3 StartPosition, EndPosition;
    /// <summary>Never 0, so that the curves never divide by zero.</summary>
    public float AnimationTime = Mathf.Epsilon;
    public float DelayTime;
    public bool ReverseOnEnd;
    public bool AnimateOnEnable = true;
    public bool InitValOnEnable = true;

    private bool targetReached = true;
    private bool started;
    private float startTime;
    /// <summary>
    /// Time by which the first frame after the delay overshot it, added to the elapsed time so that
    /// the animation does not start late.
    /// </summary>
    private float frameDelay;
    private bool reversed;
    private EasingFunctions.Ease ease = EaseCore.Linear;

    public bool TargetReached => targetReached;

    protected override void OnEnable()
    {
        ease = EasingFunctions.EaseFunction[AnimationEaseMethod];
        targetReached = true;
        reversed = false;
        if (AnimateOnEnable) StartButtonAnimation();
        // Puts the element at its start value at once, so it does not show its old place or size
        // while the delay runs.
        if (InitValOnEnable) Apply(StartPosition);
    }

    public void StartButtonAnimation()
    {
        targetReached = false;
        started = false;
        startTime = Time.realtimeSinceStartup;
        // Looked up again at each start, so a change of AnimationEaseMethod takes effect from the
        // next run or return leg.
        ease = EasingFunctions.EaseFunction[AnimationEaseMethod];
    }

    protected override void Update()
    {
        if (targetReached) return;
        float now = Time.realtimeSinceStartup;
        if (!started)
        {
            if (now - startTime < DelayTime) return;
            // With a delay of 0.5 and a first frame at 0.52 seconds this is 0.02, so the animation
            // begins 0.02 seconds in.
            frameDelay = now - startTime - DelayTime;
            startTime = now;
            started = true;
        }
        float t = now - startTime + frameDelay;
        if (t >= AnimationTime)
        {
            // Clamped so that the last step evaluates the curve exactly at its end and not beyond
            // it.
            t = AnimationTime;
            targetReached = true;
        }
        var from = reversed ? EndPosition : StartPosition;
        var to = reversed ? StartPosition : EndPosition;
        // The curve takes elapsed time, start, change and duration. Linear from 10 to 30 over 1
        // second gives 10 + 20 * 0.25 = 15 at 0.25 seconds.
        Apply(new Vector3(
            ease(t, from.X, to.X - from.X, AnimationTime),
            ease(t, from.Y, to.Y - from.Y, AnimationTime),
            ease(t, from.Z, to.Z - from.Z, AnimationTime)));
        if (targetReached && ReverseOnEnd)
        {
            if (!reversed)
            {
                reversed = true;
                // Clears targetReached again, so outside callers see TargetReached turn true after
                // the way back, not at the turning point. DelayTime is waited out a second time
                // here.
                StartButtonAnimation();
            }
            else reversed = false;
        }
    }

    private void Apply(Vector3 v)
    {
        switch (AnimationType)
        {
            case BAnimationType.Position when transform is RectTransform rt:
                rt.anchoredPosition = new Vector2(v.X, v.Y);
                break;
            case BAnimationType.Scale:
                transform.localScale = v;
                break;
        }
    }
}
