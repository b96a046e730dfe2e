using System.Reflection;
using Gloam.Platform.Animation;
using Gloam.Platform.Audio;
using Gloam.Platform.Physics;
using Gloam.Platform.Scene;
using Gloam.Platform.Sequences;

namespace Gloam.Game.Missions;

/// <summary>How one pickup class behaves: its wait before removal, its sound field, and whether it cheers.</summary>
public sealed class PickupRule
{
    internal PickupRule(Type type, float removalWait, string soundField, bool cheers)
    {
        Type = type; RemovalWait = removalWait; SoundField = soundField; Cheers = cheers;
        DieEvents = DesignerField.Of(type, "onDie", typeof(EventList));
        Sound = DesignerField.Of(type, soundField, typeof(AudioClip));
        TriggerVolume = DesignerField.Of(type, "m_Collider", typeof(Collider));
        if (cheers) Animator = DesignerField.Of(type, "animator", typeof(Animator));
    }

    public Type Type { get; }
    /// <summary>Seconds of game time between collection and removal.</summary>
    public float RemovalWait { get; }
    public string SoundField { get; }
    /// <summary>The item's own animator gets "IsHappy" once the volume is off (the civilian).</summary>
    public bool Cheers { get; }
    internal FieldInfo DieEvents { get; }
    internal FieldInfo Sound { get; }
    internal FieldInfo TriggerVolume { get; }
    internal FieldInfo? Animator { get; }
}

/// <summary>Every pickup's settings in one place.</summary>
public static class PickupTable
{
    private const bool Cheers = true;

    private static readonly FamilyTable<PickupRule> _rules = new("pickup", typeof(UseCollectPickup),
    [
        Row<AmmoCollect>(1f, "ammoSound"),
        Row<BombDefuse>(0.5f, "bombSound"),
        Row<BriefcaseCollect>(1f, "briefcaseSound"),
        Row<FoodCollect>(1f, "foodSound"),
        Row<FuseCollect>(0.1f, "fuseSound"),
        Row<GasCollect>(1f, "gasSound"),
        Row<MissionCollect>(0.1f, "ammoSound"),
        Row<PageCollect>(0.1f, "PageSound"),
        Row<SaveCivilian>(3f, "saveSound", Cheers),
        Row<TeddyCollect>(0.1f, "teddySound"),
    ]);

    public static IReadOnlyDictionary<Type, PickupRule> Rules => _rules.Rules;

    private static KeyValuePair<Type, PickupRule> Row<T>(float removalWait, string soundField, bool cheers = false) where T : UseCollectPickup =>
        new(typeof(T), new PickupRule(typeof(T), removalWait, soundField, cheers));

    public static PickupRule For(Type t) => _rules.For(t);
}

/// <summary>
/// What every use-to-collect pickup does: the player stands in the item's trigger volume and
/// holds "Use"; the volume switches off, the item's sound plays where it lies, its onDie list
/// is raised, and the item leaves the level after its own short wait. The item keeps its tag
/// until then, so a mission scanning for it still counts it during the wait.
/// </summary>
public abstract class UseCollectPickup : Component, Gloam.Platform.SceneFiles.IPlacementCheck
{
    public IEnumerable<(string Field, string Message)> PlacementWarnings() => Gloam.Game.World.PromptCheck.StandingUse(this);

    private PickupRule? _rule;

    public PickupRule Rule => _rule ??= PickupTable.For(GetType());

    protected override void OnStart()
    {
        var rule = Rule;
        rule.TriggerVolume.SetValue(this, gameObject.GetComponent<Collider>());
        rule.Animator?.SetValue(this, gameObject.GetComponent<Animator>());
    }

    protected override void OnTriggerStay(Collider other)
    {
        // Held, not pressed: walking in with the button already down collects at once.
        if (!Input.GetButton("Use")) return;
        if (!other.gameObject.CompareTag("Player")) return;
        var rule = Rule;
        ((Collider)rule.TriggerVolume.GetValue(this)!).enabled = false;
        if (rule.Animator != null) ((Animator)rule.Animator.GetValue(this)!).SetTrigger("IsHappy");
        StartSequence(waitForAnim(), nameof(waitForAnim));
        Audio.PlayClipAtPoint((AudioClip)rule.Sound.GetValue(this)!, transform.position);
        ((EventList)rule.DieEvents.GetValue(this)!).Invoke();
    }

    private IEnumerator<Wait> waitForAnim()
    {
        yield return Wait.Seconds(Rule.RemovalWait);
        Destroy(gameObject);
    }
}
