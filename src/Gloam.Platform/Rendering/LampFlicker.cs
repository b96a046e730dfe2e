using Gloam.Platform.Scene;

namespace Gloam.Platform.Rendering;

/// <summary>
/// Marks the light on its object as one that stutters (a failing bulb, a fire). Only the picture
/// flickers: the window dims the light as it draws it, while the light's own intensity, which
/// game logic may read or drive, is left alone.
/// </summary>
public sealed class LampFlicker : Component
{
    /// <summary>How deep the dips go, 0 to 1.</summary>
    public float amount = 0.4f;
    /// <summary>How quick the stutter is (about changes per second).</summary>
    public float speed = 6f;

    /// <summary>
    /// The light's share at game time <paramref name="time"/>: 1 minus a dip. With
    /// <paramref name="gentle"/> (the player asked for fewer flashes) it changes at most three times a second.
    /// </summary>
    public float Factor(double time, bool gentle)
    {
        var rate = gentle ? MathF.Min(speed, 2.5f) : speed;
        var t = (float)(time * rate);
        // Two lumpy waves and a seed from the object: lamps in a row do not stutter in step.
        var seed = (gameObject.Id?.GetHashCode() ?? 0) & 1023;
        var wave = 0.5f + 0.5f * MathF.Sin(t * 1.7f + seed) * MathF.Sin(t * 0.63f + seed * 0.37f);
        var dip = gentle ? wave * 0.5f : wave * wave;
        return 1f - Math.Clamp(amount, 0f, 1f) * dip;
    }
}
