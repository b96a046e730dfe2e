using System.Numerics;
using Gloam.Platform.Scene;
using UiColor = Gloam.Platform.UI.Color;

namespace Gloam.Platform.Rendering;

/// <summary>
/// Dust hanging in the torch's beam: a few motes drift in the cone of the spot light on this
/// object, and new ones appear ahead as the old fade, so the beam always has some.
/// </summary>
public sealed class DustMotes : Component
{
    public int count = 40;
    /// <summary>How far along the beam motes float, metres.</summary>
    public float reach = 4f;

    private Light? _light;
    private XorShift _random = new(88172645);
    private float _carry;

    protected internal override void OnStart() => _light = GetComponent<Light>();

    private float Rand() => _random.Next();

    protected internal override void OnFrame()
    {
        var dt = Time.deltaTime;
        if (dt <= 0 || _light is not { enabled: true, intensity: > 0 }) return;
        // A mote lives about three seconds: keep `count` of them by adding count/3 a second.
        _carry += dt * count / 3f;
        var pool = Particles.For(Scene);
        var t = transform;
        var half = Math.Clamp(_light.spotAngle, 5f, 120f) * MathF.PI / 360f;
        while (_carry >= 1f)
        {
            _carry -= 1f;
            var along = 0.6f + Rand() * reach;
            var across = MathF.Tan(half) * along * 0.8f;
            var local = new Vector3((Rand() * 2 - 1) * across, (Rand() * 2 - 1) * across, along);
            pool.Emit(new Particle
            {
                Position = t.TransformPoint(local),
                Velocity = new Vector3(Rand() - 0.5f, Rand() - 0.5f, Rand() - 0.5f) * 0.05f,
                // Lit by the beam they float in: drawn glowing, faint.
                Life = 2.5f + Rand(),
                Size = 0.012f + Rand() * 0.01f,
                Gravity = 0.005f,
                Glows = true,
                Color = new UiColor(0.85f, 0.8f, 0.7f, 0.3f),
            });
        }
    }
}
