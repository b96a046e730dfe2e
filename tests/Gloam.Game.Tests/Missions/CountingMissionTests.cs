/*
 * Checks the counting missions in a headless world, most of them from one table that gives a
 * class, its static counter, its increment method, its item tag and the end objects it switches.
 * Build puts a mission on a text label and starts its end objects in the opposite state, so
 * AssertSwitched can tell before from after. The tests then run frames, call the increment and
 * change the tagged objects. The number on the label and completion are independent: completion
 * depends on whether an active object with the tag remains. Counters are static and outlive a
 * world, so a test relies on a mission's first frame to zero them.
 */
using System.Numerics;
using System.Reflection;
using Gloam.Game.Missions;
using Gloam.Platform.App;
using Gloam.Platform.Audio;
using Gloam.Platform.Scene;
using Gloam.Platform.UI;

namespace Gloam.Game.Tests.Missions;

public class CountingMissionTests
{
    /// <summary>type, class-wide counter, increment, tag, switches as "+Field"/"-Field" in order.</summary>
    public static TheoryData<Type, string, string, string, string[]> Members => new()
    {
        { typeof(AmmoMission), "ammoCount", "SaveCivilian", "Ammo", new[] { "+ObjTrigger" } },
        { typeof(BriefcaseMission), "briefcaseCount", "SaveCivilian", "Briefcase", new[] { "+ObjTrigger" } },
        { typeof(CivilianSaveMission), "saveCount", "SaveCivilian", "Civilian", new[] { "+ObjTrigger" } },
        { typeof(DefuseBombMission), "bombCount", "SaveCivilian", "Bomb", new[] { "+ObjTrigger" } },
        { typeof(DefuseBombMission2), "bombCount", "SaveCivilian", "Bomb", new[] { "+ObjTrigger", "+ObjTrigger1", "-ObjTrigger2" } },
        { typeof(EnemyKillMission), "killCount", "CountingKills", "Flesh", new[] { "+ObjTrigger" } },
        { typeof(BossKillMission), "killCount", "CountingKills", "Objective", new[] { "+ObjTrigger" } },
        { typeof(FoodMission), "foodCount", "SaveCivilian", "Food", new[] { "+ObjTrigger" } },
        { typeof(GasMission), "gasCount", "SaveCivilian", "Gasoline", new[] { "+ObjTrigger" } },
        { typeof(PageMission), "pageCount", "PagePickup", "Page",
            new[] { "+ObjTrigger", "+ObjTrigger1", "-ObjTrigger2", "-ObjTrigger3", "+ObjTrigger4" } },
    };

    /// <summary>
    /// Ends is keyed by the bare field name, so the switch "-ObjTrigger2" is found under
    /// "ObjTrigger2".
    /// </summary>
    private sealed record Setup(HeadlessWorld W, Component Mission, Text Label, Dictionary<string, GameObject> Ends);

    /// <summary>A label with the mission, and each end object in the state opposite to the one the mission switches it to.</summary>
    private static Setup Build(Type type, string[] switches, HeadlessWorld? world = null, string label = "Counter")
    {
        // Passing a world in lets a test place tagged items before the mission's first frame, or
        // put two missions side by side.
        var w = world ?? new HeadlessWorld();
        var text = w.Label(label);
        var mission = (Component)Activator.CreateInstance(type)!;
        var ends = new Dictionary<string, GameObject>();
        foreach (var s in switches)
        {
            // Drops the sign: "-ObjTrigger2" names the field ObjTrigger2, and its object starts
            // active because the mission has to turn it off.
            var field = s[1..];
            var end = w.Create(label + "." + field, active: s[0] == '-');
            ends[field] = end;
            // GetField without flags finds public fields, so a misspelt name in the table gives
            // null and stops the test here.
            type.GetField(field)!.SetValue(mission, end);
        }
        // The mission goes onto the label's own object, where it needs a Text to write to, and is
        // added after its fields are set so that it enters the world fully wired.
        text.gameObject.AddComponent(mission);
        return new Setup(w, mission, text, ends);
    }

    /// <summary>
    /// Reads the counter by reflection because the class comes as data. A renamed or non-static
    /// property fails with a message instead of a null reference.
    /// </summary>
    private static PropertyInfo Counter(Type type, string name) =>
        type.GetProperty(name, BindingFlags.Public | BindingFlags.Static) ?? throw new Xunit.Sdk.XunitException($"{type.Name}.{name} is not a public class-wide value");

