using Gloam.Game.Triggers;
using Gloam.Platform.Scene;
using Gloam.Platform.UI;

namespace Gloam.Game.Missions;

/// <summary>How one counting-mission class behaves: the tag it scans, its fields, and what it switches while none is left.</summary>
public sealed record CountingRule(
    Type Type, string Tag, FieldOf<Component, int> Remaining, FieldOf<Component, Text> Label, SwitchList WhenNoneLeft);

/// <summary>
/// Every counting mission's settings in one place: the tag it scans, its remaining-count and label
/// fields, and what it switches, in order, while none is left. Its class-wide counter is the
/// engine's slot for its class.
/// </summary>
public static class CountingTable
{
    private static Switch On(string f) => new(f, true);
    private static Switch Off(string f) => new(f, false);

    private static readonly FamilyTable<CountingRule> _rules = new("counting", typeof(CountingMission),
    [
        Row<AmmoMission>("Ammo", m => ref m.briefcase, m => ref m.text, On("ObjTrigger")),
        Row<BriefcaseMission>("Briefcase", m => ref m.briefcase, m => ref m.text, On("ObjTrigger")),
        Row<CivilianSaveMission>("Civilian", m => ref m.civilian, m => ref m.text, On("ObjTrigger")),
        Row<DefuseBombMission>("Bomb", m => ref m.bomb, m => ref m.text, On("ObjTrigger")),
        Row<DefuseBombMission2>("Bomb", m => ref m.bomb, m => ref m.text,
            On("ObjTrigger"), On("ObjTrigger1"), Off("ObjTrigger2")),
        Row<EnemyKillMission>("Flesh", m => ref m.enemy, m => ref m.text, On("ObjTrigger")),
        Row<BossKillMission>("Objective", m => ref m.enemy, m => ref m.text, On("ObjTrigger")),
        Row<FoodMission>("Food", m => ref m.briefcase, m => ref m.text, On("ObjTrigger")),
        Row<GasMission>("Gasoline", m => ref m.briefcase, m => ref m.text, On("ObjTrigger")),
        Row<PageMission>("Page", m => ref m.page, m => ref m.text,
            On("ObjTrigger"), On("ObjTrigger1"), Off("ObjTrigger2"), Off("ObjTrigger3"), On("ObjTrigger4")),
    ]);

    public static IReadOnlyDictionary<Type, CountingRule> Rules => _rules.Rules;

    private static KeyValuePair<Type, CountingRule> Row<T>(string tag, FieldOf<T, int> remaining, FieldOf<T, Text> label, params Switch[] whenNoneLeft)
        where T : CountingMission =>
        new(typeof(T), new CountingRule(typeof(T), tag, c => ref remaining((T)c), c => ref label((T)c), new SwitchList(typeof(T), whenNoneLeft)));

    public static CountingRule For(Type t) => _rules.For(t);
}

/// <summary>
/// The counting-mission mechanism. Each frame: show the class-wide counter on the mission's own
/// label, then count the active objects that carry its tag; while none is left, switch the end
/// objects (again every frame). The counter is for the player's eyes only; the scan decides.
/// </summary>
public abstract class CountingMission : Component
{
    private CountingRule? _rule;

    public CountingRule Rule => _rule ??= CountingTable.For(GetType());

    /// <summary>What the latest scan found.</summary>
    public int Remaining => Rule.Remaining(this);

    /// <summary>The label on the mission's own object (empty when the object has none).</summary>
    public static Text Label(Component mission) => mission.gameObject.GetComponent<Text>()!;

    /// <summary>Writes the counter, then returns how many active objects carry the tag.</summary>
    public static int ShowAndScan(Component mission, Text label, int counter, string tag)
    {
        if (label is null) throw new MissingReferenceException($"the {mission.GetType().Name} on '{mission.name}' has no Text on its object to show its count");
        label.text = MissionText.Digits(counter);
        return mission.Scene.CountWithTag(tag);
    }

    /// <summary>The class's increment: one more on the counter every mission of this class shows.</summary>
    protected void Count() => Counter++;

    /// <summary>This class's counter, in this run.</summary>
    private ref int Counter => ref Engine.ClassWide.Of(GetType());

    protected override void OnStart()
    {
        var rule = Rule;
        rule.Label(this) = Label(this);
        Counter = 0;
    }

    protected override void OnFrame()
    {
        var rule = Rule;
        ref var remaining = ref rule.Remaining(this);
        remaining = ShowAndScan(this, rule.Label(this), Counter, rule.Tag);
        if (remaining <= 0) rule.WhenNoneLeft.Apply(this);
    }
}
