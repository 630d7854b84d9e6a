namespace Tessera;

/// <summary>
/// Eases an angle in degrees the short way round. The value is start plus the eased range and is not
/// wrapped, so 350 to 10 runs through 360.
/// </summary>
public class AngleEaser : FloatEaser
{
    public AngleEaser(EasingFunctions.EaseType type) : base(type) { }

    /// <summary>The shortest signed turn from start to end, in (−180, 180].</summary>
    protected override float GetRange(float start, float end)
    {
        float range = (end - start) % 360f;
        if (range < 0f) range += 360f;
        if (range > 180f) range -= 360f;
        return range;
    }
}
