using System.Numerics;

namespace Gloam.Platform.Physics;

/// <summary>Shape tests. Boxes are oriented boxes; spheres are capsules with a zero-length segment.</summary>
internal static class Shapes
{
    internal readonly record struct Obb(Vector3 Center, Quaternion Rotation, Vector3 Half);

    internal static Obb BoxOf(BoxCollider b)
    {
        var t = b.transform;
        return new Obb(t.TransformPoint(b.center), t.rotation, b.size * 0.5f * Vector3.Abs(t.lossyScale));
    }

    internal static (Vector3 a, Vector3 b, float r) CapsuleOf(Collider c) => c switch
    {
        CapsuleCollider cap => (cap.Segment.a, cap.Segment.b, cap.WorldRadius),
        SphereCollider s => (s.transform.TransformPoint(s.center), s.transform.TransformPoint(s.center), s.WorldRadius),
        _ => throw new InvalidOperationException("not a round shape"),
    };

    public static bool Overlap(Collider x, Collider y)
    {
        if (!x.bounds.Intersects(y.bounds)) return false;
        if (x is BoxCollider bx && y is BoxCollider by) return ObbObb(BoxOf(bx), BoxOf(by));
        if (x is BoxCollider b1) { var (a, b, r) = CapsuleOf(y); return SegmentObbDistance(a, b, BoxOf(b1)) <= r; }
        if (y is BoxCollider b2) { var (a, b, r) = CapsuleOf(x); return SegmentObbDistance(a, b, BoxOf(b2)) <= r; }
        var (a1, b1s, r1) = CapsuleOf(x);
        var (a2, b2s, r2) = CapsuleOf(y);
        return SegmentSegmentDistance(a1, b1s, a2, b2s, out _, out _) <= r1 + r2;
    }

    /// <summary>How far to push a character out of a solid collider, if they overlap.</summary>
    public static bool Penetration(CharacterController cc, Collider solid, out Vector3 push)
    {
        push = default;
        if (!cc.bounds.Intersects(solid.bounds)) return false;
        var (a, b, r) = CapsuleOf(cc);
        if (solid is BoxCollider box)
        {
            var o = BoxOf(box);
            var t = ClosestTOnSegmentToObb(a, b, o);
            var p = Vector3.Lerp(a, b, t);
            var q = ClosestPointOnObb(p, o);
            var d = p - q;
            var dist = d.Length();
            if (dist >= r) return false;
            if (dist > 1e-6f) { push = d / dist * (r - dist + 1e-4f); return true; }
            // Centre inside the box: push out along the shallowest face.
            var local = Vector3.Transform(p - o.Center, Quaternion.Inverse(o.Rotation));
            var dx = o.Half.X - MathF.Abs(local.X); var dy = o.Half.Y - MathF.Abs(local.Y); var dz = o.Half.Z - MathF.Abs(local.Z);
            Vector3 n;
            float depth;
            if (dy <= dx && dy <= dz) { n = new Vector3(0, MathF.Sign(local.Y) == 0 ? 1 : MathF.Sign(local.Y), 0); depth = dy; }
            else if (dx <= dz) { n = new Vector3(MathF.Sign(local.X) == 0 ? 1 : MathF.Sign(local.X), 0, 0); depth = dx; }
            else { n = new Vector3(0, 0, MathF.Sign(local.Z) == 0 ? 1 : MathF.Sign(local.Z)); depth = dz; }
            push = Vector3.Transform(n, o.Rotation) * (depth + r + 1e-4f);
            return true;
        }
        var (a2, b2, r2) = CapsuleOf(solid);
        var dd = SegmentSegmentDistance(a, b, a2, b2, out var p1, out var p2);
        if (dd >= r + r2) return false;
        var dir = p1 - p2;
        if (dir.LengthSquared() < 1e-10f) dir = Vector3.UnitX;
        push = Vector3.Normalize(dir) * (r + r2 - dd + 1e-4f);
        return true;
    }

    public static bool Raycast(Collider c, Vector3 origin, Vector3 dir, float maxDist, out float dist, out Vector3 normal)
    {
        dist = 0; normal = default;
        if (c is BoxCollider box) return RayObb(origin, dir, BoxOf(box), maxDist, out dist, out normal);
        var (a, b, r) = CapsuleOf(c);
        return RayCapsule(origin, dir, a, b, r, maxDist, out dist, out normal);
    }

