using System.Numerics;
using Gloam.Platform.Physics;
using Gloam.Platform.Scene;

namespace Gloam.Platform.Kits.FirstPerson;

/// <summary>
/// The net under the level, on the player's body: a player who drops below the lowest solid ground
/// of the level (through a gap the level left open) is set down again on the last ground they stood
/// on, with a short line that says so, instead of falling for ever. Nothing else changes: no level
/// restart, no health lost, no mission told.
/// </summary>
public sealed class FallNet : Component
{
    /// <summary>How far below the level's lowest solid the player must be to count as fallen out.</summary>
    public float below = 3f;
    public string caption = "You lost your footing and found your way back.";
    /// <summary>Game seconds the line stays.</summary>
    public float captionSeconds = 3f;

    private FirstPersonController? _walker;
    private float _floor = float.NegativeInfinity;
    private Vector3 _safe;
    private bool _hasSafe;
    private double _caughtAt = double.NegativeInfinity;

    /// <summary>Times the player was caught.</summary>
    public int Catches { get; private set; }

    /// <summary>The line to show now, or null.</summary>
    public string? Showing => Time.time - _caughtAt < captionSeconds ? caption : null;

    protected internal override void OnStart()
    {
        _walker = GetComponent<FirstPersonController>();
        // The level's lowest solid, once: the ground, a cellar floor, a pit's bottom.
        var lowest = float.PositiveInfinity;
        foreach (var c in Scene.FindComponents<Collider>(includeInactive: true))
            if (!c.isTrigger && c is not CharacterController && !IsMine(c.gameObject)) lowest = MathF.Min(lowest, c.bounds.min.Y);
        _floor = float.IsPositiveInfinity(lowest) ? float.NegativeInfinity : lowest - below;
        _safe = transform.position;
        _hasSafe = true;
    }

    private bool IsMine(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
            if (ReferenceEquals(t.gameObject, gameObject)) return true;
        return false;
    }

    protected internal override void OnFrame()
    {
        if (_walker == null) return;
        if (_walker.isGrounded) { _safe = transform.position; _hasSafe = true; return; }
        if (!_hasSafe || transform.position.Y >= _floor) return;
        _walker.SetDown(_safe + new Vector3(0, 0.05f, 0));
        _caughtAt = Time.time;
        Catches++;
    }
}
