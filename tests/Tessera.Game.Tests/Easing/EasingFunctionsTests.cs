/*
 * Checks the table that links each easing type to its equation: the numeric values of the enum,
 * the method behind each entry, the fallback for unknown values and that calls allocate nothing.
 */
using static Tessera.EasingFunctions;

namespace Tessera.Tests;

public class EasingFunctionsTests
{
    /// <summary>
    /// The order here and in Variants is part of the check, since the enum values are computed from
    /// both positions.
    /// </summary>
    private static readonly string[] Families =
        ["Expo", "Circ", "Quad", "Sine", "Cubic", "Quart", "Quint", "Elastic", "Bounce", "Back"];

    private static readonly string[] Variants = ["Out", "In", "InOut", "OutIn"];

    [Fact]
    public void TypeValuesFollowFamilyAndVariantOrder()
    {
        Assert.Equal(0, (int)EaseType.Linear);
        for (int family = 0; family < Families.Length; family++)
        for (int variant = 0; variant < Variants.Length; variant++)
        {
            string name = Families[family] + "Ease" + Variants[variant];
            Assert.True(Enum.TryParse(name, out EaseType type), name + " missing");
            // Linear holds 0 and each family takes four values: SineEaseInOut is 1 + 4 * 3 + 2 =
            // 15.
            Assert.Equal(1 + 4 * family + variant, (int)type);
        }
        Assert.Equal(41, Enum.GetValues<EaseType>().Length);
    }

    [Fact]
    public void EveryTypeMapsToTheEquationOfTheSameName()
    {
        Assert.Equal(41, EaseFunctionIndexer.easeFunctions.Count);
        foreach (EaseType type in Enum.GetValues<EaseType>())
        {
            // Method.Name only matches when the table holds the EaseCore method directly; a lambda
            // wrapped around it would fail.
            Ease ease = EaseFunction[type];
            Assert.Equal(typeof(EaseCore), ease.Method.DeclaringType);
            Assert.Equal(type.ToString(), ease.Method.Name);
        }
    }

    [Fact]
    public void UnknownTypeFallsBackToLinear()
    {
        Ease ease = EaseFunction[(EaseType)99];
        Assert.Equal(nameof(EaseCore.Linear), ease.Method.Name);
    }

    [Fact]
    public void EquationsDoNotAllocate()
    {
        Ease[] all = Enum.GetValues<EaseType>().Select(t => EaseFunction[t]).ToArray();
        float sink = 0;
        // Runs every equation once before the measurement, so that first-call costs are not
        // counted.
        foreach (Ease ease in all) sink += ease(0.3f, 1f, 2f, 1f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
            foreach (Ease ease in all)
                sink += ease(i / 100f, 1f, 2f, 1f);
        // Taken before the assertions, which may allocate themselves.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.False(float.IsNaN(sink));
    }
}
