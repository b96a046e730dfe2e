using Gloam.Platform.Physics;
using Gloam.Platform.Rendering;
using Gloam.Platform.Scene;
using Gloam.Platform.UI;

namespace Gloam.Game.Missions;

/// <summary>
/// What the player sees of an item taken by holding E: the moment its volume goes off it darkens
/// and its lamp dims, so a crate, a can or a parcel no longer looks untouched while it waits out its
/// moment before it leaves the level. It stays in the picture, as a taken item does until it goes,
/// and it sits beside the item's pickup changing nothing the pickup does: the item keeps its tag,
/// its object and its pictures until the pickup removes it.
/// </summary>
public sealed class DimWhenTaken : Component
{
    /// <summary>How much of its colour and light a taken item keeps.</summary>
    public const float Kept = 0.3f;

    private Collider? _volume;
    private bool _waiting;
    private bool _dimmed;

    /// <summary>The item has darkened: it was taken.</summary>
    public bool Dimmed => _dimmed;

    protected override void OnStart() => _volume = GetComponent<UseCollectPickup>() != null ? GetComponent<Collider>() : null;

    protected override void OnFrame()
    {
        if (_dimmed || _volume == null) return;
        // Off after it was on: the pickup switched it off as it was taken (a volume off from the start is not a taking).
        if (_volume.enabled) { _waiting = true; return; }
        if (!_waiting) return;
        _dimmed = true;
        Dim(transform);
    }

    private static void Dim(Transform t)
    {
        foreach (var c in t.gameObject.Components)
        {
            if (c is MeshRenderer r)
            {
                r.color = new Color(r.color.r * Kept, r.color.g * Kept, r.color.b * Kept, r.color.a);
                r.emissive = false;
            }
            else if (c is Light l) l.intensity *= Kept;
        }
        foreach (var child in t.Children) Dim(child);
    }
}
