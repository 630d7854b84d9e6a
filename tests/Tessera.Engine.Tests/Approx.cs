/*
 * Fails a test when a vector, number or rotation is further from the expected one than a
 * tolerance, and shows both values. Vectors are compared by the distance between them, not
 * component by component, and a difference equal to the tolerance still passes.
 */
using System.Numerics;

namespace Tessera.Engine.Tests;

/// <summary>Comparisons of vectors within a tolerance, with readable failure messages.</summary>
internal static class Approx
{
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-4f, string? what = null)
    {
        if (Vector3.Distance(expected, actual) > tolerance)
            Assert.Fail($"{what ?? "vector"}: expected {expected}, got {actual}");
    }

    public static void Equal(Vector2 expected, Vector2 actual, float tolerance = 1e-3f, string? what = null)
    {
        if (Vector2.Distance(expected, actual) > tolerance)
            Assert.Fail($"{what ?? "vector"}: expected {expected}, got {actual}");
    }

    public static void Equal(float expected, float actual, float tolerance = 1e-4f, string? what = null)
    {
        if (MathF.Abs(expected - actual) > tolerance)
            Assert.Fail($"{what ?? "value"}: expected {expected}, got {actual}");
    }

    /// <summary>Two rotations are the same when they turn the three axes alike.</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-4f, string? what = null)
    {
        // Turned axes are compared instead of components because q and -q are the same rotation
        // with opposite signs.
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
            Equal(Vector3.Transform(axis, expected), Vector3.Transform(axis, actual), tolerance, what);
    }
}
