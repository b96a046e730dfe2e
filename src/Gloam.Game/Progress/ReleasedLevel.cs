using Gloam.Platform;
using Gloam.Platform.Scene;
using Gloam.Platform.Storage;

namespace Gloam.Game.Progress;

/// <summary>
/// The two rules every released-level mirror follows. Each class keeps its own class-wide mirror (held by the engine);
/// mirrors of different classes only meet through the store.
/// </summary>
public static class ReleasedLevel
{
    /// <summary>Campaign 1's key.</summary>
    public const string Level = "Level";
    /// <summary>Campaign 2's key.</summary>
    public const string LevelNew = "LevelNew";
    /// <summary>Campaign 3's key.</summary>
    public const string LevelNew2 = "LevelNew2";

    /// <summary>On creation: take the stored value when there is one, else keep the mirror as it is.</summary>
    public static void Load(IProgressStore store, string key, ref int mirror)
    {
        if (store.HasKey(key)) mirror = store.GetInt(key, mirror);
    }

    /// <summary>
    /// Raises the mirror to <paramref name="candidate"/> and writes it when the candidate is at least
    /// the mirror (an equal candidate writes again). Never lowers, never re-reads the store.
    /// </summary>
    public static bool Raise(IProgressStore store, string key, ref int mirror, int candidate)
    {
        if (candidate < mirror) return false;
        mirror = candidate;
        store.SetInt(key, mirror);
        return true;
    }
}

/// <summary>One class's mirror: its campaign's key, its value at start, and the level number it raises with.</summary>
public sealed record MirrorRule(Type Type, string Key, int Initial, FieldOf<Component, int> Candidate)
{
    /// <summary>The class's mirror in this run (its initial value until first loaded or raised).</summary>
    public ref int Of(Engine engine) => ref engine.ClassWide.Of(Type, Initial);

    /// <summary>When a component of the class is created.</summary>
    public void Load(Component c) => ReleasedLevel.Load(c.Engine.Store, Key, ref Of(c.Engine));

    /// <summary>The raise with the component's own level number.</summary>
    public bool Raise(Component c) => ReleasedLevel.Raise(c.Engine.Store, Key, ref Of(c.Engine), Candidate(c));
}

/// <summary>The ten classes that keep a released-level mirror, each with its campaign and level-number field.</summary>
public static class MirrorTable
{
    private static readonly FamilyTable<MirrorRule> _rules = new("released-level mirror", members: null,
    [
        Row<SlideButton>(ReleasedLevel.Level, 1, b => ref b.releasedLevel),
        Row<ButtonSettings>(ReleasedLevel.Level, 1, b => ref b.releasedLevel),
        Row<LevelEndNextMM>(ReleasedLevel.Level, 1, s => ref s.releasedLevel),
        Row<EndUnlockLevel>(ReleasedLevel.Level, 1, t => ref t.releasedLevel),
        Row<EnterUnlockLevel>(ReleasedLevel.Level, 1, t => ref t.releasedLevel),
        Row<EndAutoUnlockLevel>(ReleasedLevel.Level, 1, t => ref t.releasedLevel),
        Row<ButtonSettings1>(ReleasedLevel.LevelNew, 16, b => ref b.releasedLevel1),
        Row<LevelEndNextMM1>(ReleasedLevel.LevelNew, 16, s => ref s.releasedLevel1),
        Row<ButtonSettings2>(ReleasedLevel.LevelNew2, 21, b => ref b.releasedLevel2),
        Row<LevelEndNextMM2>(ReleasedLevel.LevelNew2, 21, s => ref s.releasedLevel2),
    ]);

    public static IReadOnlyDictionary<Type, MirrorRule> Rules => _rules.Rules;

    private static KeyValuePair<Type, MirrorRule> Row<T>(string key, int initial, FieldOf<T, int> candidate) where T : Component =>
        new(typeof(T), new MirrorRule(typeof(T), key, initial, c => ref candidate((T)c)));

    public static MirrorRule For(Type t) => _rules.For(t);

    /// <summary>A mirror read or written by its class's name: its slot in <see cref="Engine.Current"/>.</summary>
    public static ref int Of<T>() where T : Component => ref For(typeof(T)).Of(Engine.Current);

    /// <summary>The mirror of class <typeparamref name="T"/> in <paramref name="engine"/>.</summary>
    public static ref int Of<T>(Engine engine) where T : Component => ref For(typeof(T)).Of(engine);
}
