using System.Numerics;
using Gloam.Platform.Scene;
using UiColor = Gloam.Platform.UI.Color;

namespace Gloam.Platform.Rendering;

/// <summary>One mote, spark or puff: where it is, where it goes, and how long it has left.</summary>
public struct Particle
{
    public Vector3 Position, Velocity;
    public float Age, Life, Size, Grow, Gravity, Drag;
    public UiColor Color;
    /// <summary>Glows in the dark (sparks), rather than being lit (smoke, blood).</summary>
    public bool Glows;
    public bool Alive => Age < Life;
    /// <summary>0 when born, 1 when gone.</summary>
    public float T => Life <= 0 ? 1 : Age / Life;
}

/// <summary>
/// A pool of particles the window draws as soft dots: emitting reuses a dead slot (or the oldest),
/// so a frame allocates nothing however much is fired. They move in game time: a pause freezes them.
/// Only the picture has them; nothing collides with them.
/// </summary>
[ListedKind]
public sealed class Particles : Component
{
    public int capacity = 256;

    private Particle[] _pool = Array.Empty<Particle>();
    private int _next;

    public IReadOnlyList<Particle> Pool => _pool;
    public int Alive { get; private set; }

    protected internal override void OnCreate() => _pool = new Particle[Math.Max(capacity, 1)];

    public void Emit(in Particle p)
    {
        if (_pool.Length == 0) _pool = new Particle[Math.Max(capacity, 1)];
        // A free slot from where the last one went; failing that, the next one in turn (the oldest, roughly).
        for (var k = 0; k < _pool.Length; k++)
        {
            var i = (_next + k) % _pool.Length;
            if (_pool[i].Alive) continue;
            _pool[i] = p;
            _next = (i + 1) % _pool.Length;
            return;
        }
        _pool[_next] = p;
        _next = (_next + 1) % _pool.Length;
    }

    protected internal override void OnFrame()
    {
        var dt = Time.deltaTime;
        if (dt <= 0) return;
        var alive = 0;
        for (var i = 0; i < _pool.Length; i++)
        {
            ref var p = ref _pool[i];
            if (!p.Alive) continue;
            p.Age += dt;
            p.Velocity.Y -= p.Gravity * dt;
            p.Velocity *= MathF.Max(0f, 1f - p.Drag * dt);
            p.Position += p.Velocity * dt;
            p.Size += p.Grow * dt;
            if (p.Alive) alive++;
        }
        Alive = alive;
    }

    /// <summary>The scene's particle pool, made on first use on an object of its own.</summary>
    public static Particles For(GameScene scene)
    {
        var list = scene.Kinds.Of<Particles>();
        if (list.Count > 0) return list[0];
        var go = scene.CreateObject("Particles");
        return go.AddComponent<Particles>();
    }
}
