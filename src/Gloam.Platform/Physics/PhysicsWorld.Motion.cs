using System.Numerics;
using Gloam.Platform.Scene;

namespace Gloam.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Contacts whose normal points up at least this much are floors (about 45 degrees).</summary>
    private const float FloorNormalY = 0.7f;
    private const float ContactGap = 1e-4f;
    private const int ResolvePasses = 4;

    private readonly List<Shapes.Shape> _solids = new();
    private readonly List<Shapes.Shape> _ownShapes = new();

    /// <summary>Collects the solid colliders that can stop <paramref name="self"/> inside <paramref name="area"/>.</summary>
    private void GatherSolids(Collider self, Rigidbody? body, Bounds area)
    {
        _solids.Clear();
        _queryResults.Clear();
        _grid.Query(area, _queryResults);
        for (var i = 0; i < _queryResults.Count; i++)
        {
            var c = _queryResults[i];
            if (ReferenceEquals(c, self) || c.isTrigger || !c.enabled) continue;
            if (body != null ? ReferenceEquals(c.Body, body) : SameBody(self, c) || IsIgnored(self, c)) continue;
            _solids.Add(Shapes.Shape.Of(c));
        }
        _queryResults.Clear();
    }

    // ---- character controller ------------------------------------------------------------

    /// <summary>
    /// Moves a character by <paramref name="motion"/> in sub-steps of half its radius, so no wall thinner
    /// than that is skipped at any speed. Each sub-step is pushed back out of solid colliders: a wall keeps
    /// the part of the motion along it, a floor lifts the capsule straight up (no creeping down slopes) and
    /// grounds it. A ledge that stops the character and is at most <see cref="CharacterController.stepOffset"/>
    /// high is climbed while grounded.
    /// </summary>
    internal CollisionSides MoveCharacter(CharacterController cc, Vector3 motion)
    {
        cc.Check();
        var t = cc.transform;
        if (!cc.Registered || !cc.enabled || !MathUtil.IsFinite(motion))
        {
            cc.collisionFlags = CollisionSides.None;
            cc.velocity = Vector3.Zero;
            return CollisionSides.None;
        }
        FlushDirty();
        var start = t.position;
        var shape = Shapes.CapsuleOf(cc);
        var r = shape.R;
        var lift = MathF.Max(0f, cc.stepOffset) + cc.skinWidth;
        var area = cc.bounds;
        area = area.Union(area.Moved(motion)).Expanded(lift + cc.skinWidth + 0.05f);
        GatherSolids(cc, null, area);

        var flags = CollisionSides.None;
        var pos = Vector3.Zero; // offset from the start
        if (_solids.Count == 0)
        {
            pos = motion;
        }
        else
        {
            var sub = MathF.Max(0.01f, r * 0.5f);
            var n = (int)Math.Clamp(MathF.Ceiling(motion.Length() / sub), 1, 4096);
            var stepMotion = motion / n;
            var horizontal = new Vector3(stepMotion.X, 0, stepMotion.Z);
            var canStep = cc.stepOffset > 0 && horizontal.LengthSquared() > 1e-14f;
            var grounded = cc.isGrounded;
            for (var s = 0; s < n; s++)
            {
                var before = pos;
                pos += stepMotion;
                var f = ResolveCapsule(shape, ref pos);
                if (canStep && (f & CollisionSides.Sides) != 0 && (grounded || (f & CollisionSides.Below) != 0))
                {
                    var stepped = TryStepUp(shape, before, pos, horizontal, stepMotion.Y, lift, cc.stepOffset, out var sf);
                    if (stepped.HasValue) { pos = stepped.Value; f = sf; }
                }
                if ((f & CollisionSides.Below) != 0) grounded = true;
                flags |= f;
            }
            // Standing still on a floor is standing on it.
            if ((flags & CollisionSides.Below) == 0 && motion.Y <= 0 && TouchesFloor(shape, pos, cc.skinWidth + ContactGap * 2))
                flags |= CollisionSides.Below;
        }
        _solids.Clear();
        t.position = start + pos;
        cc.collisionFlags = flags;
        cc.isGrounded = (flags & CollisionSides.Below) != 0;
        var dt = _scene.Engine.Clock.deltaTime;
        cc.velocity = dt > 0 ? pos / dt : Vector3.Zero;
        return flags;
    }

    private CollisionSides ResolveCapsule(Shapes.Capsule shape, ref Vector3 offset, float floorNormalY = FloorNormalY)
    {
        var flags = CollisionSides.None;
        for (var pass = 0; pass < ResolvePasses; pass++)
        {
            var any = false;
            for (var i = 0; i < _solids.Count; i++)
            {
                var cap = new Shapes.Capsule(shape.A + offset, shape.B + offset, shape.R);
                var solid = _solids[i];
                if (!(solid.IsBox ? Shapes.CapsuleBox(cap, solid.Box, out var push) : Shapes.CapsuleCapsule(cap, solid.Cap, out push))) continue;
                var depth = push.Length();
                if (depth < 1e-7f) continue;
                var normal = push / depth;
                if (normal.Y > floorNormalY)
                {
                    offset.Y += depth / normal.Y + ContactGap;
                    flags |= CollisionSides.Below;
                }
                else
                {
                    offset += normal * (depth + ContactGap);
                    flags |= normal.Y < -FloorNormalY ? CollisionSides.Above : CollisionSides.Sides;
                }
                any = true;
            }
            if (!any) break;
        }
        return flags;
    }

    /// <summary>Tries the sub-step again lifted by the step height and set down after; null when that gains nothing.</summary>
    private Vector3? TryStepUp(Shapes.Capsule shape, Vector3 before, Vector3 plain, Vector3 horizontal, float dy, float lift, float stepOffset, out CollisionSides flags)
    {
        flags = CollisionSides.None;
        var pos = before + new Vector3(0, lift, 0);
        var up = ResolveCapsule(shape, ref pos);
        if ((up & CollisionSides.Above) != 0) return null;
        pos += horizontal;
        var side = ResolveCapsule(shape, ref pos);
        pos.Y -= lift + MathF.Max(0f, -dy);
        // Setting down, the ledge's rounded edge holds the capsule up where it touches.
        var down = ResolveCapsule(shape, ref pos, 0.05f);
        if ((down & CollisionSides.Below) == 0) return null;
        if (pos.Y - before.Y > stepOffset + 0.01f) return null;
        if (!LandsOnWalkableTop(shape, pos, horizontal, lift)) return null;
        var gained = new Vector2(pos.X - before.X, pos.Z - before.Z).Length();
        var plainGain = new Vector2(plain.X - before.X, plain.Z - before.Z).Length();
        if (gained <= plainGain + 1e-4f) return null;
        flags = down | (side & CollisionSides.Sides);
        return pos;
    }

    /// <summary>
    /// Whether what holds the capsule up after a step has a walkable top just ahead: a ledge does, a
    /// slope too steep to walk does not (else the step would climb it bit by bit).
    /// </summary>
    private bool LandsOnWalkableTop(Shapes.Capsule shape, Vector3 offset, Vector3 horizontal, float lift)
    {
        var o = offset - new Vector3(0, ContactGap * 4, 0);
        var a = shape.A + o; var b = shape.B + o;
        var ahead = horizontal.LengthSquared() > 1e-14f ? Vector3.Normalize(horizontal) * 0.05f : Vector3.Zero;
        var found = false;
        for (var i = 0; i < _solids.Count; i++)
        {
            var solid = _solids[i];
            Vector3 p, q;
            float d;
            if (solid.IsBox) d = Shapes.SegmentBoxDistance(a, b, solid.Box, out p, out q);
            else d = Shapes.SegmentSegmentDistance(a, b, solid.Cap.A, solid.Cap.B, out p, out q) - solid.Cap.R;
            if (d > shape.R || p.Y <= q.Y) continue; // not touching, or not from above
            found = true;
            // Look straight down just past the support point for the surface there.
            var from = new Vector3(q.X, q.Y, q.Z) + ahead + new Vector3(0, lift, 0);
            var hit = solid.IsBox
                ? Shapes.RayBox(from, -Vector3.UnitY, solid.Box, lift * 2, out _, out var n)
                : Shapes.RayCapsule(from, -Vector3.UnitY, solid.Cap, lift * 2, out _, out n);
            if (hit && n.Y > FloorNormalY) return true;
        }
        return !found;
    }

    private bool TouchesFloor(Shapes.Capsule shape, Vector3 offset, float probe)
    {
        var o = offset - new Vector3(0, probe, 0);
        var cap = new Shapes.Capsule(shape.A + o, shape.B + o, shape.R);
        for (var i = 0; i < _solids.Count; i++)
        {
            var solid = _solids[i];
            if (!(solid.IsBox ? Shapes.CapsuleBox(cap, solid.Box, out var push) : Shapes.CapsuleCapsule(cap, solid.Cap, out push))) continue;
            var len = push.Length();
            if (len > 1e-7f && push.Y / len > FloorNormalY) return true;
        }
        return false;
    }

    // ---- rigid bodies --------------------------------------------------------------------

    /// <summary>
    /// Gravity and velocity for every non-kinematic body, in sub-steps no longer than half its thinnest
    /// solid collider, pushed out of other solid colliders; the velocity into a contact is taken away,
    /// so a body comes to rest on a floor. Kinematic bodies stay where scripts put them.
    /// </summary>
    private void StepBodies(float dt)
    {
        var gravity = Settings.gravity;
        for (var b = 0; b < _bodies.Count; b++)
        {
            var rb = _bodies[b];
            if (rb.isKinematic || !rb.IsAlive) continue;
            if (rb.useGravity) rb.velocity += gravity * dt;
            if (!MathUtil.IsFinite(rb.velocity)) rb.velocity = Vector3.Zero;
            var disp = rb.velocity * dt;
            var t = rb.transform;

            _ownShapes.Clear();
            var thin = float.MaxValue;
            Bounds area = default;
            for (var i = 0; i < rb.Colliders.Count; i++)
            {
                var c = rb.Colliders[i];
                if (c.isTrigger || !c.enabled || !c.Registered) continue;
                var s = Shapes.Shape.Of(c);
                area = _ownShapes.Count == 0 ? s.Bounds : area.Union(s.Bounds);
                _ownShapes.Add(s);
                thin = MathF.Min(thin, s.Thickness);
            }
            if (_ownShapes.Count == 0)
            {
                if (disp != Vector3.Zero) t.position += disp;
                continue;
            }
            FlushDirty();
            GatherSolids(_ownShapes[0].Collider, rb, area.Union(area.Moved(disp)).Expanded(0.05f));
            if (_solids.Count == 0)
            {
                if (disp != Vector3.Zero) t.position += disp;
                _ownShapes.Clear();
                continue;
            }

            var sub = MathF.Max(0.01f, thin * 0.5f);
            var n = (int)Math.Clamp(MathF.Ceiling(disp.Length() / sub), 1, 64);
            var step = disp / n;
            var offset = Vector3.Zero;
            var velocity = rb.velocity;
            for (var s = 0; s < n; s++)
            {
                offset += step;
                for (var pass = 0; pass < ResolvePasses; pass++)
                {
                    var any = false;
                    for (var i = 0; i < _ownShapes.Count; i++)
                        for (var j = 0; j < _solids.Count; j++)
                        {
                            if (IsIgnored(_ownShapes[i].Collider, _solids[j].Collider)) continue;
                            var own = _ownShapes[i].Moved(offset);
                            if (!Shapes.Penetration(own, _solids[j], out var push)) continue;
                            var depth = push.Length();
                            if (depth < 1e-7f) continue;
                            var normal = push / depth;
                            offset += normal * (depth + ContactGap);
                            var into = Vector3.Dot(velocity, normal);
                            if (into < 0) velocity -= normal * into;
                            any = true;
                        }
                    if (!any) break;
                }
            }
            rb.velocity = velocity;
            if (offset != Vector3.Zero) t.position += offset;
            _ownShapes.Clear();
            _solids.Clear();
        }
    }
}
