/*
 * Checks the switch triggers against one text table, where each line gives a class, its firing
 * tests, its switches and whether it goes afterwards. Theories receive only a class name: RowOf
 * turns it back into a Row, Build places a trigger of that class with its targets in the reverse
 * state, and the test then moves bodies and the use button through TriggerWorld and compares its
 * Switched record with the row. A reflection test ties the table to the assembly, so a new
 * concrete subclass of SwitchTrigger needs a line here.
 */
using System.Reflection;
using Gloam.Game.Triggers;
using Gloam.Platform.Scene;

namespace Gloam.Game.Tests.Triggers;

/// <summary>
/// Every switch trigger against the level designers' table: what fires it, the use and tag
/// tests, its switches in order, and whether it removes itself.
/// </summary>
public class SwitchTriggerTests
{
    // class | enter/stay | use | player | removes | switches in field order (+ on, - off)
    private static readonly string[] Table =
    {
        "NewTrigger            enter .   .      remove +ObjTrigger +ObjTrigger2",
        "NewTrigger2           stay  use .      remove +ObjTrigger +ObjTrigger2",
        "NewTrigger2a          stay  use .      keep   +ObjTrigger -ObjTrigger2",
        "NewTrigger3           enter .   .      keep   +ObjTrigger +ObjTrigger2 +ObjTrigger3",
        "NewTrigger3T          stay  .   .      remove +ObjTrigger +ObjTrigger1 +ObjTrigger2",
        "NewTrigger4_2         stay  use player remove +ObjTrigger +ObjTrigger2 -ObjTrigger3 -ObjTrigger4",
        "NewTrigger4t1f        stay  use player remove +ObjTrigger +ObjTrigger2 +ObjTrigger3 +ObjTrigger4 -ObjTrigger5",
        "NewTriggerEnd         enter .   .      remove -ObjTrigger",
        "NewTriggerEndSound    enter .   .      keep   +ObjTrigger",
        "NewTriggerExp         stay  use .      keep   -ObjTrigger +ObjTrigger1 +ObjTrigger2 +ObjTrigger3 +ObjTrigger4",
        "NewTriggerFFTU        stay  use player remove -ObjTrigger -ObjTrigger1 +ObjTrigger2",
        "NewTriggerFU          stay  use player remove -ObjTrigger",
        "NewTriggerFalse       stay  use player remove -ObjTrigger",
        "NewTriggerFinal       stay  use .      keep   -ObjTrigger +ObjTrigger1 +ObjTrigger2",
        "NewTriggerKey         stay  use player remove -ObjTrigger -ObjTrigger1 +ObjTrigger2",
        "NewTriggerKey1        stay  use player keep   -ObjTrigger -ObjTrigger1",
        "NewTriggerKeyOBJ      enter .   .      remove +ObjTrigger",
        "NewTriggerObjective3  enter .   .      remove +ObjTrigger +ObjTrigger2",
        "NewTriggerSoldier     stay  use .      keep   -ObjTrigger +ObjTrigger2",
        "NewTriggerTF          stay  use player keep   +ObjTrigger -ObjTrigger2 +ObjTrigger3",
        "NewTriggerTFU         stay  use player remove -ObjTrigger +ObjTrigger2",
        "NewTriggerTTFU        stay  use player remove -ObjTrigger +ObjTrigger2 +ObjTrigger3",
        "NewTriggerTU          stay  use player remove +ObjTrigger",
        "TTrueOFalseEnter      enter .   player remove +T1 +T2 -F1",
        "TwoFalseOneTrueTrigger stay use player remove +obj1T -obj2F -obj3F",
        "TwoTrueEnterTrigger   enter .   player remove +obj1 +obj2",
        "TwoTrueOneFalseTrigger stay use player remove +obj1 +obj2 -obj3",
        "TwoTrueTrigger        stay  use player remove +obj1 +obj2",
        "CallToEndTrigger      enter .   player keep   +ObjTrigger",
        "CallToEndTriggerStay  stay  use player keep   +ObjTrigger",
        "EndForest             stay  use player remove +ObjTrigger -ObjTrigger1 +ObjTrigger2 +ObjTrigger3",
        "GeneratorRoomEnd      stay  use player remove +obj1T +obj2T +obj3T -obj1F -obj2F -obj3F",
    };

    /// <summary>
    /// Enter is false for a stay member. Switches keeps the table's order, which is both the
    /// expected field order and the expected order of effects.
    /// </summary>
    public sealed record Row(Type Type, bool Enter, bool Use, bool Player, bool Removes, (string Field, bool On)[] Switches)
    {
        public override string ToString() => Type.Name;
    }

    private static Row Parse(string line)
    {
        // Dropping empty entries lets the columns be padded with spaces. The NewTriggerEnd line
        // gives six parts, and the switches begin at index 5.
        var p = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var type = typeof(SwitchTrigger).Assembly.GetType("Gloam.Game.Triggers." + p[0]) ?? throw new InvalidOperationException("no class " + p[0]);
        // Each column is compared with one word and anything else reads as false, so a misspelt
        // "enter" would be taken as stay. The sign is cut off each switch: "-ObjTrigger" becomes
        // ("ObjTrigger", false).
        return new Row(type, p[1] == "enter", p[2] == "use", p[3] == "player", p[4] == "remove",
            p.Skip(5).Select(s => (s[1..], s[0] == '+')).ToArray());
    }

