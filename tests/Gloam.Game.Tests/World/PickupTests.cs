/*
 * Tests what pickups and trigger volumes switch, sound and store when used, in which order, and
 * when their objects go. The first group takes items through PickUpItem, called directly or by the
 * camera's hand, and reads the key ring, the played sounds and the raised lists. The second moves
 * a body into a volume while Use is held and reads a shared log of objects going on and off. A
 * taken item can outlive the call until its frame ends, so a frame runs before it is expected
 * gone.
 */
using System.Numerics;
using Gloam.Game.World;
using Gloam.Platform.Audio;
using Gloam.Platform.Kits.FirstPerson;
using Gloam.Platform.Physics;
using Gloam.Platform.Scene;

namespace Gloam.Game.Tests.World;

/// <summary>
/// "Without the kit" here means withPlayer false: the player object keeps its ring and body but
/// loses its tag, and the camera loses its tag and controller.
/// </summary>
public class UsableItemTests
{
    /// <summary>
    /// Places a key 1.5 m ahead of the eye and 0.6 m below it. The init action runs last so a test
    /// can override the fields, and one frame passes before the test acts.
    /// </summary>
    private static (PropWorld f, KeyPickup key) Key(bool withPlayer = true, string name = "Crypt key", Action<KeyPickup>? init = null)
    {
        var f = new PropWorld(withPlayer);
        var go = f.W.Create("Key", "Usable", active: false);
        go.transform.position = new Vector3(0, 1, 1.5f);
        go.AddComponent<BoxCollider>(b => b.size = new Vector3(0.3f, 0.1f, 0.3f));
        var key = go.AddComponent<KeyPickup>(k => { k.itemName = name; k.pickupSound = AudioClip.Named("key_pickup"); init?.Invoke(k); });
        go.SetActive(true);
        f.Frames();
        return (f, key);
    }

    [Fact]
    public void Taking_a_key_raises_both_lists_then_adds_the_key_sounds_and_goes()
    {
        var steps = new List<string>();
        var (f, key) = Key();
        // Each entry captures the state at the moment its list is raised, so the strings show both
        // lists running before the key is added, and the second before the sound.
        key.onDie_1.Add(() => steps.Add($"1 key={f.Keys.HasKey("Crypt key")}"));
        key.onDie_2.Add(() => steps.Add($"2 key={f.Keys.HasKey("Crypt key")} sound={f.Played("key_pickup")}"));
        key.PickUpItem(f.Player);
        Assert.Equal(new[] { "1 key=False", "2 key=False sound=0" }, steps);
        Assert.True(f.Keys.HasKey("Crypt key"));
        var sound = Assert.Single(f.W.Audio.Played);
        Assert.Equal("key_pickup", sound.Clip.name);
        Assert.Equal(new Vector3(0, 1, 1.5f), sound.Position);
        Assert.Equal(0.75f, sound.Volume, 3);
        Assert.True(key.gameObject.IsAlive);      // removed when the frame ends
        f.Frames();
        Assert.False(key.gameObject.IsAlive);
    }

    [Fact]
    public void A_duplicate_key_changes_nothing_in_the_ring_but_the_rest_happens()
    {
        var raised = 0;
        var (f, key) = Key(init: k => k.removeOnUse = false);
        key.onDie_1.Add(() => raised++);
        // The ring already holds this name, so the pickup's own add must leave a single entry.
        f.Keys.AddKey("Crypt key");
        key.PickUpItem(f.Player);
        f.Frames();
        Assert.Equal(new[] { "Crypt key" }, f.Keys.keys);
        Assert.Equal(1, raised);
        Assert.Equal(1, f.Played("key_pickup"));
        Assert.False(key.gameObject.IsAlive);     // removeOnUse false: removed all the same
    }

    [Fact]
    public void The_player_walks_through_a_key_and_the_kits_use_handling_takes_it()
    {
        var (f, key) = Key();
        Assert.True(f.Scene.Physics.IsIgnored(key.GetComponent<Collider>()!, f.Body));
        f.Camera.AddComponent<UseHandler>();
        // The key's box spans heights 0.95 to 1.05 and the eye is at 1.6. At 20 degrees down, the
        // view ray drops 0.55 m over about 1.51 m, which meets the top face; a level ray would
        // pass above it.
        f.Camera.transform.localRotation = MathUtil.AngleAxis(20f, Vector3.UnitX);   // down at the key
        f.Frames();
        f.Press();
        Assert.True(f.Keys.HasKey("Crypt key"));
        Assert.False(key.gameObject.IsAlive);
    }

