using Tessera.Engine;

namespace Tessera;

/// <summary>
/// A polled animator from a start value to an end value along an easing curve. It keeps no timer: each
/// <see cref="GetCurrentValue"/> computes the value from the real-time clock, so completion is only noticed
/// by a query. Owners create one and reuse it for every run.
/// </summary>
public abstract class EaserHelper<T>
{
    protected EasingFunctions.EaseType easeMethodType;
    protected EasingFunctions.Ease easeMethod;

    protected EaserHelper(EasingFunctions.EaseType type)
    {
        easeMethodType = type;
        easeMethod = EasingFunctions.EaseFunction[type];
    }

    public EasingFunctions.EaseType EasingMethodType
    {
        get => easeMethodType;
        set
        {
            easeMethodType = value;
            easeMethod = EasingFunctions.EaseFunction[value];
        }
    }

    /// <summary>Progress from 0 to 1 as of the last query.</summary>
    public float NormalizedElapsedTime { get; private set; }

    /// <summary>True from a start until a query finds the end reached.</summary>
    public bool Started { get; private set; }

    /// <summary>True once a query found the duration elapsed, or after <see cref="Stop"/>.</summary>
    public bool Finished { get; private set; }

    public T StartValue { get; private set; } = default!;
    public T EndValue { get; private set; } = default!;
    public T ValueRange { get; private set; } = default!;

    /// <summary>Seconds the motion takes once the delay has passed.</summary>
    public float AnimationDuration { get; private set; }

    /// <summary>Seconds before the motion begins.</summary>
    public float Delay { get; private set; }

    /// <summary>Real time since start-up, in seconds, when the run started.</summary>
    public float StartTime { get; private set; }

    public void Start(T start, T end, float animationDuration) => Start(start, end, animationDuration, 0f);

    public void Start(T start, T end, float animationDuration, float delay)
    {
        StartValue = start;
        EndValue = end;
        // With reduced motion every eased change arrives at its end at once (after its delay).
        AnimationDuration = Motion.reduced ? 0f : animationDuration;
        Delay = delay;
        StartTime = Time.realtimeSinceStartup;
        ValueRange = GetRange(StartValue, end);
        Finished = false;
        Started = true;
    }

    public T GetCurrentValue()
    {
        float timePassed = Time.realtimeSinceStartup - StartTime - Delay;
        if (timePassed < 0f)
        {
            NormalizedElapsedTime = 0f;
            return StartValue;
        }
        if (timePassed >= AnimationDuration)
        {
            Finished = true;
            Started = false;
            NormalizedElapsedTime = 1f;
            return EndValue;
        }
        NormalizedElapsedTime = timePassed / AnimationDuration;
        return CalculateCurrentValue(timePassed);
    }

    /// <summary>Marks the run finished; the values stay and later queries still compute them.</summary>
    public virtual void Stop() => Finished = true;

    /// <summary>The change from start to end as this kind of value measures it.</summary>
    protected abstract T GetRange(T start, T end);

    /// <summary>The value <paramref name="timePassed"/> seconds into the motion.</summary>
    protected abstract T CalculateCurrentValue(float timePassed);
}
