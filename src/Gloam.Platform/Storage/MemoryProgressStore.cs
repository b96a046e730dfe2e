namespace Gloam.Platform.Storage;

/// <summary>A store that lives only as long as the process: for tests and tools.</summary>
public sealed class MemoryProgressStore : IProgressStore
{
    private readonly ProgressValues _values = new();

    public bool HasKey(string key) => _values.Has(key);
    public int GetInt(string key, int fallback) => _values.GetInt(key, fallback);
    public float GetFloat(string key, float fallback) => _values.GetFloat(key, fallback);
    public void SetInt(string key, int value) => _values.Set(key, StoredValue.OfInt(value));
    public void SetFloat(string key, float value) => _values.Set(key, StoredValue.OfFloat(value));
    public void DeleteAll() => _values.Clear();
}
