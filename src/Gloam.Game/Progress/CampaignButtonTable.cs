using Gloam.Platform.Scene;

namespace Gloam.Game.Progress;

/// <summary>How one campaign's buttons behave: their mirror and the field that names the next scene.</summary>
public sealed record CampaignButtonRule(MirrorRule Mirror, FieldOf<Component, string> NextLevel);

/// <summary>Every campaign button's settings in one place.</summary>
public static class CampaignButtonTable
{
    private static readonly FamilyTable<CampaignButtonRule> _rules = new("campaign button", typeof(CampaignButton),
    [
        Row<ButtonSettings>(MirrorTable.For(typeof(ButtonSettings)),
            b => ref b.nextLevel),
        Row<ButtonSettings1>(MirrorTable.For(typeof(ButtonSettings1)),
            b => ref b.nextLevel1),
        Row<ButtonSettings2>(MirrorTable.For(typeof(ButtonSettings2)),
            b => ref b.nextLevel2),
    ]);

    public static IReadOnlyDictionary<Type, CampaignButtonRule> Rules => _rules.Rules;

    private static KeyValuePair<Type, CampaignButtonRule> Row<T>(MirrorRule mirror, FieldOf<T, string> nextLevel) where T : CampaignButton =>
        new(typeof(T), new CampaignButtonRule(mirror, c => ref nextLevel((T)c)));

    public static CampaignButtonRule For(Type t) => _rules.For(t);
}

/// <summary>A campaign's buttons: the mirror loads when created; next level loads the scene, then raises.</summary>
public abstract class CampaignButton : Component
{
    private CampaignButtonRule? _rule;

    public CampaignButtonRule Rule => _rule ??= CampaignButtonTable.For(GetType());

    protected override void OnCreate() => Rule.Mirror.Load(this);

    /// <summary>The load only happens when the frame ends, so the raise still lands first.</summary>
    protected void NextLevel()
    {
        Scenes.LoadScene(Rule.NextLevel(this));
        Rule.Mirror.Raise(this);
    }

    protected void MainMenu() => Scenes.LoadScene("level0");
}