    private static void AssertSwitched(Setup s, string[] switches, bool done)
    {
        foreach (var sw in switches)
        {
            // For "+" the object must be off before completion and on after it; for "-" it is the
            // other way round. One mismatch fails the test and names the switch.
            var wanted = sw[0] == '+';
            Assert.True(s.Ends[sw[1..]].activeSelf == (done ? wanted : !wanted), $"{sw} {(done ? "after" : "before")} completion");
        }
    }

    [Theory, MemberData(nameof(Members))]
    public void The_counter_shows_increments_and_the_tag_scan_alone_completes(Type type, string counter, string increment, string tag, string[] switches)
    {
        var w = new HeadlessWorld();
        // Three active tagged items keep the mission open until the last of them is gone.
        var items = Enumerable.Range(0, 3).Select(i => w.Create("Item" + i, tag)).ToArray();
        Counter(type, counter).SetValue(null, 41);   // left over from an earlier level
        var s = Build(type, switches, w);
        w.Frames(1);
        // The mission's start overwrote the 41, so a level begins at zero whatever ran before it
        // in the process.
        Assert.Equal(0, Counter(type, counter).GetValue(null));
        Assert.Equal("0", s.Label.text);
        AssertSwitched(s, switches, done: false);   // three left

        // Five increments with items still in the level: the label says 5, nothing completes.
        var op = type.GetMethod(increment, Type.EmptyTypes)!;
        // Five is more than the three items, so a mission that compared its count with the number
        // of items would complete here and fail the next check.
        for (var i = 0; i < 5; i++) op.Invoke(s.Mission, null);
        w.Frames(1);
        Assert.Equal("5", s.Label.text);
        AssertSwitched(s, switches, done: false);

        // One removed, one deactivated: an inactive tagged object counts as gone.
        s.Mission.Destroy(items[0]);
        items[1].SetActive(false);
        w.Frames(1);
        // items[2] is still active, and one remaining item is enough to hold completion back.
        AssertSwitched(s, switches, done: false);
        items[2].SetActive(false);
        w.Frames(1);
        AssertSwitched(s, switches, done: true);
        // Losing the items did not touch the counter; it moves through the increment method.
        Assert.Equal("5", s.Label.text);

        // The switch is held every frame: something undoing it is overruled in the next frame.
        foreach (var (_, end) in s.Ends) end.SetActive(!end.activeSelf);
        w.Frames(1);
        AssertSwitched(s, switches, done: true);

        // A tagged object back in play pauses the switching; nothing is switched back.
        items[2].SetActive(true);
        // Flips the ends back to their state before completion while an item is active again. If
        // the mission still switched, the three frames would undo this, so done: false means here
        // that the flipped state survived.
        foreach (var (_, end) in s.Ends) end.SetActive(!end.activeSelf);
        w.Frames(3);
        AssertSwitched(s, switches, done: false);
    }

    [Theory, MemberData(nameof(Members))]
    public void A_level_without_the_tag_switches_in_the_first_frame(Type type, string counter, string increment, string tag, string[] switches)
    {
        var w = new HeadlessWorld();
        w.Create("Stored away", tag, active: false);   // inactive: not counted
        // An active object with a different tag, "Food" for the Ammo row and "Ammo" for the
        // others, must not hold completion back.
        w.Create("Other mission's item", tag == "Ammo" ? "Food" : "Ammo");
        Counter(type, counter).SetValue(null, 3);
        var s = Build(type, switches, w);
        s.W.Frames(1);
        AssertSwitched(s, switches, done: true);
        Assert.Equal("0", s.Label.text);
        // Counting goes on after completion: the label moves from 0 to 1 although the ends have
        // already switched.
        type.GetMethod(increment, Type.EmptyTypes)!.Invoke(s.Mission, null);
        s.W.Frames(1);
        Assert.Equal("1", s.Label.text);
    }

    [Fact]
    public void Completion_comes_the_frame_after_the_last_item_is_removed_not_at_its_collection()
    {
        var w = new HeadlessWorld();
        var s = Build(typeof(AmmoMission), new[] { "+ObjTrigger" }, w);
        var crate = w.Volume("Crate", "Ammo", new Vector3(5, 0, 0));
        // Wires the crate's event to the mission's increment, so collecting raises the counter
        // while the crate, still tagged, stays in the world for its wait.
        crate.AddComponent<AmmoCollect>(a => { a.ammoSound = AudioClip.Named("ammo"); a.onDie.Add(s.Mission, "SaveCivilian"); });
        var player = w.Player(new Vector3(5, 0, 0));
        w.Input.Hold("Use");
        w.Steps(1);
        Assert.Equal(1, AmmoMission.ammoCount);
        Assert.Equal("1", s.Label.text);   // the raise came in the step, before the label was written
        var frames = 0;
        while (crate.IsAlive)
        {
            Assert.False(s.Ends["ObjTrigger"].activeSelf);
            w.Steps(1);
            // Bounds the loop: a crate that never left would fail after 100 steps, two seconds of
            // game time, instead of hanging the run.
            Assert.True(++frames < 100);
        }
        // The mission's step ran before the removal at the end of that frame.
        Assert.False(s.Ends["ObjTrigger"].activeSelf);
        // At 0.02 s a step this accepts 48 to 52 frames, which is 0.96 to 1.04 s around the
        // crate's one-second wait.
        Assert.InRange(frames * MissionWorld.Step, 0.95, 1.05);
        w.Steps(1);
        Assert.True(s.Ends["ObjTrigger"].activeSelf);
    }

