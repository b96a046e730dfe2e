using Gloam.Platform.SceneFiles;
using Gloam.Platform;
using Gloam.Platform.Audio;
using Gloam.Platform.Kits.FirstPerson;
using Gloam.Platform.Physics;
using Gloam.Platform.Scene;

namespace Gloam.Game.World;

/// <summary>
/// What both usable items do when the kit's use handling (tag "Usable") takes one: raise its two
/// lists, <see cref="Give"/> what the member gives, sound where it lay, hand back the kit's marks and
/// arrows stuck in it, and go. The player walks through it rather than pushing it.
/// </summary>
public abstract class UsableItem : Component, IUsable, IPlacementCheck
{
    public IEnumerable<(string Field, string Message)> PlacementWarnings() => PromptCheck.LookedAtUse(this);

    public Transform myTransform = null!;
    private KeyInventory? player;
    public EventList onDie_1 = new();
    public EventList onDie_2 = new();
    /// <summary>Kept for the designers' data: the item is always removed.</summary>
    public bool removeOnUse = true;
    public AudioClip pickupSound = null!;

    /// <summary>The player's key ring, found through the main camera when the item starts. A level without the player's kit is a level-data error here.</summary>
    protected KeyInventory Player => player ?? throw new MissingReferenceException($"no player's key ring for the {GetType().Name} on '{name}': the level has no player kit under its main camera");

    protected override void OnStart()
    {
        myTransform = transform;
        player = FPCameraController.FindOnPlayer<KeyInventory>(Scene);
        UsableItems.IgnorePlayerBody(this, player);
    }

    public void PickUpItem(GameObject user)
    {
        onDie_1.Invoke();
        onDie_2.Invoke();
        Give();
        UsableItems.PlayTaken(Engine, pickupSound, myTransform);
        FreePooledObjects();
        Destroy(gameObject);
    }

    /// <summary>What the member hands the player after its lists are raised; nothing, unless it says otherwise.</summary>
    protected virtual void Give() { }

    /// <summary>The kit's bullet marks go back to the pool; its arrows drop free and can be picked up.</summary>
    public void FreePooledObjects() => ObjectPool.ReleaseAttached(gameObject);
}

/// <summary>A key the player takes: it gives the player its key.</summary>
public sealed class KeyPickup : UsableItem
{
    public string itemName = null!;

    // Without the player's kit this stops here: no key, no sound, the key stays.
    protected override void Give() => Player.AddKey(itemName);
}

/// <summary>An item taken with the kit's use handling that only raises its lists and sounds (a seal, a trinket).</summary>
public sealed class SimplePickup : UsableItem;

internal static class UsableItems
{
    /// <summary>The player's body passes through the item. Without a player (or a collider) nothing is set up.</summary>
    public static void IgnorePlayerBody(Component item, KeyInventory? player)
    {
        if (player is not { IsAlive: true }) return;
        var own = item.GetComponent<Collider>();
        var body = player.GetComponent<CharacterController>();
        if (own == null || body == null) return;
        item.Scene.Physics.IgnoreCollision(own, body);
    }

    public static void PlayTaken(Engine engine, AudioClip clip, Transform at) =>
        PositionalSound.Play(engine, clip, at.position, volume: 0.75f, spatialBlend: 1f, pitch: 1f, minDistance: 1f, maxDistance: 500f);
}

/// <summary>A flashlight lying in a volume: anything staying inside while "Use" is held switches it on for the player.</summary>
public sealed class Flashlight : Component, IPlacementCheck
{
    public IEnumerable<(string Field, string Message)> PlacementWarnings() => PromptCheck.StandingUse(this);

    public AudioClip pickupSound = null!;
    [Required] public GameObject ObjTrigger = null!;
    [Required] public GameObject ObjTrigger2 = null!;

    protected override void OnTriggerStay(Collider other)
    {
        // No tag test: any collider in the volume sets it off while the button is held.
        if (!Input.GetButton("Use")) return;
        Audio.PlayClipAtPoint(pickupSound, transform.position);
        ObjTrigger.SetActive(true);
        ObjTrigger2.SetActive(false);
        Destroy(gameObject);
    }
}

/// <summary>A lever handle the player takes: it disappears from where it hung.</summary>
public sealed class LeverPickUp : Component, IPlacementCheck
{
    public IEnumerable<(string Field, string Message)> PlacementWarnings() => PromptCheck.StandingUse(this);

    public AudioClip pickupSound = null!;
    [Required] public GameObject ObjTrigger = null!;

    protected override void OnTriggerStay(Collider other)
    {
        if (!Input.GetButton("Use")) return;
        if (!other.gameObject.CompareTag("Player")) return;
        Audio.PlayClipAtPoint(pickupSound, transform.position);
        ObjTrigger.SetActive(false);
        Destroy(gameObject);
    }
}

/// <summary>A lever the player pulls: one thing on, one thing off.</summary>
public sealed class LeverSwitch : Component, IPlacementCheck
{
    public IEnumerable<(string Field, string Message)> PlacementWarnings() => PromptCheck.StandingUse(this);

    [Required] public GameObject ObjTrigger = null!;
    [Required] public GameObject ObjTrigger1 = null!;

    protected override void OnTriggerStay(Collider other)
    {
        if (!Input.GetButton("Use")) return;
        if (!other.gameObject.CompareTag("Player")) return;
        ObjTrigger.SetActive(true);
        ObjTrigger1.SetActive(false);
        Destroy(gameObject);
    }
}

/// <summary>A lever that switches on seven things, in order.</summary>
public sealed class LeverSwitchTrue : Component, IPlacementCheck
{
    public IEnumerable<(string Field, string Message)> PlacementWarnings() => PromptCheck.StandingUse(this);

    [Required] public GameObject ObjTrigger = null!;
    [Required] public GameObject ObjTrigger2 = null!;
    [Required] public GameObject ObjTrigger3 = null!;
    [Required] public GameObject ObjTrigger4 = null!;
    [Required] public GameObject ObjTrigger5 = null!;
    [Required] public GameObject ObjTrigger6 = null!;
    [Required] public GameObject ObjTrigger7 = null!;

    protected override void OnTriggerStay(Collider other)
    {
        if (!Input.GetButton("Use")) return;
        if (!other.gameObject.CompareTag("Player")) return;
        ObjTrigger.SetActive(true);
        ObjTrigger2.SetActive(true);
        ObjTrigger3.SetActive(true);
        ObjTrigger4.SetActive(true);
        ObjTrigger5.SetActive(true);
        ObjTrigger6.SetActive(true);
        ObjTrigger7.SetActive(true);
        Destroy(gameObject);
    }
}
