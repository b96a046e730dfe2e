using System.Numerics;
using Gloam.Platform.Audio;
using Gloam.Platform.Physics;
using Gloam.Platform.Rendering;
using Gloam.Platform.Scene;
using Gloam.Platform.UI;

namespace Gloam.Platform.Kits.FirstPerson;

/// <summary>
/// The kit's pool of bullet-mark decals, arrows and one-shot sound objects, one per scene,
/// on an object of its own. A freed thing goes back under the pool's object, inactive, and the
/// next request takes it again: reuse makes no new objects. When every decal is in use, the
/// oldest is moved to the new hit.
/// </summary>
public sealed class ObjectPool : Component
{
    public int maxDecals = 48;
    public float decalSize = 0.07f;
    public Color decalColor = new(0.04f, 0.035f, 0.03f);

    private readonly List<BulletMark> _freeDecals = new();
    private readonly List<BulletMark> _usedDecals = new();
    private readonly List<Arrow> _freeArrows = new();
    private readonly List<PooledSound> _freeSounds = new();

    public int DecalsMade { get; private set; }
    public int ArrowsMade { get; private set; }
    public int SoundsMade { get; private set; }
    public int FreeDecals => _freeDecals.Count;
    public IReadOnlyList<BulletMark> DecalsInUse => _usedDecals;

    private sealed class Registry { public ObjectPool? Pool; }

    /// <summary>The pool of this scene, made on first use.</summary>
    public static ObjectPool For(GameScene scene)
    {
        var reg = scene.Engine.Service(static _ => new Registry());
        if (reg.Pool is { IsAlive: true } p && p.Scene == scene) return p;
        foreach (var existing in scene.FindComponents<ObjectPool>(includeInactive: true))
            if (existing.IsAlive) return reg.Pool = existing;
        var go = scene.CreateObject("ObjectPool");
        return reg.Pool = go.AddComponent<ObjectPool>();
    }

    // ---- decals --------------------------------------------------------------------

