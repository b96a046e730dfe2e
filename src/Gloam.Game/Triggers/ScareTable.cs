using System.Collections.Immutable;
using Gloam.Platform.Audio;
using Gloam.Platform.Physics;
using Gloam.Platform.Scene;
using Gloam.Platform.SceneFiles;
using Gloam.Platform.Sequences;

namespace Gloam.Game.Triggers;

/// <summary>What starts a flash scare's sequence.</summary>
public enum ScareStarts
{
    /// <summary>Each time the player enters the volume, one more run.</summary>
    PlayerEnters,
    /// <summary>Once, when the component starts.</summary>
    ComponentStarts,
}

/// <summary>One flash of a scare: the fields that hold its lead-in and its length, in seconds of game time.</summary>
public readonly record struct FlashTiming(FieldOf<Component, float> Lead, FieldOf<Component, float> Length);

/// <summary>How one flash-scare class behaves: what starts it, its flashes in order, and whether it goes 0.1 s after the last.</summary>
public sealed record ScareRule(ScareStarts Starts, ImmutableArray<FlashTiming> Flashes, bool RemovesItself);

/// <summary>Every flash scare's settings in one place.</summary>
public static class ScareTable
{
    private const bool Removes = true, Stays = false;

    private static readonly FamilyTable<ScareRule> _rules = new("flash scare", typeof(FlashScare),
    [
        Row<JumpscareTrigger>(ScareStarts.PlayerEnters, Removes, (s => ref s.firstTime, s => ref s.secondTime)),
        Row<JumpscareNew>(ScareStarts.ComponentStarts, Stays, (s => ref s.firstTime, s => ref s.secondTime)),
        Row<JumpscareMM>(ScareStarts.ComponentStarts, Stays,
            (s => ref s.firstIn, s => ref s.firstOut), (s => ref s.secondIn, s => ref s.secondOut), (s => ref s.thirdIn, s => ref s.thirdOut)),
    ]);

    public static IReadOnlyDictionary<Type, ScareRule> Rules => _rules.Rules;

    private static KeyValuePair<Type, ScareRule> Row<T>(ScareStarts starts, bool removes, params (FieldOf<T, float> Lead, FieldOf<T, float> Length)[] flashes)
        where T : FlashScare =>
        new(typeof(T), new ScareRule(starts, [.. flashes.Select(f => new FlashTiming(c => ref f.Lead((T)c), c => ref f.Length((T)c)))], removes));

    public static ScareRule For(Type t) => _rules.For(t);
}

/// <summary>
/// The flash-scare mechanism. What starts it (the player entering, or the component starting) starts
/// a run of EndJump: for each of the member's flashes, its lead-in, then the flash (the sting, the
/// scare camera and image on, the player off) for its length, and back; a member that removes itself
/// waits 0.1 s more and goes. A flash cut short still gives the player back (<see cref="ScareFlash"/>).
/// </summary>
public abstract class FlashScare : Component, IPlacementCheck
{
    [Required] public AudioSource JS_Sound = null!;
    [Required] public GameObject JS_Player = null!;
    [Required] public GameObject JS_Cam = null!;
    [Required] public GameObject JS_Image = null!;

    private ScareRule? _rule;
    private ScareFlash _flash = new();

    public ScareRule Rule => _rule ??= ScareTable.For(GetType());

    // A copy keeps its own count of open flashes.
    protected override void OnCopied() => _flash = new();

    protected override void OnStart()
    {
        if (Rule.Starts == ScareStarts.ComponentStarts) StartSequence(nameof(EndJump));
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (Rule.Starts != ScareStarts.PlayerEnters || !other.CompareTag("Player")) return;
        StartSequence(nameof(EndJump));
    }

    private IEnumerator<Wait> EndJump()
    {
        var rule = Rule;
        foreach (var (lead, length) in rule.Flashes)
        {
            yield return Wait.Seconds(lead(this));
            using var flash = _flash.Show(this, length(this), JS_Sound, JS_Player, JS_Cam, JS_Image);
            while (flash.MoveNext()) yield return flash.Current;
        }
        if (!rule.RemovesItself) yield break;
        yield return Wait.Seconds(0.1f);
        Destroy(gameObject);
    }

    protected override void OnDeactivated() => _flash.Abandon(this, JS_Player, JS_Cam, JS_Image);
    protected override void OnDestroyed() => _flash.Abandon(this, JS_Player, JS_Cam, JS_Image);

    public IEnumerable<(string Field, string Message)> PlacementWarnings() => ScareFlash.Placement(this, JS_Player);
}
