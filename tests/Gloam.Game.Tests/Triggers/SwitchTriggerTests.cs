using System.Reflection;
using Gloam.Game.Triggers;
using Gloam.Platform.Scene;

namespace Gloam.Game.Tests.Triggers;

/// <summary>
/// Every switch trigger, each run by the mechanism with its own row of <see cref="SwitchTable"/>:
/// what fires it, the use and tag tests, its switches in order, and whether it removes itself. What
/// the rows must say is stated apart from them, in the level designers' own groups: which members
/// fire for any collider, which need no button, which stay, and the members whose letters mislead.
/// </summary>
public class SwitchTriggerTests
{
    private static SwitchRule RowOf(string member) => SwitchTable.Rules.Values.Single(r => r.Type.Name == member);

    public static TheoryData<string> Members() => new(SwitchTable.Rules.Keys.Select(t => t.Name).Order(StringComparer.Ordinal));

    public static TheoryData<string> MembersThatStay() =>
        new(SwitchTable.Rules.Values.Where(r => !r.RemovesItself).Select(r => r.Type.Name).Order(StringComparer.Ordinal));

    public static TheoryData<string, int, bool> MissingCases()
    {
        var d = new TheoryData<string, int, bool>();
        foreach (var r in SwitchTable.Rules.Values.OrderBy(r => r.Type.Name, StringComparer.Ordinal))
            for (var k = 0; k < r.Switches.Count; k++) { d.Add(r.Type.Name, k, false); d.Add(r.Type.Name, k, true); }
        return d;
    }

    [Theory, MemberData(nameof(Members))]
    public void Each_member_switches_every_one_of_its_designer_references_once_in_declaration_order(string member)
    {
        var r = RowOf(member);
        var fields = r.Type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
        Assert.Equal(r.Switches.Select(s => s.Field), fields.Select(f => f.Name));
        Assert.All(fields, f => Assert.Equal(typeof(GameObject), f.FieldType));
        var fresh = (Component)Activator.CreateInstance(r.Type)!;
        Assert.All(fields, f => Assert.Null(f.GetValue(fresh)));
    }

    /// <summary>What one member does in each situation, seen from the scene: did it switch, is it still there.</summary>
    private static (bool Switched, bool Stays) Try(SwitchRule r, bool player, bool use)
    {
        var (t, trigger, targets) = Build(r);
        if (use) t.HoldUse();
        if (player) t.PlayerIn(); else t.StrangerIn();
        t.Frames(1);
        return (Switched(r, targets), trigger.IsAlive);
    }

    private static string[] Where(Func<SwitchRule, bool> test) =>
        SwitchTable.Rules.Values.Where(test).Select(r => r.Type.Name).Order(StringComparer.Ordinal).ToArray();

    private static string[] Sorted(params string[] names) => names.Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void The_members_that_fire_for_any_collider_are_the_ones_the_designers_listed()
    {
        // Another body inside (or entering), the button held: only the members without the tag test fire.
        Assert.Equal(Sorted(
                "NewTrigger", "NewTrigger3", "NewTriggerEnd", "NewTriggerEndSound", "NewTriggerKeyOBJ", "NewTriggerObjective3",
                "NewTrigger2", "NewTrigger2a", "NewTrigger3T", "NewTriggerExp", "NewTriggerFinal", "NewTriggerSoldier"),
            Where(r => Try(r, player: false, use: true).Switched));
    }

    [Fact]
    public void The_members_that_need_no_button_are_the_enter_members_and_NewTrigger3T()
    {
        var enter = Where(r => r.FiresOn == FiresOn.Enter);
        Assert.Equal(Sorted([.. enter, "NewTrigger3T"]), Where(r => Try(r, player: true, use: false).Switched));
        Assert.Equal(Sorted(
                "NewTrigger", "NewTrigger3", "NewTriggerEnd", "NewTriggerEndSound", "NewTriggerKeyOBJ", "NewTriggerObjective3",
                "TTrueOFalseEnter", "TwoTrueEnterTrigger", "CallToEndTrigger"),
            enter);
    }

