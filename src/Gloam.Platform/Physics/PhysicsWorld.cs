using System.Numerics;
using System.Runtime.CompilerServices;
using Gloam.Platform.Scene;

namespace Gloam.Platform.Physics;

/// <summary>
/// The physics of one scene.
///
/// Colliders of active objects live in a uniform hash grid by their world bounds; a transform change
/// (its own or a parent's) queues the collider, and the queue is settled before the next step or query,
/// so a still scene costs nothing per step. A step integrates the rigid bodies, then looks for trigger
/// pairs starting from the moving colliders only (those on or under a <see cref="Rigidbody"/>, and
/// character controllers): two static colliders never report, so walls do not fire triggers, and ten
/// thousand still trigger volumes cost nothing while nobody is near them.
///
/// Trigger events, for a trigger volume and another enabled collider that overlap in a step:
/// enter once when the pair starts, stay in every step while it lasts (the step of entry included),
/// exit once when it ends. Both objects' components get each call, each given the other collider.
/// Exits of a step are reported before its enters and stays. Pairs of colliders of the same body
/// (one rigid body, or a character controller and colliders under it) and ignored pairs report nothing.
///
/// How a pair ends when a collider drops out:
///  - disabled (<c>enabled = false</c>) or moved away: exit at the next step, to both sides;
///  - its object deactivated: exit at the next step, to the side that is still active only (an
///    inactive object gets no calls); reactivating it later starts a fresh enter;
///  - removed from the scene (or its component removed): no exit at all, since the other side would
///    only be handed a dead collider;
///  - the pair ignored by <see cref="IgnoreCollision"/>: dropped without an exit.
/// A component whose object is deactivated by an earlier call of the same step gets no more calls,
/// and a volume disabled mid-step gets no more stays in that step.
/// A steady step allocates nothing.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly GameScene _scene;
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _moving = new();
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _dirty = new();
    private readonly SpatialGrid _grid = new();
    private readonly HashSet<(Collider, Collider)> _ignored = new();
    private readonly HashSet<Pair> _inside = new();
    private readonly HashSet<Pair> _nextSet = new();
    private readonly List<Pair> _nextList = new();
    private readonly List<Pair> _exits = new();
    private readonly List<Collider> _candidates = new();
    private readonly List<Collider> _queryResults = new();
    private int _nextId;

    /// <summary>Exact shape tests made so far (pairs and rays): what the grid is there to keep small.</summary>
    internal long ShapeTests;

    internal PhysicsWorld(GameScene scene) => _scene = scene;

    /// <summary>The colliders of active objects.</summary>
    public IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>Trigger pairs currently inside each other.</summary>
    public int PairCount => _inside.Count;

    private PhysicsSettings Settings => _scene.Engine.PhysicsSettings;

    /// <summary>A trigger volume and the collider inside it (both triggers: the older one first).</summary>
    private readonly struct Pair : IEquatable<Pair>
    {
        public readonly Collider Trigger, Other;
        public Pair(Collider t, Collider o) { Trigger = t; Other = o; }
        public bool Equals(Pair p) => ReferenceEquals(Trigger, p.Trigger) && ReferenceEquals(Other, p.Other);
        public override bool Equals(object? obj) => obj is Pair p && Equals(p);
        public override int GetHashCode() => RuntimeHelpers.GetHashCode(Trigger) * 31 + RuntimeHelpers.GetHashCode(Other);
        public bool Has(Collider c) => ReferenceEquals(Trigger, c) || ReferenceEquals(Other, c);
    }

    // ---- registration --------------------------------------------------------------------

    /// <summary>A body fits in this many cells at once: the cell lists each one may need readied at load.</summary>
    private const int CellsPerBody = 8;

    /// <summary>At level load: room in the grid for every body and character there is to walk into empty cells.</summary>
    internal void MakeRoom()
    {
        var bodies = 0;
        for (var i = 0; i < _colliders.Count; i++)
            if (_colliders[i] is CharacterController || _colliders[i].Body != null) bodies++;
        _grid.MakeRoom(bodies * CellsPerBody);
    }

    internal void OnColliderActivated(Collider c)
    {
        if (c.Registered) return;
        c.Registered = true;
        if (c.Id == 0) c.Id = ++_nextId;
        c.WorldSlot = _colliders.Count;
        _colliders.Add(c);
        c.MovedHandler ??= _ => MarkDirty(c);
        c.transform.Moved += c.MovedHandler;
        RefreshBody(c);
        _grid.Insert(c, c.bounds);
        // Code often sets the size just after adding the collider: look again before the next query.
        MarkDirty(c);
    }

    internal void OnColliderDeactivated(Collider c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        if (c.MovedHandler != null) c.transform.Moved -= c.MovedHandler;
        var last = _colliders.Count - 1;
        var moved = _colliders[last];
        _colliders[c.WorldSlot] = moved;
        moved.WorldSlot = c.WorldSlot;
        _colliders.RemoveAt(last);
        c.WorldSlot = -1;
        SetBody(c, null);
        SetMoving(c, false);
        _grid.Remove(c);
        if (c.InsideCount > 0) EndPairsOf(c);
    }

    internal void OnColliderRemoved(Collider c) => OnColliderDeactivated(c);

    internal void OnBodyActivated(Rigidbody rb)
    {
        if (rb.BodySlot < 0)
        {
            rb.BodySlot = _bodies.Count;
            _bodies.Add(rb);
        }
        RefreshBodiesUnder(rb.transform);
    }

    internal void OnBodyDeactivated(Rigidbody rb)
    {
        if (rb.BodySlot >= 0)
        {
            var last = _bodies.Count - 1;
            var moved = _bodies[last];
            _bodies[rb.BodySlot] = moved;
            moved.BodySlot = rb.BodySlot;
            _bodies.RemoveAt(last);
            rb.BodySlot = -1;
        }
        for (var i = rb.Colliders.Count - 1; i >= 0; i--)
            if (i < rb.Colliders.Count) RefreshBody(rb.Colliders[i]);
    }

    private void RefreshBodiesUnder(Transform t)
    {
        var comps = t.gameObject.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Collider { Registered: true } c) RefreshBody(c);
        for (var i = 0; i < t.Children.Count; i++) RefreshBodiesUnder(t.Children[i]);
    }

    /// <summary>The rigid body on the collider's object or the nearest parent, if any.</summary>
    internal static Rigidbody? FindBody(Collider c)
    {
        for (var t = c.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody { IsRemoved: false, Detaching: false } rb) return rb;
        }
        return null;
    }

    private void RefreshBody(Collider c)
    {
        SetBody(c, c.Registered ? FindBody(c) : null);
        SetMoving(c, c.Registered && (c is CharacterController || c.Body != null));
    }

    private static void SetBody(Collider c, Rigidbody? rb)
    {
        if (c.Body == rb) return;
        c.Body?.Colliders.Remove(c);
        c.Body = rb;
        rb?.Colliders.Add(c);
    }

    private void SetMoving(Collider c, bool moving)
    {
        if (moving == c.MovingSlot >= 0) return;
        if (moving)
        {
            c.MovingSlot = _moving.Count;
            _moving.Add(c);
            return;
        }
        var last = _moving.Count - 1;
        var m = _moving[last];
        _moving[c.MovingSlot] = m;
        m.MovingSlot = c.MovingSlot;
        _moving.RemoveAt(last);
        c.MovingSlot = -1;
    }

    /// <summary>True for a collider that physics counts as moving: under a rigid body, or a character controller.</summary>
    internal static bool IsMoving(Collider c) => c is CharacterController || (c.Registered ? c.Body != null : c.attachedRigidbody != null);

    private void MarkDirty(Collider c)
    {
        if (c.Dirty) return;
        c.Dirty = true;
        _dirty.Add(c);
    }

    /// <summary>Brings the grid up to date with every collider that moved since the last call.</summary>
    private void FlushDirty()
    {
        for (var i = 0; i < _dirty.Count; i++)
        {
            var c = _dirty[i];
            c.Dirty = false;
            if (!c.Registered) continue;
            RefreshBody(c);
            _grid.Update(c, c.bounds);
        }
        _dirty.Clear();
    }

    /// <summary>
    /// Tells the world that a collider's own shape changed (its size, radius, height or centre set by a
    /// script after its first step or query). Moves of transforms are noticed without this.
    /// </summary>
    public void SyncCollider(Collider c)
    {
        if (c.Registered) MarkDirty(c);
    }

    // ---- ignoring ------------------------------------------------------------------------

    /// <summary>Two colliders that neither block each other nor report trigger events (an ongoing pair ends silently).</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (!ignore) { _ignored.Remove((a, b)); _ignored.Remove((b, a)); return; }
        _ignored.Add((a, b)); _ignored.Add((b, a));
        if (_inside.Remove(new Pair(a, b)) | _inside.Remove(new Pair(b, a))) { a.InsideCount--; b.InsideCount--; }
    }

    public bool IsIgnored(Collider a, Collider b) => _ignored.Count > 0 && _ignored.Contains((a, b));

    /// <summary>Colliders of one body never meet: one rigid body, or a character controller and what hangs under it.</summary>
    private static bool SameBody(Collider a, Collider b)
    {
        if (ReferenceEquals(a.gameObject, b.gameObject)) return true;
        if (a.Body != null && ReferenceEquals(a.Body, b.Body)) return true;
        if (a is CharacterController && IsUnder(b.transform, a.transform)) return true;
        if (b is CharacterController && IsUnder(a.transform, b.transform)) return true;
        return false;
    }

    private static bool IsUnder(Transform t, Transform root)
    {
        for (var p = t.parent; p != null; p = p.parent) if (ReferenceEquals(p, root)) return true;
        return false;
    }

    // ---- the step ------------------------------------------------------------------------

    internal void Step(float dt)
    {
        FlushDirty();
        StepBodies(dt);
        FlushDirty();
        FindPairs();
        ReportExits();
        ReportEntersAndStays();
        _nextSet.Clear();
        _nextList.Clear();
    }

    private void FindPairs()
    {
        for (var m = 0; m < _moving.Count; m++)
        {
            var mover = _moving[m];
            if (!mover.enabled) continue;
            _candidates.Clear();
            _grid.Query(mover.GridBounds, _candidates);
            for (var i = 0; i < _candidates.Count; i++)
            {
                var c = _candidates[i];
                if (ReferenceEquals(c, mover) || !c.enabled) continue;
                if (!c.isTrigger && !mover.isTrigger) continue;
                Collider trigger, other;
                if (c.isTrigger && mover.isTrigger) { trigger = c.Id < mover.Id ? c : mover; other = ReferenceEquals(trigger, c) ? mover : c; }
                else if (c.isTrigger) { trigger = c; other = mover; }
                else { trigger = mover; other = c; }
                var pair = new Pair(trigger, other);
                if (_nextSet.Contains(pair)) continue;
                if (IsIgnored(trigger, other) || SameBody(trigger, other)) continue;
                ShapeTests++;
                if (!Shapes.Overlap(trigger, other)) continue;
                _nextSet.Add(pair);
                _nextList.Add(pair);
            }
        }
        _candidates.Clear();
    }

    private void ReportExits()
    {
        foreach (var p in _inside)
            if (!_nextSet.Contains(p)) _exits.Add(p);
        for (var i = 0; i < _exits.Count; i++)
            if (_inside.Remove(_exits[i])) { _exits[i].Trigger.InsideCount--; _exits[i].Other.InsideCount--; }
        // Calls may deactivate more colliders; their exits join this list and go out in this pass.
        for (var i = 0; i < _exits.Count; i++)
        {
            var p = _exits[i];
            if (!p.Trigger.IsAlive || !p.Other.IsAlive) continue;
            Send(p.Trigger.gameObject, p.Other, HookKind.TriggerExit);
            Send(p.Other.gameObject, p.Trigger, HookKind.TriggerExit);
        }
        _exits.Clear();
    }

    private void ReportEntersAndStays()
    {
        for (var i = 0; i < _nextList.Count; i++)
        {
            var p = _nextList[i];
            if (!StillMeets(p)) continue;
            if (_inside.Add(p))
            {
                p.Trigger.InsideCount++; p.Other.InsideCount++;
                Send(p.Trigger.gameObject, p.Other, HookKind.TriggerEnter);
                Send(p.Other.gameObject, p.Trigger, HookKind.TriggerEnter);
                if (!_inside.Contains(p) || !StillMeets(p)) continue;
            }
            Send(p.Trigger.gameObject, p.Other, HookKind.TriggerStay);
            Send(p.Other.gameObject, p.Trigger, HookKind.TriggerStay);
        }
    }

    /// <summary>Whether a pair found at the start of the step still counts after the calls made since.</summary>
    private bool StillMeets(Pair p) =>
        p.Trigger.Registered && p.Other.Registered && p.Trigger.enabled && p.Other.enabled && !IsIgnored(p.Trigger, p.Other);

    /// <summary>Ends every pair of a collider that leaves the world; exits go out at the next step.</summary>
    private void EndPairsOf(Collider c)
    {
        foreach (var p in _inside)
            if (p.Has(c)) _exits.Add(p);
        for (var i = _exits.Count - 1; i >= 0; i--)
        {
            var p = _exits[i];
            if (!p.Has(c) || !_inside.Remove(p)) continue;
            p.Trigger.InsideCount--; p.Other.InsideCount--;
        }
    }

    private void Send(GameObject target, Collider other, HookKind kind)
    {
        if (!target.IsAlive || !target.activeInHierarchy) return;
        // A volume that asked for its own removal is done: the later steps of a long frame, or a
        // second collider inside, must not set it off again before the removal takes effect.
        if (target.RemovalRequested) return;
        var comps = target.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            // A call may switch the object off: the rest of its components then hear nothing.
            if (!target.activeInHierarchy) return;
            var c = comps[i];
            if (c.Hooks.Has(kind)) _scene.Engine.GuardTrigger(c, kind, other);
        }
    }

    // ---- queries -------------------------------------------------------------------------

    private struct NearestHit : IRayVisitor
    {
        public Vector3 Origin, Dir;
        public int Mask;
        public bool Triggers;
        public float BestDistance;
        public Collider? Hit;
        public Vector3 Normal;
        public int Tests;

        public readonly float Best => BestDistance;

        public void Visit(Collider c)
        {
            if (!c.enabled || (c.isTrigger && !Triggers)) return;
            if ((Mask & (1 << c.gameObject.layer)) == 0) return;
            if (!c.GridBounds.Expanded(0.01f).Intersects(SegmentBounds())) return;
            Tests++;
            if (Shapes.Raycast(c, Origin, Dir, BestDistance, out var d, out var n) && (Hit == null || d < BestDistance))
            {
                BestDistance = d; Hit = c; Normal = n;
            }
        }

        private readonly Bounds SegmentBounds()
        {
            if (!float.IsFinite(BestDistance)) return new Bounds(new Vector3(float.NegativeInfinity), new Vector3(float.PositiveInfinity));
            var end = Origin + Dir * BestDistance;
            return new Bounds(Vector3.Min(Origin, end), Vector3.Max(Origin, end));
        }
    }

    /// <summary>
    /// Nearest hit along a ray of at most <paramref name="maxDistance"/> units, against enabled colliders
    /// on the layers of <paramref name="layerMask"/> (by default all but <see cref="Layers.IgnoreRaycast"/>).
    /// Trigger volumes are hit as <see cref="PhysicsSettings.queriesHitTriggers"/> says unless
    /// <paramref name="hitTriggers"/> says otherwise. A ray that starts inside a collider hits it at
    /// distance 0, at its origin, with the normal facing back along the ray. A zero direction hits nothing.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, bool? hitTriggers = null)
    {
        hit = default;
        var len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len) || !(maxDistance >= 0)) return false;
        FlushDirty();
        var v = new NearestHit
        {
            Origin = origin,
            Dir = direction / len,
            Mask = layerMask,
            Triggers = hitTriggers ?? Settings.queriesHitTriggers,
            BestDistance = maxDistance,
        };
        _grid.Raycast(origin, v.Dir, maxDistance, ref v);
        ShapeTests += v.Tests;
        if (v.Hit == null) return false;
        hit = new RaycastHit(v.Hit, origin + v.Dir * v.BestDistance, v.Normal, v.BestDistance);
        return true;
    }

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the enabled colliders on the mask's layers that
    /// touch a sphere, trigger volumes as for rays. Returns how many.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Layers.AllLayers, bool? hitTriggers = null)
    {
        results.Clear();
        FlushDirty();
        var triggers = hitTriggers ?? Settings.queriesHitTriggers;
        _queryResults.Clear();
        _grid.Query(new Bounds(center - new Vector3(radius), center + new Vector3(radius)), _queryResults);
        for (var i = 0; i < _queryResults.Count; i++)
        {
            var c = _queryResults[i];
            if (!c.enabled || (c.isTrigger && !triggers) || (layerMask & (1 << c.gameObject.layer)) == 0) continue;
            if (Shapes.PointDistance(c, center) <= radius) results.Add(c);
        }
        _queryResults.Clear();
        return results.Count;
    }
}
