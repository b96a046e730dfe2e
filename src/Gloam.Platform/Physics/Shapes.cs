/*
 * Geometry queries between box, capsule and sphere colliders: overlap, push-out, ray hits and
 * distances. BoxOf and CapsuleOf turn a live collider into world-space geometry, and Shape keeps
 * that result so Penetration can be asked again for shifted copies without reading the transform.
 * Round shapes are reduced to their segment: SegmentBoxDistance or SegmentSegmentDistance finds
 * the nearest points, and the radius is compared with that distance afterwards. Box pairs go
 * through the separating axes in BoxBox instead. Rays are solved in the box's own frame, or as
 * quadratics for capsules, and expect a unit direction. There is no shared state, so calls do not
 * depend on each other.
 */
using System.Numerics;

namespace Gloam.Platform.Physics;

/// <summary>
/// Shape tests in world space. Boxes are oriented boxes; spheres are capsules with a zero-length segment.
/// Nothing here allocates.
/// </summary>
internal static class Shapes
{
    /// <summary>An oriented box: centre, unit axes and half sizes.</summary>
    internal readonly struct Box
    {
        public readonly Vector3 C, X, Y, Z, H;
        public Box(Vector3 c, Quaternion r, Vector3 h)
        {
            C = c; H = h;
            X = Vector3.Transform(Vector3.UnitX, r);
            Y = Vector3.Transform(Vector3.UnitY, r);
            Z = Vector3.Transform(Vector3.UnitZ, r);
        }
        /// <summary>
        /// Dot products undo the rotation only because X, Y and Z are unit length and
        /// perpendicular, so the quaternion given to the constructor must be normalised. DirToLocal
        /// leaves out the centre, since a direction has no position.
        /// </summary>
        public Vector3 ToLocal(Vector3 p) { var d = p - C; return new Vector3(Vector3.Dot(d, X), Vector3.Dot(d, Y), Vector3.Dot(d, Z)); }
        public Vector3 DirToLocal(Vector3 d) => new(Vector3.Dot(d, X), Vector3.Dot(d, Y), Vector3.Dot(d, Z));
        public Vector3 ToWorld(Vector3 l) => C + X * l.X + Y * l.Y + Z * l.Z;
        public Vector3 DirToWorld(Vector3 l) => X * l.X + Y * l.Y + Z * l.Z;
        public Vector3 Axis(int i) => i == 0 ? X : i == 1 ? Y : Z;
        private Box(Vector3 c, Vector3 x, Vector3 y, Vector3 z, Vector3 h) { C = c; X = x; Y = y; Z = z; H = h; }
        public Box Moved(Vector3 by) => new(C + by, X, Y, Z, H);
        /// <summary>
        /// The reach along a world axis is the sum of what each box axis contributes to it. A cube
        /// with half size 0.5 turned 45 degrees about Z reaches 0.354 + 0.354 = 0.707 along world
        /// X.
        /// </summary>
        public Bounds Bounds
        {
            get
            {
                var e = Vector3.Abs(X * H.X) + Vector3.Abs(Y * H.Y) + Vector3.Abs(Z * H.Z);
                return new Bounds(C - e, C + e);
            }
        }
    }

    /// <summary>A collider's shape frozen at one moment, for moves that try many positions.</summary>
    internal readonly struct Shape
    {
        /// <summary>
        /// Selects which of Box and Cap holds data; the other is left at default, so check this
        /// before reading either.
        /// </summary>
        public readonly bool IsBox;
        public readonly Box Box;
        public readonly Capsule Cap;
        public readonly Bounds Bounds;
        public readonly Collider Collider;

        private Shape(Collider c, bool isBox, Box box, Capsule cap)
        {
            Collider = c; IsBox = isBox; Box = box; Cap = cap;
            Bounds = isBox ? box.Bounds : new Bounds(Vector3.Min(cap.A, cap.B) - new Vector3(cap.R), Vector3.Max(cap.A, cap.B) + new Vector3(cap.R));
        }

        public static Shape Of(Collider c) =>
            c is BoxCollider b ? new Shape(c, true, BoxOf(b), default) : new Shape(c, false, default, CapsuleOf(c));

        /// <summary>
        /// A pure translation: the axes and radius carry over, and the constructor works out Bounds
        /// again so the early rejection in Penetration matches the new place. The collider itself
        /// does not move.
        /// </summary>
        public Shape Moved(Vector3 by) =>
            IsBox ? new Shape(Collider, true, Box.Moved(by), default) : new Shape(Collider, false, default, new Capsule(Cap.A + by, Cap.B + by, Cap.R));

        /// <summary>Smallest half thickness: how far the shape may travel in one go without skipping a thin wall.</summary>
        public float Thickness => IsBox ? MathF.Min(Box.H.X, MathF.Min(Box.H.Y, Box.H.Z)) : Cap.R;
    }

