using System.Numerics;
using Gloam.Platform.Kits.FirstPerson;
using Gloam.Platform.Scene;
using UiColor = Gloam.Platform.UI.Color;

namespace Gloam.Platform.Rendering;

/// <summary>
/// What a shot leaves in the air: a puff of smoke at the muzzle, a spent case thrown out to the
/// right, sparks and a cloud of dust where the bullet strikes stone or wood, a dark splash where it
/// strikes flesh. The muzzle flash's light dies away over its moment rather than blinking off.
/// It watches the gun on its own object; the picture alone has all of it.
/// </summary>
public sealed class GunEffects : Component
{
    /// <summary>Where the smoke rises from: the muzzle (the gun's own object when empty).</summary>
    public GameObject? muzzle;

    private Gun? _gun;
    private Light? _flashLight;
    private float _flashIntensity;
    private double _shotAt = double.NegativeInfinity;
    private int _shots;
    private XorShift _random = new(2463534242);

    protected internal override void OnStart()
    {
        _gun = GetComponent<Gun>();
        _shots = _gun?.ShotsFired ?? 0;
        _flashLight = muzzle is { IsAlive: true } ? muzzle.GetComponent<Light>() : null;
        _flashIntensity = _flashLight?.intensity ?? 0f;
    }

    private float Rand() => _random.Next();

    private Vector3 Spread(float s) => new((Rand() - 0.5f) * s, (Rand() - 0.5f) * s, (Rand() - 0.5f) * s);

    protected internal override void OnFrame()
    {
        if (_gun == null) return;
        FadeFlash();
        if (_gun.ShotsFired == _shots) return;
        _shots = _gun.ShotsFired;
        _shotAt = Time.time;
        var pool = Particles.For(Scene);
        var from = muzzle is { IsAlive: true } ? muzzle.transform.position : transform.position + transform.forward * 0.6f;
        // A thin wisp gone in a moment: a puff that grows by the eye reads as a dark blob hanging in the air.
        for (var i = 0; i < 4; i++)
            pool.Emit(new Particle
            {
                Position = from + Spread(0.02f),
                Velocity = transform.forward * 0.6f + new Vector3(0, 0.2f, 0) + Spread(0.15f),
                Life = 0.25f + Rand() * 0.15f,
                Size = 0.008f,
                Grow = 0.025f,
                Drag = 2.5f,
                Gravity = -0.15f,
                Color = new UiColor(0.75f, 0.75f, 0.72f, 0.25f),
            });
        // The spent case, out to the right and up, tumbling down.
        pool.Emit(new Particle
        {
            Position = from - transform.forward * 0.08f + transform.right * 0.02f,
            Velocity = transform.right * (1.6f + Rand() * 0.5f) + transform.up * (1.4f + Rand() * 0.4f) - transform.forward * 0.3f,
            Life = 0.6f,
            Size = 0.009f,
            Gravity = 9f,
            Drag = 0.3f,
            Color = new UiColor(0.85f, 0.62f, 0.25f, 1f),
            Glows = true,
        });
        if (_gun.LastHit is not { } hit) return;
        var flesh = _gun.LastHitFlesh;
        var n = hit.normal;
        if (flesh)
        {
            // A dark splash: a burst of drops, and a mist that hangs a moment where the bullet went in.
            for (var i = 0; i < 14; i++)
                pool.Emit(new Particle { Position = hit.point, Velocity = (n * (0.8f + Rand() * 1.6f) + Spread(2.2f)) * 0.8f, Life = 0.5f + Rand() * 0.4f, Size = 0.03f + Rand() * 0.03f, Gravity = 6f, Drag = 1f, Color = new UiColor(0.2f, 0.02f, 0.02f, 0.95f) });
            for (var i = 0; i < 3; i++)
                pool.Emit(new Particle { Position = hit.point + n * 0.05f, Velocity = n * 0.3f + Spread(0.3f), Life = 0.5f + Rand() * 0.3f, Size = 0.04f, Grow = 0.08f, Drag = 3f, Gravity = 0.5f, Color = new UiColor(0.3f, 0.03f, 0.03f, 0.7f) });
            return;
        }
        for (var i = 0; i < 10; i++)
            pool.Emit(new Particle { Position = hit.point, Velocity = (n * (0.8f + Rand() * 1.6f) + Spread(2.2f)) * 1.5f, Life = 0.18f + Rand() * 0.2f, Size = 0.012f + Rand() * 0.01f, Gravity = 9f, Drag = 0.5f, Color = new UiColor(1f, 0.75f, 0.35f, 1f), Glows = true });
        // Dust knocked off the wall: a pale cloud that drifts out and settles.
        for (var i = 0; i < 6; i++)
            pool.Emit(new Particle { Position = hit.point + n * 0.03f, Velocity = n * (0.4f + Rand() * 0.5f) + Spread(0.5f), Life = 0.9f + Rand() * 0.6f, Size = 0.03f, Grow = 0.05f, Drag = 2.2f, Gravity = 0.35f, Color = new UiColor(0.7f, 0.66f, 0.58f, 0.55f) });
    }

    /// <summary>The flash's light at its brightest at the shot, falling away to nothing as its moment ends.</summary>
    private void FadeFlash()
    {
        if (_flashLight == null) return;
        var length = MathF.Max(_gun!.flashSeconds, 0.01f);
        var t = Math.Clamp((float)((Time.time - _shotAt) / length), 0f, 1f);
        _flashLight.intensity = _flashIntensity * (1f - t * t * 0.8f);
    }
}
