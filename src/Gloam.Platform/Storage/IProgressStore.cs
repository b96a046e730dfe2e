namespace Gloam.Platform.Storage;

/// <summary>
/// The player's persisted preferences: campaign progress, volume, consent.
/// Keys are case-sensitive; every value is an int or a float and keeps that type. A read of the
/// other type (only a hand-edited file holds one) gives the value it equals exactly, else the fallback.
/// </summary>
public interface IProgressStore
{
    /// <summary>True when the key holds a value of either type.</summary>
    bool HasKey(string key);

    /// <summary>The stored int, or <paramref name="fallback"/> when the key is absent or holds a float that is no whole number.</summary>
    int GetInt(string key, int fallback);

    /// <summary>The stored float, or <paramref name="fallback"/> when the key is absent or holds an int no float equals.</summary>
    float GetFloat(string key, float fallback);

    /// <summary>Seen by every later read at once; the store decides when it reaches the disk.</summary>
    void SetInt(string key, int value);

    /// <summary>Seen by every later read at once; the store decides when it reaches the disk.</summary>
    void SetFloat(string key, float value);

    /// <summary>Removes every key.</summary>
    void DeleteAll();

    /// <summary>Once a frame, with the frame's real seconds: a store that saves later gets its chance. Nothing by default.</summary>
    void Tick(double realSeconds) { }

    /// <summary>Saves what is unsaved now (a scene change, the end of the game). Nothing by default.</summary>
    void Flush() { }

    /// <summary>The folder the store keeps its file in, where other player files go beside it; null when it is not on disk.</summary>
    string? Folder => null;
}
