using System.Numerics;

namespace Tessera.Engine;

/// <summary>
/// A box in the world: a centre, three unit axes at right angles and the half sizes along them. Queries work in
/// the box's own frame, where it is the axis-aligned box from -Extents to +Extents.
/// </summary>
internal readonly struct OrientedBox
{
    public readonly Vector3 Center;
    public readonly Vector3 AxisX, AxisY, AxisZ;
    public readonly Vector3 Extents;

    public OrientedBox(Vector3 center, Vector3 axisX, Vector3 axisY, Vector3 axisZ, Vector3 extents)
    {
        Center = center;
        AxisX = axisX;
        AxisY = axisY;
        AxisZ = axisZ;
        Extents = extents;
    }

    private Vector3 PointToLocal(Vector3 p) => DirectionToLocal(p - Center);

    private Vector3 DirectionToLocal(Vector3 d) => new(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));

    private Vector3 DirectionToWorld(Vector3 l) => AxisX * l.X + AxisY * l.Y + AxisZ * l.Z;

    private Vector3 PointToWorld(Vector3 l) => Center + DirectionToWorld(l);

    /// <summary>
    /// The first point where the ray enters the box. A ray that starts inside the box does not hit it, so a
    /// pick never returns the box it starts in.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out float distance, out Vector3 point, out Vector3 normal)
    {
        var o = PointToLocal(origin);
        var d = DirectionToLocal(direction);
        distance = 0;
        point = normal = default;
        if (!Slab(o, d, Extents, out float enter, out float exit, out int axis) || enter < 0 || exit < enter)
            return false;
        distance = enter;
        point = PointToWorld(o + d * enter);
        var n = Vector3.Zero;
        SetAxis(ref n, axis, Axis(d, axis) > 0 ? -1f : 1f);
        normal = DirectionToWorld(n);
        return true;
    }

    /// <summary>
    /// The first moment a sphere moving from <paramref name="origin"/> along <paramref name="direction"/> touches
    /// the box. Exact: the sphere's centre enters the box grown by the radius with rounded edges and corners,
    /// which is the union of three grown boxes, twelve edge cylinders and eight corner spheres. A sphere that
    /// already touches the box at the start hits it at distance 0, at the box point nearest its centre, with the
    /// normal facing back along the sweep.
    /// </summary>
    public bool SphereCast(Vector3 origin, Vector3 direction, float radius, out float distance, out Vector3 point,
        out Vector3 normal)
    {
        var o = PointToLocal(origin);
        var d = DirectionToLocal(direction);
        var e = Extents;
        float r2 = radius * radius;
        var nearest = Vector3.Clamp(o, -e, e);
        if (Vector3.DistanceSquared(o, nearest) <= r2)
        {
            distance = 0;
            point = PointToWorld(nearest);
            normal = -direction;
            return true;
        }

        float best = float.PositiveInfinity;
        for (int a = 0; a < 3; a++)
        {
            var grown = e;
            SetAxis(ref grown, a, Axis(e, a) + radius);
            if (Slab(o, d, grown, out float enter, out float exit, out _) && enter >= 0 && exit >= enter)
                best = MathF.Min(best, enter);
            best = MathF.Min(best, EdgeCylinders(o, d, e, a, r2));
        }
        for (int corner = 0; corner < 8; corner++)
        {
            var c = new Vector3((corner & 1) == 0 ? -e.X : e.X, (corner & 2) == 0 ? -e.Y : e.Y, (corner & 4) == 0 ? -e.Z : e.Z);
            if (SphereEntry(o - c, d, r2, out float t)) best = MathF.Min(best, t);
        }

        distance = 0;
        point = normal = default;
        if (float.IsPositiveInfinity(best)) return false;
        var centre = o + d * best;
        var contact = Vector3.Clamp(centre, -e, e);
        distance = best;
        point = PointToWorld(contact);
        var away = centre - contact;
        normal = away.LengthSquared() > 0 ? Vector3.Normalize(DirectionToWorld(away)) : -direction;
        return true;
    }

    /// <summary>Earliest entry into the four cylinders of radius r around the box edges parallel to axis a.</summary>
    private static float EdgeCylinders(Vector3 o, Vector3 d, Vector3 e, int a, float r2)
    {
        int b = (a + 1) % 3, c = (a + 2) % 3;
        float db = Axis(d, b), dc = Axis(d, c);
        float qa = db * db + dc * dc;
        if (qa < 1e-12f) return float.PositiveInfinity; // moving along the edges: the grown boxes cover it
        float best = float.PositiveInfinity;
        for (int edge = 0; edge < 4; edge++)
        {
            float pb = (edge & 1) == 0 ? -Axis(e, b) : Axis(e, b);
            float pc = (edge & 2) == 0 ? -Axis(e, c) : Axis(e, c);
            float ob = Axis(o, b) - pb, oc = Axis(o, c) - pc;
            float qb = 2f * (ob * db + oc * dc);
            float qc = ob * ob + oc * oc - r2;
            float disc = qb * qb - 4f * qa * qc;
            if (disc < 0) continue;
            float t = (-qb - MathF.Sqrt(disc)) / (2f * qa);
            if (t < 0) continue;
            if (MathF.Abs(Axis(o, a) + t * Axis(d, a)) <= Axis(e, a)) best = MathF.Min(best, t);
        }
        return best;
    }

    /// <summary>Entry of the ray (origin relative to the sphere's centre) into a sphere of squared radius r2.</summary>
    private static bool SphereEntry(Vector3 o, Vector3 d, float r2, out float t)
    {
        float qa = Vector3.Dot(d, d);
        float qb = 2f * Vector3.Dot(o, d);
        float qc = Vector3.Dot(o, o) - r2;
        float disc = qb * qb - 4f * qa * qc;
        t = disc < 0 ? -1 : (-qb - MathF.Sqrt(disc)) / (2f * qa);
        return t >= 0;
    }

    /// <summary>The ray's parameter interval inside the axis-aligned box [-e, e]; axis is where it enters.</summary>
    private static bool Slab(Vector3 o, Vector3 d, Vector3 e, out float enter, out float exit, out int axis)
    {
        enter = float.NegativeInfinity;
        exit = float.PositiveInfinity;
        axis = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = Axis(o, i), di = Axis(d, i), ei = Axis(e, i);
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -ei || oi > ei) return false;
                continue;
            }
            float t1 = (-ei - oi) / di, t2 = (ei - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > enter) { enter = t1; axis = i; }
            if (t2 < exit) exit = t2;
            if (enter > exit) return false;
        }
        return true;
    }

    private static float Axis(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    private static void SetAxis(ref Vector3 v, int i, float value)
    {
        if (i == 0) v.X = value;
        else if (i == 1) v.Y = value;
        else v.Z = value;
    }
}