    /// <summary>How far to move <paramref name="x"/> to get it out of <paramref name="y"/>, if they overlap.</summary>
    public static bool Penetration(in Shape x, in Shape y, out Vector3 push)
    {
        push = default;
        if (!x.Bounds.Intersects(y.Bounds)) return false;
        if (x.IsBox)
        {
            if (y.IsBox) return BoxBox(x.Box, y.Box, out push);
            var ok = CapsuleBox(y.Cap, x.Box, out var back);
            // CapsuleBox answers for the capsule, but here x is the box, so the push is reversed.
            // On a miss back is zero and push stays zero.
            push = -back;
            return ok;
        }
        if (y.IsBox) return CapsuleBox(x.Cap, y.Box, out push);
        return CapsuleCapsule(x.Cap, y.Cap, out push);
    }

    /// <summary>A capsule: the segment A-B swept by radius R. A sphere has A == B.</summary>
    internal readonly record struct Capsule(Vector3 A, Vector3 B, float R);

    internal static Box BoxOf(BoxCollider b)
    {
        var t = b.transform;
        // Abs keeps the half sizes non-negative under a mirroring scale; the clamps to -H..H and
        // the projected extents rely on that.
        return new Box(t.TransformPoint(b.center), t.rotation, b.size * 0.5f * Vector3.Abs(t.lossyScale));
    }

    internal static Capsule CapsuleOf(Collider c)
    {
        switch (c)
        {
            case CapsuleCollider cap: { var (a, b) = cap.Segment; return new Capsule(a, b, cap.WorldRadius); }
            case SphereCollider s: { var p = s.transform.TransformPoint(s.center); return new Capsule(p, p, s.WorldRadius); }
            // Reached by a collider that is neither capsule nor sphere, and by null. Callers test
            // for BoxCollider first, so a new collider type needs a case here or a branch in them.
            default: throw new InvalidOperationException("not a round shape");
        }
    }

    public static bool Overlap(Collider x, Collider y)
    {
        if (!x.bounds.Intersects(y.bounds)) return false;
        if (x is BoxCollider bx)
        {
            if (y is BoxCollider by) return BoxBox(BoxOf(bx), BoxOf(by), out _);
            var cy = CapsuleOf(y);
            // The comparison includes equality, so a round shape that just touches counts as
            // overlapping here, while CapsuleBox and CapsuleCapsule report no push for the same
            // contact.
            return SegmentBoxDistance(cy.A, cy.B, BoxOf(bx), out _, out _) <= cy.R;
        }
        var cx = CapsuleOf(x);
        if (y is BoxCollider b2) return SegmentBoxDistance(cx.A, cx.B, BoxOf(b2), out _, out _) <= cx.R;
        var c2 = CapsuleOf(y);
        return SegmentSegmentDistance(cx.A, cx.B, c2.A, c2.B, out _, out _) <= cx.R + c2.R;
    }

