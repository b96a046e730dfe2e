/*
 * Checks the player's hand: a ray from the eye finds what lies ahead, the tag of the hit decides
 * whether it is interactive, and a press of Use operates the matching component. PropWorld
 * supplies the player, the hand icon and the crosshair; Ahead places an object at a given distance
 * in front, and Press makes one use. Tests run a frame after changing the scene so that the icon
 * state is current before they check or press.
 */
using System.Numerics;
using Gloam.Game.Missions;
using Gloam.Game.World;
using Gloam.Platform.Physics;
using Gloam.Platform.Scene;

namespace Gloam.Game.Tests.World;

public class InteractionTests
{
    private static (PropWorld f, DoorScript door) WorldWithDoor(float distance)
    {
        var f = new PropWorld();
        var go = f.Ahead("Door", distance, "Door");
        var door = go.AddComponent<DoorScript>(d => d.myFx = go.AddComponent<Platform.Audio.AudioSource>());
        f.Frames();
        return (f, door);
    }

    [Fact]
    public void Hand_icon_stays_on_a_bare_wall_and_goes_only_when_the_ray_hits_nothing()
    {
        var (f, door) = WorldWithDoor(3f);
        f.Frames();
        Assert.True(f.HandIcon.activeSelf);
        Assert.False(f.Crosshair.activeSelf);
        Assert.True(f.Hand.looking);

        door.gameObject.SetActive(false);
        // An untagged hit changes neither icon nor crosshair; it leaves what the last frame
        // showed. The icon lit by the door therefore stays on over the wall, and only an empty ray
        // clears it.
        var wall = f.Ahead("Wall", 2f);
        f.Frames(3);
        Assert.True(f.HandIcon.activeSelf);
        Assert.False(f.Crosshair.activeSelf);
        Assert.True(f.Hand.looking);

        wall.SetActive(false);
        f.Frames();
        Assert.False(f.HandIcon.activeSelf);
        Assert.True(f.Crosshair.activeSelf);
        Assert.False(f.Hand.looking);
    }

    [Fact]
    public void A_press_on_an_untagged_hit_does_nothing_even_while_the_icon_shows()
    {
        var (f, door) = WorldWithDoor(3f);
        f.Frames();
        // The wall at 2 is nearer than the door at 3, so the ray stops there. The icon is left
        // over from the door and does not mean that a press will work.
        var wall = f.Ahead("Wall", 2f);   // in front of the door now
        f.Press();
        Assert.True(f.HandIcon.activeSelf);
        Assert.False(door.open);
    }

    [Fact]
    public void A_door_beyond_reach_is_neither_shown_nor_operated()
    {
        // A door at 3 is operated in other tests, so the reach ends somewhere between 3 and 5.5.
        var (f, door) = WorldWithDoor(5.5f);
        f.Press();
        Assert.False(f.HandIcon.activeSelf);
        Assert.False(door.open);
    }

    [Fact]
    public void A_press_while_the_ray_hits_nothing_is_not_seen_later()
    {
        var f = new PropWorld();
        var go = f.Ahead("Door", 3f, "Door", active: false);
        var door = go.AddComponent<DoorScript>(d => d.myFx = go.AddComponent<Platform.Audio.AudioSource>());
        f.W.Input.Hold("Use");
        f.Frames();                 // pressed, nothing under the ray
        go.SetActive(true);
        // The icon proves that the ray now finds the door, so the held button is what fails to
        // count. A use needs a new press in a frame where something is hit.
        f.Frames(5);                // still held: not a press any more
        Assert.False(door.open);
        Assert.True(f.HandIcon.activeSelf);
        f.W.Input.Release("Use");
        f.Frames();
        f.Press();
        Assert.True(door.open);
    }

    [Fact]
    public void Holding_use_toggles_the_door_once_and_a_second_press_toggles_it_back()
    {
        var (f, door) = WorldWithDoor(3f);
        f.W.Input.Hold("Use");
        // The even number matters: a toggle in each of the 20 frames would leave the door closed
        // again, so an open door shows that the hold counted once.
        f.Frames(20);
        Assert.True(door.open);
        f.W.Input.Release("Use");
        f.Frames();
        f.Press();
        Assert.False(door.open);
    }

    [Fact]
    public void A_wall_in_front_of_a_door_hides_it()
    {
        var f = new PropWorld();
        var go = f.Ahead("Door", 4f, "Door");
        var door = go.AddComponent<DoorScript>(d => d.myFx = go.AddComponent<Platform.Audio.AudioSource>());
        // The wall is there from the first frame, so nothing has lit the icon before and it stays
        // off, unlike when a wall replaces a door already seen.
        f.Ahead("Wall", 2f);
        f.Frames();
        f.Press();
        Assert.False(f.HandIcon.activeSelf);
        Assert.True(f.Crosshair.activeSelf);
        Assert.False(door.open);
    }

