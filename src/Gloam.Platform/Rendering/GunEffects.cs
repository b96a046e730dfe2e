using System.Numerics;
using Gloam.Platform.Kits.FirstPerson;
using Gloam.Platform.Scene;
using UiColor = Gloam.Platform.UI.Color;

namespace Gloam.Platform.Rendering;

/// <summary>
/// What a shot leaves in the air: a puff of smoke at the muzzle, sparks where the bullet strikes
/// stone or wood, dark spatter where it strikes flesh. It watches the gun on its own object.
/// </summary>
public sealed class GunEffects : Component
{
    /// <summary>Where the smoke rises from: the muzzle (the gun's own object when empty).</summary>
    public GameObject? muzzle;

    private Gun? _gun;
    private int _shots;
    private XorShift _random = new(2463534242);

    protected internal override void OnStart()
    {
        _gun = GetComponent<Gun>();
        _shots = _gun?.ShotsFired ?? 0;
    }

    private float Rand() => _random.Next();

    private Vector3 Spread(float s) => new((Rand() - 0.5f) * s, (Rand() - 0.5f) * s, (Rand() - 0.5f) * s);

    protected internal override void OnFrame()
    {
        if (_gun == null || _gun.ShotsFired == _shots) return;
        _shots = _gun.ShotsFired;
        var pool = Particles.For(Scene);
        var from = muzzle is { IsAlive: true } ? muzzle.transform.position : transform.position + transform.forward * 0.6f;
        for (var i = 0; i < 4; i++)
            pool.Emit(new Particle
            {
                Position = from + Spread(0.03f),
                Velocity = transform.forward * 0.6f + new Vector3(0, 0.25f, 0) + Spread(0.2f),
                Life = 0.9f + Rand() * 0.5f,
                Size = 0.05f,
                Grow = 0.22f,
                Drag = 2.5f,
                Gravity = -0.15f,
                Color = new UiColor(0.55f, 0.55f, 0.52f, 0.35f),
            });
        if (_gun.LastHit is not { } hit) return;
        var flesh = hit.collider.gameObject.GetComponentInParent<EnemyHealth>() != null;
        var n = hit.normal;
        for (var i = 0; i < (flesh ? 10 : 12); i++)
        {
            var v = n * (0.8f + Rand() * 1.6f) + Spread(2.2f);
            pool.Emit(flesh
                ? new Particle { Position = hit.point, Velocity = v * 0.8f, Life = 0.5f + Rand() * 0.4f, Size = 0.03f + Rand() * 0.03f, Gravity = 6f, Drag = 1f, Color = new UiColor(0.16f, 0.02f, 0.02f, 0.9f) }
                : new Particle { Position = hit.point, Velocity = v * 1.5f, Life = 0.18f + Rand() * 0.2f, Size = 0.012f + Rand() * 0.01f, Gravity = 9f, Drag = 0.5f, Color = new UiColor(1f, 0.75f, 0.35f, 1f), Glows = true });
        }
    }
}
