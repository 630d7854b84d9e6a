/*
 * Checks ray and sphere casts against box colliders, including filtering, order, transforms and
 * allocation. Most tests create a HeadlessHost, place boxes with the Box helper and compare hits
 * with distances worked out by hand from box faces, edges and corners. They count on a new host
 * starting with an empty world, because a box left over from elsewhere would show up in the
 * results. A randomised test compares SphereCast with a slow sampled search instead, and the last
 * one measures that repeated casts allocate nothing.
 */
using System.Numerics;

namespace Tessera.Engine.Tests;

public class PhysicsTests
{
    /// <summary>
    /// The position is a world position even when a parent is given. The collider keeps its default
    /// size, a unit cube around the object's origin.
    /// </summary>
    private static BoxCollider Box(string name, Vector3 position, int layer = 0, Transform? parent = null)
    {
        var go = parent is null ? new GameObject(name) : new GameObject(name, parent);
        go.layer = layer;
        go.transform.position = position;
        return go.AddComponent<BoxCollider>();
    }

    private static readonly Ray AlongZ = new(Vector3.Zero, Vector3.UnitZ);

    /// <summary>Three unit boxes on the +z axis at 2, 5 and 8; the nearest is on layer 8.</summary>
    private static (BoxCollider Near, BoxCollider Middle, BoxCollider Far) Row()
    {
        // Created out of order, far first, so that sorted results must come from the distances and
        // not from the order of creation.
        var far = Box("far", new Vector3(0, 0, 8));
        var near = Box("near", new Vector3(0, 0, 2), layer: 8);
        var middle = Box("middle", new Vector3(0, 0, 5));
        return (near, middle, far);
    }

    [Fact]
    public void RaycastFindsTheNearestBoxAndRaycastAllFindsEveryOneInOrder()
    {
        new HeadlessHost();
        var (near, middle, far) = Row();
        Assert.True(Physics.Raycast(AlongZ, out var hit));
        Assert.Same(near, hit.collider);
        Assert.Same(near.transform, hit.transform);
        // The near box is centred at z = 2 with half size 0.5, so its face is at 1.5; the other
        // two faces follow at 4.5 and 7.5.
        Approx.Equal(1.5f, hit.distance);
        Approx.Equal(new Vector3(0, 0, 1.5f), hit.point);
        Approx.Equal(-Vector3.UnitZ, hit.normal);

        var all = Physics.RaycastAll(AlongZ);
        Assert.Equal(new[] { near, middle, far }, all.Select(h => h.collider));
        Assert.Equal(new[] { 1.5f, 4.5f, 7.5f }, all.Select(h => MathF.Round(h.distance, 4)));
        Assert.Empty(Physics.RaycastAll(new Ray(Vector3.Zero, -Vector3.UnitZ)));
        // A default ray has a zero direction. It finds nothing rather than failing, and so does
        // the sphere cast below.
        Assert.Empty(Physics.RaycastAll(default));
        Assert.Empty(Physics.SphereCastAll(new Ray(Vector3.Zero, Vector3.Zero), 1f));
    }

