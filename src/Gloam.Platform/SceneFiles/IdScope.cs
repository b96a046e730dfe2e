namespace Gloam.Platform.SceneFiles;

/// <summary>Ids written inside a template instance map to the instance's ids; others go to the enclosing scope.</summary>
internal sealed class IdScope
{
    public IdScope(IdScope? parent) => Parent = parent;

    public IdScope? Parent { get; }
    public Dictionary<string, string> Map { get; } = new(StringComparer.Ordinal);

    public static string Resolve(IdScope? scope, string id)
    {
        for (var s = scope; s != null; s = s.Parent)
        {
            if (s.Map.TryGetValue(id, out var full)) return full;
            // "panel.knob" inside a template: the nested template instance "panel" of this one.
            var dot = id.IndexOf('.');
            if (dot > 0 && s.Map.TryGetValue(id[..dot], out var head)) return head + id[dot..];
        }
        return id;
    }
}
