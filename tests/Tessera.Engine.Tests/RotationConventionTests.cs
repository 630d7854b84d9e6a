/*
 * Pins down the rotation convention shared by Mathf.Euler, Mathf.Rotate, Mathf.ToEuler and
 * Transform, with angles in degrees. Hand-checked turns fix the direction and order of the axes,
 * and a grid of angles then compares combined turns with single ones. ToEuler is tested by turning
 * its angles back into a rotation, and Transform by its direction vectors.
 */
using System.Numerics;

namespace Tessera.Engine.Tests;

public class RotationConventionTests
{
    /// <summary>
    /// Each row holds the angles, a vector and where it must end. For (90, 90, 0) the x turn takes
    /// +z to -y, which the y turn leaves alone. With y first, +z would go to +x and stay there.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> KnownTurns => new()
    {
        // Left-handed, y up: a positive turn about y is clockwise seen from above.
        { new(0, 90, 0), Vector3.UnitX, -Vector3.UnitZ },
        { new(0, 90, 0), Vector3.UnitZ, Vector3.UnitX },
        { new(0, -90, 0), Vector3.UnitX, Vector3.UnitZ },
        { new(90, 0, 0), Vector3.UnitZ, -Vector3.UnitY },
        { new(90, 0, 0), Vector3.UnitY, Vector3.UnitZ },
        { new(0, 0, 90), Vector3.UnitX, Vector3.UnitY },
        { new(0, 180, 0), Vector3.UnitZ, -Vector3.UnitZ },
        // Order z, then x, then y: each of these ends elsewhere under any other order.
        { new(90, 90, 0), Vector3.UnitZ, -Vector3.UnitY },
        { new(0, 90, 90), Vector3.UnitX, Vector3.UnitY },
        { new(90, 0, 90), Vector3.UnitX, Vector3.UnitZ },
        { new(90, 90, 90), Vector3.UnitX, Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(KnownTurns))]
    public void EulerTurnsVectorsAsTheWorldConventionSays(Vector3 euler, Vector3 v, Vector3 expected)
    {
        Approx.Equal(expected, Mathf.Rotate(Mathf.Euler(euler), v), 1e-5f, $"Euler{euler} * {v}");
    }

    /// <summary>
    /// Yields 15 * 7 * 7 = 735 combinations. The x values -90, 90 and 270 are gimbal lock, where y
    /// and z turn about the same axis; -89.9 and 89.5 lie just beside it.
    /// </summary>
    private static IEnumerable<Vector3> AngleGrid()
    {
        float[] xs = { -90, -89.9f, -75, -45, -10, 0, 15, 30, 60, 89.5f, 90, 120, 200, 270, 300 };
        float[] ys = { -135, 0, 37, 90, 180, 225, 359 };
        float[] zs = { -60, 0, 45, 90, 170, 181, 330 };
        foreach (var x in xs)
            foreach (var y in ys)
                foreach (var z in zs)
                    yield return new Vector3(x, y, z);
    }

    [Fact]
    public void EulerIsZThenXThenYOverAGrid()
    {
        // The probe lies on no axis and its components differ in size, so a swapped axis or sign
        // shows in the result.
        var probe = Vector3.Normalize(new Vector3(0.3f, -0.5f, 0.8f));
        foreach (var e in AngleGrid())
        {
            // The innermost call acts first, so this turns about z, then x, then y.
            var stepwise = Mathf.Rotate(Mathf.Euler(0, e.Y, 0), Mathf.Rotate(Mathf.Euler(e.X, 0, 0), Mathf.Rotate(Mathf.Euler(0, 0, e.Z), probe)));
            Approx.Equal(stepwise, Mathf.Rotate(Mathf.Euler(e), probe), 1e-5f, $"Euler{e}");
        }
    }

    [Fact]
    public void ToEulerRoundTripsOverAGridIncludingGimbalLock()
    {
        foreach (var e in AngleGrid())
        {
            var q = Mathf.Euler(e);
            var back = Mathf.ToEuler(q);
            foreach (var c in new[] { back.X, back.Y, back.Z })
                Assert.True(c >= 0 && c < 360, $"ToEuler(Euler{e}) = {back} leaves [0, 360)");
            // Rotations are compared, not angles, because different angles can describe the same
            // turn: (120, 0, 0) equals (60, 180, 180).
            Approx.SameRotation(q, Mathf.Euler(back), 5e-4f, $"ToEuler(Euler{e}) = {back}");
        }
    }

    /// <summary>
    /// With x between 0 and 30 and the other angles already in [0, 360), the same three numbers
    /// must come back.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(10, 270, 350)]
    public void ToEulerGivesBackPlainAnglesAwayFromGimbalLock(float x, float y, float z)
    {
        Approx.Equal(new Vector3(x, y, z), Mathf.ToEuler(Mathf.Euler(x, y, z)), 1e-2f);
    }

    [Fact]
    public void TransformDirectionsFollowTheRotation()
    {
        new HeadlessHost();
        var t = new GameObject("t").transform;
        t.eulerAngles = new Vector3(0, 90, 0);
        Approx.Equal(Vector3.UnitX, t.forward);
        Approx.Equal(-Vector3.UnitZ, t.right);
        Approx.Equal(Vector3.UnitY, t.up);
        t.Rotate(0, 90, 0);
        Approx.Equal(-Vector3.UnitZ, t.forward, what: "after turning another 90 degrees");
    }
}