    public static TheoryData<string, string?> Filters => new()
    {
        // what is changed, name of the nearest box hit afterwards (null: none)
        { "mask without layer 8", "middle" },
        { "mask of layer 8 only", "near" },
        { "mask by name", "middle" },
        { "Ignore Raycast layer under the default mask", "middle" },
        { "near object inactive", "middle" },
        { "near collider disabled", "middle" },
        { "near parent inactive", "middle" },
        { "near destroyed", "middle" },
        { "max distance short of the near box", null },
        { "max distance just reaching the near box", "near" },
        { "ray starting inside the near box", "middle" },
        { "empty mask", null },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void OnlyEnabledCollidersOnActiveObjectsInTheMaskAndRangeAreHit(string change, string? expected)
    {
        var host = new HeadlessHost();
        var (near, _, _) = Row();
        var ray = AlongZ;
        float maxDistance = float.PositiveInfinity;
        // Leaves out the "Ignore Raycast" layer, which one of the cases moves the near box onto.
        int mask = Physics.DefaultRaycastLayers;
        switch (change)
        {
            // Bit n of a mask stands for layer n, so this clears just the near box's layer.
            case "mask without layer 8": mask = Physics.AllLayers & ~(1 << 8); break;
            case "mask of layer 8 only": mask = 1 << 8; break;
            case "mask by name": mask = LayerMask.GetMask("Default", "UI"); break;
            case "Ignore Raycast layer under the default mask": near.gameObject.layer = LayerMask.NameToLayer("Ignore Raycast"); break;
            case "near object inactive": near.gameObject.SetActive(false); break;
            case "near collider disabled": near.enabled = false; break;
            case "near parent inactive":
                var parent = new GameObject("holder");
                // Passing true keeps the world position, so the near box is lost only because its
                // parent is switched off.
                near.transform.SetParent(parent.transform, true);
                parent.SetActive(false);
                break;
            // Destroy takes effect at the end of a frame; without the step the near box would
            // still be hit.
            case "near destroyed": GameObject.Destroy(near.gameObject); host.Step(); break;
            // The face is at 1.5, so 1.49 falls just short; the next case shows that the limit
            // itself still counts as a hit.
            case "max distance short of the near box": maxDistance = 1.49f; mask = 1 << 8; break;
            case "max distance just reaching the near box": maxDistance = 1.5f; break;
            // The near box spans z from 1.5 to 2.5, so the ray starts inside it and that box is
            // not reported. The mask takes in all layers, so filtering cannot be the reason.
            case "ray starting inside the near box": ray = new Ray(new Vector3(0, 0, 2.2f), Vector3.UnitZ); mask = Physics.AllLayers; break;
            case "empty mask": mask = 0; break;
        }
        bool found = Physics.Raycast(ray, out var hit, maxDistance, mask);
        Assert.Equal(expected, found ? hit.collider.name : null);
        var all = Physics.RaycastAll(ray, maxDistance, mask);
        // The same filters must hold for RaycastAll: its first hit is the one Raycast returns, and
        // where none is expected the array is empty.
        Assert.Equal(expected, all.Length > 0 ? all[0].collider.name : null);
        Assert.Equal(expected is null ? 0 : all.Length, all.Length);
    }

    public static TheoryData<Vector3, Vector3, float?, Vector3> TurnedAndScaled => new()
    {
        // A unit box scaled (4, 1, 0.5) and turned 90 degrees about y, at (0, 0, 10): it spans x in
        // [-0.25, 0.25] and z in [8, 12]. Ray origin, direction, expected distance (null: a miss), expected point.
        { new(-5, 0, 11.5f), Vector3.UnitX, 4.75f, new(-0.25f, 0, 11.5f) },
        { new(-5, 0, 12.5f), Vector3.UnitX, null, default },
        { new(0.2f, 0, 0), Vector3.UnitZ, 8f, new(0.2f, 0, 8) },
        { new(0.4f, 0, 0), Vector3.UnitZ, null, default },
        { new(0, 5, 9), -Vector3.UnitY, 4.5f, new(0, 0.5f, 9) },
        { new(-3, 0, 7), new(1, 0, 1), 3.8890873f, new(-0.25f, 0, 9.75f) }, // slanting onto the long face
    };

    [Theory]
    [MemberData(nameof(TurnedAndScaled))]
    public void ABoxFollowsItsObjectsRotationAndScale(Vector3 origin, Vector3 direction, float? distance, Vector3 point)
    {
        new HeadlessHost();
        var box = Box("long", new Vector3(0, 0, 10));
        // Scaling acts along the box's own axes before the turn, so the length of 4 in x ends up
        // along world z and the 0.5 in z along world x.
        box.transform.localScale = new Vector3(4, 1, 0.5f);
        box.transform.eulerAngles = new Vector3(0, 90, 0);
        bool found = Physics.Raycast(new Ray(origin, direction), out var hit);
        Assert.Equal(distance.HasValue, found);
        if (!found) return;
        // Distances are in world units even when the direction given is not of unit length. The
        // slanting ray covers 2.75 in x and 2.75 in z, which is 2.75 * sqrt(2) = 3.8890873.
        Approx.Equal(distance!.Value, hit.distance, 1e-4f);
        Approx.Equal(point, hit.point, 1e-4f);
    }

    [Fact]
    public void CentreAndSizeAreInTheObjectsSpaceUnderItsParents()
    {
        new HeadlessHost();
        var parent = new GameObject("parent").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.localScale = new Vector3(2, 2, 2);
        parent.eulerAngles = new Vector3(0, 90, 0);
        var box = Box("cell", Vector3.Zero, parent: parent);
        // Box set the world position, which under this parent left an offset; resetting the local
        // one puts the object on the parent's origin.
        box.transform.localPosition = Vector3.Zero;
        box.center = new Vector3(0, 0, 1);  // local +z is world +x under the parent, doubled
        box.size = new Vector3(1, 1, 0.5f); // world: 2 wide in z, 1 deep in x
        // The centre lies at x = 10 + 2 * 1 = 12 and the depth is 0.5 * 2 = 1, so the near face is
        // at 11.5. The width of 2 reaches z = 1, so 0.9 hits and 1.1 misses.
        Assert.True(Physics.Raycast(new Ray(new Vector3(0, 0, 0.9f), Vector3.UnitX), out var hit));
        Approx.Equal(11.5f, hit.distance);
        Assert.False(Physics.Raycast(new Ray(new Vector3(0, 0, 1.1f), Vector3.UnitX)));
        var b = box.bounds;
        Approx.Equal(new Vector3(12, 0, 0), b.center);
        Approx.Equal(new Vector3(1, 2, 2), b.size);
    }

    /// <summary>
    /// The near face is at z = 4.5. On the corner row the centre is 0.3 outside in both x and y,
    /// leaving sqrt(0.25 - 0.18) = 0.26457513 along z. Passing at x = 1.1 leaves a gap of 0.6, more
    /// than the radius. Starting at z = 4.2 the sphere already overlaps the box, which gives
    /// distance 0 and the nearest point of the box as contact.
    /// </summary>
    public static TheoryData<Vector3, float, float?, Vector3> Sweeps => new()
    {
        // A unit box at (0, 0, 5); a sphere swept along +z from the origin given. Expected centre travel and contact.
        { new(0.2f, 0, 0), 0.5f, 4.0f, new(0.2f, 0, 4.5f) },            // onto the face
        { new(0.8f, 0, 0), 0.5f, 4.1f, new(0.5f, 0, 4.5f) },            // onto an edge: 0.3² + 0.4² = 0.5²
        { new(0.8f, 0.8f, 0), 0.5f, 4.5f - 0.26457513f, new(0.5f, 0.5f, 4.5f) }, // onto a corner
        { new(1.1f, 0, 0), 0.5f, null, default },                        // passes beside it
        { new(0, 0, 4.2f), 0.5f, 0f, new(0, 0, 4.5f) },                  // touching it at the start
        { new(0.8f, 0, 0), 0f, null, default },                          // a thin ray misses
    };

    [Theory]
    [MemberData(nameof(Sweeps))]
    public void SphereCastIsExactOnFacesEdgesAndCorners(Vector3 origin, float radius, float? distance, Vector3 contact)
    {
        new HeadlessHost();
        var box = Box("box", new Vector3(0, 0, 5));
        var hits = Physics.SphereCastAll(new Ray(origin, Vector3.UnitZ), radius, 100f, Physics.AllLayers);
        // There is one box, so a sweep gives one hit or none.
        Assert.Equal(distance.HasValue ? 1 : 0, hits.Length);
        if (hits.Length == 0) return;
        Assert.Same(box, hits[0].collider);
        Approx.Equal(distance!.Value, hits[0].distance, 1e-4f);
        Approx.Equal(contact, hits[0].point, 1e-4f);
    }

    [Fact]
    public void SphereCastFindsABoxTheThinRayMissesAndHonoursMaskAndRange()
    {
        new HeadlessHost();
        // Its near side is at x = 0.4: out of reach of a ray at x = 0, but within a sphere of
        // radius 0.45.
        var side = Box("side", new Vector3(0.9f, 0, 5));
        var ahead = Box("ahead", new Vector3(0, 0, 9), layer: 3);
        var ray = AlongZ;
        Assert.Equal(new[] { ahead }, Physics.RaycastAll(ray).Select(h => h.collider));
        var swept = Physics.SphereCastAll(ray, 0.45f, 100f, Physics.AllLayers);
        Assert.Equal(new[] { side, ahead }, swept.Select(h => h.collider));
        Assert.Equal(new[] { side }, Physics.SphereCastAll(ray, 0.45f, 100f, 1 << 0).Select(h => h.collider));
        // The sphere meets the side box after 4.5 - sqrt(0.45² - 0.4²), about 4.29, so a range of
        // 4 ends before it.
        Assert.Empty(Physics.SphereCastAll(ray, 0.45f, 4f, Physics.AllLayers));
        Assert.True(Physics.SphereCast(ray, 0.45f, out var first));
        Assert.Same(side, first.collider);
    }

    [Fact]
    public void SphereCastOnATurnedBoxMatchesTheSameBoxBuiltUnturned()
    {
        new HeadlessHost();
        var turned = Box("turned", new Vector3(0, 0, 5));
        // The turn must count: if it were ignored, the face would lie at z = 4.5 and the sphere
        // would meet it after 4.25 instead of 3.35.
        turned.transform.eulerAngles = new Vector3(0, 90, 0);
        turned.size = new Vector3(3, 1, 1); // 3 long in world z once turned
        var hit = Physics.SphereCastAll(new Ray(new Vector3(0.7f, 0, 0), Vector3.UnitZ), 0.25f, 100f, Physics.AllLayers);
        Assert.Single(hit);
        // The near face is at z = 3.5; 0.2 beside the edge, the sphere touches at 3.5 - sqrt(0.25² - 0.2²).
        Approx.Equal(3.5f - 0.15f, hit[0].distance, 1e-4f);
    }

    [Fact]
    public void SphereCastAgreesWithASampledDistanceOverRandomBoxesAndSweeps()
    {
        new HeadlessHost();
        // A fixed seed makes the cases repeatable, so the case number in a failure message
        // identifies it. Adding, removing or reordering calls to R changes all the cases that
        // follow.
        var rng = new System.Random(1234);
        float R(float min, float max) => min + (float)rng.NextDouble() * (max - min);
        var box = Box("random", Vector3.Zero);
        int hits = 0;
        for (int n = 0; n < 300; n++)
        {
            box.transform.position = new Vector3(R(-2, 2), R(-2, 2), R(4, 8));
            box.transform.eulerAngles = new Vector3(R(0, 360), R(0, 360), R(0, 360));
            box.transform.localScale = new Vector3(R(0.3f, 2), R(0.3f, 2), R(0.3f, 2));
            box.size = new Vector3(R(0.5f, 2), R(0.5f, 2), R(0.5f, 2));
            var ray = new Ray(new Vector3(R(-3, 3), R(-3, 3), 0), new Vector3(R(-0.3f, 0.3f), R(-0.3f, 0.3f), 1));
            float radius = R(0.05f, 1f);
            // Takes the box in world space after position, turn, scale and size are all set, so
            // the search below works on the same shape as the cast.
            Assert.True(box.TryGetWorldBox(out var world));

            float? sampled = FirstTouch(world, ray, radius, 20f);
            bool found = Physics.SphereCast(ray, radius, out var hit, 20f, Physics.AllLayers);
            // Hit or miss must agree before distances are compared; both searches use the same
            // range of 20.
            Assert.True(sampled.HasValue == found, $"case {n}: sampled {sampled}, cast {(found ? hit.distance : null)}");
            if (!found) continue;
            hits++;
            // The tolerance leaves room for float error in both methods. The contact check that
            // follows skips distance 0, where the sphere may already overlap the box and the
            // contact can be nearer than the radius.
            Approx.Equal(sampled!.Value, hit.distance, 2e-3f, $"case {n} distance");
            // The contact lies on the box and at the radius from the sphere's centre.
            if (hit.distance > 0)
                Approx.Equal(radius, Vector3.Distance(ray.GetPoint(hit.distance), hit.point), 2e-3f, $"case {n} contact");
        }
        Assert.InRange(hits, 60, 240); // the sample holds both hits and misses
    }

    /// <summary>First travel at which the sphere's centre comes within the radius of the box, by stepping and halving.</summary>
    private static float? FirstTouch(OrientedBox box, Ray ray, float radius, float maxDistance)
    {
        // Distance from the sphere's centre to the box, less the radius: positive while apart,
        // zero on contact. The offset is expressed along the box's axes and clamped to the
        // extents, which gives the nearest point of the box; a centre inside the box gives
        // -radius.
        float Gap(float t)
        {
            var d = ray.GetPoint(t) - box.Center;
            var local = new Vector3(Vector3.Dot(d, box.AxisX), Vector3.Dot(d, box.AxisY), Vector3.Dot(d, box.AxisZ));
            return Vector3.Distance(local, Vector3.Clamp(local, -box.Extents, box.Extents)) - radius;
        }
        // A sphere that already touches at the start counts as travel 0, matching what the cast
        // reports.
        if (Gap(0) <= 0) return 0;
        // The step sets how short a graze can be and still be sure to hit a sample: contact must
        // last at least this much travel.
        const float step = 0.005f;
        for (float t = step; t <= maxDistance; t += step)
        {
            if (Gap(t) > 0) continue;
            // The last sample was apart and this one touches, so first contact lies between them.
            // The halving keeps lo apart and hi touching, and 30 rounds shrink the 0.005 interval
            // to below float precision.
            float lo = t - step, hi = t;
            for (int i = 0; i < 30; i++)
            {
                float mid = (lo + hi) / 2;
                if (Gap(mid) > 0) lo = mid; else hi = mid;
            }
            return hi;
        }
        return null;
    }

    [Fact]
    public void RaycastAllocatesNothingOnceWarm()
    {
        new HeadlessHost();
        Row();
        // One place more than the three boxes of Row, so no hit is cut off.
        var results = new RaycastHit[4];
        // Lets one-time work, such as compiling the methods on first call, happen before the
        // measurement starts.
        for (int i = 0; i < 3; i++)
        {
            Physics.Raycast(AlongZ, out _);
            Physics.RaycastNonAlloc(AlongZ, results);
            Physics.SphereCastNonAlloc(AlongZ, 0.3f, results);
        }
        // Read after the result array exists, and per thread, so that neither that array nor work
        // on other threads is counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int found = 0;
        for (int i = 0; i < 100; i++)
        {
            if (Physics.Raycast(AlongZ, out _)) found++;
            found += Physics.RaycastNonAlloc(AlongZ, results);
            found += Physics.SphereCastNonAlloc(AlongZ, 0.3f, results);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Each round finds 1 + 3 + 3 = 7 hits, so 100 rounds give 700; this shows that the
        // measured casts really did their work.
        Assert.Equal(700, found);
    }
}