    /// <summary>
    /// Single throws when the name is absent or listed twice, so a class may have just one line.
    /// </summary>
    private static Row RowOf(string name) => Parse(Table.Single(l => l.Split(' ')[0] == name));

    public static TheoryData<string> Members() => new(Table.Select(l => l.Split(' ')[0]));

    /// <summary>
    /// Gives two cases per switch: false empties the field, true destroys the object it refers to.
    /// NewTrigger has two switches and so yields four cases.
    /// </summary>
    public static TheoryData<string, int, bool> MissingCases()
    {
        var d = new TheoryData<string, int, bool>();
        foreach (var line in Table)
        {
            var r = Parse(line);
            for (var k = 0; k < r.Switches.Length; k++) { d.Add(r.Type.Name, k, false); d.Add(r.Type.Name, k, true); }
        }
        return d;
    }

    [Fact]
    public void EverySwitchTriggerClassHasARow()
    {
        // Both sides are sorted, so only the set of names counts. A class without a line, a line
        // without a class and a doubled line each fail the comparison.
        var classes = typeof(SwitchTrigger).Assembly.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(SwitchTrigger)) && !t.IsAbstract).Select(t => t.Name).Order();
        Assert.Equal(Table.Select(l => l.Split(' ')[0]).Order(), classes);
    }

    [Theory, MemberData(nameof(Members))]
    public void FieldsAreTheDesignersReferencesInOrder(string member)
    {
        var r = RowOf(member);
        // DeclaredOnly leaves inherited fields out, so the row has to name exactly the public
        // fields the class itself declares.
        var fields = r.Type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
        Assert.Equal(r.Switches.Select(s => s.Field), fields.Select(f => f.Name));
        Assert.All(fields, f => Assert.Equal(typeof(GameObject), f.FieldType));
        // An instance that was never attached or filled in shows the defaults: an unset reference
        // must be null.
        var fresh = (Component)Activator.CreateInstance(r.Type)!;
        Assert.All(fields, f => Assert.Null(f.GetValue(fresh)));
    }

    /// <summary>Puts a trigger of the member's class at the origin with targets in the opposite state.</summary>
    private static (TriggerWorld t, Component trigger, GameObject[] targets) Build(Row r)
    {
        var t = new TriggerWorld();
        // Each target starts as the reverse of its switch, inactive for + and active for -, so
        // that a switch is a visible change. It is named after the field, which Expected relies
        // on.
        var targets = r.Switches.Select(s => t.Target(s.Field, active: !s.On)).ToArray();
        var c = (Component)Activator.CreateInstance(r.Type)!;
        for (var i = 0; i < targets.Length; i++) r.Type.GetField(r.Switches[i].Field)!.SetValue(c, targets[i]);
        // The object stays inactive until the collider and the trigger are on it, so the trigger
        // first becomes active with its references already set.
        var go = t.W.Create("Trigger", active: false);
        go.AddComponent<Gloam.Platform.Physics.BoxCollider>(b => { b.isTrigger = true; b.size = new(3, 3, 3); });
        go.AddComponent(c);
        go.SetActive(true);
        t.Frames(1);
        // Drops what was recorded during set-up, so that Switched holds only what the test itself
        // causes.
        t.Switched.Clear();
        return (t, c, targets);
    }

    /// <summary>
    /// Not the negation of Untouched: when one of two targets has changed, both return false, so a
    /// half-finished run passes neither check.
    /// </summary>
    private static bool Switched(Row r, GameObject[] targets) =>
        targets.Select((g, i) => g.activeSelf == r.Switches[i].On).All(x => x);

    private static bool Untouched(Row r, GameObject[] targets) =>
        targets.Select((g, i) => g.activeSelf != r.Switches[i].On).All(x => x);

    /// <summary>
    /// Produces the wording of the Switched record: "+ObjTrigger" becomes "ObjTrigger on".
    /// </summary>
    private static string[] Expected(Row r) => r.Switches.Select(s => s.Field + (s.On ? " on" : " off")).ToArray();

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
            // Both bodies leave and a frame passes, so the next arrival counts as a new entry.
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
        // A member without the tag test is fired by the stranger here, which shows that it does
        // not need the player.
        if (r.Player) t.PlayerIn(); else t.StrangerIn();
        // A single frame gives one body one handler run, so the record can be compared exactly,
        // and a removal has to show by the end of that same frame.
        t.Frames(1);
        Assert.Equal(Expected(r), t.Switched);
        Assert.True(Switched(r, targets));
        Assert.Equal(!r.Removes, trigger.IsAlive);
        Assert.Empty(t.W.Engine.Faults);
    }

    [Theory, MemberData(nameof(Members))]
    public void AMemberThatStaysFiresAgainOnItsOwnEvent(string member)
    {
        var r = RowOf(member);
        // Rows marked remove pass without a check, because their trigger is gone after the first
        // firing.
        if (r.Removes) return;
        var (t, trigger, targets) = Build(r);
        if (r.Use) t.HoldUse();
        // The player satisfies members with and without the tag test, so one path serves all the
        // rows that stay.
        t.PlayerIn();
        t.Frames(1);
        Assert.True(Switched(r, targets));

        // Something else puts the objects back.
        for (var i = 0; i < targets.Length; i++) targets[i].SetActive(!r.Switches[i].On);
        // The button is still held during these two frames, so a stay member has switched again by
        // their end while an enter member must not have.
        t.Frames(2);
        if (r.Enter)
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
