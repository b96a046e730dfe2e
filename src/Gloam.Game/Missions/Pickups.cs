using Gloam.Platform.Animation;
using Gloam.Platform.Audio;
using Gloam.Platform.Physics;
using Gloam.Platform.Scene;
using Gloam.Platform.Sequences;

namespace Gloam.Game.Missions;

/// <summary>
/// What every use-to-collect pickup does: the player stands in the item's trigger volume and
/// holds "Use"; the volume switches off, the item's sound plays where it lies, its onDie list
/// is raised, and the item leaves the level after its own short wait. The item keeps its tag
/// until then, so a mission scanning for it still counts it during the wait.
/// Each pickup keeps its own fields; this base only reaches them through the members below.
/// </summary>
public abstract class UseCollectPickup : Component
{
    /// <summary>Seconds of game time between collection and removal.</summary>
    protected abstract float RemovalWait { get; }
    protected abstract EventList DieEvents { get; }
    protected abstract AudioClip CollectSound { get; }
    protected abstract Collider TriggerVolume { get; set; }

    /// <summary>A member's own step after the volume is off and before the removal starts.</summary>
    protected virtual void OnCollected() { }

    protected override void OnStart() => TriggerVolume = gameObject.GetComponent<Collider>()!;

    protected override void OnTriggerStay(Collider other)
    {
        // Held, not pressed: walking in with the button already down collects at once.
        if (!Input.GetButton("Use")) return;
        if (!other.gameObject.CompareTag("Player")) return;
        TriggerVolume.enabled = false;
        OnCollected();
        StartSequence(waitForAnim(), nameof(waitForAnim));
        Audio.PlayClipAtPoint(CollectSound, transform.position);
        DieEvents.Invoke();
    }

    private IEnumerator<Wait> waitForAnim()
    {
        yield return Wait.Seconds(RemovalWait);
        Destroy(gameObject);
    }
}

/// <summary>An ammunition crate.</summary>
public sealed class AmmoCollect : UseCollectPickup
{
    public EventList onDie = new();
    public AudioClip ammoSound = null!;
    public Collider m_Collider = null!;

    protected override float RemovalWait => 1f;
    protected override EventList DieEvents => onDie;
    protected override AudioClip CollectSound => ammoSound;
    protected override Collider TriggerVolume { get => m_Collider; set => m_Collider = value; }
}

/// <summary>A bomb the player defuses.</summary>
public sealed class BombDefuse : UseCollectPickup
{
    public EventList onDie = new();
    public AudioClip bombSound = null!;
    public Collider m_Collider = null!;

    protected override float RemovalWait => 0.5f;
    protected override EventList DieEvents => onDie;
    protected override AudioClip CollectSound => bombSound;
    protected override Collider TriggerVolume { get => m_Collider; set => m_Collider = value; }
}

/// <summary>A briefcase.</summary>
public sealed class BriefcaseCollect : UseCollectPickup
{
    public EventList onDie = new();
    public AudioClip briefcaseSound = null!;
    public Collider m_Collider = null!;

    protected override float RemovalWait => 1f;
    protected override EventList DieEvents => onDie;
    protected override AudioClip CollectSound => briefcaseSound;
    protected override Collider TriggerVolume { get => m_Collider; set => m_Collider = value; }
}

/// <summary>A food parcel.</summary>
public sealed class FoodCollect : UseCollectPickup
{
    public EventList onDie = new();
    public AudioClip foodSound = null!;
    public Collider m_Collider = null!;

    protected override float RemovalWait => 1f;
    protected override EventList DieEvents => onDie;
    protected override AudioClip CollectSound => foodSound;
    protected override Collider TriggerVolume { get => m_Collider; set => m_Collider = value; }
}

/// <summary>A fuse picked up by standing at it (see <see cref="FuseRaycast"/> for looking at it).</summary>
public sealed class FuseCollect : UseCollectPickup
{
    public EventList onDie = new();
    public AudioClip fuseSound = null!;
    public Collider m_Collider = null!;

    protected override float RemovalWait => 0.1f;
    protected override EventList DieEvents => onDie;
    protected override AudioClip CollectSound => fuseSound;
    protected override Collider TriggerVolume { get => m_Collider; set => m_Collider = value; }
}

/// <summary>A gasoline can.</summary>
public sealed class GasCollect : UseCollectPickup
{
    public EventList onDie = new();
    public AudioClip gasSound = null!;
    public Collider m_Collider = null!;

    protected override float RemovalWait => 1f;
    protected override EventList DieEvents => onDie;
    protected override AudioClip CollectSound => gasSound;
    protected override Collider TriggerVolume { get => m_Collider; set => m_Collider = value; }
}

/// <summary>A generic mission item; its sound field carries the crate's name.</summary>
public sealed class MissionCollect : UseCollectPickup
{
    public EventList onDie = new();
    public AudioClip ammoSound = null!;
    public Collider m_Collider = null!;

    protected override float RemovalWait => 0.1f;
    protected override EventList DieEvents => onDie;
    protected override AudioClip CollectSound => ammoSound;
    protected override Collider TriggerVolume { get => m_Collider; set => m_Collider = value; }
}

/// <summary>A page.</summary>
public sealed class PageCollect : UseCollectPickup
{
    public EventList onDie = new();
    public AudioClip PageSound = null!;
    public Collider m_Collider = null!;

    protected override float RemovalWait => 0.1f;
    protected override EventList DieEvents => onDie;
    protected override AudioClip CollectSound => PageSound;
    protected override Collider TriggerVolume { get => m_Collider; set => m_Collider = value; }
}

/// <summary>A civilian to rescue: cheers ("IsHappy") and is led away 3 s later.</summary>
public sealed class SaveCivilian : UseCollectPickup
{
    public EventList onDie = new();
    public AudioClip saveSound = null!;
    /// <summary>Replaced at start by the civilian's own animator, whatever was set here.</summary>
    public Animator animator = null!;
    public Collider m_Collider = null!;

    protected override float RemovalWait => 3f;
    protected override EventList DieEvents => onDie;
    protected override AudioClip CollectSound => saveSound;
    protected override Collider TriggerVolume { get => m_Collider; set => m_Collider = value; }

    protected override void OnStart()
    {
        base.OnStart();
        animator = gameObject.GetComponent<Animator>()!;
    }

    protected override void OnCollected() => animator.SetTrigger("IsHappy");
}

/// <summary>A teddy bear.</summary>
public sealed class TeddyCollect : UseCollectPickup
{
    public EventList onDie = new();
    public AudioClip teddySound = null!;
    public Collider m_Collider = null!;

    protected override float RemovalWait => 0.1f;
    protected override EventList DieEvents => onDie;
    protected override AudioClip CollectSound => teddySound;
    protected override Collider TriggerVolume { get => m_Collider; set => m_Collider = value; }
}
