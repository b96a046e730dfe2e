using Gloam.Platform.Animation;
using Gloam.Platform.Physics;
using Gloam.Platform.Scene;

namespace Gloam.Game.Progress;

/// <summary>What makes a level exit act.</summary>
public enum UnlockFires
{
    /// <summary>The player stands inside holding "Use" (tested first), each physics step.</summary>
    PlayerHoldingUse,
    /// <summary>The player walks in.</summary>
    PlayerEnters,
    /// <summary>Every frame while its object is active.</summary>
    EveryFrame,
}

/// <summary>How one level exit behaves; an exit without a mirror releases nothing.</summary>
public sealed record UnlockRule(
    Type Type, UnlockFires Fires, MirrorRule? Mirror, FieldOf<Component, string> NextLevel, FieldOf<Component, Animator> Animator);

/// <summary>Every level exit's settings in one place.</summary>
public static class UnlockTriggerTable
{
    private static readonly FamilyTable<UnlockRule> _rules = new("level exit", typeof(UnlockTrigger),
    [
        Row<EndUnlockLevel>(UnlockFires.PlayerHoldingUse,
            MirrorTable.For(typeof(EndUnlockLevel)),
            t => ref t.nextLevel, t => ref t.animator),
        Row<EnterUnlockLevel>(UnlockFires.PlayerEnters,
            MirrorTable.For(typeof(EnterUnlockLevel)),
            t => ref t.nextLevel, t => ref t.animator),
        Row<EndAutoUnlockLevel>(UnlockFires.EveryFrame,
            MirrorTable.For(typeof(EndAutoUnlockLevel)),
            t => ref t.nextLevel, t => ref t.animator),
        Row<EndUnlockLevelNew>(UnlockFires.PlayerHoldingUse, null, t => ref t.nextLevel, t => ref t.animator),
    ]);

    public static IReadOnlyDictionary<Type, UnlockRule> Rules => _rules.Rules;

    private static KeyValuePair<Type, UnlockRule> Row<T>(UnlockFires fires, MirrorRule? mirror, FieldOf<T, string> nextLevel, FieldOf<T, Animator> animator) where T : UnlockTrigger =>
        new(typeof(T), new UnlockRule(typeof(T), fires, mirror, c => ref nextLevel((T)c), c => ref animator((T)c)));

    public static UnlockRule For(Type t) => _rules.For(t);
}

/// <summary>
/// The level-exit mechanism: when its event passes its tests it sets "FadeOut" on the fade, then
/// raises its campaign's mirror (before the next scene loads, so progress is kept even if the
/// fade never ends). The fade clip's end calls <see cref="OnFadeComplete"/>. Without a fade
/// animator the callback stops there: no raise.
/// </summary>
public abstract class UnlockTrigger : Component
{
    private UnlockRule? _rule;

    public UnlockRule Rule => _rule ??= UnlockTriggerTable.For(GetType());

    protected override void OnCreate() => Rule.Mirror?.Load(this);

    protected override void OnTriggerStay(Collider other)
    {
        if (Rule.Fires != UnlockFires.PlayerHoldingUse) return;
        if (!Input.GetButton("Use")) return;
        if (!other.gameObject.CompareTag("Player")) return;
        Exit();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (Rule.Fires != UnlockFires.PlayerEnters) return;
        if (!other.gameObject.CompareTag("Player")) return;
        Exit();
    }

    protected override void OnFrame()
    {
        if (Rule.Fires == UnlockFires.EveryFrame) Exit();
    }

    private void Exit()
    {
        FadeToLevel();
        Rule.Mirror?.Raise(this);
    }

    public void FadeToLevel() => Rule.Animator(this).SetTrigger("FadeOut");

    /// <summary>Called by the end event of the fade clip.</summary>
    public void OnFadeComplete() => Scenes.LoadScene(Rule.NextLevel(this));

    /// <summary>The level select, for a designer who binds it to a button.</summary>
    protected void LevelSelect() => Scenes.LoadScene("MenuLevel");
}
