using System.Numerics;
using Gloam.Platform.Scene;

namespace Gloam.Platform.Physics;

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 min, Vector3 max)
{
    public Vector3 center => (min + max) * 0.5f;
    public Vector3 size => max - min;
    public Vector3 extents => (max - min) * 0.5f;
    public bool Intersects(Bounds o) =>
        min.X <= o.max.X && max.X >= o.min.X && min.Y <= o.max.Y && max.Y >= o.min.Y && min.Z <= o.max.Z && max.Z >= o.min.Z;
    public bool Contains(Vector3 p) =>
        p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
    public static Bounds FromCenter(Vector3 c, Vector3 size) => new(c - size * 0.5f, c + size * 0.5f);
    public Bounds Expanded(float by) => new(min - new Vector3(by), max + new Vector3(by));
    public Bounds Union(Bounds o) => new(Vector3.Min(min, o.min), Vector3.Max(max, o.max));
    public Bounds Moved(Vector3 by) => new(min + by, max + by);
}

/// <summary>
/// A collision shape on a scene object. With <see cref="isTrigger"/> it is a trigger volume.
/// A disabled collider (<c>enabled = false</c>) blocks nothing, is hit by no ray and reports nothing.
/// Moving the object (or a parent) is noticed by itself; a script that changes the shape's own fields
/// (size, radius, height, centre) after the first step calls <see cref="PhysicsWorld.SyncCollider"/>.
/// </summary>
public abstract class Collider : Component
{
    public bool isTrigger;
    public Vector3 center;

    // Bookkeeping of the physics world; reset when the collider is copied.
    internal int WorldSlot = -1;
    internal bool Registered;
    internal int Id;
    internal Action<Transform>? MovedHandler;
    internal bool Dirty;
    internal Rigidbody? Body;            // cached attached rigid body while registered
    internal int MovingSlot = -1;        // index in the world's list of moving colliders
    internal int InsideCount;            // trigger pairs this collider is part of
    internal int QueryStamp;
    internal bool InLarge;
    internal bool InGrid;
    internal Bounds GridBounds;
    internal int GX0, GY0, GZ0, GX1, GY1, GZ1;

    /// <summary>The rigid body on this object or the nearest parent, if any.</summary>
    public Rigidbody? attachedRigidbody => PhysicsWorld.FindBody(this);

    protected override void OnCopied()
    {
        WorldSlot = -1; Registered = false; Id = 0; MovedHandler = null; Dirty = false; Body = null;
        MovingSlot = -1; InsideCount = 0; QueryStamp = 0; InLarge = false; InGrid = false; GridBounds = default;
    }

    /// <summary>World-space bounding box.</summary>
    public abstract Bounds bounds { get; }
}

public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;

    public override Bounds bounds
    {
        get
        {
            var t = transform;
            var half = size * 0.5f * Vector3.Abs(t.lossyScale);
            var c = t.TransformPoint(center);
            var r = t.rotation;
            var ax = Vector3.Abs(Vector3.Transform(new Vector3(half.X, 0, 0), r));
            var ay = Vector3.Abs(Vector3.Transform(new Vector3(0, half.Y, 0), r));
            var az = Vector3.Abs(Vector3.Transform(new Vector3(0, 0, half.Z), r));
            var e = ax + ay + az;
            return new Bounds(c - e, c + e);
        }
    }
}

public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;

    public float WorldRadius
    {
        get { var s = Vector3.Abs(transform.lossyScale); return radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)); }
    }

    public override Bounds bounds
    {
        get { var c = transform.TransformPoint(center); var r = new Vector3(WorldRadius); return new Bounds(c - r, c + r); }
    }
}

/// <summary>A capsule along its local axis <see cref="direction"/> (0 = X, 1 = Y, 2 = Z).</summary>
public class CapsuleCollider : Collider
{
    public float radius = 0.5f;
    public float height = 2f;
    public int direction = 1;

