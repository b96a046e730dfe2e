using System.Numerics;
using Gloam.Game.Tests.Levels;
using Gloam.Platform.Kits.FirstPerson;

namespace Gloam.Game.Tests.World;

/// <summary>
/// An item taken by holding {Use} in its volume says so wherever the player stands in reach, whichever
/// way they face (holding E takes it there), and not out of reach; the kit's hand finds a small usable
/// thing near the view's centre.
/// </summary>
public class UsePromptFacingTests
{
    [Fact]
    public void The_crate_prompt_shows_in_reach_faced_or_not_where_holding_E_takes_it_and_not_out_of_reach()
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
        Assert.Equal("{Use}  Take the ammo", MissionLevels.Text(w, "UsePrompt"));
        var before = Gloam.Game.Missions.AmmoMission.ammoCount;
        w.Input.Hold("Use");
        w.Frames(3);
        w.Input.Release("Use");
        Assert.Equal(before + 1, Gloam.Game.Missions.AmmoMission.ammoCount); // the words were true: held E took it

        var w2 = MissionLevels.Load("C1_SupplyRun");
        var crate2 = w2.Scene.FindById("crate1")!.transform.position;
        w2.Scene.FindWithTag("Player")!.transform.position = crate2 + new Vector3(-4f, 0.02f, 0); // out of reach
        w2.Frames(5);
        Assert.False(MissionLevels.Active(w2, "UsePrompt"));
        Assert.Null(Gloam.Game.World.UsePrompt.Showing(w2.Scene));
    }

    [Fact]
    public void The_spot_whose_words_are_up_is_the_one_the_hand_marks_and_none_once_it_is_taken()
    {
        var w = MissionLevels.Load("C1_SupplyRun");
        var crate = w.Scene.FindById("crate1")!;
        var player = w.Scene.FindWithTag("Player")!;
        player.transform.position = crate.transform.position + new Vector3(-2f, 0.02f, 0);
        player.transform.localRotation = Gloam.Platform.Scene.MathUtil.FromEuler(new Vector3(0, 90, 0)); // facing the crate
        w.Frames(5);
        Assert.Same(crate, Gloam.Game.World.UsePrompt.Showing(w.Scene)?.gameObject);
        w.Input.Hold("Use");
        w.Frames(3);
        w.Input.Release("Use");
        w.Frames(2);
        Assert.Null(Gloam.Game.World.UsePrompt.Showing(w.Scene));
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
