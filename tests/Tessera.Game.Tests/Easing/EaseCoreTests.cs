/*
 * Checks the numeric results of the easing equations, reached through the type lookup or called
 * directly on EaseCore. An equation takes elapsed time, start value, total change and duration, in
 * that order. The table-driven tests repeat each case over the two parameter sets in Runs, scaling
 * values worked out for a 0 to 1 curve; the others pin exact endpoints, the joints of the bounce
 * and the midpoint of the two-part variants. The equations get all their input as arguments, so
 * the tests need no clock and no set-up.
 */
using static Tessera.EasingFunctions;

namespace Tessera.Tests;

public class EaseCoreTests
{
    /// <summary>
    /// Goes through the EaseFunction lookup, so a type mapped to the wrong equation fails here as
    /// well.
    /// </summary>
    private static float Eval(EaseType type, float t, float b, float c, float d) => EaseFunction[type](t, b, c, d);

    // Start and change for the endpoint and shape tables; the second set runs backwards over a duration
    // that is not 1, so that t and t/d cannot be confused.
    private static readonly (float b, float c, float d)[] Runs = [(0f, 1f, 1f), (3f, -4f, 2.5f)];

    // Elastic In and InOut do not start exactly at b: they begin a small fraction of c off it.
    private static float StartOffset(EaseType type) => type switch
    {
        EaseType.ElasticEaseIn => -1f / 2048f,
        EaseType.ElasticEaseInOut => 0.5f / 1024f * MathF.Sin(10f * MathF.PI / 180f),
        _ => 0f,
    };

