using System.Numerics;

namespace Tessera;

/// <summary>Eases a 3D vector, applying the curve to x, y and z separately.</summary>
public class Vector3Easer : EaserHelper<Vector3>
{
    public Vector3Easer(EasingFunctions.EaseType type) : base(type) { }

    protected override Vector3 GetRange(Vector3 start, Vector3 end) => end - start;

    protected override Vector3 CalculateCurrentValue(float timePassed) => new(
        easeMethod(timePassed, StartValue.X, ValueRange.X, AnimationDuration),
        easeMethod(timePassed, StartValue.Y, ValueRange.Y, AnimationDuration),
        easeMethod(timePassed, StartValue.Z, ValueRange.Z, AnimationDuration));
}