    [Fact]
    public void Two_missions_of_one_class_share_the_counter_and_each_start_resets_it()
    {
        var w = new HeadlessWorld();
        // One food item stays in the level, so neither mission completes and the test is about the
        // counter alone.
        w.Create("Food", "Food");
        var a = Build(typeof(FoodMission), new[] { "+ObjTrigger" }, w, "A");
        w.Frames(1);
        var food = (FoodMission)a.Mission;
        food.SaveCivilian(); food.SaveCivilian();
        var b = Build(typeof(FoodMission), new[] { "+ObjTrigger" }, w, "B");
        w.Frames(1);
        Assert.Equal(0, FoodMission.foodCount);   // B's start wiped A's two
        ((FoodMission)b.Mission).SaveCivilian();
        // One increment through each mission adds up to 2 in the shared static, and both labels
        // show that sum.
        food.SaveCivilian();
        w.Frames(1);
        Assert.Equal("2", a.Label.text);
        Assert.Equal("2", b.Label.text);
    }

    [Fact]
    public void The_two_bomb_missions_keep_separate_counters()
    {
        var w = new HeadlessWorld();
        w.Create("Bomb", "Bomb");
        var one = Build(typeof(DefuseBombMission), new[] { "+ObjTrigger" }, w, "One");
        var two = Build(typeof(DefuseBombMission2), new[] { "+ObjTrigger", "+ObjTrigger1", "-ObjTrigger2" }, w, "Two");
        // Both missions start in this frame, so the increments come after both resets. Uneven
        // counts, 1 and 2, would expose a shared counter.
        w.Frames(1);
        ((DefuseBombMission)one.Mission).SaveCivilian();
        ((DefuseBombMission2)two.Mission).SaveCivilian();
        ((DefuseBombMission2)two.Mission).SaveCivilian();
        w.Frames(1);
        Assert.Equal("1", one.Label.text);
        Assert.Equal("2", two.Label.text);
    }

    [Fact]
    public void A_mission_without_a_label_never_completes()
    {
        var w = new HeadlessWorld();
        var end = w.Create("End", active: false);
        // No gasoline item exists, so with a label this mission would complete in its first frame;
        // without one it faults before reaching the switch.
        w.Create("Holder").AddComponent<GasMission>(m => m.ObjTrigger = end);
        w.Frames(5);
        Assert.False(end.activeSelf);
        Assert.All(w.Engine.Faults, f => Assert.True(f.IsLevelData));
        // One fault for each of the five frames: a faulting mission is not disabled but runs again
        // in the next frame.
        Assert.Equal(5, w.Engine.Faults.Count(f => f.Component == "GasMission"));
    }

    [Fact]
    public void A_missing_end_object_stops_the_switches_after_it()
    {
        var w = new HeadlessWorld();
        var s = Build(typeof(PageMission), new[] { "+ObjTrigger", "+ObjTrigger1", "-ObjTrigger2", "-ObjTrigger3", "+ObjTrigger4" }, w);
        var page = (PageMission)s.Mission;
        // No page exists, so this frame completes the mission and switches all five ends; the
        // lines below undo that by hand.
        w.Frames(1);
        page.ObjTrigger2 = null!;
        // Puts the ends back to their state before completion: the two "-" objects on, the three
        // "+" objects off.
        foreach (var e in s.Ends.Values) e.SetActive(e == s.Ends["ObjTrigger2"] || e == s.Ends["ObjTrigger3"]);
        w.Frames(1);
        Assert.True(s.Ends["ObjTrigger"].activeSelf);
        Assert.True(s.Ends["ObjTrigger1"].activeSelf);
        // ObjTrigger3 still on and ObjTrigger4 still off show that the switches run in field order
        // and stop at the missing one, while the two before it took effect.
        Assert.True(s.Ends["ObjTrigger3"].activeSelf);
        Assert.False(s.Ends["ObjTrigger4"].activeSelf);
        Assert.Contains(w.Engine.Faults, f => f.Component == "PageMission" && f.IsLevelData);
    }
}