    /// <summary>
    /// Lists the types from the enum itself, so a newly added one is tested without touching this
    /// class.
    /// </summary>
    public static TheoryData<EaseType> AllTypes()
    {
        var data = new TheoryData<EaseType>();
        foreach (EaseType type in Enum.GetValues<EaseType>()) data.Add(type);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllTypes))]
    public void StartsAtStartAndEndsAtEnd(EaseType type)
    {
        foreach (var (b, c, d) in Runs)
        {
            // The offset is a fraction of the change and must be scaled by c. For ElasticEaseIn in
            // the second run the expected start is 3 + 4/2048, about 3.00195, far outside the
            // tolerance if the offset were left out.
            Assert.Equal(b + StartOffset(type) * c, Eval(type, 0f, b, c, d), 5e-6f);
            Assert.Equal(b + c, Eval(type, d, b, c, d), 5e-6f);
        }
    }

    // Values along the curve for b = 0, c = 1, d = 1, from the closed forms of each curve.
    public static TheoryData<EaseType, float, double> Shapes() => new()
    {
        { EaseType.Linear, 0.25f, 0.25 },
        { EaseType.QuadEaseIn, 0.5f, 0.25 },
        { EaseType.QuadEaseOut, 0.5f, 0.75 },
        { EaseType.QuadEaseInOut, 0.75f, 0.875 },
        { EaseType.CubicEaseIn, 0.5f, 0.125 },
        { EaseType.CubicEaseOut, 0.5f, 0.875 },
        { EaseType.CubicEaseInOut, 0.75f, 0.9375 },
        { EaseType.QuartEaseIn, 0.5f, 0.0625 },
        { EaseType.QuartEaseOut, 0.5f, 0.9375 },
        { EaseType.QuartEaseInOut, 0.75f, 0.96875 },
        { EaseType.QuintEaseIn, 0.5f, 0.03125 },
        { EaseType.QuintEaseOut, 0.5f, 0.96875 },
        { EaseType.QuintEaseInOut, 0.75f, 0.984375 },
        { EaseType.SineEaseIn, 0.5f, 1 - Math.Cos(Math.PI / 4) },
        { EaseType.SineEaseOut, 0.5f, Math.Sin(Math.PI / 4) },
        { EaseType.SineEaseInOut, 0.25f, 0.5 * Math.Sin(Math.PI / 4) },
        { EaseType.SineEaseInOut, 0.75f, 1 - 0.5 * Math.Sin(Math.PI / 4) },
        { EaseType.ExpoEaseIn, 0.5f, 1.0 / 32 },
        { EaseType.ExpoEaseOut, 0.5f, 1 - 1.0 / 32 },
        { EaseType.ExpoEaseInOut, 0.25f, 1.0 / 64 },
        { EaseType.ExpoEaseInOut, 0.75f, 1 - 1.0 / 64 },
        { EaseType.CircEaseIn, 0.5f, 1 - Math.Sqrt(0.75) },
        { EaseType.CircEaseOut, 0.5f, Math.Sqrt(0.75) },
        { EaseType.CircEaseInOut, 0.25f, 0.5 * (1 - Math.Sqrt(0.75)) },
        { EaseType.CircEaseInOut, 0.75f, 0.5 * (1 + Math.Sqrt(0.75)) },
        { EaseType.ElasticEaseOut, 0.5f, 1 + 1.0 / 64 },
        { EaseType.ElasticEaseIn, 0.5f, -1.0 / 64 },
        { EaseType.ElasticEaseInOut, 0.25f, 0.5 / 32 * Math.Sin(50 * Math.PI / 180) },
        { EaseType.ElasticEaseInOut, 0.75f, 1 - 0.5 / 32 * Math.Sin(50 * Math.PI / 180) },
        { EaseType.BounceEaseOut, 0.2f, 0.3025 },
        { EaseType.BounceEaseOut, 0.5f, 0.765625 },
        { EaseType.BounceEaseOut, 0.8f, 0.94 },
        { EaseType.BounceEaseOut, 0.88f, 0.9664 },
        { EaseType.BounceEaseOut, 0.95f, 0.98453125 },
        { EaseType.BounceEaseIn, 0.5f, 0.234375 },
        { EaseType.BounceEaseInOut, 0.25f, 0.1171875 },
        { EaseType.BounceEaseInOut, 0.75f, 0.8828125 },
        { EaseType.BackEaseIn, 0.5f, -0.0876975 },
        { EaseType.BackEaseOut, 0.5f, 1.0876975 },
        { EaseType.BackEaseInOut, 0.25f, -0.0996818 },
        { EaseType.BackEaseInOut, 0.75f, 1.0996818 },
        { EaseType.QuadEaseOutIn, 0.25f, 0.375 },
        { EaseType.QuadEaseOutIn, 0.75f, 0.625 },
        { EaseType.BounceEaseOutIn, 0.25f, 0.5 * 0.765625 },
        { EaseType.BackEaseOutIn, 0.75f, 0.5 - 0.5 * 0.0876975 },
    };

    /// <summary>
    /// The table's time and value are fractions of the duration and of the change. QuadEaseIn at
    /// 0.5 with value 0.25 is tried in the second run at t = 1.25 and must give 3 - 4 * 0.25 = 2.
    /// The tolerance covers float rounding, as the expected value is computed in double.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void FollowsTheCurve(EaseType type, float u, double unitValue)
    {
        foreach (var (b, c, d) in Runs)
            Assert.Equal(b + c * unitValue, Eval(type, u * d, b, c, d), 2e-5);
    }

    [Fact]
    public void KnownValues()
    {
        // Half the duration squared is 0.25, and 0.25 * 10 = 2.5. These numbers are exact in
        // binary, so no tolerance is needed.
        Assert.Equal(2.5f, EaseCore.QuadEaseIn(1, 0, 10, 2));
        Assert.Equal(7.5f, EaseCore.QuadEaseOut(1, 0, 10, 2));
        Assert.Equal(3f, EaseCore.ExpoEaseIn(0, 3, 5, 1));
        Assert.Equal(8f, EaseCore.ExpoEaseOut(1, 3, 5, 1));
        // The Back curve passes its end before settling, so a value above 1 is correct here and
        // must not be clamped.
        Assert.Equal(1.0877f, EaseCore.BackEaseOut(0.5f, 0, 1, 1), 1e-4f);
        Assert.Equal(-1f / 2048f, EaseCore.ElasticEaseIn(0, 0, 1, 1), 1e-7f);
        Assert.Equal(0f, EaseCore.ElasticEaseOut(0, 0, 1, 1), 1e-6f);
    }

    /// <summary>
    /// The bare power term is 2^-10 at the far end of the curve, not 0, which would leave the
    /// result c/1024 off. These comparisons have no tolerance, so the equations have to return the
    /// endpoints themselves.
    /// </summary>
    [Fact]
    public void ExpoEndpointsAreExact()
    {
        foreach (var (b, c, d) in Runs)
        {
            Assert.Equal(b, EaseCore.ExpoEaseIn(0, b, c, d));
            Assert.Equal(b + c, EaseCore.ExpoEaseOut(d, b, c, d));
            Assert.Equal(b, EaseCore.ExpoEaseInOut(0, b, c, d));
            Assert.Equal(b + c, EaseCore.ExpoEaseInOut(d, b, c, d));
        }
    }

    [Fact]
    public void BounceTouchesTheEndAtEachBound()
    {
        // The arcs of the bounce meet at 1/2.75, 2/2.75 and 2.5/2.75 of the duration. At the
        // first, the opening arc gives 7.5625 / 2.75² = 1 and the next one starts at 0.25 + 0.75 =
        // 1, so the curve has no jump whichever side is used.
        Assert.Equal(1f, EaseCore.BounceEaseOut(0.36363637f, 0, 1, 1));
        Assert.Equal(1f, EaseCore.BounceEaseOut(0.72727275f, 0, 1, 1), 1e-6f);
        Assert.Equal(1f, EaseCore.BounceEaseOut(0.9090909f, 0, 1, 1), 1e-6f);
        Assert.Equal(7f, EaseCore.BounceEaseOut(2f, 5, 2, 2));
        // Just below the first bound the first arc has nearly reached the end too.
        Assert.Equal(1f, EaseCore.BounceEaseOut(0.3636363f, 0, 1, 1), 1e-5f);
    }

    [Fact]
    public void SplitVariantsPassTheMiddleAtHalfTheChange()
    {
        // Linear is absent because it has no In or Out variants. Enum.Parse throws on an unknown
        // name, so a misspelt or removed family fails the test.
        string[] families = ["Expo", "Circ", "Quad", "Sine", "Cubic", "Quart", "Quint", "Elastic", "Bounce", "Back"];
        foreach (var (b, c, d) in Runs)
        foreach (string family in families)
        {
            float inOut = Eval(Enum.Parse<EaseType>(family + "EaseInOut"), d / 2, b, c, d);
            float outIn = Eval(Enum.Parse<EaseType>(family + "EaseOutIn"), d / 2, b, c, d);
            // At exactly half time OutIn is already in its second half, an In curve over c/2. The
            // Elastic one begins 1/2048 of its change off, so with c = 1 the middle is 0.5 -
            // 0.000244 instead of 0.5.
            float elasticDip = family == "Elastic" ? c / 2 / 2048f : 0f;

            Assert.Equal(b + c / 2, inOut, 5e-6f);
            Assert.Equal(b + c / 2 - elasticDip, outIn, 5e-6f);
        }
    }
}