    /// <summary>Leaves a bullet mark at a hit point, facing out along the normal, stuck to what was hit.</summary>
    public BulletMark PlaceDecal(Vector3 point, Vector3 normal, Transform? surface)
    {
        BulletMark mark;
        if (_freeDecals.Count > 0)
        {
            mark = _freeDecals[^1];
            _freeDecals.RemoveAt(_freeDecals.Count - 1);
        }
        else if (_usedDecals.Count >= Math.Max(1, maxDecals))
        {
            mark = _usedDecals[0];
            _usedDecals.RemoveAt(0);
        }
        else mark = MakeDecal();

        _usedDecals.Add(mark);
        var t = mark.transform;
        t.SetParent(surface is { gameObject.IsAlive: true } ? surface : transform, true);
        var n = normal.LengthSquared() > 1e-8f ? Vector3.Normalize(normal) : Vector3.UnitY;
        t.position = point + n * 0.005f;
        t.rotation = MathUtil.LookRotation(n, MathF.Abs(n.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY);
        // The mark keeps its size on a scaled surface.
        var s = t.parent?.lossyScale ?? Vector3.One;
        t.localScale = new Vector3(Inv(s.X), Inv(s.Y), Inv(s.Z));
        mark.gameObject.SetActive(true);
        return mark;
    }

    private static float Inv(float v) => MathF.Abs(v) < 1e-6f ? 1f : 1f / MathF.Abs(v);

    private BulletMark MakeDecal()
    {
        var go = Scene.CreateObject("BulletMark", gameObject, active: false);
        go.layer = Layers.IgnoreRaycast;
        go.AddComponent<MeshRenderer>(r => { r.shape = PrimitiveShape.Box; r.color = decalColor; r.size = new Vector3(decalSize, decalSize, 0.004f); });
        DecalsMade++;
        return go.AddComponent<BulletMark>(m => m.pool = this);
    }

    // ---- arrows --------------------------------------------------------------------

    /// <summary>An arrow stuck at a place (in <paramref name="stuckIn"/> when given): kinematic, its box collider a trigger.</summary>
    public Arrow GetArrow(Vector3 position, Quaternion rotation, Transform? stuckIn = null)
    {
        Arrow arrow;
        if (_freeArrows.Count > 0)
        {
            arrow = _freeArrows[^1];
            _freeArrows.RemoveAt(_freeArrows.Count - 1);
        }
        else arrow = MakeArrow();
        var t = arrow.transform;
        t.SetParent(stuckIn is { gameObject.IsAlive: true } ? stuckIn : null, true);
        t.position = position;
        t.rotation = rotation;
        arrow.Stick();
        arrow.gameObject.SetActive(true);
        return arrow;
    }

    private Arrow MakeArrow()
    {
        var go = Scene.CreateObject("Arrow", gameObject, active: false);
        go.AddComponent<MeshRenderer>(r => { r.shape = PrimitiveShape.Box; r.color = new Color(0.45f, 0.33f, 0.2f); r.size = new Vector3(0.02f, 0.02f, 0.7f); });
        go.AddComponent<BoxCollider>(b => { b.size = new Vector3(0.06f, 0.06f, 0.7f); b.isTrigger = true; });
        go.AddComponent<Rigidbody>(r => { r.isKinematic = true; });
        ArrowsMade++;
        return go.AddComponent<Arrow>(a => a.pool = this);
    }

    // ---- sounds --------------------------------------------------------------------

    /// <summary>Sound objects a level with creatures has ready from its start: as many as a fight plays at once.</summary>
    public const int ReadySounds = 8;

    /// <summary>
    /// A level with creatures gets its pool as it loads, with <see cref="ReadySounds"/> sound objects
    /// waiting in it: a groan or a cry coming in mid-level takes one instead of building it.
    /// </summary>
    internal static void ReadyForLevel(GameScene scene)
    {
        if (!scene.FindComponents<CreatureVoice>(includeInactive: true).Any() && !scene.FindComponents<EnemyAI>(includeInactive: true).Any()) return;
        var pool = For(scene);
        _ = pool._freeSounds.EnsureCapacity(ReadySounds);
        // Handed back the usual way, so freeing one mid-level does nothing for the first time.
        while (pool.SoundsMade < ReadySounds) pool.Free(pool.MakeSound().gameObject);
    }

    internal PooledSound GetSound()
    {
        while (_freeSounds.Count > 0)
        {
            var s = _freeSounds[^1];
            _freeSounds.RemoveAt(_freeSounds.Count - 1);
            if (s.IsAlive) return s;
        }
        return MakeSound();
    }

    private PooledSound MakeSound()
    {
        var go = Scene.CreateObject("PositionalSound", gameObject, active: false);
        go.AddComponent<AudioSource>(a => a.spatialBlend = 1f);
        SoundsMade++;
        return go.AddComponent<PooledSound>(p => p.pool = this);
    }

    // ---- freeing -------------------------------------------------------------------

    /// <summary>Takes a pooled thing back: under the pool's object, inactive, ready for the next request.</summary>
    public void Free(GameObject pooled)
    {
        pooled.Check();
        pooled.transform.SetParent(transform, true);
        pooled.SetActive(false);
        if (pooled.GetComponent<BulletMark>() is { } mark)
        {
            _usedDecals.Remove(mark);
            if (!_freeDecals.Contains(mark)) _freeDecals.Add(mark);
        }
        else if (pooled.GetComponent<Arrow>() is { } arrow) { if (!_freeArrows.Contains(arrow)) _freeArrows.Add(arrow); }
        else if (pooled.GetComponent<PooledSound>() is { } sound) { if (!_freeSounds.Contains(sound)) _freeSounds.Add(sound); }
    }

    /// <summary>
    /// Hands back what the kit stuck into an object before it is removed (inactive parts too):
    /// its bullet marks return to the pool inactive; its arrows drop free and become "Usable".
    /// </summary>
    public static void ReleaseAttached(GameObject item)
    {
        item.Check();
        var marks = new List<BulletMark>();
        var arrows = new List<Arrow>();
        Collect(item.transform, marks, arrows);
        foreach (var m in marks) m.ReturnToPool();
        foreach (var a in arrows) a.Release();
    }

    private static void Collect(Transform t, List<BulletMark> marks, List<Arrow> arrows)
    {
        foreach (var child in t.Children)
        {
            var go = child.gameObject;
            if (go.GetComponent<BulletMark>() is { } m) marks.Add(m);
            if (go.GetComponent<Arrow>() is { } a) arrows.Add(a);
            Collect(child, marks, arrows);
        }
    }

    internal void Forget(BulletMark mark)
    {
        _usedDecals.Remove(mark);
        _freeDecals.Remove(mark);
    }
}

/// <summary>A bullet-mark decal of the kit's pool; the object carrying it is the decal's holder.</summary>
public sealed class BulletMark : Component
{
    public ObjectPool pool = null!;

