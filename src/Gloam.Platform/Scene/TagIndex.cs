namespace Gloam.Platform.Scene;

/// <summary>
/// The active objects of each tag. Kept up to date on activation, deactivation, tag change
/// and removal, so a search by tag costs the number of matches, not the size of the scene.
/// </summary>
public sealed class TagIndex
{
    private readonly Dictionary<string, List<GameObject>> _byTag = new(StringComparer.Ordinal);

    internal void Add(GameObject go)
    {
        if (go.InTagIndex) return;
        var tag = go.tag;
        if (!_byTag.TryGetValue(tag, out var list)) _byTag[tag] = list = new List<GameObject>();
        go.TagSlot = list.Count;
        go.InTagIndex = true;
        list.Add(go);
    }

    internal void Remove(GameObject go)
    {
        if (!go.InTagIndex) return;
        var list = _byTag[go.tag];
        var last = list[^1];
        list[go.TagSlot] = last;
        last.TagSlot = go.TagSlot;
        list.RemoveAt(list.Count - 1);
        go.InTagIndex = false;
        go.TagSlot = -1;
    }

    /// <summary>Active objects with exactly this tag (case-sensitive). Do not keep the list.</summary>
    public IReadOnlyList<GameObject> Get(string tag) => _byTag.TryGetValue(tag, out var l) ? l : Array.Empty<GameObject>();

    public int Count(string tag) => _byTag.TryGetValue(tag, out var l) ? l.Count : 0;

    public GameObject? First(string tag) => _byTag.TryGetValue(tag, out var l) && l.Count > 0 ? l[0] : null;
}
