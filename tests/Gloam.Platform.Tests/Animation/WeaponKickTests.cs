/*
 * Checks that firing a Gun on the camera kicks the weapon model hung below it, and that the model
 * returns to its resting place. The model is a child of the camera, so its local position and
 * rotation show the kick alone.
 */
using System.Numerics;
using Gloam.Platform.Animation;
using Gloam.Platform.App;
using Gloam.Platform.Kits.FirstPerson;

namespace Gloam.Platform.Tests.Animation;

public class WeaponKickTests
{
    [Fact]
    public void A_shot_throws_the_weapon_back_and_up_and_it_settles_where_it_was()
    {
        var w = new HeadlessWorld();
        var player = w.Create("Player", "Player");
        var cam = w.Create("Camera", parent: player);
        var gun = cam.AddComponent<Gun>(g => g.gunshotSound = null);
        var model = w.Create("Gun model", parent: cam);
        model.transform.localPosition = new Vector3(0.17f, -0.16f, 0.4f);
        model.AddComponent<WeaponKick>();
        w.Frames(5);
        // Read after a few frames, so it is the pose the component itself holds at rest.
        var rest = model.transform.localPosition;

        gun.Fire();
        w.Frames(1);
        var kicked = model.transform.localPosition;
        Assert.True(kicked.Z < rest.Z - 0.03f, "the shot did not throw the weapon back");
        // Local +Z is the barrel's direction; a Y above 0.1 means it points up by almost 6 degrees
        // or more.
        Assert.True(Vector3.Transform(Vector3.UnitZ, model.transform.localRotation).Y > 0.1f, "the muzzle did not rise");

        w.Seconds(0.5);
        Assert.True(Vector3.Distance(rest, model.transform.localPosition) < 1e-3f, "the weapon did not settle back");
        Assert.Equal(0f, model.GetComponent<WeaponKick>()!.Kick);
    }
}