    [Fact]
    public void Without_the_players_kit_a_key_raises_its_lists_and_stays()
    {
        var raised = 0;
        var (f, key) = Key(withPlayer: false);
        key.onDie_1.Add(() => raised++);
        key.onDie_2.Add(() => raised++);
        // Both lists are raised, but nothing after them happens: no key, no sound, and the object
        // is still there three frames later.
        f.W.Engine.GuardCall(key, "use", () => key.PickUpItem(f.Player));
        f.Frames(3);
        Assert.Equal(2, raised);
        Assert.Empty(f.Keys.keys);
        Assert.Empty(f.W.Audio.Played);
        Assert.True(key.gameObject.IsAlive);
    }

    [Fact]
    public void Without_the_players_kit_a_simple_item_is_taken_normally()
    {
        var f = new PropWorld(withPlayer: false);
        var go = f.W.Create("Seal", "Usable");
        go.AddComponent<BoxCollider>();
        var raised = 0;
        var item = go.AddComponent<SimplePickup>(s => { s.pickupSound = AudioClip.Named("stone_grind"); s.onDie_1.Add(() => raised++); });
        f.Frames();
        // In the same world without the kit this item runs to its end and leaves no fault, unlike
        // the key.
        item.PickUpItem(f.Player);
        f.Frames();
        Assert.Equal(1, raised);
        Assert.Equal(1, f.Played("stone_grind"));
        Assert.False(go.IsAlive);
        Assert.Empty(f.W.Engine.Faults);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Arrows_drop_free_and_marks_go_back_to_the_pool_inactive_ones_too(bool simple)
    {
        var f = new PropWorld();
        var go = f.W.Create("Item", "Usable", active: false);
        go.transform.position = new Vector3(0, 1, 2);
        go.AddComponent<BoxCollider>();
        // An inactive child: its mark is saved only if the item's search covers inactive
        // descendants too.
        var hidden = f.W.Scene.CreateObject("Inner", go, active: false);
        IUsable item = simple
            ? go.AddComponent<SimplePickup>(s => s.pickupSound = AudioClip.Named("pickup"))
            : go.AddComponent<KeyPickup>(k => { k.pickupSound = AudioClip.Named("pickup"); k.itemName = "k"; });
        go.SetActive(true);
        f.Frames();
        var pool = ObjectPool.For(f.Scene);
        var mark = pool.PlaceDecal(new Vector3(0, 1, 1.5f), -Vector3.UnitZ, go.transform);
        var deepMark = pool.PlaceDecal(new Vector3(0, 1.2f, 1.5f), -Vector3.UnitZ, hidden.transform);
        var arrow = pool.GetArrow(new Vector3(0.2f, 1, 1.6f), Quaternion.Identity, go.transform);

        item.PickUpItem(f.Player);
        f.Frames();

        Assert.False(go.IsAlive);
        foreach (var m in new[] { mark, deepMark })
        {
            Assert.True(m.gameObject.IsAlive);
            Assert.False(m.gameObject.activeSelf);
            Assert.Same(pool.transform, m.transform.parent);
        }
        // The arrow is not pooled but let go: a non-kinematic body lets it fall, and a solid
        // collider lets it come to rest.
        Assert.True(arrow.gameObject.IsAlive);
        Assert.Null(arrow.transform.parent);
        Assert.Equal("Usable", arrow.gameObject.tag);
        Assert.True(arrow.falling);
        Assert.False(arrow.GetComponent<Rigidbody>()!.isKinematic);
        Assert.False(arrow.GetComponent<BoxCollider>()!.isTrigger);
    }
}

public class VolumeItemTests
{
    private sealed class Probe : Component
    {
        public List<string> log = null!;
        protected internal override void OnActivated() => log.Add(name + " on");
        protected internal override void OnDeactivated() => log.Add(name + " off");
    }

