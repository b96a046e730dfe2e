using Gloam.Game.Triggers;
using Gloam.Platform.Scene;

namespace Gloam.Game.Tests.Triggers;

/// <summary>Switches itself straight back off, so every run that switches it on shows in the count.</summary>
public sealed class SpringBack : Component
{
    public int ons;
    protected internal override void OnActivated()
    {
        ons++;
        gameObject.SetActive(false);
    }
}

/// <summary>
/// How often a switch trigger runs when two bodies are inside during a long frame: one that removes
/// itself fires once; one that stays runs once per body inside (entering, or every step staying).
/// </summary>
public class SwitchTriggerRunTests
{
    [Theory]
    [InlineData(typeof(NewTrigger), 1)]      // enter, removes itself: the first body in only
    [InlineData(typeof(NewTrigger3), 2)]     // enter, stays: once per body that enters
    [InlineData(typeof(NewTrigger2), 1)]     // stay, removes itself: once, however many steps and bodies
    [InlineData(typeof(NewTrigger2a), 6)]    // stay, stays: each of two bodies in each of three steps
    public void Two_bodies_inside_for_three_steps_of_one_frame(Type member, int runs)
    {
        var t = new TriggerWorld();
        var target = t.W.Create("ObjTrigger", active: false);
        var spring = target.AddComponent<SpringBack>();
        var trigger = (Component)Activator.CreateInstance(member)!;
        // The first switch turns the spring on; the member's other switches go to plain objects.
        foreach (var f in member.GetFields().Where(f => f.FieldType == typeof(GameObject)))
            f.SetValue(trigger, f.Name == "ObjTrigger" ? target : t.W.Create(f.Name));
        var go = t.W.Create("Trigger", active: false);
        go.AddComponent<Gloam.Platform.Physics.BoxCollider>(b => { b.isTrigger = true; b.size = new(3, 3, 3); });
        go.AddComponent(trigger);
        go.SetActive(true);
        t.Frames(1);

        t.HoldUse();
        t.PlayerIn(); t.StrangerIn();
        t.W.Frames(1, 3 * TriggerWorld.Step + 0.001);
        Assert.Equal(runs, spring.ons);
        t.W.Frames(1, TriggerWorld.Step);
        var removes = SwitchTable.Rules[member].RemovesItself;
        Assert.Equal(!removes, trigger.IsAlive);
        Assert.Empty(t.W.Engine.Faults);
    }
}
