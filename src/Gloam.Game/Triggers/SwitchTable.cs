using System.Collections.Immutable;
using System.Reflection;
using Gloam.Platform.Physics;
using Gloam.Platform.Scene;

namespace Gloam.Game.Triggers;

/// <summary>Which trigger event fires a switch trigger.</summary>
public enum FiresOn { Enter, Stay }

/// <summary>One switch of a trigger: the designer field it reads and the state it sets.</summary>
public readonly record struct Switch(string Field, bool On)
{
    public override string ToString() => $"{Field} {(On ? "on" : "off")}";
}

/// <summary>
/// A fixed list of object switches read from a component's designer fields, in order. An empty
/// or removed reference ends the list at that switch; the switches before it have happened.
/// </summary>
public sealed class SwitchList
{
    private readonly ImmutableArray<Switch> _switches;
    private readonly ImmutableArray<FieldInfo> _fields;

    public SwitchList(Type type, Switch[] switches)
    {
        _switches = [.. switches];
        var fields = ImmutableArray.CreateBuilder<FieldInfo>(switches.Length);
        foreach (var s in switches)
        {
            var f = type.GetField(s.Field, BindingFlags.Instance | BindingFlags.Public);
            if (f == null || f.FieldType != typeof(GameObject))
                throw new InvalidOperationException($"{type.Name} has no object field {s.Field}");
            fields.Add(f);
        }
        _fields = fields.MoveToImmutable();
    }

    public IReadOnlyList<Switch> Switches => _switches;

    public void Apply(Component owner)
    {
        for (var i = 0; i < _fields.Length; i++)
        {
            var target = (GameObject?)_fields[i].GetValue(owner)
                ?? throw new MissingReferenceException($"{_switches[i].Field} of {owner.GetType().Name} is empty");
            target.SetActive(_switches[i].On);
        }
    }
}

/// <summary>How one switch-trigger class behaves.</summary>
public sealed class SwitchRule
{
    internal SwitchRule(Type type, FiresOn firesOn, bool use, bool player, bool removesItself, Switch[] switches)
    {
        Type = type; FiresOn = firesOn; Use = use; Player = player; RemovesItself = removesItself;
        List = new SwitchList(type, switches);
    }

    public Type Type { get; }
    public FiresOn FiresOn { get; }
    /// <summary>The use button must be held (tested first).</summary>
    public bool Use { get; }
    /// <summary>The other collider's object must carry the tag "Player".</summary>
    public bool Player { get; }
    public bool RemovesItself { get; }
    public IReadOnlyList<Switch> Switches => List.Switches;
    internal SwitchList List { get; }
}

/// <summary>
/// Every switch trigger's settings in one place. The classes only declare their designer
/// fields; this table says what fires them and what they switch, in order.
/// </summary>
public static class SwitchTable
{
    private const bool Use = true, NoUse = false, Player = true, AnyCollider = false, Removes = true, Stays = false;
    private static Switch On(string f) => new(f, true);
    private static Switch Off(string f) => new(f, false);

    private const FiresOn Enter = FiresOn.Enter, Stay = FiresOn.Stay;