    /// <summary>Push for a capsule out of a box, if they overlap.</summary>
    public static bool CapsuleBox(Capsule cap, Box box, out Vector3 push)
    {
        push = default;
        var dist = SegmentBoxDistance(cap.A, cap.B, box, out var p, out var q);
        if (dist >= cap.R) return false;
        if (dist > 1e-5f)
        {
            // Moves the segment straight away from its nearest box point until the gap equals the
            // radius: with R 0.5 and dist 0.3 the push is 0.2 long. The dist threshold above keeps
            // this division away from zero.
            push = (p - q) / dist * (cap.R - dist);
            return true;
        }
        // The segment itself is inside the box: leave along the face axis that needs the least travel.
        var la = box.ToLocal(cap.A); var lb = box.ToLocal(cap.B);
        var best = float.MaxValue; var axis = 0; var sign = 1f;
        for (var i = 0; i < 3; i++)
        {
            // Both ends are used so the whole capsule clears the face, not just the nearest point.
            // With half size 1, both ends at local 0.8 and R 0.5, lo is 0.3 and hi is 1.3: leaving
            // along + costs 0.7, along - costs 2.3.
            var lo = MathF.Min(la[i], lb[i]) - cap.R; var hi = MathF.Max(la[i], lb[i]) + cap.R;
            var h = box.H[i];
            var up = h - lo;       // travel along +axis
            var down = hi + h;     // travel along -axis
            if (up < best) { best = up; axis = i; sign = 1f; }
            if (down < best) { best = down; axis = i; sign = -1f; }
        }
        push = box.Axis(axis) * (sign * best);
        return true;
    }

    public static bool CapsuleCapsule(Capsule x, Capsule y, out Vector3 push)
    {
        push = default;
        var d = SegmentSegmentDistance(x.A, x.B, y.A, y.B, out var p1, out var p2);
        if (d >= x.R + y.R) return false;
        var dir = p1 - p2;
        // Crossing or coincident segments give no usable direction and Normalize would divide by
        // zero, so the push goes straight up by the sum of the radii, less the tiny d.
        if (dir.LengthSquared() < 1e-12f) dir = Vector3.UnitY;
        push = Vector3.Normalize(dir) * (x.R + y.R - d);
        return true;
    }

    /// <summary>Separating-axis test of two boxes; <paramref name="push"/> moves <paramref name="a"/> out of <paramref name="b"/>.</summary>
    public static bool BoxBox(Box a, Box b, out Vector3 push)
    {
        push = default;
        var t = b.C - a.C;
        var best = float.MaxValue;
        var bestAxis = Vector3.UnitY;
        // Fifteen candidate axes: three face normals of a, three of b, then nine cross products of
        // their edges. For k = 10 the indices are 4 / 3 = 1 and 4 % 3 = 1, the two Y axes.
        for (var k = 0; k < 15; k++)
        {
            Vector3 ax;
            if (k < 3) ax = a.Axis(k);
            else if (k < 6) ax = b.Axis(k - 3);
            else
            {
                ax = Vector3.Cross(a.Axis((k - 6) / 3), b.Axis((k - 6) % 3));
                var len = ax.LengthSquared();
                // Nearly parallel edges give a cross product too short to normalise, and the face
                // axes already cover that direction. Other products are scaled to unit length so
                // that overlaps can be compared as distances.
                if (len < 1e-8f) continue;
                ax /= MathF.Sqrt(len);
            }
            // Half the length of each box's shadow on the axis. The boxes are apart on this axis
            // when the centre distance exceeds pa + pb.
            var pa = MathF.Abs(Vector3.Dot(a.X, ax)) * a.H.X + MathF.Abs(Vector3.Dot(a.Y, ax)) * a.H.Y + MathF.Abs(Vector3.Dot(a.Z, ax)) * a.H.Z;
            var pb = MathF.Abs(Vector3.Dot(b.X, ax)) * b.H.X + MathF.Abs(Vector3.Dot(b.Y, ax)) * b.H.Y + MathF.Abs(Vector3.Dot(b.Z, ax)) * b.H.Z;
            var dist = Vector3.Dot(t, ax);
            var overlap = pa + pb - MathF.Abs(dist);
            // One separating axis proves there is no contact. Exact touching gives 0 and passes,
            // so the method can return true with a zero push.
            if (overlap < 0) return false;
            // Face axes win ties against edge axes: pushes along faces are what resting needs.
            if (overlap < best - (k >= 6 ? 1e-4f : 0f))
            {
                best = overlap;
                // Points from b towards a. With half sizes 0.5 and b 0.8 further along +X, the
                // overlap is 1 - 0.8 = 0.2 and a is pushed 0.2 along -X.
                bestAxis = dist > 0 ? -ax : ax;
            }
        }
        push = bestAxis * best;
        return true;
    }

    // ---- rays --------------------------------------------------------------------------

