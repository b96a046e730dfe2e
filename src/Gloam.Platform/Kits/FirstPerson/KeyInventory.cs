using Gloam.Platform.Scene;

namespace Gloam.Platform.Kits.FirstPerson;

/// <summary>The keys the player holds: names without duplicates, matched exactly and case-sensitively. Keys are never taken away.</summary>
public sealed class KeyInventory : Component
{
    public List<string> keys = new();

    /// <summary>Adds a key unless one of exactly this name is held; true when it was added.</summary>
    public bool AddKey(string keyName)
    {
        if (keyName == null) throw new MissingReferenceException("no key name was set");
        if (HasKey(keyName)) return false;
        keys.Add(keyName);
        return true;
    }

    public bool HasKey(string keyName)
    {
        if (keyName == null) return false;
        for (var i = 0; i < keys.Count; i++)
            if (string.Equals(keys[i], keyName, StringComparison.Ordinal)) return true;
        return false;
    }
}
