using Gloam.Platform.Scene;
using Gloam.Platform.Storage;

namespace Gloam.Game.Progress;

/// <summary>
/// The two rules every released-level mirror follows. Each class keeps its own class-wide mirror;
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
public sealed record MirrorRule(Type Type, string Key, int Initial, ClassValue Mirror, FieldOf<Component, int> Candidate)
{
    /// <summary>When a component of the class is created.</summary>
    public void Load(IProgressStore store) => ReleasedLevel.Load(store, Key, ref Mirror());

    /// <summary>The raise with the component's own level number.</summary>
    public bool Raise(IProgressStore store, Component c) => ReleasedLevel.Raise(store, Key, ref Mirror(), Candidate(c));

    internal static MirrorRule For<T>(string key, int initial, ClassValue mirror, FieldOf<T, int> candidate) where T : Component =>
        new(typeof(T), key, initial, mirror, c => ref candidate((T)c));
}
