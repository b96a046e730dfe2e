using Gloam.Platform.Physics;
using Gloam.Platform.Scene;
using Gloam.Platform.Sequences;

namespace Gloam.Game.Triggers;

// Finale triggers: they bring a level's end into play (the end trigger, the way to it, a last
// text or sound). None ends the level itself; the level-end components they activate do.

/// <summary>The player enters: activate the level's end trigger. Stays, and does it again on every entry.</summary>
public sealed class CallToEndTrigger : SwitchTrigger
{
    [Required] public GameObject ObjTrigger = null!;
}

/// <summary>The player inside holding use: activate the level's end trigger.</summary>
public sealed class CallToEndTriggerStay : SwitchTrigger
{
    [Required] public GameObject ObjTrigger = null!;
}

/// <summary>The forest's last use: switches four objects and goes.</summary>
public sealed class EndForest : SwitchTrigger
{
    [Required] public GameObject ObjTrigger = null!;
    [Required] public GameObject ObjTrigger1 = null!;
    [Required] public GameObject ObjTrigger2 = null!;
    [Required] public GameObject ObjTrigger3 = null!;
}

/// <summary>The generator room's last use: three objects on, three off, and it goes.</summary>
public sealed class GeneratorRoomEnd : SwitchTrigger
{
    [Required] public GameObject obj1T = null!;
    [Required] public GameObject obj2T = null!;
    [Required] public GameObject obj3T = null!;
    [Required] public GameObject obj1F = null!;
    [Required] public GameObject obj2F = null!;
    [Required] public GameObject obj3F = null!;
}

/// <summary>
/// The last objective: on use a text shows, another hides and a sound object starts; after
/// waitTime the text hides, the locked door gives way to the unlocked one, the switch turns on,
/// and the trigger goes. Every held step starts another run; the first to end does the swap once.
/// </summary>
public sealed class EndObjectiveTrigger : Component, Gloam.Platform.SceneFiles.IPlacementCheck
{
    public IEnumerable<(string Field, string Message)> PlacementWarnings() => Gloam.Game.World.PromptCheck.StandingUse(this);

    [Required] public GameObject textObject = null!;
    [Required] public GameObject textObject1 = null!;
    public int waitTime;
    [Required] public GameObject DoorLocked = null!;
    [Required] public GameObject DoorUnlocked = null!;
    [Required] public GameObject SwitchOff = null!;
    [Required] public GameObject SwitchOn = null!;
    [Required] public GameObject SoundObj = null!;

    protected override void OnStart() => textObject.SetActive(false);

    protected override void OnTriggerStay(Collider other)
    {
        if (!Input.GetButton("Use")) return;
        if (!other.CompareTag("Player")) return;
        textObject.SetActive(true);
        textObject1.SetActive(false);
        SoundObj.SetActive(true);
        StartSequence(nameof(WaitForSec));
    }

    private IEnumerator<Wait> WaitForSec()
    {
        yield return Wait.Seconds(waitTime);
        textObject.SetActive(false);
        DoorLocked.SetActive(false);
        DoorUnlocked.SetActive(true);
        SwitchOff.SetActive(false);
        SwitchOn.SetActive(true);
        Destroy(gameObject);
    }
}

/// <summary>On use: two objects off, one on; after waitTime the trigger goes.</summary>
public sealed class StrangeEndTrigger : Component, Gloam.Platform.SceneFiles.IPlacementCheck
{
    public IEnumerable<(string Field, string Message)> PlacementWarnings() => Gloam.Game.World.PromptCheck.StandingUse(this);

    [Required] public GameObject ObjTriggerF1 = null!;
    [Required] public GameObject ObjTriggerF2 = null!;
    [Required] public GameObject ObjTriggerT = null!;
    public float waitTime;

    protected override void OnTriggerStay(Collider other)
    {
        if (!Input.GetButton("Use")) return;
        if (!other.CompareTag("Player")) return;
        ObjTriggerF1.SetActive(false);
        ObjTriggerF2.SetActive(false);
        ObjTriggerT.SetActive(true);
        StartSequence(nameof(WaitForSec));
    }

    private IEnumerator<Wait> WaitForSec()
    {
        yield return Wait.Seconds(waitTime);
        Destroy(gameObject);
    }
}
