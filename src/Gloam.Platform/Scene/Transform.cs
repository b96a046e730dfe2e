/*
 * Stores only the pose relative to the parent and works out world values on each read by recursing
 * up the parent chain, so no cached world value can go stale. World setters convert into the
 * parent's space and go through the local setters, which end in OnChanged. That raises Moved here
 * and then on every descendant. SetParent alone changes the hierarchy and keeps both sides of the
 * link in step.
 */
using System.Numerics;

namespace Gloam.Platform.Scene;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent.
/// Axes: +X right, +Y up, +Z forward. Angles in the API are degrees.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();

    internal Transform(GameObject owner) => gameObject = owner;

    public GameObject gameObject { get; }

    /// <summary>Raised after any change that moves this transform in the world (own or a parent's).</summary>
    internal Action<Transform>? Moved;

    public Transform? parent => _parent;
    public IReadOnlyList<Transform> Children => _children;
    public int childCount => _children.Count;

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; OnChanged(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        // Kept at unit length, so that repeated products don't drift.
        set { _localRotation = Quaternion.Normalize(value); OnChanged(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; OnChanged(); }
    }

    public Vector3 localEulerAngles
    {
        // Rebuilt from the quaternion, so angles come back wrapped to 0 to 360: a yaw set to -90
        // reads as about 270.
        get => MathUtil.ToEuler(_localRotation);
        set => localRotation = MathUtil.FromEuler(value);
    }

    // Reading where a removed object stands is a level-data error, as for its object.
    public Vector3 position
    {
        get { gameObject.Check(); return _parent == null ? _localPosition : _parent.TransformPoint(_localPosition); }
        set => localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        // The right-hand factor applies first: the local turn, then the parent's.
        get { gameObject.Check(); return _parent == null ? _localRotation : Quaternion.Normalize(_parent.rotation * _localRotation); }
        set => localRotation = _parent == null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => MathUtil.ToEuler(rotation);
        set => rotation = MathUtil.FromEuler(value);
    }

    /// <summary>Scale in the world, ignoring rotation skew (enough for boxes and spheres).</summary>
    public Vector3 lossyScale => _parent == null ? _localScale : _parent.lossyScale * _localScale;

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    /// <summary>Local-to-world matrix (row vectors, System.Numerics convention).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            var m = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation)
                    * Matrix4x4.CreateTranslation(_localPosition);
            return _parent == null ? m : m * _parent.localToWorldMatrix;
        }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        // Scale, then rotate, then move, as in localToWorldMatrix. With scale 2, no rotation and
        // position (1,0,0), local (3,0,0) becomes (7,0,0) in the parent's space.
        var p = Vector3.Transform(local * _localScale, _localRotation) + _localPosition;
        return _parent == null ? p : _parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // Undoes TransformPoint in reverse, starting from the outermost ancestor: (7,0,0) minus
        // (1,0,0), divided by 2, gives (3,0,0) again.
        var p = _parent == null ? world : _parent.InverseTransformPoint(world);
        p = Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation));
        // An axis with zero scale yields 0 instead of a division by zero; the original coordinate
        // on it can't be recovered.
        return new Vector3(
            _localScale.X == 0 ? 0 : p.X / _localScale.X,
            _localScale.Y == 0 ? 0 : p.Y / _localScale.Y,
            _localScale.Z == 0 ? 0 : p.Z / _localScale.Z);
    }

    /// <summary>
    /// Applies rotation only, so position and scale have no effect and the length is kept.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(rotation));

    public void Translate(Vector3 worldDelta) => position += worldDelta;

    /// <summary>Turns about a world axis by degrees.</summary>
    public void Rotate(Vector3 axis, float degrees) =>
        rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathUtil.Rad(degrees)) * rotation;

    public void LookAt(Vector3 target)
    {
        var dir = target - position;
        // A target closer than about 0.00001 units gives no usable direction, so the rotation
        // stays as it is.
        if (dir.LengthSquared() < 1e-10f) return;
        rotation = MathUtil.LookRotation(dir, Vector3.UnitY);
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        // The walk starts at newParent itself, so parenting to oneself is refused too. A cycle
        // would make the recursive world reads and OnChanged run without end. It throws before
        // anything has changed.
        for (var t = newParent; t != null; t = t._parent)
            if (t == this) throw new InvalidOperationException($"'{gameObject.name}' cannot be parented under its own child.");
        // Must be read before _parent changes, since both are computed through the old parent.
        var pos = position; var rot = rotation;
        _parent?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);
        if (worldPositionStays)
        {
            // Writes the fields directly, so Moved is not raised until the single OnChanged below.
            // Local scale is left alone, so the world size can change under a scaled parent.
            _localPosition = newParent == null ? pos : newParent.InverseTransformPoint(pos);
            _localRotation = newParent == null ? rot : Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * rot);
        }
        gameObject.OnParentChanged();
        OnChanged();
    }

    public Transform? Find(string childName)
    {
        // Looks at direct children only and returns the first match in the order they were
        // attached.
        foreach (var c in _children) if (c.gameObject.name == childName) return c;
        return null;
    }

    private void OnChanged()
    {
        Moved?.Invoke(this);
        // Depth first, each parent before its children. Indexing re-reads Count at each step, so a
        // Moved handler that alters _children doesn't raise the exception a foreach would.
        for (var i = 0; i < _children.Count; i++) _children[i].OnChanged();
    }
}
