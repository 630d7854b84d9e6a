using System.Collections;
using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// A pulsing scale that draws attention. Synchronized pulses beat in phase: one of them is the master and the
/// others copy its scale; when the master stops, another takes over at its next cycle.
/// </summary>
public sealed class PulseButtonAnimation : Behaviour
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public PulseButtonAnimation? MasterSync;
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    public EasingFunctions.EaseType AnimationPulseUpEaseMethod = EasingFunctions.EaseType.QuadEaseOut;
    public EasingFunctions.EaseType AnimationPulseDownEaseMethod = EasingFunctions.EaseType.QuadEaseIn;
    public float pulseUpTime = 0.2f;
    public float pulseDownTime = 0.15f;
    public float pulseStart = 1f;
    public float pulseMax = 1.3f;
    public bool Synchronized;

    public static PulseButtonAnimation? MasterSync { get => Ctx.MasterSync; private set => Ctx.MasterSync = value; }

    /// <summary>
    /// Hands the registry an action that drops the static master, which would otherwise outlive the
    /// objects it refers to.
    /// </summary>
    static PulseButtonAnimation() => SingletonRegistry.Register(() => MasterSync = null);

    public bool IsPulsing { get; private set; }

    /// <summary>The scale last applied.</summary>
    public float CurrentValue { get; private set; } = 1f;

    private bool pulseOnEnable;
    private bool pulseOnEnableVal;
    private Routine? routine;

    public void Pulse(bool val)
    {
        // While the object is inactive the request is just remembered, a later one replacing an
        // earlier one, and the first Update after activation carries it out.
        if (!gameObject.activeInHierarchy)
        {
            pulseOnEnable = true;
            pulseOnEnableVal = val;
            return;
        }
        if (IsPulsing == val) return;
        IsPulsing = val;
        if (val)
        {
            // An earlier routine may still be finishing its last cycle after Pulse(false); without
            // this stop, two would write the scale.
            StopRoutine(routine);
            routine = StartRoutine(PulseRoutine());
        }
        else if (MasterSync == this)
        {
            // Gives up the role at once, though this routine still completes its cycle, so that a
            // follower can take over without waiting for it.
            MasterSync = null;
        }
    }

    protected override void Update()
    {
        if (!pulseOnEnable) return;
        pulseOnEnable = false;
        Pulse(pulseOnEnableVal);
    }

    protected override void OnDisable()
    {
        StopRoutine(routine);
        routine = null;
        Apply(pulseStart);
        // A pulse does not resume on enabling; it takes a new Pulse(true). If this was the master,
        // the cleared flag tells the followers to replace it.
        IsPulsing = false;
    }

    private IEnumerator PulseRoutine()
    {
        var up = new FloatEaser(AnimationPulseUpEaseMethod);
        var down = new FloatEaser(AnimationPulseDownEaseMethod);
        while (true)
        {
            if (!IsPulsing)
            {
                if (MasterSync == this) MasterSync = null;
                yield break;
            }
            if (Motion.reduced)
            {
                // Still, at rest size, until motion is allowed again.
                Apply(pulseStart);
                yield return null;
                continue;
            }
            if (Synchronized && (MasterSync is null || !MasterSync.IsPulsing || MasterSync.IsDestroyed)) MasterSync = this;
            if (Synchronized && MasterSync != this)
            {
                Apply(MasterSync!.CurrentValue);
                yield return null;
                continue;
            }
            up.Start(pulseStart, pulseMax, pulseUpTime);
            while (true)
            {
                Apply(up.GetCurrentValue());
                if (up.Finished) break;
                yield return null;
            }
            down.Start(pulseMax, pulseStart, pulseDownTime);
            while (true)
            {
                Apply(down.GetCurrentValue());
                if (down.Finished) break;
                yield return null;
            }
        }
    }

    private void Apply(float v)
    {
        CurrentValue = v;
        transform.localScale = new Vector3(v, v, v);
    }
}
