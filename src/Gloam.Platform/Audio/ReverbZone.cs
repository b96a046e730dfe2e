using Gloam.Platform.Physics;
using Gloam.Platform.Scene;

namespace Gloam.Platform.Audio;

/// <summary>
/// How a place sounds: while the listener is inside this object's trigger volume, every sound
/// of the world rings in a room of this size and damping. The smallest zone around the listener
/// wins. A zone may instead give its box as <see cref="size"/> around its object (the shipped
/// levels do, so no collider of sound joins the physics that the triggers and rays see); one
/// with neither covers the whole level. Without any zone a level sounds like the open air: a
/// thin room and a far echo.
/// </summary>
public sealed class ReverbZone : Component
{
    /// <summary>0 a cupboard .. 1 a vault.</summary>
    public float roomSize = 0.6f;
    /// <summary>0 bare stone .. 1 soft furnishings.</summary>
    public float damping = 0.4f;
    /// <summary>How much of each sound comes back from the walls, 0..1.</summary>
    public float wet = 0.35f;
    /// <summary>A far echo, for a yard between tall walls; 0 indoors.</summary>
    public float echo;
    /// <summary>Seconds the echo takes to come back (twice the way to the far wall, at 343 m/s).</summary>
    public float echoDelay = 0.42f;
    /// <summary>The box the zone covers, centred on its object, when it has no collider of its own.</summary>
    public System.Numerics.Vector3 size;

    internal Collider? Volume;

    /// <summary>The open air, for a level without zones.</summary>
    public static readonly (float Room, float Damp, float Wet, float Echo) Outdoors = (0.35f, 0.7f, 0.08f, 0.18f);

    protected internal override void OnActivated()
    {
        Volume = GetComponent<Collider>();
        if (!Audio.ReverbZones.Contains(this)) Audio.ReverbZones.Add(this);
    }

    protected internal override void OnDeactivated() => Audio.ReverbZones.Remove(this);

    protected internal override void OnDestroyed() => Audio.ReverbZones.Remove(this);

    /// <summary>The size of what the zone covers (a level-wide zone is the largest of all).</summary>
    internal float Extent(out bool contains, System.Numerics.Vector3 listener)
    {
        Bounds b;
        if (size.X > 0 && size.Y > 0 && size.Z > 0) b = Bounds.FromCenter(transform.position, size);
        else if (Volume is { IsAlive: true, enabled: true }) b = Volume.bounds;
        else { contains = true; return float.MaxValue; }
        contains = b.Contains(listener);
        var s = b.size;
        return s.X * s.Y * s.Z;
    }
}
