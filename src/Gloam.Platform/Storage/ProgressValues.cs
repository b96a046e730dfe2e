using System.Runtime.InteropServices;

namespace Gloam.Platform.Storage;

/// <summary>How a read met a value of the other type.</summary>
internal enum TypeMismatch { None, Converted, NotConvertible }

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

    public int GetInt(string key, int fallback) => GetInt(key, fallback, out _);

    public float GetFloat(string key, float fallback) => GetFloat(key, fallback, out _);

    /// <summary>
    /// The stored int. A float under the key (a hand-edited file) is read as the int it equals when
    /// it is a whole number in range (<see cref="TypeMismatch.Converted"/>), else the fallback.
    /// </summary>
    public int GetInt(string key, int fallback, out TypeMismatch mismatch)
    {
        ArgumentNullException.ThrowIfNull(key);
        mismatch = TypeMismatch.None;
        if (!_values.TryGetValue(key, out var v)) return fallback;
        if (!v.IsFloat) return v.Int;
        var f = v.Float;
        if (float.IsFinite(f) && MathF.Round(f) == f && f >= int.MinValue && f < 2147483648f)
        {
            mismatch = TypeMismatch.Converted;
            return (int)f;
        }
        mismatch = TypeMismatch.NotConvertible;
        return fallback;
    }

    /// <summary>The stored float; an int under the key is read as the float it equals when that is exact, else the fallback.</summary>
    public float GetFloat(string key, float fallback, out TypeMismatch mismatch)
    {
        ArgumentNullException.ThrowIfNull(key);
        mismatch = TypeMismatch.None;
        if (!_values.TryGetValue(key, out var v)) return fallback;
        if (v.IsFloat) return v.Float;
        if (Math.Abs((long)v.Int) <= 1 << 24)
        {
            mismatch = TypeMismatch.Converted;
            return v.Int;
        }
        mismatch = TypeMismatch.NotConvertible;
        return fallback;
    }

    /// <summary>The stored value, for messages.</summary>
    public StoredValue? Peek(string key) => _values.TryGetValue(key, out var v) ? v : null;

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