    public static TheoryData<string> Tags => new() { "Door", "Drawer", "Radio", "DoorUp" };

    [Theory]
    [MemberData(nameof(Tags))]
    public void Each_interactive_tag_operates_its_own_component(string tag)
    {
        var f = new PropWorld();
        // One object carries all four components, so the tag alone decides which of them reacts.
        var go = f.Ahead("Thing", 2.5f, tag);
        var fx = go.AddComponent<Platform.Audio.AudioSource>();
        var door = go.AddComponent<DoorScript>(d => d.myFx = fx);
        var drawer = go.AddComponent<Drawer>();
        var radio = go.AddComponent<Radio>(r => { r.myFx = fx; r.radioSound = Platform.Audio.AudioClip.Named("radio_music"); });
        var up = go.AddComponent<DoorUpScript>(d => d.myFx = fx);
        f.Frames();
        f.Press();
        Assert.Equal(tag == "Door", door.open);
        Assert.Equal(tag == "Drawer", drawer.isOpen);
        Assert.Equal(tag == "Radio", radio.play);
        Assert.Equal(tag == "DoorUp", up.open);
        Assert.True(f.HandIcon.activeSelf);
    }

    [Theory]
    [InlineData(true, false, true)]    // tag on the body, drawer on the collider's child: operated
    [InlineData(false, true, false)]   // tag only on the child under a body: not interactive
    public void Tag_is_read_on_the_rigid_body_and_the_component_on_the_collider(bool tagBody, bool tagChild, bool operated)
    {
        var f = new PropWorld();
        // The ray hits the collider on the front, but the tag is read from the cabinet that owns
        // the rigid body. The drawer component is then looked up on the collider's own object, so
        // the two may sit on different objects.
        var cabinet = f.W.Create("Cabinet", tagBody ? "Drawer" : GameObject.Untagged, active: false);
        cabinet.AddComponent<Rigidbody>(r => { r.isKinematic = true; r.useGravity = false; });
        var front = f.W.Scene.CreateObject("Front", cabinet, active: true);
        front.tag = tagChild ? "Drawer" : GameObject.Untagged;
        front.transform.localPosition = new Vector3(0, PropWorld.Eye, 2.5f);
        front.AddComponent<BoxCollider>(b => b.size = new Vector3(1, 0.4f, 0.2f));
        var drawer = front.AddComponent<Drawer>(d => { d.openDistance = 0.4f; d.openSpeed = 1f; });
        cabinet.SetActive(true);
        f.Frames();
        f.Press();
        Assert.Equal(operated, drawer.isOpen);
        Assert.Equal(operated, f.HandIcon.activeSelf);
    }

    [Fact]
    public void An_objective_counts_only_when_its_object_carries_a_mission_canvas()
    {
        var f = new PropWorld();
        var bare = f.Ahead("Marker", 2f, "Objective");
        f.Frames();
        // The count is static and outlives a single world, so it is set to zero right before each
        // press to measure that press alone.
        MissionCanvas.objCount = 0;
        f.Press();
        Assert.Equal(0, MissionCanvas.objCount);
        Assert.Equal(0, f.Faults);

        // The canvas is disabled and still counts: its presence on the object is enough. Without
        // it the press above is ignored and raises no fault.
        bare.AddComponent<MissionCanvas>(m => m.enabled = false);
        f.Frames();
        MissionCanvas.objCount = 0;
        f.Press();
        Assert.Equal(1, MissionCanvas.objCount);
        Assert.True(f.HandIcon.activeSelf);
    }

    [Fact]
    public void A_tagged_object_without_its_component_is_reported_and_left_alone()
    {
        var f = new PropWorld();
        f.Ahead("Door", 2f, "Door");
        f.Frames();
        f.Press();
        Assert.True(f.HandIcon.activeSelf);
        // Unlike an objective without its canvas, a door tag without a door component gives a
        // fault, charged to the interaction script. The icon is shown all the same.
        var fault = Assert.Single(f.W.Engine.Faults);
        Assert.Equal(nameof(InteractionScript), fault.Component);
    }

    [Fact]
    public void Missing_hand_icon_skips_the_frame_and_the_next_frame_tries_again()
    {
        var f = new PropWorld();
        var icon = f.Hand.handIconObject;
        f.Hand.handIconObject = null!;
        // Nothing lies ahead, so a complete frame would clear looking and show the crosshair. Both
        // start in the opposite state, which makes it visible that the frame stopped at the
        // missing icon.
        f.Hand.looking = true;
        f.Crosshair.SetActive(false);
        f.Frames();
        Assert.False(f.Crosshair.activeSelf);   // the steps after the empty icon did not run
        Assert.True(f.Hand.looking);
        Assert.NotEmpty(f.W.Engine.Faults);
        f.Hand.handIconObject = icon;
        f.Frames();
        Assert.True(f.Crosshair.activeSelf);
        Assert.False(f.Hand.looking);
    }
}