    /// <summary>Exact ray test. A ray that starts inside a shape hits it at distance 0, facing back along the ray.</summary>
    public static bool Raycast(Collider c, Vector3 origin, Vector3 dir, float maxDist, out float dist, out Vector3 normal)
    {
        if (c is BoxCollider box) return RayBox(origin, dir, BoxOf(box), maxDist, out dist, out normal);
        var cap = CapsuleOf(c);
        return RayCapsule(origin, dir, cap, maxDist, out dist, out normal);
    }

    public static bool RayBox(Vector3 o, Vector3 d, Box box, float maxDist, out float dist, out Vector3 normal)
    {
        dist = 0; normal = default;
        var lo = box.ToLocal(o);
        var ld = box.DirToLocal(d);
        // The interval of the ray still inside every slab tested so far. Starting at 0 ignores
        // what lies behind the origin, and a hit exactly at maxDist is kept.
        float tmin = 0f, tmax = maxDist;
        var axis = -1; var sign = 0f;
        for (var i = 0; i < 3; i++)
        {
            var oi = lo[i]; var di = ld[i]; var hi = box.H[i];
            // A ray parallel to this pair of faces never crosses them: it misses if it starts
            // outside them, otherwise they set no limit. This also avoids dividing by zero.
            if (MathF.Abs(di) < 1e-9f) { if (oi < -hi || oi > hi) return false; continue; }
            var t1 = (-hi - oi) / di; var t2 = (hi - oi) / di;
            // Moving along +, the ray enters by the low face, whose normal is negative; the swap
            // below handles the opposite case. From local x = -3 along +X into half size 1, t1 = 2
            // and t2 = 4, giving distance 2 and normal -X.
            var s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        dist = tmin;
        // No axis was recorded when the origin is inside the box or on an entry face, so the
        // normal faces back along the ray.
        normal = axis < 0 ? -d : box.Axis(axis) * sign;
        return true;
    }

    public static bool RayCapsule(Vector3 o, Vector3 d, Capsule cap, float maxDist, out float dist, out Vector3 normal)
    {
        dist = 0; normal = default;
        var r = cap.R;
        var r2 = r * r;
        // Starting inside or on the surface must be settled first, because the code below looks
        // only for entries from outside.
        if ((o - ClosestOnSegment(cap.A, cap.B, o)).LengthSquared() <= r2) { normal = -d; return true; }
        var best = float.PositiveInfinity;
        var bestN = Vector3.Zero;

        var ba = cap.B - cap.A;
        var len = ba.Length();
        if (len > 1e-6f)
        {
            // The side: an infinite cylinder about the axis, kept where the hit lies between the end caps.
            var u = ba / len;
            var oc = o - cap.A;
            // Removing the part along the axis leaves a circle test in the perpendicular plane. If
            // almost nothing is left, the ray runs along the axis and only the end spheres can be
            // hit.
            var dp = d - u * Vector3.Dot(d, u);
            var op = oc - u * Vector3.Dot(oc, u);
            var qa = Vector3.Dot(dp, dp);
            if (qa > 1e-12f)
            {
                var qb = 2f * Vector3.Dot(op, dp);
                var qc = Vector3.Dot(op, op) - r2;
                var disc = qb * qb - 4f * qa * qc;
                if (disc >= 0)
                {
                    // Only the nearer root can be an entry. An origin within the infinite cylinder
                    // but beyond an end gets a negative root here, and the end spheres decide.
                    var t = (-qb - MathF.Sqrt(disc)) / (2f * qa);
                    if (t >= 0)
                    {
                        var y = Vector3.Dot(oc + d * t, u);
                        if (y >= 0 && y <= len) { best = t; bestN = (o + d * t - (cap.A + u * y)) / r; }
                    }
                }
            }
        }
        // The capsule is the union of the side and two spheres, so its entry is the smallest of
        // their entries. A sphere collider has len 0 and skips the second test.
        if (RaySphere(o, d, cap.A, r, out var ta) && ta < best) { best = ta; bestN = (o + d * ta - cap.A) / r; }
        if (len > 1e-6f && RaySphere(o, d, cap.B, r, out var tb) && tb < best) { best = tb; bestN = (o + d * tb - cap.B) / r; }
        if (best > maxDist) return false;
        dist = best;
        normal = Vector3.Normalize(bestN);
        return true;
    }

    /// <summary>Nearest entry of a ray (from outside) into a sphere.</summary>
    private static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t)
    {
        t = 0;
        var m = o - c;
        var b = Vector3.Dot(m, d);
        var cc = Vector3.Dot(m, m) - r * r;
        if (cc > 0 && b > 0) return false;
        var disc = b * b - cc;
        if (disc < 0) return false;
        // Holds only for unit d, since the quadratic's leading factor is taken as 1. From 5 away
        // heading at the centre of a radius 1 sphere, b = -5 and cc = 24, so t = 5 - 1 = 4.
        t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        return true;
    }

