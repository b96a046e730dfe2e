using Gloam.Platform.Storage;

namespace Gloam.Game.Progress;

/// <summary>
/// The two rules every released-level mirror follows. Each class keeps its own static mirror
/// and passes it here by reference; mirrors of different classes only meet through the store.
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
