using Gloam.Platform.Physics;
using Gloam.Platform.Scene;

namespace Gloam.Game.Triggers;

/// <summary>
/// Something inside while use is held: the rubble shows at once, and it and the wall are removed
/// 10 seconds of game time after the first held step (later requests do not postpone it).
/// </summary>
public sealed class DestroyWall : Component
{
    [Required] public GameObject ObjTrigger = null!;
    [Required] public GameObject Obj2Trigger = null!;

    protected override void OnTriggerStay(Collider other)
    {
        if (!Input.GetButton("Use")) return;
        ObjTrigger.SetActive(true);
        Destroy(ObjTrigger, 10f);
        Destroy(Obj2Trigger, 10f);
    }
}

/// <summary>Shows the hand icon while the player stands inside, telling them use does something here.</summary>
public sealed class ShowUseIcon : Component
{
    [Required] public GameObject handIconObject = null!;

    protected override void OnStart() => handIconObject.SetActive(false);

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player")) handIconObject.SetActive(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Player")) handIconObject.SetActive(false);
    }
}
