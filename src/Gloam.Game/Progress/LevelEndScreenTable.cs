using Gloam.Platform.Scene;

namespace Gloam.Game.Progress;

/// <summary>
/// How one level-end screen behaves: its campaign's mirror, where its menu button leads, and the
/// line its next-level button logs (campaign 1 only).
/// </summary>
public sealed record LevelEndScreenRule(
    MirrorRule Mirror, FieldOf<Component, GameObject> LevelSound, FieldOf<Component, string> NextLevel, string MenuScene, string? NextLogLine);

/// <summary>Every level-end screen's settings in one place.</summary>
public static class LevelEndScreenTable
{
    private static readonly FamilyTable<LevelEndScreenRule> _rules = new("level-end screen", typeof(LevelEndScreen),
    [
        Row<LevelEndNextMM>(MirrorTable.For(typeof(LevelEndNextMM)),
            s => ref s.LevelSound, s => ref s.nextLevel, "MenuLevel", "ShowRewardedAds"),
        Row<LevelEndNextMM1>(MirrorTable.For(typeof(LevelEndNextMM1)),
            s => ref s.LevelSound, s => ref s.nextLevel1, "level0", null),
        Row<LevelEndNextMM2>(MirrorTable.For(typeof(LevelEndNextMM2)),
            s => ref s.LevelSound, s => ref s.nextLevel2, "level0", null),
    ]);

    public static IReadOnlyDictionary<Type, LevelEndScreenRule> Rules => _rules.Rules;

    private static KeyValuePair<Type, LevelEndScreenRule> Row<T>(MirrorRule mirror, FieldOf<T, GameObject> levelSound, FieldOf<T, string> nextLevel, string menuScene, string? nextLogLine)
        where T : LevelEndScreen =>
        new(typeof(T), new LevelEndScreenRule(mirror, c => ref levelSound((T)c), c => ref nextLevel((T)c), menuScene, nextLogLine));

    public static LevelEndScreenRule For(Type t) => _rules.For(t);
}

/// <summary>
/// A "level won" panel. While shown it holds the game still, keeps the level's sound off and
/// raises the campaign's progress, every frame, until the player picks a button.
/// </summary>
public abstract class LevelEndScreen : Component
{
    private LevelEndScreenRule? _rule;

    public LevelEndScreenRule Rule => _rule ??= LevelEndScreenTable.For(GetType());

    protected override void OnCreate() => Rule.Mirror.Load(this);

    protected override void OnFrame()
    {
        Time.timeScale = 0f;
        Rule.LevelSound(this).SetActive(false);
        Raise();
    }

    /// <summary>The campaign's raise with this screen's level number.</summary>
    protected void Raise() => Rule.Mirror.Raise(this);

    /// <summary>The next-level button.</summary>
    protected void StartNext()
    {
        if (Rule.NextLogLine is { } line) Log.Info(line);
        Scenes.LoadScene(Rule.NextLevel(this));
    }

    /// <summary>The menu button: the level select in campaign 1, the main menu in the others.</summary>
    protected void Menu() => Scenes.LoadScene(Rule.MenuScene);

    public void mainMenu() => Scenes.LoadScene("level0");
}
