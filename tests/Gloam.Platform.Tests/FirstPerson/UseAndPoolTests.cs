/*
 * Checks what the Use button reaches in an FpsWorld, and how pooled sounds, arrows and decals are
 * handed out and taken back. The Use tests put recording components in front of the player, press
 * Use and count the calls that arrive. The pool tests compare the pool's counters of objects made
 * before and after a second request, which shows whether an object was reused. They rely on order:
 * a sound must finish, or an arrow be picked up, before its object can serve again.
 */
using System.Numerics;
using Gloam.Platform.Audio;
using Gloam.Platform.Kits.FirstPerson;
using Gloam.Platform.Physics;
using Gloam.Platform.Scene;

namespace Gloam.Platform.Tests.FirstPerson;

public class UseAndPoolTests
{
    /// <summary>
    /// Keeps every user it is called with, so the tests can check both how often the call came and
    /// who made it.
    /// </summary>
    private sealed class Item : Component, IUsable
    {
        public readonly List<GameObject> Users = new();
        public void PickUpItem(GameObject user) => Users.Add(user);
    }

    /// <summary>Has the operation without the kit's interface, as a designer's script may.</summary>
    private sealed class PlainItem : Component
    {
        public int Calls;
        public void PickUpItem(GameObject user) => Calls++;
    }

    /// <summary>
    /// Puts the item straight ahead at 1.6 m height. The distance is to its centre; the box is 0.4
    /// deep, so at 2.7 its near face is at 2.5.
    /// </summary>
    private static (GameObject go, Item item) PlaceItem(FpsWorld f, string tag, float distance, bool trigger = false)
    {
        var go = f.W.Create("Item", tag);
        go.transform.position = new Vector3(0, 1.6f, distance);
        go.AddComponent<BoxCollider>(b => { b.size = new Vector3(0.4f, 0.4f, 0.4f); b.isTrigger = trigger; });
        return (go, go.AddComponent<Item>());
    }

    [Theory]
    [InlineData("Usable", 2f, false, 1)]
    [InlineData("Usable", 2.7f, false, 1)]
    [InlineData("Usable", 3.5f, false, 0)]    // out of reach
    [InlineData("usable", 2f, false, 0)]      // tags are exact
    [InlineData("Untagged", 2f, false, 0)]
    [InlineData("Usable", 2f, true, 1)]       // an item with only a trigger collider
    public void Use_calls_PickUpItem_only_on_Usable_things_within_reach(string tag, float distance, bool trigger, int calls)
    {
        var f = new FpsWorld();
        var (_, item) = PlaceItem(f, tag, distance, trigger);
        f.Press("Use");
        Assert.Equal(calls, item.Users.Count);
        // The user handed over is the player object, not the camera that does the looking.
        if (calls > 0) Assert.Same(f.Player, item.Users[0]);
    }

    [Fact]
    public void Holding_use_takes_one_press_and_a_trigger_in_front_does_not_hide_the_item()
    {
        var f = new FpsWorld();
        var zone = f.W.Create("Zone");
        zone.transform.position = new Vector3(0, 1.6f, 1f);
        // Spans z 0.75 to 1.25, squarely between the player and the item at 2, but it is a trigger
        // without the Usable tag.
        zone.AddComponent<BoxCollider>(b => { b.size = new Vector3(3, 3, 0.5f); b.isTrigger = true; });
        var (_, item) = PlaceItem(f, "Usable", 2f);
        f.W.Input.Hold("Use");
        // Thirty frames with the button down give one call, so it is the press that counts and not
        // the holding.
        f.W.Frames(30);
        Assert.Single(item.Users);
    }

    [Fact]
    public void The_rigid_bodys_tag_counts_and_the_call_goes_to_the_colliders_object_and_its_parents()
    {
        var f = new FpsWorld();
        // Tag and rigid body are on the crate, while the only collider is on the lid, so the lid
        // is what gets hit and the crate's tag is what allows the use.
        var crate = f.W.Create("Crate", "Usable");
        crate.transform.position = new Vector3(0, 1.6f, 2f);
        crate.AddComponent<Rigidbody>(r => r.isKinematic = true);
        var onCrate = crate.AddComponent<Item>();
        var lid = f.W.Create("Lid", parent: crate);
        lid.AddComponent<BoxCollider>(b => b.size = new Vector3(0.5f, 0.5f, 0.5f));
        var onLid = lid.AddComponent<Item>();
        var plain = lid.AddComponent<PlainItem>();
        // Shares the crate as parent but is not above the lid, so the call, which goes upwards
        // from the collider's object, passes it by.
        var sibling = f.W.Create("Other", parent: crate).AddComponent<Item>();
        f.Press("Use");
        Assert.Single(onLid.Users);
        Assert.Single(onCrate.Users);
        // PlainItem does not implement IUsable, so it is reached through its method's name alone.
        Assert.Equal(1, plain.Calls);
        Assert.Empty(sibling.Users);
    }