    private sealed class Rig
    {
        public readonly PropWorld F = new();
        public readonly List<string> Log = new();
        public readonly GameObject Crate;

        /// <summary>
        /// Parks both bodies 30 m back, far outside a volume at the origin. The crate's kinematic
        /// body stays where it is put.
        /// </summary>
        public Rig()
        {
            F.Player.transform.position = new Vector3(0, 0, -30);
            Crate = F.W.Create("Crate");
            Crate.transform.position = new Vector3(10, 0, -30);
            Crate.AddComponent<BoxCollider>();
            Crate.AddComponent<Rigidbody>(r => { r.isKinematic = true; r.useGravity = false; });
            F.Frames();
        }

        /// <summary>
        /// Clearing the log drops the "on" entry of an object that starts active. It wipes other
        /// objects' entries too, so make all targets before anything is switched.
        /// </summary>
        public GameObject Target(string name, bool active)
        {
            var go = F.W.Create(name, active: false);
            go.AddComponent<Probe>(p => p.log = Log);
            if (active) go.SetActive(true);
            Log.Clear();
            return go;
        }

        /// <summary>
        /// The component is configured before activation. The box reaches 1.5 m each way from the
        /// origin, so the spot used by Enter lies inside.
        /// </summary>
        public T Volume<T>(Action<T> init) where T : Component, new()
        {
            var go = F.W.Create("Volume", active: false);
            go.layer = Layers.IgnoreRaycast;
            go.AddComponent<BoxCollider>(b => { b.isTrigger = true; b.size = new Vector3(3, 3, 3); });
            var c = go.AddComponent(init);
            go.SetActive(true);
            return c;
        }

        /// <summary>
        /// Only sets the position; a physics step must follow before the volume can react.
        /// </summary>
        public static void Enter(GameObject who) => who.transform.position = new Vector3(0, 0.1f, 0);
    }

    public static TheoryData<string, bool, bool, string[]> Rows => new()
    {
        // member, sound, player only, switches in order
        { "Flashlight", true, false, new[] { "On1 on", "Off1 off" } },
        { "LeverPickUp", true, true, new[] { "Off1 off" } },
        { "LeverSwitch", false, true, new[] { "On1 on", "Off1 off" } },
        { "LeverSwitchTrue", false, true, new[] { "On1 on", "On2 on", "On3 on", "On4 on", "On5 on", "On6 on", "On7 on" } },
    };

