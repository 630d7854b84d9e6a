/*
 * Checks the camera's conversions between world, viewport and screen, for orthographic and
 * perspective views of 540 × 960. Some tests go out and back, from a screen point along its ray to
 * the board and back to the screen; others compare with numbers worked out from the view's size.
 * Those numbers rest on the orthographic size and field of view set in MakeCamera and on the
 * HeadlessHost made first in each test.
 */
using System.Numerics;

namespace Tessera.Engine.Tests;

public class CameraTests
{
    /// <summary>
    /// Both lens values are set whatever the projection: orthographic views are 2 × 5 = 10 units
    /// high, perspective ones open 30 degrees to either side of the axis.
    /// </summary>
    private static Camera MakeCamera(bool orthographic, Vector3 position, Vector3 euler)
    {
        var cam = new GameObject("camera").AddComponent<Camera>();
        cam.orthographic = orthographic;
        cam.orthographicSize = 5f;
        cam.fieldOfView = 60f;
        cam.transform.position = position;
        cam.transform.eulerAngles = euler;
        return cam;
    }

    /// <summary>
    /// Each projection is tried looking straight down and tilted; the last case also rolls, so that
    /// the screen's axes are not level with the world's.
    /// </summary>
    public static TheoryData<bool, Vector3, Vector3> Cameras => new()
    {
        { true, new(0, 10, 0), new(90, 0, 0) },
        { true, new(3, 12, -4), new(70, 20, 0) },
        { false, new(0, 10, 0), new(90, 0, 0) },
        { false, new(2, 8, -6), new(55, -15, 5) },
    };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void ScreenPointsAndWorldPointsRoundTrip(bool orthographic, Vector3 position, Vector3 euler)
    {
        new HeadlessHost(540, 960);
        var cam = MakeCamera(orthographic, position, euler);
        var plane = new Plane(Vector3.UnitY, 0f);
        // Five steps each way, 0 to 540 and 0 to 960, give 25 points that include the corners.
        for (float sx = 0; sx <= 540; sx += 135)
            for (float sy = 0; sy <= 960; sy += 240)
            {
                var ray = cam.ScreenPointToRay(new Vector2(sx, sy));
                Approx.Equal(1f, ray.direction.Length(), 1e-5f, "ray direction length");
                // Solves n·(origin + t·direction) + D = 0 for t. From height 10 straight down this
                // is -(10 + 0) / -1 = 10.
                float t = -(Vector3.Dot(plane.Normal, ray.origin) + plane.D) / Vector3.Dot(plane.Normal, ray.direction);
                Assert.True(t > 0, $"the board lies in front of the camera at ({sx}, {sy})");
                var onBoard = ray.GetPoint(t);
                var back = cam.WorldToScreenPoint(onBoard);
                Approx.Equal(new Vector2(sx, sy), new Vector2(back.X, back.Y), 0.05f, $"screen ({sx}, {sy}) via {onBoard}");
                Assert.True(back.Z > 0, "a point in front of the camera has a positive depth");
            }
    }

    [Theory]
    [MemberData(nameof(Cameras))]
    public void TheRayThroughTheScreenCentreHitsThePointTheCameraLooksAt(bool orthographic, Vector3 position, Vector3 euler)
    {
        new HeadlessHost(540, 960);
        var cam = MakeCamera(orthographic, position, euler);
        var box = new GameObject("target").AddComponent<BoxCollider>();
        var lookedAt = position + cam.transform.forward * 7f;
        box.transform.position = lookedAt;
        // The box is tiny, so a ray slightly off misses it. The hit lies on its surface, at most
        // half its diagonal (about 0.017) from the centre, which the 0.02 tolerance below allows
        // for.
        box.size = new Vector3(0.02f, 0.02f, 0.02f);

        var ray = cam.ScreenPointToRay(new Vector2(270, 480));
        Approx.Equal(cam.transform.forward, ray.direction, 1e-5f, "centre ray direction");
        Assert.True(Physics.Raycast(ray, out var hit), "the centre ray hits the small box the camera looks at");
        Assert.Same(box, hit.collider);
        Approx.Equal(lookedAt, hit.point, 0.02f);
        var screen = cam.WorldToScreenPoint(lookedAt);
        Approx.Equal(new Vector2(270, 480), new Vector2(screen.X, screen.Y), 1e-2f, "the looked-at point on screen");
    }

    /// <summary>
    /// The aspect is 540 / 960 = 0.5625, so the orthographic half-width is 5 × 0.5625 = 2.8125. In
    /// perspective, depth 10 gives a half-height of 10 × tan 30° = 5.7735 and a half-width of
    /// 3.2476.
    /// </summary>
    [Theory]
    // The view's edges: half-height is the orthographic size, or depth * tan(fov / 2); width follows the aspect.
    [InlineData(true, 0f, 5f, 3f, 0.5f, 1f)]
    [InlineData(true, 2.8125f, 0f, 3f, 1f, 0.5f)]
    [InlineData(true, -2.8125f, -5f, 9f, 0f, 0f)]
    [InlineData(false, 0f, 5.773503f, 10f, 0.5f, 1f)]
    [InlineData(false, 3.2475953f, 0f, 10f, 1f, 0.5f)]
    [InlineData(false, 0f, -1.1547005f, 2f, 0.5f, 0f)]
    public void ViewportEdgesMatchTheProjection(bool orthographic, float x, float y, float depth, float vx, float vy)
    {
        new HeadlessHost(540, 960);
        // Unturned at the origin the camera looks along +z, so a point's x, y and z are directly
        // its offset right, up and its depth.
        var cam = MakeCamera(orthographic, Vector3.Zero, Vector3.Zero);
        var v = cam.WorldToViewportPoint(new Vector3(x, y, depth));
        Approx.Equal(new Vector3(vx, vy, depth), v, 1e-4f, $"viewport of ({x}, {y}, {depth})");
        // The viewport's z stays a depth in world units, which is what makes the way back
        // possible.
        Approx.Equal(new Vector3(x, y, depth), cam.ViewportToWorldPoint(new Vector3(vx, vy, depth)), 1e-3f, "back to the world");
    }

    [Fact]
    public void SeenFromAboveXIsRightAndZIsUpOnScreen()
    {
        new HeadlessHost(540, 960);
        // A pitch of 90 degrees turns the view from +z to straight down, which leaves +z at the
        // top of the picture.
        var cam = MakeCamera(true, new Vector3(0, 10, 0), new Vector3(90, 0, 0));
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        var right = cam.WorldToScreenPoint(Vector3.UnitX);
        var up = cam.WorldToScreenPoint(Vector3.UnitZ);
        Assert.True(right.X > centre.X && MathF.Abs(right.Y - centre.Y) < 1e-3f, "+x is to the right");
        Assert.True(up.Y > centre.Y && MathF.Abs(up.X - centre.X) < 1e-3f, "+z is up");
        // One world unit is 960 / (2 * 5) pixels on both axes.
        Approx.Equal(96f, up.Y - centre.Y, 1e-3f);
        Approx.Equal(96f, right.X - centre.X, 1e-3f);
        Assert.Same(cam, Camera.main);
    }
}
