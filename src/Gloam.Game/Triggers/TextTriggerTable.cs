using Gloam.Platform.Physics;
using Gloam.Platform.Scene;
using Gloam.Platform.Sequences;

namespace Gloam.Game.Triggers;

/// <summary>What a text trigger does when its wait is over.</summary>
public enum TextFinish
{
    /// <summary>No wait at all: the text stays for the rest of the level.</summary>
    Stays,
    /// <summary>Hide the text; the trigger stays and fires again.</summary>
    Hide,
    /// <summary>Remove the text, then the trigger itself.</summary>
    Remove,
}

/// <summary>How one text trigger behaves; <see cref="Use"/> means "Use" held, tested before the player's tag.</summary>
public sealed record TextRule(
    Type Type, FiresOn FiresOn, bool Use, TextFinish Finish, FieldOf<Component, GameObject> TextObject, FieldOf<Component, int>? WaitTime);

/// <summary>Every text trigger's settings in one place. Each tests the player's tag.</summary>
public static class TextTriggerTable
{
    private const bool Use = true, NoUse = false;

    private const FiresOn Enter = FiresOn.Enter, Stay = FiresOn.Stay;

    private static readonly FamilyTable<TextRule> _rules = new("text trigger", typeof(TextTrigger),
    [
        Row<TextTriggerNew1>(Enter, NoUse, TextFinish.Remove, t => ref t.textObject, t => ref t.waitTime),
        Row<TextTriggerNew1a>(Enter, NoUse, TextFinish.Hide, t => ref t.textObject, t => ref t.waitTime),
        Row<TextTriggerNew2>(Stay, Use, TextFinish.Hide, t => ref t.textObject, t => ref t.waitTime),
        Row<TextTriggerNew3>(Stay, Use, TextFinish.Remove, t => ref t.textObject, t => ref t.waitTime),
        Row<NoTimeTextTrigger>(Enter, NoUse, TextFinish.Stays, t => ref t.textObject, null),
    ]);

    public static IReadOnlyDictionary<Type, TextRule> Rules => _rules.Rules;

    private static KeyValuePair<Type, TextRule> Row<T>(FiresOn on, bool use, TextFinish finish, FieldOf<T, GameObject> textObject, FieldOf<T, int>? waitTime) where T : TextTrigger =>
        new(typeof(T), new TextRule(typeof(T), on, use, finish, c => ref textObject((T)c), waitTime == null ? null : c => ref waitTime((T)c)));

    public static TextRule For(Type t) => _rules.For(t);
}

/// <summary>
/// The text-trigger mechanism: the text is hidden when the trigger starts; on its event (use
/// held, then the player's tag) it shows the text and starts a wait, after which the text is
/// hidden or removed with the trigger. No handler checks for a run already going; each event starts another.
/// </summary>
public abstract class TextTrigger : EnterOrStayTrigger, Gloam.Platform.SceneFiles.IPlacementCheck
{
    public IEnumerable<(string Field, string Message)> PlacementWarnings() => Gloam.Game.World.PromptCheck.StandingUseIf(Rule.Use, this);

    private TextRule? _rule;

    public TextRule Rule => _rule ??= TextTriggerTable.For(GetType());

    protected override void OnStart() => Rule.TextObject(this).SetActive(false);

    protected override FiresOn FiresOn => Rule.FiresOn;

    protected override void Fire(Collider other)
    {
        var rule = Rule;
        if (rule.Use && !Input.GetButton("Use")) return;
        if (!other.CompareTag("Player")) return;
        rule.TextObject(this).SetActive(true);
        if (rule.Finish != TextFinish.Stays) StartSequence(WaitForSec(), nameof(WaitForSec));
    }

    private IEnumerator<Wait> WaitForSec()
    {
        var rule = Rule;
        yield return Wait.Seconds(rule.WaitTime!(this));
        if (rule.Finish == TextFinish.Hide)
        {
            rule.TextObject(this).SetActive(false);
            yield break;
        }
        Destroy(rule.TextObject(this));
        Destroy(gameObject);
    }
}
