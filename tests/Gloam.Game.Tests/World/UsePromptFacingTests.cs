using System.Numerics;
using Gloam.Game.Tests.Levels;
using Gloam.Platform.Kits.FirstPerson;

namespace Gloam.Game.Tests.World;

/// <summary>
/// An item taken by holding {Use} in its volume says so while the player stands in reach facing it,
/// not with its back to it, and the kit's hand finds a small usable thing near the view's centre.
/// </summary>
public class UsePromptFacingTests
{
    [Fact]
    public void The_crate_prompt_shows_in_reach_when_faced_and_not_with_the_back_to_it()
    {
        var w = MissionLevels.Load("C1_SupplyRun");
        var crate = w.Scene.FindById("crate1")!.transform.position;
        var player = w.Scene.FindWithTag("Player")!;
        // Two metres short of the crate: inside its reach of about 2.5 m.
        player.transform.position = crate + new Vector3(-2f, 0.02f, 0);
        player.transform.localRotation = Gloam.Platform.Scene.MathUtil.FromEuler(new Vector3(0, 90, 0)); // facing +X, the crate
        w.Frames(5);
        Assert.Equal("{Use}  Take the ammo", MissionLevels.Text(w, "UsePrompt"));

        player.transform.localRotation = Gloam.Platform.Scene.MathUtil.FromEuler(new Vector3(0, -90, 0)); // its back to the crate
        w.Frames(5);
        Assert.False(MissionLevels.Active(w, "UsePrompt"));
    }

    [Fact]
    public void A_small_thing_a_little_off_the_crosshair_is_still_aimed_at_and_one_far_off_it_is_not()
    {
        var w = MissionLevels.Load("C1_Outskirts");
        var cam = FPCameraController.Main(w.Scene)!;
        var hand = cam.GetComponent<UseHandler>()!;
        w.Frames(2);
        // A key-sized thing 2.5 m ahead of the eye, 0.3 m to the side: about 7 degrees off the centre.
        var eye = cam.transform.position;
        var f = cam.transform.forward;
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, f));
        var key = w.Create("Key", "Usable");
        key.transform.position = eye + f * 2.5f + side * 0.3f;
        key.AddComponent<Gloam.Platform.Physics.BoxCollider>(c => c.size = new Vector3(0.08f, 0.02f, 0.2f));
        w.Frames(1);
        Assert.Same(key, hand.Aimed());

        key.transform.position = eye + f * 2.5f + side * 1.2f; // about 26 degrees off
        w.Frames(1);
        Assert.Null(hand.Aimed());
    }
}
