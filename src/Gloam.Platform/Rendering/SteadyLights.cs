namespace Gloam.Platform.Rendering;

/// <summary>
/// With fewer flashes asked for, the picture shows each light easing towards its brightness
/// instead of jumping: a police light's stutter or a scare's strobe becomes a slow swell. Only
/// what is drawn changes; the light's own intensity, which the level drives, is left alone.
/// </summary>
public sealed class SteadyLights
{
    /// <summary>How quickly a shown light catches up, in seconds (about two thirds of the way in this time).</summary>
    public const float Seconds = 0.3f;

    private readonly Dictionary<Light, float> _shown = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// The brightness to draw <paramref name="light"/> at this frame, <paramref name="dt"/> seconds
    /// after the last. Without <paramref name="calm"/> it is the light's own.
    /// </summary>
    public float Shown(Light light, float wanted, float dt, bool calm)
    {
        if (!calm)
        {
            if (_shown.Count > 0) _shown.Clear();
            return wanted;
        }
        if (_shown.TryGetValue(light, out var shown))
            shown += (wanted - shown) * (1f - MathF.Exp(-Math.Clamp(dt, 0f, 0.25f) / Seconds));
        else shown = wanted;
        _shown[light] = shown;
        return shown;
    }

    /// <summary>A new level: the old lights are let go.</summary>
    public void Forget() => _shown.Clear();
}