    /// <summary>
    /// Field roles differ by kind: ObjTrigger is the object switched on for most, but the one
    /// switched off for LeverPickUp. A name without its own arm builds a LeverSwitchTrue.
    /// </summary>
    private static Component Make(Rig r, string member, GameObject[] on, GameObject off)
    {
        var clip = AudioClip.Named("lever_clunk");
        return member switch
        {
            "Flashlight" => r.Volume<Flashlight>(c => { c.pickupSound = clip; c.ObjTrigger = on[0]; c.ObjTrigger2 = off; }),
            "LeverPickUp" => r.Volume<LeverPickUp>(c => { c.pickupSound = clip; c.ObjTrigger = off; }),
            "LeverSwitch" => r.Volume<LeverSwitch>(c => { c.ObjTrigger = on[0]; c.ObjTrigger1 = off; }),
            _ => r.Volume<LeverSwitchTrue>(c =>
            {
                c.ObjTrigger = on[0]; c.ObjTrigger2 = on[1]; c.ObjTrigger3 = on[2]; c.ObjTrigger4 = on[3];
                c.ObjTrigger5 = on[4]; c.ObjTrigger6 = on[5]; c.ObjTrigger7 = on[6];
            }),
        };
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_item_waits_for_use_held_then_sounds_switches_and_goes(string member, bool sound, bool playerOnly, string[] switches)
    {
        var r = new Rig();
        var on = Enumerable.Range(1, 7).Select(i => r.Target("On" + i, false)).ToArray();
        var off = r.Target("Off1", true);
        var item = Make(r, member, on, off);
        r.F.Frames();

        // The crate (not the player) inside with use held: only the flashlight takes no tag test.
        Rig.Enter(r.Crate);
        r.F.W.Input.Hold("Use");
        r.F.Frames(2);
        // Being gone or having logged anything counts as acting: expected for the flashlight,
        // ruled out for the player-only kinds.
        Assert.Equal(!playerOnly, !item.gameObject.IsAlive || r.Log.Count > 0);
        if (!playerOnly)
        {
            Assert.Equal(switches, r.Log);
            Assert.Equal(1, r.F.Played("lever_clunk"));
        }
        else
        {
            // The player standing inside without use: nothing; pressing later, still inside, fires it.
            r.Crate.transform.position = new Vector3(10, 0, -30);
            // Use must be up before the player enters, or the item would fire on entry and the
            // wait inside would show nothing.
            r.F.W.Input.Release("Use");
            Rig.Enter(r.F.Player);
            r.F.Frames(5);
            Assert.Empty(r.Log);
            Assert.True(item.gameObject.IsAlive);
            r.F.W.Input.Hold("Use");
            r.F.Frames(1);
            Assert.Equal(switches, r.Log);
            Assert.Equal(sound ? 1 : 0, r.F.Played("lever_clunk"));
            r.F.Frames(1);
            Assert.False(item.gameObject.IsAlive);
        }
    }

    [Theory]
    [InlineData("Flashlight")]
    [InlineData("LeverPickUp")]
    public void It_acts_once_even_when_a_long_frame_holds_several_steps_or_two_colliders_are_inside(string member)
    {
        var r = new Rig();
        var on = Enumerable.Range(1, 7).Select(i => r.Target("On" + i, false)).ToArray();
        var off = r.Target("Off1", true);
        var item = Make(r, member, on, off);
        r.F.Frames();
        Rig.Enter(r.F.Player);
        // Puts two colliders in the volume at once, for the one kind that also reacts to the
        // crate.
        if (member == "Flashlight") Rig.Enter(r.Crate);
        r.F.W.Input.Hold("Use");
        // At 0.02 s a step, 0.07 s holds three steps with 0.01 s left over, so the item meets held
        // use repeatedly while it still exists.
        r.F.W.Frames(1, 0.07);           // three physics steps before the removal at the frame's end
        Assert.Equal(1, r.F.Played("lever_clunk"));
        Assert.False(item.gameObject.IsAlive);
    }

    [Fact]
    public void Walking_in_with_use_already_held_acts_on_the_first_step_inside()
    {
        var r = new Rig();
        var on = r.Target("On1", false);
        var off = r.Target("Off1", true);
        var lever = r.Volume<LeverSwitch>(c => { c.ObjTrigger = on; c.ObjTrigger1 = off; });
        r.F.W.Input.Hold("Use");
        // Holding Use outside does nothing, and entering then needs no new press: the held state
        // counts, not the moment of pressing.
        r.F.Frames(10);
        Assert.Empty(r.Log);
        Rig.Enter(r.F.Player);
        r.F.Frames(1);
        Assert.Equal(new[] { "On1 on", "Off1 off" }, r.Log);
        r.F.Frames(1);
        Assert.False(lever.gameObject.IsAlive);
    }

    [Fact]
    public void An_empty_reference_switches_what_came_before_and_keeps_the_lever_to_fire_again()
    {
        var r = new Rig();
        var on = Enumerable.Range(1, 7).Select(i => r.Target("On" + i, false)).ToArray();
        var lever = r.Volume<LeverSwitchTrue>(c =>
        {
            // ObjTrigger4 stays null, so each attempt breaks off after On3, before the later
            // switches and the removal.
            c.ObjTrigger = on[0]; c.ObjTrigger2 = on[1]; c.ObjTrigger3 = on[2];
            c.ObjTrigger5 = on[4]; c.ObjTrigger6 = on[5]; c.ObjTrigger7 = on[6];
        });
        Rig.Enter(r.F.Player);
        r.F.W.Input.Hold("Use");
        r.F.Frames(3);
        // The lever fires in all three steps, yet each name appears once, because an object
        // already on logs nothing new.
        Assert.Equal(new[] { "On1 on", "On2 on", "On3 on" }, r.Log);
        Assert.False(on[4].activeSelf);
        Assert.True(lever.gameObject.IsAlive);
        Assert.Equal(3, r.F.W.Engine.Faults.Count);   // once per step while use is held
    }
}
