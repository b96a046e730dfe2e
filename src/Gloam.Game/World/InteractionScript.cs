using Gloam.Game.Missions;
using Gloam.Platform.Physics;
using Gloam.Platform.Scene;

namespace Gloam.Game.World;

/// <summary>
/// The player's hand, on the first-person camera: a 5 m ray straight ahead every frame. On a
/// door, drawer, radio, sliding door or objective the hand icon replaces the crosshair, and a
/// press of "Use" operates what is under the ray. The icon only goes away when the ray hits
/// nothing at all; a hit on anything else leaves it as it was.
/// </summary>
public sealed class InteractionScript : Component
{
    private const float Reach = 5f;

    public bool looking;
    [Required] public GameObject handIconObject = null!;
    [Required] public GameObject Crosshair = null!;

    protected override void OnFrame()
    {
        if (!Cast(out var hit))
        {
            handIconObject.SetActive(false);
            Crosshair.SetActive(true);
            looking = false;
            return;
        }

        // Tags are read on the body (the rigid body's object when there is one); the
        // component is looked up on the object that carries the hit collider.
        var body = hit.transform.gameObject;
        var part = hit.collider.gameObject;
        if (IsInteractive(body))
        {
            handIconObject.SetActive(true);
            Crosshair.SetActive(false);
            looking = true;
        }

        if (!Input.GetButtonDown("Use")) return;

        if (body.CompareTag("Door")) part.GetComponent<DoorScript>()!.ChangeDoorState();
        else if (body.CompareTag("Drawer")) part.GetComponent<Drawer>()!.changeState();
        else if (body.CompareTag("Radio")) part.GetComponent<Radio>()!.ChangeRadioState();
        else if (body.CompareTag("DoorUp")) part.GetComponent<DoorUpScript>()!.ChangeDoorUpState();
        else if (body.CompareTag("Objective")) part.GetComponent<MissionCanvas>()?.GetObjItems();
    }

    /// <summary>The hand's ray, as it is cast this frame; the look prompt asks the same ray.</summary>
    internal bool Cast(out RaycastHit hit) =>
        Physics.Raycast(transform.position, transform.forward, out hit, Reach, Layers.DefaultRaycastLayers);

    private static bool IsInteractive(GameObject body) =>
        body.CompareTag("Door") || body.CompareTag("Drawer") || body.CompareTag("Radio")
        || body.CompareTag("DoorUp") || body.CompareTag("Objective");
}
