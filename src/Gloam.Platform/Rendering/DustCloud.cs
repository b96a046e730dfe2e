using System.Numerics;
using Gloam.Platform.Scene;
using UiColor = Gloam.Platform.UI.Color;

namespace Gloam.Platform.Rendering;

/// <summary>
/// A cloud of dust where something heavy moved: when its object comes on it throws a soft puff of
/// particles that spread, sink and fade, and keeps a thinning haze going for <see cref="seconds"/>.
/// Only the picture has it.
/// </summary>
public sealed class DustCloud : Component
{
    public int puff = 60;
    /// <summary>How long the haze lasts after the puff, in seconds of game time.</summary>
    public float seconds = 4f;
    /// <summary>Half the cloud's width, metres.</summary>
    public float radius = 0.8f;
    public UiColor color = new(0.62f, 0.58f, 0.5f, 0.35f);

    private XorShift _random = new(2463534242);
    private float _age, _carry;

    private float Rand() => _random.Next();

    protected internal override void OnActivated()
    {
        _age = 0;
        var pool = Particles.For(Scene);
        for (var i = 0; i < puff; i++) pool.Emit(Grain(1.2f));
    }

    protected internal override void OnFrame()
    {
        var dt = Time.deltaTime;
        if (dt <= 0 || _age > seconds) return;
        _age += dt;
        // The haze thins as it settles.
        _carry += dt * puff * 0.4f * (1 - _age / seconds);
        var pool = Particles.For(Scene);
        while (_carry >= 1f)
        {
            _carry -= 1f;
            pool.Emit(Grain(0.4f));
        }
    }

    private Particle Grain(float burst) => new()
    {
        Position = transform.position + new Vector3((Rand() * 2 - 1) * radius, (Rand() * 2 - 1) * radius * 0.6f, (Rand() * 2 - 1) * radius),
        Velocity = new Vector3(Rand() - 0.5f, (Rand() - 0.3f) * 0.6f, Rand() - 0.5f) * burst,
        Life = 1.8f + Rand() * 1.6f,
        Size = 0.05f + Rand() * 0.07f,
        Grow = 0.12f,
        Gravity = 0.08f,
        Drag = 1.4f,
        Color = color,
    };
}
