using System.Numerics;

namespace Tessera.Engine;

/// <summary>
/// Picking against the box colliders of the scene: rays and swept spheres, filtered by layer masks (bit i is
/// layer i). Only enabled colliders on active objects take part. Distances are along the ray's unit direction.
/// <see cref="Raycast(Ray, out RaycastHit, float, int)"/> and the NonAlloc variants allocate nothing once
/// warmed up; the All variants allocate only their result array, which is sorted nearest first.
/// Queries run on the main thread.
/// </summary>
public static class Physics
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public readonly List<BoxCollider> candidates = new();
        public readonly List<RaycastHit> hits = new();
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    public const int AllLayers = ~0;

    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << LayerMask.IgnoreRaycastLayer);

    private static List<BoxCollider> candidates => Ctx.candidates;
    private static List<RaycastHit> hits => Ctx.hits;
    private static readonly Comparison<RaycastHit> byDistance = (a, b) => a.distance.CompareTo(b.distance);

    /// <summary>The nearest collider the ray enters within the distance. A ray starting inside a box misses it.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers)
    {
        hitInfo = default;
        if (!Gather(ray, maxDistance, layerMask)) return false;
        bool found = false;
        for (int i = 0; i < candidates.Count; i++)
        {
            if (!TryRay(candidates[i], ray, maxDistance, out var hit)) continue;
            if (!found || hit.distance < hitInfo.distance) hitInfo = hit;
            found = true;
        }
        candidates.Clear();
        return found;
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray, out _, maxDistance, layerMask);

    /// <summary>Every collider the ray enters within the distance, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers)
    {
        CollectRayHits(ray, maxDistance, layerMask);
        return TakeHits();
    }

    /// <summary>Fills <paramref name="results"/> with the nearest hits; returns how many it wrote.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers)
    {
        CollectRayHits(ray, maxDistance, layerMask);
        return CopyHits(results);
    }

    /// <summary>The nearest collider a sphere of the radius touches when moved along the ray.</summary>
    public static bool SphereCast(Ray ray, float radius, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers)
    {
        CollectSphereHits(ray, radius, maxDistance, layerMask);
        hitInfo = default;
        bool found = hits.Count > 0;
        if (found) hitInfo = hits[0];
        hits.Clear();
        return found;
    }

    /// <summary>
    /// Every collider a sphere of the radius touches when moved along the ray, nearest first. The test is exact
    /// for boxes under any rotation and scale; those the sphere overlaps at the start are hit at distance 0.
    /// </summary>
    public static RaycastHit[] SphereCastAll(Ray ray, float radius, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers)
    {
        CollectSphereHits(ray, radius, maxDistance, layerMask);
        return TakeHits();
    }

    public static int SphereCastNonAlloc(Ray ray, float radius, RaycastHit[] results,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        CollectSphereHits(ray, radius, maxDistance, layerMask);
        return CopyHits(results);
    }

    private static void CollectRayHits(Ray ray, float maxDistance, int layerMask)
    {
        hits.Clear();
        if (!Gather(ray, maxDistance, layerMask)) return;
        for (int i = 0; i < candidates.Count; i++)
            if (TryRay(candidates[i], ray, maxDistance, out var hit)) hits.Add(hit);
        candidates.Clear();
        hits.Sort(byDistance);
    }

    private static void CollectSphereHits(Ray ray, float radius, float maxDistance, int layerMask)
    {
        hits.Clear();
        if (radius < 0) throw new ArgumentOutOfRangeException(nameof(radius), "a sphere cannot have a negative radius");
        if (!Gather(ray, maxDistance, layerMask)) return;
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (!c.TryGetWorldBox(out var box)) continue;
            if (!box.SphereCast(ray.origin, ray.direction, radius, out float d, out var p, out var n) || d > maxDistance)
                continue;
            hits.Add(new RaycastHit { point = p, normal = n, distance = d, collider = c });
        }
        candidates.Clear();
        hits.Sort(byDistance);
    }

    private static bool TryRay(BoxCollider c, Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!c.TryGetWorldBox(out var box)) return false;
        if (!box.Raycast(ray.origin, ray.direction, out float d, out var p, out var n) || d > maxDistance) return false;
        hit = new RaycastHit { point = p, normal = n, distance = d, collider = c };
        return true;
    }

    private static RaycastHit[] TakeHits()
    {
        var result = hits.Count == 0 ? Array.Empty<RaycastHit>() : hits.ToArray();
        hits.Clear();
        return result;
    }

    private static int CopyHits(RaycastHit[] results)
    {
        int n = Math.Min(results.Length, hits.Count);
        hits.CopyTo(0, results, 0, n);
        hits.Clear();
        return n;
    }

    /// <summary>Fills the candidate list with the colliders a query may hit; false when the query is empty.</summary>
    private static bool Gather(Ray ray, float maxDistance, int layerMask)
    {
        candidates.Clear();
        // A ray without a direction (default, or made from a zero vector) finds nothing.
        if (!(ray.direction.LengthSquared() > 0.5f) || !(maxDistance >= 0) || layerMask == 0) return false;
        var roots = World.Roots;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i], layerMask);
        return candidates.Count > 0;
    }

    private static void Walk(GameObject go, int layerMask)
    {
        if (!go.activeInHierarchy) return;
        if ((uint)go.layer < 32 && (layerMask & (1 << go.layer)) != 0)
        {
            var comps = go.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is BoxCollider { enabled: true, IsDestroyed: false } c) candidates.Add(c);
        }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) Walk(children[i].gameObject, layerMask);
    }
}