    [Fact]
    public void A_wall_in_front_of_the_item_hides_it()
    {
        var f = new FpsWorld();
        f.Box("Wall", new Vector3(0, 1.5f, 1f), new Vector3(3, 3, 0.2f));
        var (_, item) = PlaceItem(f, "Usable", 2f);
        f.Press("Use");
        Assert.Empty(item.Users);
    }

    [Fact]
    public void A_positional_sound_outlives_the_item_and_its_object_is_reused()
    {
        var f = new FpsWorld();
        // Gives the clip a known length, which the 0.6 s wait further down is meant to outlast.
        f.W.Engine.Audio.RegisterLength("chime_test", 0.5f);
        var clip = AudioClip.Named("chime_test");
        var item = f.W.Create("Key");
        item.transform.position = new Vector3(3, 1, 4);
        PositionalSound.Play(f.W.Engine, clip, item.transform.position, 0.75f, 1f, 1f, 1f, 500f);
        // Destroyed right after the sound starts: the source must live on an object of its own, or
        // it would go with the item.
        f.W.Scene.Destroy(item);
        f.W.Frames(2);
        var played = f.W.Audio.Played.Last(p => p.Clip.name == "chime_test");
        Assert.Equal(new Vector3(3, 1, 4), played.Position);
        Assert.Equal(0.75f, played.Volume);
        Assert.Equal(1f, played.Source!.spatialBlend);
        Assert.Equal(500f, played.Source.maxDistance);
        Assert.True(played.Source.isPlaying);
        var pool = ObjectPool.For(f.W.Scene);
        var made = pool.SoundsMade;

        f.W.Seconds(0.6);
        // An inactive object is one the pool can hand out again, so the next Play raises no count.
        Assert.False(played.Source.gameObject.activeSelf);
        PositionalSound.Play(f.W.Engine, clip, Vector3.Zero);
        Assert.Equal(made, pool.SoundsMade);
        // Two at once need two objects.
        PositionalSound.Play(f.W.Engine, clip, Vector3.One);
        Assert.Equal(made + 1, pool.SoundsMade);
    }

    [Fact]
    public void An_empty_sound_is_a_level_data_error()
    {
        var f = new FpsWorld();
        Assert.Throws<MissingReferenceException>(() => PositionalSound.Play(f.W.Engine, null, Vector3.Zero));
    }

    [Fact]
    public void Taking_an_item_frees_its_arrows_as_Usable_and_its_marks_back_to_the_pool()
    {
        var f = new FpsWorld();
        var item = f.Box("Chest", new Vector3(0, 1.5f, 4f), new Vector3(1, 1, 1));
        var pool = ObjectPool.For(f.W.Scene);
        // The chest's front face is at 4 - 0.5 = 3.5, so an arrow at 3.6 sits just inside it, as
        // if stuck.
        var arrow = pool.GetArrow(new Vector3(0, 1.5f, 3.6f), Quaternion.Identity, item.transform);
        Assert.Same(item.transform, arrow.transform.parent);
        Assert.True(arrow.GetComponent<Rigidbody>()!.isKinematic);
        Assert.True(arrow.GetComponent<BoxCollider>()!.isTrigger);
        var mark = pool.PlaceDecal(new Vector3(0, 1.5f, 3.5f), -Vector3.UnitZ, item.transform);
        mark.gameObject.SetActive(false);   // inactive parts count too

        // Has to come before the chest is destroyed, because whatever is still its child is
        // destroyed along with it.
        ObjectPool.ReleaseAttached(item);
        Assert.Null(arrow.transform.parent);
        Assert.False(arrow.GetComponent<Rigidbody>()!.isKinematic);
        Assert.False(arrow.GetComponent<BoxCollider>()!.isTrigger);
        Assert.Equal("Usable", arrow.gameObject.tag);
        Assert.True(arrow.falling);
        Assert.Same(pool.transform, mark.transform.parent);
        Assert.False(mark.gameObject.activeSelf);

        f.W.Scene.Destroy(item);
        // Ample time for the arrow to drop from 1.5 m, which takes a little over half a second in
        // free fall.
        f.W.Seconds(1.5);
        Assert.True(arrow.IsAlive);
        Assert.False(arrow.falling);
        Assert.InRange(arrow.transform.position.Y, 0f, 0.1f);

        // Picked up from the ground, it goes back to the pool; the next arrow is the same object.
        f.Player.transform.position = new Vector3(0, 0.02f, 1.5f);
        f.Aim(arrow.transform.position);
        f.Press("Use");
        Assert.False(arrow.gameObject.activeSelf);
        var again = pool.GetArrow(Vector3.Zero, Quaternion.Identity);
        Assert.Same(arrow, again);
        Assert.Equal(1, pool.ArrowsMade);
        // The Usable tag was given on release and has to be gone again, or a newly issued arrow
        // could be picked up at once.
        Assert.Equal("Untagged", again.gameObject.tag);
    }
}
