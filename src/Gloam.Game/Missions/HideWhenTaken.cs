using Gloam.Platform.Physics;
using Gloam.Platform.Rendering;
using Gloam.Platform.Scene;

namespace Gloam.Game.Missions;

/// <summary>
/// What the player sees of an item taken by holding E: the moment its volume goes off, its own
/// pictures and lamp go with it, so a crate, a can or a parcel is not left looking untouched while
/// it waits out its moment before it leaves the level. It sits beside the item's pickup and changes
/// nothing the pickup does: the item keeps its tag and object until the pickup removes it.
/// </summary>
public sealed class HideWhenTaken : Component
{
    private Collider? _volume;
    private bool _waiting;
    private bool _hidden;

    /// <summary>The item's pictures are off: it was taken.</summary>
    public bool Hidden => _hidden;

    protected override void OnStart() => _volume = GetComponent<UseCollectPickup>() != null ? GetComponent<Collider>() : null;

    protected override void OnFrame()
    {
        if (_hidden || _volume == null) return;
        // Off after it was on: the pickup switched it off as it was taken (a volume off from the start is not a taking).
        if (_volume.enabled) { _waiting = true; return; }
        if (!_waiting) return;
        _hidden = true;
        Hide(transform);
    }

    private static void Hide(Transform t)
    {
        foreach (var c in t.gameObject.Components)
            if (c is MeshRenderer or Light) c.enabled = false;
        foreach (var child in t.Children) Hide(child);
    }
}