    private static readonly FamilyTable<SwitchRule> _rules = new("switch", typeof(SwitchTrigger),
    [
        Row<NewTrigger>(Enter, NoUse, AnyCollider, Removes, On("ObjTrigger"), On("ObjTrigger2")),
        Row<NewTrigger2>(Stay, Use, AnyCollider, Removes, On("ObjTrigger"), On("ObjTrigger2")),
        Row<NewTrigger2a>(Stay, Use, AnyCollider, Stays, On("ObjTrigger"), Off("ObjTrigger2")),
        Row<NewTrigger3>(Enter, NoUse, AnyCollider, Stays, On("ObjTrigger"), On("ObjTrigger2"), On("ObjTrigger3")),
        Row<NewTrigger3T>(Stay, NoUse, AnyCollider, Removes, On("ObjTrigger"), On("ObjTrigger1"), On("ObjTrigger2")),
        Row<NewTrigger4_2>(Stay, Use, Player, Removes, On("ObjTrigger"), On("ObjTrigger2"), Off("ObjTrigger3"), Off("ObjTrigger4")),
        Row<NewTrigger4t1f>(Stay, Use, Player, Removes, On("ObjTrigger"), On("ObjTrigger2"), On("ObjTrigger3"), On("ObjTrigger4"), Off("ObjTrigger5")),
        Row<NewTriggerEnd>(Enter, NoUse, AnyCollider, Removes, Off("ObjTrigger")),
        Row<NewTriggerEndSound>(Enter, NoUse, AnyCollider, Stays, On("ObjTrigger")),
        Row<NewTriggerExp>(Stay, Use, AnyCollider, Stays, Off("ObjTrigger"), On("ObjTrigger1"), On("ObjTrigger2"), On("ObjTrigger3"), On("ObjTrigger4")),
        Row<NewTriggerFFTU>(Stay, Use, Player, Removes, Off("ObjTrigger"), Off("ObjTrigger1"), On("ObjTrigger2")),
        Row<NewTriggerFU>(Stay, Use, Player, Removes, Off("ObjTrigger")),
        Row<NewTriggerFalse>(Stay, Use, Player, Removes, Off("ObjTrigger")),
        Row<NewTriggerFinal>(Stay, Use, AnyCollider, Stays, Off("ObjTrigger"), On("ObjTrigger1"), On("ObjTrigger2")),
        Row<NewTriggerKey>(Stay, Use, Player, Removes, Off("ObjTrigger"), Off("ObjTrigger1"), On("ObjTrigger2")),
        Row<NewTriggerKey1>(Stay, Use, Player, Stays, Off("ObjTrigger"), Off("ObjTrigger1")),
        Row<NewTriggerKeyOBJ>(Enter, NoUse, AnyCollider, Removes, On("ObjTrigger")),
        Row<NewTriggerObjective3>(Enter, NoUse, AnyCollider, Removes, On("ObjTrigger"), On("ObjTrigger2")),
        Row<NewTriggerSoldier>(Stay, Use, AnyCollider, Stays, Off("ObjTrigger"), On("ObjTrigger2")),
        Row<NewTriggerTF>(Stay, Use, Player, Stays, On("ObjTrigger"), Off("ObjTrigger2"), On("ObjTrigger3")),
        Row<NewTriggerTFU>(Stay, Use, Player, Removes, Off("ObjTrigger"), On("ObjTrigger2")),
        Row<NewTriggerTTFU>(Stay, Use, Player, Removes, Off("ObjTrigger"), On("ObjTrigger2"), On("ObjTrigger3")),
        Row<NewTriggerTU>(Stay, Use, Player, Removes, On("ObjTrigger")),
        Row<TTrueOFalseEnter>(Enter, NoUse, Player, Removes, On("T1"), On("T2"), Off("F1")),
        Row<TwoFalseOneTrueTrigger>(Stay, Use, Player, Removes, On("obj1T"), Off("obj2F"), Off("obj3F")),
        Row<TwoTrueEnterTrigger>(Enter, NoUse, Player, Removes, On("obj1"), On("obj2")),
        Row<TwoTrueOneFalseTrigger>(Stay, Use, Player, Removes, On("obj1"), On("obj2"), Off("obj3")),
        Row<TwoTrueTrigger>(Stay, Use, Player, Removes, On("obj1"), On("obj2")),

        // The finale members that call up a level's end work the same way.
        Row<CallToEndTrigger>(Enter, NoUse, Player, Stays, On("ObjTrigger")),
        Row<CallToEndTriggerStay>(Stay, Use, Player, Stays, On("ObjTrigger")),
        Row<EndForest>(Stay, Use, Player, Removes, On("ObjTrigger"), Off("ObjTrigger1"), On("ObjTrigger2"), On("ObjTrigger3")),
        Row<GeneratorRoomEnd>(Stay, Use, Player, Removes, On("obj1T"), On("obj2T"), On("obj3T"), Off("obj1F"), Off("obj2F"), Off("obj3F")),
    ]);

    public static IReadOnlyDictionary<Type, SwitchRule> Rules => _rules.Rules;

    private static KeyValuePair<Type, SwitchRule> Row<T>(FiresOn on, bool use, bool player, bool removes, params Switch[] switches) where T : SwitchTrigger =>
        new(typeof(T), new SwitchRule(typeof(T), on, use, player, removes, switches));

    public static SwitchRule For(Type t) => _rules.For(t);
}

/// <summary>
/// The switch-trigger mechanism: on its event, test the use button (held), then the player's
/// tag, then set each object to its fixed state in order, then maybe remove our own object.
/// An empty or removed reference ends the handler at that switch, so the removal does not happen.
/// </summary>
public abstract class SwitchTrigger : EnterOrStayTrigger, Gloam.Platform.SceneFiles.IPlacementCheck
{
    public IEnumerable<(string Field, string Message)> PlacementWarnings() => Gloam.Game.World.PromptCheck.StandingUseIf(Rule.Use, this);

    private SwitchRule? _rule;

    public SwitchRule Rule => _rule ??= SwitchTable.For(GetType());

    protected override FiresOn FiresOn => Rule.FiresOn;

    protected override void Fire(Collider other)
    {
        var rule = Rule;
        if (rule.Use && !Input.GetButton("Use")) return;
        if (rule.Player && !other.CompareTag("Player")) return;
        rule.List.Apply(this);
        if (rule.RemovesItself) Destroy(gameObject);
    }
}
