using System.Runtime.InteropServices;

namespace Gloam.Platform.Storage;

/// <summary>
/// The in-memory table both stores share. Setters report whether anything really changed,
/// so a raise repeated every frame with the same value costs a lookup and nothing more.
/// </summary>
internal sealed class ProgressValues
{
    private readonly Dictionary<string, StoredValue> _values = new(StringComparer.Ordinal);

    public int Count => _values.Count;

    public bool Has(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    public int GetInt(string key, int fallback)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out var v) && !v.IsFloat ? v.Int : fallback;
    }

    public float GetFloat(string key, float fallback)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out var v) && v.IsFloat ? v.Float : fallback;
    }

    /// <summary>Stores the value; false when the key already held exactly this value and type.</summary>
    public bool Set(string key, StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_values, key, out bool existed);
        if (existed && slot.Equals(value)) return false;
        slot = value;
        return true;
    }

    /// <summary>Removes every key; false when there was nothing to remove.</summary>
    public bool Clear()
    {
        if (_values.Count == 0) return false;
        _values.Clear();
        return true;
    }

    public void ReplaceWith(IReadOnlyDictionary<string, StoredValue> values)
    {
        _values.Clear();
        foreach (var (key, value) in values) _values[key] = value;
    }

    /// <summary>The entries in ordinal key order, so the file comes out the same every time.</summary>
    public List<KeyValuePair<string, StoredValue>> SortedEntries()
    {
        var list = new List<KeyValuePair<string, StoredValue>>(_values);
        list.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }
}
