using Gloam.Platform.Animation;
using Gloam.Platform.Audio;
using Gloam.Platform.Physics;
using Gloam.Platform.Scene;

namespace Gloam.Game.Missions;

// The use-to-collect pickups the levels place. Each class holds only its fields; its wait and
// sound field are its row in PickupTable.

/// <summary>An ammunition crate.</summary>
public sealed class AmmoCollect : UseCollectPickup
{
    public EventList onDie = new();
    public AudioClip ammoSound = null!;
    public Collider m_Collider = null!;
}

/// <summary>A bomb the player defuses.</summary>
public sealed class BombDefuse : UseCollectPickup
{
    public EventList onDie = new();
    public AudioClip bombSound = null!;
    public Collider m_Collider = null!;
}

/// <summary>A briefcase.</summary>
public sealed class BriefcaseCollect : UseCollectPickup
{
    public EventList onDie = new();
    public AudioClip briefcaseSound = null!;
    public Collider m_Collider = null!;
}

/// <summary>A food parcel.</summary>
public sealed class FoodCollect : UseCollectPickup
{
    public EventList onDie = new();
    public AudioClip foodSound = null!;
    public Collider m_Collider = null!;
}

/// <summary>A fuse picked up by standing at it (see <see cref="FuseRaycast"/> for looking at it).</summary>
public sealed class FuseCollect : UseCollectPickup
{
    public EventList onDie = new();
    public AudioClip fuseSound = null!;
    public Collider m_Collider = null!;
}

/// <summary>A gasoline can.</summary>
public sealed class GasCollect : UseCollectPickup
{
    public EventList onDie = new();
    public AudioClip gasSound = null!;
    public Collider m_Collider = null!;
}

/// <summary>A generic mission item; its sound field carries the crate's name.</summary>
public sealed class MissionCollect : UseCollectPickup
{
    public EventList onDie = new();
    public AudioClip ammoSound = null!;
    public Collider m_Collider = null!;
}

/// <summary>A page.</summary>
public sealed class PageCollect : UseCollectPickup
{
    public EventList onDie = new();
    public AudioClip PageSound = null!;
    public Collider m_Collider = null!;
}

/// <summary>A civilian to rescue: cheers ("IsHappy") and is led away 3 s later.</summary>
public sealed class SaveCivilian : UseCollectPickup
{
    public EventList onDie = new();
    public AudioClip saveSound = null!;
    /// <summary>Replaced at start by the civilian's own animator, whatever was set here.</summary>
    public Animator animator = null!;
    public Collider m_Collider = null!;
}

/// <summary>A teddy bear.</summary>
public sealed class TeddyCollect : UseCollectPickup
{
    public EventList onDie = new();
    public AudioClip teddySound = null!;
    public Collider m_Collider = null!;
}