    /// <summary>Back under the pool, inactive.</summary>
    public void ReturnToPool() => pool.Free(gameObject);

    // A mark removed with the thing it was stuck to is gone from the pool for good.
    protected internal override void OnDestroyed()
    {
        if (pool is { IsAlive: true }) pool.Forget(this);
    }
}

/// <summary>
/// An arrow of the kit's pool. Stuck, it is kinematic with a trigger collider; released, it
/// falls (physics moves it, its collider is solid), is tagged "Usable" and can be picked up.
/// </summary>
public sealed class Arrow : Component, IUsable
{
    public ObjectPool pool = null!;
    public bool falling;

    internal void Stick()
    {
        falling = false;
        gameObject.tag = GameObject.Untagged;
        if (GetComponent<Rigidbody>() is { } rb) { rb.isKinematic = true; rb.velocity = Vector3.Zero; }
        if (GetComponent<BoxCollider>() is { } box) box.isTrigger = true;
    }

    /// <summary>Drops free of whatever it was stuck in.</summary>
    public void Release()
    {
        transform.SetParent(null, true);
        if (GetComponent<Rigidbody>() is { } rb) rb.isKinematic = false;
        if (GetComponent<BoxCollider>() is { } box) box.isTrigger = false;
        gameObject.tag = "Usable";
        falling = true;
    }

    /// <summary>Picked up: back into the pool.</summary>
    public void PickUpItem(GameObject user) => pool.Free(gameObject);

    protected internal override void OnPhysicsStep()
    {
        if (!falling) return;
        var rb = GetComponent<Rigidbody>();
        if (rb == null || rb.isKinematic) return;
        // Our bodies fall through the world; an arrow stops on what is below it.
        var step = MathF.Max(0.05f, -rb.velocity.Y * Time.fixedDeltaTime + 0.05f);
        var own = GetComponent<BoxCollider>();
        var wasOn = own?.enabled ?? false;
        if (own != null) own.enabled = false;   // the ray starts inside the arrow's own box
        var landed = Physics.Raycast(transform.position, -Vector3.UnitY, out var hit, step, Layers.DefaultRaycastLayers, hitTriggers: false)
                     && hit.distance > 0.01f;   // not what it started inside
        if (own != null) own.enabled = wasOn;
        if (!landed) return;
        rb.velocity = Vector3.Zero;
        rb.isKinematic = true;
        transform.position = hit.point + new Vector3(0, 0.03f, 0);
        transform.rotation = MathUtil.LookRotation(Flat(transform.forward), Vector3.UnitY);
        falling = false;
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(v);
    }
}

/// <summary>A pooled one-shot sound object; goes back to the pool when its clip has played.</summary>
public sealed class PooledSound : Component
{
    public ObjectPool pool = null!;
    public float pitch = 1f;
    public float minDistance = 1f;
    internal double FreeAt;

    protected internal override void OnFrame()
    {
        if (Time.unscaledTime >= FreeAt) pool.Free(gameObject);
    }
}