    public float WorldRadius
    {
        get
        {
            var s = Vector3.Abs(transform.lossyScale);
            return direction switch
            {
                0 => radius * MathF.Max(s.Y, s.Z),
                2 => radius * MathF.Max(s.X, s.Y),
                _ => radius * MathF.Max(s.X, s.Z),
            };
        }
    }

    /// <summary>The two end points of the capsule's inner segment, in world space.</summary>
    public (Vector3 a, Vector3 b) Segment
    {
        get
        {
            var axis = direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
            var s = Vector3.Abs(transform.lossyScale);
            var axisScale = direction switch { 0 => s.X, 2 => s.Z, _ => s.Y };
            var half = MathF.Max(0f, height * axisScale * 0.5f - WorldRadius);
            var c = transform.TransformPoint(center);
            var d = Vector3.Transform(axis, transform.rotation) * half;
            return (c - d, c + d);
        }
    }

    public override Bounds bounds
    {
        get
        {
            var (a, b) = Segment;
            var r = new Vector3(WorldRadius);
            return new Bounds(Vector3.Min(a, b) - r, Vector3.Max(a, b) + r);
        }
    }
}

/// <summary>
/// A body that physics moves: gravity, velocity, and pushing out of solid colliders (no rotation
/// dynamics). A kinematic body is moved only by scripts. Its colliders, on its object and its
/// children, count as a moving body for trigger volumes either way.
/// </summary>
public sealed class Rigidbody : Component
{
    public bool isKinematic;
    /// <summary>Physics never turns bodies; scripts read this to keep their hands off the rotation too.</summary>
    public bool freezeRotation;
    public bool useGravity = true;
    public float mass = 1f;
    public Vector3 velocity;

    internal int BodySlot = -1;
    internal bool Detaching;
    internal List<Collider> Colliders = new();

    protected override void OnCopied() { BodySlot = -1; Detaching = false; Colliders = new List<Collider>(); }

    protected internal override void OnActivated() => Scene.Physics.OnBodyActivated(this);
    protected internal override void OnDeactivated() => Scene.Physics.OnBodyDeactivated(this);
    protected internal override void OnDestroyed() { Detaching = true; Scene.Physics.OnBodyDeactivated(this); }
}

[Flags]
public enum CollisionSides { None = 0, Sides = 1, Above = 2, Below = 4 }

/// <summary>
/// The player's body: an upright capsule moved by <see cref="Move"/>, which slides along solid
/// (enabled, non-trigger) colliders, climbs ledges up to <see cref="stepOffset"/> high and is
/// grounded while it stands on a floor. It counts as a moving body for trigger volumes.
/// A disabled controller, or one whose object is inactive, does not move.
/// </summary>
public sealed class CharacterController : CapsuleCollider
{
    public float stepOffset = 0.3f;
    public float skinWidth = 0.02f;

    public bool isGrounded { get; internal set; }
    public Vector3 velocity { get; internal set; }
    public CollisionSides collisionFlags { get; internal set; }

    public CharacterController() { height = 1.8f; radius = 0.35f; center = new Vector3(0, 0.9f, 0); }

    /// <summary>Moves by <paramref name="motion"/> (world units), sliding along solid colliders.</summary>
    public CollisionSides Move(Vector3 motion) => Scene.Physics.MoveCharacter(this, motion);
}

/// <summary>What a ray hit.</summary>
public readonly record struct RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
{
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    /// <summary>The rigid body's transform when there is one, else the collider's.</summary>
    public Transform transform => rigidbody?.transform ?? collider.transform;
}

/// <summary>Physics settings that outlive scenes.</summary>
public sealed class PhysicsSettings
{
    /// <summary>Whether ray casts hit trigger volumes.</summary>
    public bool queriesHitTriggers = true;
    public Vector3 gravity = new(0, -9.81f, 0);
}

public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    /// <summary>Rays pass through objects on this layer.</summary>
    public const int IgnoreRaycast = 2;
    public const int UI = 5;
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);
    public const int AllLayers = ~0;
}