    // ---- distances ---------------------------------------------------------------------

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        // Spheres arrive here as zero-length segments; returning the end avoids dividing by zero.
        if (len2 < 1e-12f) return a;
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    public static Vector3 ClosestPointOnBox(Vector3 p, Box box) => box.ToWorld(Vector3.Clamp(box.ToLocal(p), -box.H, box.H));

    /// <summary>
    /// Distance between a segment and a box, with the nearest points on each (<paramref name="p"/> on the
    /// segment, <paramref name="q"/> on the box). The distance to a convex box is convex along a segment,
    /// so a ternary search in the box's own frame finds its minimum.
    /// </summary>
    public static float SegmentBoxDistance(Vector3 a, Vector3 b, Box box, out Vector3 p, out Vector3 q)
    {
        var la = box.ToLocal(a); var lb = box.ToLocal(b);
        var h = box.H;
        float lo = 0, hi = 1;
        if ((la - lb).LengthSquared() > 1e-12f)
        {
            // Each step keeps two thirds of the range, so 30 steps narrow it to about 5e-6 of the
            // segment. Squared distances have their minimum at the same place and save a square
            // root. On a tie the part between m1 and m2 is kept, which still holds a minimum.
            for (var i = 0; i < 30; i++)
            {
                var m1 = lo + (hi - lo) / 3f; var m2 = hi - (hi - lo) / 3f;
                var p1 = Vector3.Lerp(la, lb, m1); var p2 = Vector3.Lerp(la, lb, m2);
                var d1 = (p1 - Vector3.Clamp(p1, -h, h)).LengthSquared();
                var d2 = (p2 - Vector3.Clamp(p2, -h, h)).LengthSquared();
                if (d1 < d2) hi = m2; else lo = m1;
            }
        }
        // If the segment passes through the box, this is just some point inside it with distance
        // 0, not the deepest one.
        var lp = Vector3.Lerp(la, lb, (lo + hi) * 0.5f);
        var lq = Vector3.Clamp(lp, -h, h);
        p = box.ToWorld(lp);
        q = box.ToWorld(lq);
        return (lp - lq).Length();
    }

    public static float SegmentSegmentDistance(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1; var d2 = q2 - p2; var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        // Zero-length segments are handled apart because a and e, the squared lengths, are
        // divisors below.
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
                // Parallel segments have no single nearest pair, so s starts at 0 and the steps
                // for t correct it where needed.
                s = denom != 0 ? Math.Clamp((b * f - c * e) / denom, 0, 1) : 0;
                t = (b * s + f) / e;
                // Clamping t moves the target point, so s must be solved again for that end. For
                // (0,0)-(4,0) and (1,1)-(3,3), s = 0 gives t = -0.5; clamped to 0, s becomes 4 /
                // 16 = 0.25, the point (1,0) at distance 1.
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0, 1); }
            }
        }
        c1 = p1 + d1 * s; c2 = p2 + d2 * t;
        return (c1 - c2).Length();
    }

    /// <summary>Distance from a point to a collider's surface (0 inside).</summary>
    public static float PointDistance(Collider c, Vector3 p)
    {
        if (c is BoxCollider b)
        {
            var box = BoxOf(b);
            return (p - ClosestPointOnBox(p, box)).Length();
        }
        var cap = CapsuleOf(c);
        // Within the radius the difference is negative, and Max turns it into 0. The box branch
        // needs no such step, as clamping an inside point returns that point, up to rounding.
        return MathF.Max(0f, (p - ClosestOnSegment(cap.A, cap.B, p)).Length() - cap.R);
    }
}