    private static bool RayObb(Vector3 o, Vector3 d, Obb box, float maxDist, out float dist, out Vector3 normal)
    {
        dist = 0; normal = default;
        var inv = Quaternion.Inverse(box.Rotation);
        var lo = Vector3.Transform(o - box.Center, inv);
        var ld = Vector3.Transform(d, inv);
        float tmin = 0f, tmax = maxDist;
        var axis = -1; var sign = 0f;
        for (var i = 0; i < 3; i++)
        {
            var oi = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z;
            var di = i == 0 ? ld.X : i == 1 ? ld.Y : ld.Z;
            var hi = i == 0 ? box.Half.X : i == 1 ? box.Half.Y : box.Half.Z;
            if (MathF.Abs(di) < 1e-9f) { if (oi < -hi || oi > hi) return false; continue; }
            var t1 = (-hi - oi) / di; var t2 = (hi - oi) / di;
            var s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        dist = tmin;
        var ln = axis switch { 0 => new Vector3(sign, 0, 0), 1 => new Vector3(0, sign, 0), 2 => new Vector3(0, 0, sign), _ => -ld };
        normal = Vector3.Transform(ln, box.Rotation);
        return true;
    }

    private static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, float maxDist, out float dist, out Vector3 normal)
    {
        // March along the ray on the distance to the segment: exact enough for game rays and never misses a thin hit
        // because each step is the distance to the surface (sphere tracing).
        dist = 0; normal = default;
        float t = 0;
        for (var i = 0; i < 64 && t <= maxDist; i++)
        {
            var p = o + d * t;
            var q = ClosestOnSegment(a, b, p);
            var s = (p - q).Length() - r;
            if (s < 1e-4f)
            {
                dist = t;
                normal = Vector3.Normalize(p - q);
                if (float.IsNaN(normal.X)) normal = -d;
                return true;
            }
            t += s;
        }
        return false;
    }

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        if (len2 < 1e-12f) return a;
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    public static Vector3 ClosestPointOnObb(Vector3 p, Obb o)
    {
        var l = Vector3.Transform(p - o.Center, Quaternion.Inverse(o.Rotation));
        l = Vector3.Clamp(l, -o.Half, o.Half);
        return Vector3.Transform(l, o.Rotation) + o.Center;
    }

    private static float ClosestTOnSegmentToObb(Vector3 a, Vector3 b, Obb o)
    {
        // Distance to a convex box is convex along a segment: a ternary search finds its minimum.
        float lo = 0, hi = 1;
        for (var i = 0; i < 24; i++)
        {
            var m1 = lo + (hi - lo) / 3f; var m2 = hi - (hi - lo) / 3f;
            var p1 = Vector3.Lerp(a, b, m1); var p2 = Vector3.Lerp(a, b, m2);
            var d1 = (p1 - ClosestPointOnObb(p1, o)).LengthSquared();
            var d2 = (p2 - ClosestPointOnObb(p2, o)).LengthSquared();
            if (d1 < d2) hi = m2; else lo = m1;
        }
        return (lo + hi) * 0.5f;
    }

    public static float SegmentObbDistance(Vector3 a, Vector3 b, Obb o)
    {
        var p = Vector3.Lerp(a, b, ClosestTOnSegmentToObb(a, b, o));
        return (p - ClosestPointOnObb(p, o)).Length();
    }

    public static float SegmentSegmentDistance(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1; var d2 = q2 - p2; var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-9f && e <= 1e-9f) { c1 = p1; c2 = p2; return (c1 - c2).Length(); }
        if (a <= 1e-9f) { s = 0; t = Math.Clamp(f / e, 0, 1); }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= 1e-9f) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                s = denom != 0 ? Math.Clamp((b * f - c * e) / denom, 0, 1) : 0;
                t = (b * s + f) / e;
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0, 1); }
            }
        }
        c1 = p1 + d1 * s; c2 = p2 + d2 * t;
        return (c1 - c2).Length();
    }

    private static bool ObbObb(Obb a, Obb b)
    {
        Span<Vector3> axes = stackalloc Vector3[15];
        var ra = Axes(a.Rotation); var rb = Axes(b.Rotation);
        var n = 0;
        for (var i = 0; i < 3; i++) axes[n++] = ra[i];
        for (var i = 0; i < 3; i++) axes[n++] = rb[i];
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++) axes[n++] = Vector3.Cross(ra[i], rb[j]);
        var t = b.Center - a.Center;
        for (var k = 0; k < n; k++)
        {
            var ax = axes[k];
            if (ax.LengthSquared() < 1e-8f) continue;
            ax = Vector3.Normalize(ax);
            var pa = MathF.Abs(Vector3.Dot(ra[0], ax)) * a.Half.X + MathF.Abs(Vector3.Dot(ra[1], ax)) * a.Half.Y + MathF.Abs(Vector3.Dot(ra[2], ax)) * a.Half.Z;
            var pb = MathF.Abs(Vector3.Dot(rb[0], ax)) * b.Half.X + MathF.Abs(Vector3.Dot(rb[1], ax)) * b.Half.Y + MathF.Abs(Vector3.Dot(rb[2], ax)) * b.Half.Z;
            if (MathF.Abs(Vector3.Dot(t, ax)) > pa + pb) return false;
        }
        return true;
    }

    private static Vector3[] Axes(Quaternion q) =>
        new[] { Vector3.Transform(Vector3.UnitX, q), Vector3.Transform(Vector3.UnitY, q), Vector3.Transform(Vector3.UnitZ, q) };
}
