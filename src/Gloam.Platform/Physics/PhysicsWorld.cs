using System.Numerics;
using Gloam.Platform.Scene;

namespace Gloam.Platform.Physics;

/// <summary>
/// The physics of one scene. Trigger events are reported for pairs of a trigger volume and a
/// collider where at least one side belongs to a moving body (a rigid body or a character
/// controller); two static colliders never report, so walls do not fire triggers.
/// Both sides' components get the event, each given the other collider.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly GameScene _scene;
    private readonly List<Collider> _colliders = new();
    private readonly HashSet<(Collider, Collider)> _ignored = new();
    private HashSet<(Collider trigger, Collider other)> _inside = new();
    private HashSet<(Collider trigger, Collider other)> _insideNext = new();

    internal PhysicsWorld(GameScene scene) => _scene = scene;

    public IReadOnlyList<Collider> Colliders => _colliders;

    private PhysicsSettings Settings => _scene.Engine.PhysicsSettings;

    internal void OnColliderActivated(Collider c)
    {
        if (c.Registered) return;
        c.Registered = true;
        _colliders.Add(c);
    }

    internal void OnColliderDeactivated(Collider c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        _colliders.Remove(c);
        _inside.RemoveWhere(p => p.trigger == c || p.other == c);
    }

    internal void OnColliderRemoved(Collider c) => OnColliderDeactivated(c);

    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (ignore) { _ignored.Add((a, b)); _ignored.Add((b, a)); }
        else { _ignored.Remove((a, b)); _ignored.Remove((b, a)); }
    }

    public bool IsIgnored(Collider a, Collider b) => _ignored.Contains((a, b));

    internal static bool IsMoving(Collider c) => c is CharacterController || c.attachedRigidbody != null;

    internal void Step(float dt)
    {
        // Rigid bodies: gravity and velocity (no rotation dynamics).
        foreach (var c in _colliders.ToArray())
        {
            if (c is CharacterController) continue;
            var rb = c.attachedRigidbody;
            if (rb == null || rb.isKinematic || rb.gameObject != c.gameObject) continue;
            if (rb.useGravity) rb.velocity += Settings.gravity * dt;
            rb.transform.position += rb.velocity * dt;
        }
        // Triggers.
        _insideNext.Clear();
        var list = _colliders.ToArray();
        foreach (var t in list)
        {
            if (!t.isTrigger || !t.enabled) continue;
            foreach (var o in list)
            {
                if (o == t || !o.enabled) continue;
                if (!IsMoving(o) && !IsMoving(t)) continue;
                if (_ignored.Contains((t, o))) continue;
                if (o.isTrigger && o.GetHashCode() < t.GetHashCode() && _insideNext.Contains((o, t))) continue;
                if (Shapes.Overlap(t, o)) _insideNext.Add((t, o));
            }
        }
        foreach (var p in _insideNext)
        {
            if (!_inside.Contains(p)) Dispatch(p.trigger, p.other, HookKind.TriggerEnter);
            Dispatch(p.trigger, p.other, HookKind.TriggerStay);
        }
        foreach (var p in _inside)
            if (!_insideNext.Contains(p) && p.trigger.IsAlive && p.other.IsAlive) Dispatch(p.trigger, p.other, HookKind.TriggerExit);
        (_inside, _insideNext) = (_insideNext, _inside);
    }

    private void Dispatch(Collider trigger, Collider other, HookKind kind)
    {
        if (!trigger.IsAlive || !other.IsAlive) return;
        Send(trigger.gameObject, other, kind);
        Send(other.gameObject, trigger, kind);
    }

    private void Send(GameObject target, Collider other, HookKind kind)
    {
        if (!target.IsAlive || !target.activeInHierarchy) return;
        var comps = target.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Hooks.Has(kind)) _scene.Engine.GuardTrigger(c, kind, other);
        }
    }

    /// <summary>Nearest hit along a ray of at most <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, bool? hitTriggers = null)
    {
        hit = default;
        var dir = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitZ;
        var best = maxDistance;
        var found = false;
        var triggers = hitTriggers ?? Settings.queriesHitTriggers;
        foreach (var c in _colliders)
        {
            if (!c.enabled || (c.isTrigger && !triggers)) continue;
            if ((layerMask & (1 << c.gameObject.layer)) == 0) continue;
            if (Shapes.Raycast(c, origin, dir, best, out var d, out var n))
            {
                best = d; found = true;
                hit = new RaycastHit(c, origin + dir * d, n, d);
            }
        }
        return found;
    }

    internal CollisionFlags MoveCharacter(CharacterController cc, Vector3 motion)
    {
        cc.Check();
        var flags = CollisionFlags.None;
        var start = cc.transform.position;
        var steps = Math.Max(1, (int)MathF.Ceiling(motion.Length() / (cc.WorldRadius * 0.5f)));
        var stepMotion = motion / steps;
        for (var s = 0; s < steps; s++)
        {
            cc.transform.position += stepMotion;
            for (var iter = 0; iter < 4; iter++)
            {
                var pushed = false;
                foreach (var c in _colliders)
                {
                    if (c == cc || c.isTrigger || !c.enabled || _ignored.Contains((cc, c))) continue;
                    if (Shapes.Penetration(cc, c, out var push))
                    {
                        cc.transform.position += push;
                        var n = Vector3.Normalize(push);
                        if (n.Y > 0.6f) flags |= CollisionFlags.Below;
                        else if (n.Y < -0.6f) flags |= CollisionFlags.Above;
                        else flags |= CollisionFlags.Sides;
                        pushed = true;
                    }
                }
                if (!pushed) break;
            }
        }
        cc.collisionFlags = flags;
        cc.isGrounded = (flags & CollisionFlags.Below) != 0;
        var dt = _scene.Engine.Clock.deltaTime;
        cc.velocity = dt > 0 ? (cc.transform.position - start) / dt : Vector3.Zero;
        return flags;
    }
}