    [Fact]
    public void The_members_that_stay_after_firing_are_the_ones_the_designers_listed()
    {
        Assert.Equal(Sorted(
                "NewTrigger2a", "NewTrigger3", "NewTriggerEndSound", "NewTriggerExp", "NewTriggerFinal", "NewTriggerKey1",
                "NewTriggerSoldier", "NewTriggerTF", "CallToEndTrigger", "CallToEndTriggerStay"),
            Where(r => Try(r, player: true, use: true) is { Switched: true, Stays: true }));
    }

    [Theory]
    // The letters of these names do not give the order of the fields, or say only part of what they do.
    [InlineData("NewTriggerTFU", "ObjTrigger off, ObjTrigger2 on")]
    [InlineData("NewTriggerTF", "ObjTrigger on, ObjTrigger2 off, ObjTrigger3 on")]
    [InlineData("NewTrigger3T", "ObjTrigger on, ObjTrigger1 on, ObjTrigger2 on")]
    [InlineData("TTrueOFalseEnter", "T1 on, T2 on, F1 off")]
    [InlineData("TwoFalseOneTrueTrigger", "obj1T on, obj2F off, obj3F off")]
    public void A_member_whose_name_misleads_switches_what_the_designers_said(string member, string switches)
    {
        var r = RowOf(member);
        var (t, _, _) = Build(r);
        t.HoldUse();
        t.PlayerIn();
        t.Frames(1);
        Assert.Equal(switches, string.Join(", ", t.Switched));
    }

    /// <summary>Puts a trigger of the member's class at the origin with targets in the opposite state.</summary>
    private static (TriggerWorld t, Component trigger, GameObject[] targets) Build(SwitchRule r)
    {
        var t = new TriggerWorld();
        var targets = r.Switches.Select(s => t.Target(s.Field, active: !s.On)).ToArray();
        var c = (Component)Activator.CreateInstance(r.Type)!;
        for (var i = 0; i < targets.Length; i++) r.Type.GetField(r.Switches[i].Field)!.SetValue(c, targets[i]);
        var go = t.W.Create("Trigger", active: false);
        go.AddComponent<Gloam.Platform.Physics.BoxCollider>(b => { b.isTrigger = true; b.size = new(3, 3, 3); });
        go.AddComponent(c);
        go.SetActive(true);
        t.Frames(1);
        t.Switched.Clear();
        return (t, c, targets);
    }

    private static bool Switched(SwitchRule r, GameObject[] targets) =>
        targets.Select((g, i) => g.activeSelf == r.Switches[i].On).All(x => x);

    private static bool Untouched(SwitchRule r, GameObject[] targets) =>
        targets.Select((g, i) => g.activeSelf != r.Switches[i].On).All(x => x);

    private static string[] Expected(SwitchRule r) => r.Switches.Select(s => s.ToString()).ToArray();

    [Theory, MemberData(nameof(Members))]
    public void FiresOnlyWhenItsTestsPassThenSwitchesInOrder(string member)
    {
        var r = RowOf(member);
        var (t, trigger, targets) = Build(r);

        if (r.Use)
        {
            // Inside without the button: nothing.
            t.PlayerIn(); t.StrangerIn(); t.Frames(3);
            Assert.True(Untouched(r, targets));
            t.PlayerOut(); t.StrangerOut(); t.Frames(1);
        }
        if (r.Player)
        {
            // Another body, with the button held where the member wants it: nothing.
            if (r.Use) t.HoldUse();
            t.StrangerIn(); t.Frames(3);
            Assert.True(Untouched(r, targets));
            Assert.True(trigger.IsAlive);
            t.StrangerOut(); t.Frames(1);
            t.ReleaseUse();
        }

        // The button already held as the body walks in fires it in the first step inside.
        if (r.Use) t.HoldUse();
        if (r.Player) t.PlayerIn(); else t.StrangerIn();
        t.Frames(1);
        Assert.Equal(Expected(r), t.Switched);
        Assert.True(Switched(r, targets));
        Assert.Equal(!r.RemovesItself, trigger.IsAlive);
        Assert.Empty(t.W.Engine.Faults);
    }

