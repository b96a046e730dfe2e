using System.Reflection;
using Gloam.Platform.Audio;
using Gloam.Platform.Kits.FirstPerson;
using Gloam.Platform.Scene;
using Gloam.Platform.Sequences;

namespace Gloam.Game.World;

/// <summary>
/// How one door class takes a use: the field that holds the sound of a change of state. Every door
/// also has <c>open</c>, <c>myFx</c>, <c>lockedDoorSound</c>, <c>isLocked</c>, <c>doorName</c> and
/// <c>lockedText</c>, each in its class's own place among its fields (the levels' order).
/// </summary>
public sealed class DoorRule
{
    private readonly FieldInfo _open, _fx, _changeSound, _lockedSound, _isLocked, _doorName, _lockedText;

    internal DoorRule(Type type, string changeSound)
    {
        ChangeSoundField = changeSound;
        _open = DesignerField.Of(type, "open", typeof(bool));
        _fx = DesignerField.Of(type, "myFx", typeof(AudioSource));
        _changeSound = DesignerField.Of(type, changeSound, typeof(AudioClip));
        _lockedSound = DesignerField.Of(type, "lockedDoorSound", typeof(AudioClip));
        _isLocked = DesignerField.Of(type, "isLocked", typeof(bool));
        _doorName = DesignerField.Of(type, "doorName", typeof(string));
        _lockedText = DesignerField.Of(type, "lockedText", typeof(GameObject));
    }

    public string ChangeSoundField { get; }

    internal bool Open(Door d) => (bool)_open.GetValue(d)!;
    internal void Flip(Door d) => _open.SetValue(d, !Open(d));
    internal AudioSource Fx(Door d) => (AudioSource)_fx.GetValue(d)!;
    internal AudioClip ChangeSound(Door d) => (AudioClip)_changeSound.GetValue(d)!;
    internal AudioClip LockedSound(Door d) => (AudioClip)_lockedSound.GetValue(d)!;
    internal bool IsLocked(Door d) => (bool)_isLocked.GetValue(d)!;
    internal string DoorName(Door d) => (string)_doorName.GetValue(d)!;
    internal GameObject LockedText(Door d) => (GameObject)_lockedText.GetValue(d)!;
}

/// <summary>Every door's settings in one place.</summary>
public static class DoorTable
{
    private static readonly FamilyTable<DoorRule> _rules = new("door", typeof(Door),
    [
        Row<DoorScript>("doorSound"),
        Row<DoorUpScript>("doorUpSound"),
    ]);

    public static IReadOnlyDictionary<Type, DoorRule> Rules => _rules.Rules;

    private static KeyValuePair<Type, DoorRule> Row<T>(string changeSound) where T : Door => new(typeof(T), new DoorRule(typeof(T), changeSound));

    public static DoorRule For(Type t) => _rules.For(t);
}

/// <summary>
/// What both doors do with a use, through the look-at ray: a locked door asks the player's keys
/// every time, and without the key plays its locked sound once and shows its message for 2 s
/// (<see cref="TextActive"/>), leaving <c>open</c> as it was; any other use flips <c>open</c>,
/// plays the door's sound once and hides the message. The motion toward <c>open</c> is each door's own.
/// </summary>
public abstract class Door : Component, Gloam.Platform.SceneFiles.IPlacementCheck
{
    public IEnumerable<(string Field, string Message)> PlacementWarnings() => PromptCheck.LookedAtUse(this);

    private DoorRule? _rule;
    // The player's key ring, found through the main camera when the door starts.
    private KeyInventory? player;

    public DoorRule Rule => _rule ??= DoorTable.For(GetType());

    protected override void OnStart() => player = FPCameraController.FindOnPlayer<KeyInventory>(Scene);

    /// <summary>The use (ChangeDoorState, ChangeDoorUpState).</summary>
    protected void Use()
    {
        var rule = Rule;
        // Without the player's kit the key check fails the use: a locked door then does nothing at all.
        if (rule.IsLocked(this) && !Keys.HasKey(rule.DoorName(this)))
        {
            rule.Fx(this).PlayOneShot(rule.LockedSound(this));
            StartSequence(TextActive(), nameof(TextActive));
            return;
        }
        rule.Flip(this);
        rule.Fx(this).PlayOneShot(rule.ChangeSound(this));
        rule.LockedText(this).SetActive(false);
    }

    /// <summary>What a use would do now, for the prompt: null when it would open or close, else the key it wants.</summary>
    public string? WantsKey()
    {
        var rule = Rule;
        if (!rule.IsLocked(this) || (player is { IsAlive: true } && player.HasKey(rule.DoorName(this)))) return null;
        return rule.DoorName(this);
    }

    /// <summary>The door stands open (or is opening).</summary>
    public bool IsOpen => Rule.Open(this);

    private KeyInventory Keys => player ?? throw new MissingReferenceException(
        $"no player's key ring for the {GetType().Name} on '{name}' to ask: the level has no player kit under its main camera");

    /// <summary>Shows the locked message for 2 s. Runs are never cancelled; each hides the message when its own wait ends.</summary>
    public IEnumerator<Wait> TextActive()
    {
        Rule.LockedText(this).SetActive(true);
        yield return Wait.Seconds(2f);
        Rule.LockedText(this).SetActive(false);
    }
}
