/*
 * Supplies the plain difference as the range and feeds it to the chosen curve; AngleEaser replaces
 * only the range.
 */
namespace Tessera;

/// <summary>Eases a single number.</summary>
public class FloatEaser : EaserHelper<float>
{
    public FloatEaser(EasingFunctions.EaseType type) : base(type) { }

    protected override float GetRange(float start, float end) => end - start;

    protected override float CalculateCurrentValue(float timePassed) =>
        easeMethod(timePassed, StartValue, ValueRange, AnimationDuration);
}