    [Theory, MemberData(nameof(MembersThatStay))]
    public void AMemberThatStaysFiresAgainOnItsOwnEvent(string member)
    {
        var r = RowOf(member);
        var (t, trigger, targets) = Build(r);
        if (r.Use) t.HoldUse();
        t.PlayerIn();
        t.Frames(1);
        Assert.True(Switched(r, targets));

        // Something else puts the objects back.
        for (var i = 0; i < targets.Length; i++) targets[i].SetActive(!r.Switches[i].On);
        t.Frames(2);
        if (r.FiresOn == FiresOn.Enter)
        {
            // Still inside: no new entry, no new switch.
            Assert.True(Untouched(r, targets));
            t.PlayerOut(); t.Frames(1); t.PlayerIn(); t.Frames(1);
        }
        // A stay member re-applies in the next held step; an enter member on the next entry.
        Assert.True(Switched(r, targets));
        Assert.True(trigger.IsAlive);
    }

    [Theory, MemberData(nameof(MissingCases))]
    public void AMissingReferenceStopsTheHandlerAtThatSwitch(string member, int broken, bool removedRatherThanEmpty)
    {
        var r = RowOf(member);
        var (t, trigger, targets) = Build(r);
        var field = r.Type.GetField(r.Switches[broken].Field)!;
        // Both ways of losing a reference must end alike. Destroying gets a frame to take effect,
        // and the record is cleared afterwards so that it starts empty either way.
        if (removedRatherThanEmpty)
        {
            t.W.Scene.Destroy(targets[broken]);
            t.Frames(1);
        }
        else field.SetValue(trigger, null);
        t.Switched.Clear();

        if (r.Use) t.HoldUse();
        t.PlayerIn();
        t.Frames(3);

        // The switches before the broken one happened (a stay member repeats them); none after it.
        Assert.Equal(Expected(r).Take(broken), t.Switched.Distinct());
        // Starts after the broken index, whose target may no longer exist. With index 1 broken in
        // NewTrigger3, ObjTrigger is on and ObjTrigger3 must still be off.
        for (var i = broken + 1; i < targets.Length; i++) Assert.NotEqual(r.Switches[i].On, targets[i].activeSelf);
        Assert.True(trigger.IsAlive, "the removal must not happen");
        Assert.NotEmpty(t.W.Engine.Faults);
        // The fault has to be marked as a level-data error, and the log entry has to name the
        // trigger's class so that a designer can find it.
        Assert.All(t.W.Engine.Faults, f => Assert.True(f.IsLevelData));
        Assert.Contains(t.W.Log.Entries, e => e.Message.Contains("Level-data error") && e.Message.Contains(r.Type.Name));
    }

    [Fact]
    public void TwoBodiesInsideInOneStepRunTheHandlerTwiceWithNoFurtherChange()
    {
        // This member has no tag test, so both bodies fire it in one step. The second run finds
        // the objects already switched, so each change is recorded once.
        var r = RowOf("NewTriggerSoldier");
        var (t, trigger, targets) = Build(r);
        t.HoldUse();
        t.PlayerIn(); t.StrangerIn();
        t.Frames(1);
        Assert.Equal(Expected(r), t.Switched);
        Assert.True(Switched(r, targets));
    }

    [Fact]
    public void AStayMemberWithoutTheTagTestFiresForAnyBodyWhileThePlayerHoldsUseElsewhere()
    {
        var r = RowOf("NewTriggerExp");
        var (t, _, targets) = Build(r);
        t.StrangerIn();
        t.Frames(2);
        Assert.True(Untouched(r, targets));
        // The button is read without regard to where the player stands: the stranger is in the
        // volume, the player is still at Away, and the trigger fires.
        t.HoldUse();
        t.Frames(1);
        Assert.True(Switched(r, targets));
        Assert.Equal(TriggerWorld.Away, t.Player.transform.position);
    }
}
