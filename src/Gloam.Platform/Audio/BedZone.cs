using System.Numerics;
using Gloam.Platform.Scene;

namespace Gloam.Platform.Audio;

/// <summary>
/// A place with a bed of its own (a vault under a churchyard, a cellar, an upper floor): while the
/// listener is inside its box, the level's bed cross-fades over <see cref="fade"/> seconds to the
/// looping ambience of the <see cref="AudioSource"/> on this object, and back on the way out. The
/// smallest zone around the listener wins. A zone can instead stand for a screen: while one of
/// <see cref="shownWith"/> is on (a story slide), it wins over every box. Placed under the level's
/// sound object, so the pause silences it with the rest.
/// </summary>
public sealed class BedZone : Component
{
    /// <summary>The box the zone covers, centred on its object.</summary>
    public Vector3 size;
    /// <summary>Seconds one bed takes to give way to the other.</summary>
    public float fade = 2f;
    /// <summary>How much of the level's own bed stays under this one (0: none).</summary>
    public float under;
    /// <summary>Objects that, while on, make this zone the one heard wherever the listener is.</summary>
    public List<GameObject> shownWith = new();

    protected internal override void OnActivated()
    {
        if (!Audio.BedZones.Contains(this)) Audio.BedZones.Add(this);
    }

    protected internal override void OnDeactivated() => Audio.BedZones.Remove(this);

    protected internal override void OnDestroyed() => Audio.BedZones.Remove(this);

    /// <summary>The size of what the zone covers around the listener (a shown screen counts as the smallest), or +inf when it does not.</summary>
    internal float Covers(bool heard, Vector3 listener)
    {
        foreach (var s in shownWith)
            if (s is { IsAlive: true, activeInHierarchy: true }) return 0f;
        if (!heard || size.X <= 0 || size.Y <= 0 || size.Z <= 0) return float.PositiveInfinity;
        var half = size / 2;
        var d = Vector3.Abs(listener - transform.position);
        return d.X <= half.X && d.Y <= half.Y && d.Z <= half.Z ? size.X * size.Y * size.Z : float.PositiveInfinity;
    }
}
