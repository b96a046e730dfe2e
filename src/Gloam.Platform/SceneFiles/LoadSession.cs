using System.Text.Json;
using Gloam.Platform.Scene;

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

/// <summary>A value from a file, with the file it was written in and the ids it was written against.</summary>
internal readonly record struct Src(JsonElement Value, string File, IdScope? Scope);

internal sealed class CompDraft
{
    public string Type = "";
    public string File = "";
    public int Index;
    public readonly List<(string Name, Src Value)> Fields = new();

    public void Set(string name, Src value)
    {
        for (var i = 0; i < Fields.Count; i++)
            if (Fields[i].Name == name) { Fields[i] = (name, value); return; }
        Fields.Add((name, value));
    }
}

internal sealed class ObjDraft
{
    public string Id = "";
    public string File = "";
    public string? Name;
    /// <summary>The name when none is written: the id as written (a template's inner id without its instance prefix).</summary>
    public string DefaultName = "";
    public Src? Tag, Active, Layer, Position, Rotation, Scale;
    public string? Parent;
    public string ParentFile = "";
    public readonly List<CompDraft> Components = new();
}

/// <summary>One load of one file: reads it, expands templates, then builds objects, components and values.</summary>
internal sealed partial class LoadSession
{
    private static readonly HashSet<string> ObjectKeys = new(StringComparer.Ordinal)
        { "id", "name", "tag", "active", "layer", "parent", "position", "rotation", "scale", "components", "template", "with" };

    /// <summary>Names the file's schema for editors; the loader has no use for it.</summary>
    private const string SchemaKey = "$schema";

    private readonly SceneFileLoader _loader;
    private readonly string _file;
    private readonly GameScene _scene;
    private readonly List<SceneFault> _faults = new();
    private readonly HashSet<string> _sceneTags = new(StringComparer.Ordinal);
    private readonly Dictionary<string, JsonDocument?> _templates = new(StringComparer.Ordinal);
    private readonly List<JsonDocument> _documents = new();
    private readonly List<ObjDraft> _drafts = new();
    private readonly Dictionary<string, GameObject> _byId = new(StringComparer.Ordinal);
    private string? _sceneName;

    public LoadSession(SceneFileLoader loader, string file, GameScene scene)
    {
        _loader = loader;
        _file = file;
        _scene = scene;
    }

    // ---- faults -------------------------------------------------------------------------

    private void Fault(string file, string? obj, string? field, string message) =>
        _faults.Add(new SceneFault(file, obj, field, message));

    private void Warn(string file, string? obj, string? field, string message) =>
        _faults.Add(new SceneFault(file, obj, field, message, FaultSeverity.Warning));

    private SceneLoadReport Report() => new(_file, _sceneName, _faults.ToList());

    // ---- entry points -------------------------------------------------------------------

    public SceneLoadReport Run(byte[]? bytes)
    {
        try
        {
            var doc = SceneFileLoader.ReadJson(_file, bytes, m => Fault(_file, null, null, m));
            if (doc == null) return Report();
            _documents.Add(doc);
            ReadScene(doc.RootElement);
            Build();
        }
        catch (Exception e) when (e is not SceneFileException)
        {
            // The safety net: a gap in the checks above must still come out as a fault of this file.
            Fault(_file, null, null, $"loader fault: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            foreach (var d in _documents) d.Dispose();
        }
        return Report();
    }

    public SceneLoadReport RunTemplateAlone(string name)
    {
        try
        {
            _sceneName = name;
            var outer = new ObjDraft { Id = name, DefaultName = name, File = _file };
            ExpandTemplate(name, outer, default, hasWith: false, null, new List<string>(), _file);
            foreach (var s in _drafts)
                if (s.Tag is { } t && t.Value.ValueKind == JsonValueKind.String) _sceneTags.Add(t.Value.GetString()!); // a template alone cannot know its scene's tags
            Build();
        }
        catch (Exception e) when (e is not SceneFileException)
        {
            Fault(_file, null, null, $"loader fault: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            foreach (var d in _documents) d.Dispose();
        }
        return Report();
    }

    // ---- reading ------------------------------------------------------------------------

    private void ReadScene(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            Fault(_file, null, null, "a scene file is a JSON object with \"scene\", \"tags\" and \"objects\"");
            return;
        }
        var stem = Path.GetFileNameWithoutExtension(_file);
        JsonElement? objects = null;
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "scene":
                    if (p.Value.ValueKind != JsonValueKind.String) { Fault(_file, null, "scene", $"expected the scene's name as a string, got {SceneFileLoader.Describe(p.Value)}"); break; }
                    _sceneName = p.Value.GetString();
                    if (_sceneName != stem) Fault(_file, null, "scene", $"the scene is named '{SceneFileLoader.Shorten(_sceneName ?? "")}' but its file is '{stem}.json'");
                    break;
                case "tags":
                    if (p.Value.ValueKind != JsonValueKind.Array) { Fault(_file, null, "tags", $"expected an array of tag names, got {SceneFileLoader.Describe(p.Value)}"); break; }
                    var i = 0;
                    foreach (var t in p.Value.EnumerateArray())
                    {
                        if (t.ValueKind == JsonValueKind.String && t.GetString() is { Length: > 0 } tag) _sceneTags.Add(tag);
                        else Fault(_file, null, $"tags[{i}]", $"expected a tag name, got {SceneFileLoader.Describe(t)}");
                        i++;
                    }
                    break;
                case SchemaKey:
                    if (p.Value.ValueKind != JsonValueKind.String) Fault(_file, null, SchemaKey, $"expected the path of {SceneSchema.FileName} as a string, got {SceneFileLoader.Describe(p.Value)}");
                    break;
                case "objects":
                    if (p.Value.ValueKind != JsonValueKind.Array) { Fault(_file, null, "objects", $"expected an array of objects, got {SceneFileLoader.Describe(p.Value)}"); break; }
                    objects = p.Value;
                    break;
                default:
                    Fault(_file, null, p.Name, "unknown field of a scene (expected \"scene\", \"tags\", \"objects\")");
                    break;
            }
        }
        _sceneName ??= stem;
        if (objects == null) return;
        var index = 0;
        foreach (var o in objects.Value.EnumerateArray())
            ReadObject(o, _file, null, null, index++, new List<string>());
    }

    /// <summary>
    /// Reads one object (or one template instance) into drafts. <paramref name="fullId"/> is set for
    /// objects inside a template; <paramref name="defaultParent"/> is the template root for inner objects.
    /// </summary>
    private void ReadObject(JsonElement e, string file, IdScope? scope, string? fullId, int index, List<string> templateStack, string? defaultParent = null)
    {
        var label = fullId ?? $"#{index}";
        if (e.ValueKind != JsonValueKind.Object)
        {
            Fault(file, label, null, $"expected an object {{ \"id\": ..., \"components\": [...] }}, got {SceneFileLoader.Describe(e)}");
            return;
        }
        string? id = null;
        if (e.TryGetProperty("id", out var idEl))
        {
            if (idEl.ValueKind == JsonValueKind.String && ValidId(idEl.GetString()!)) id = idEl.GetString();
            else Fault(file, label, "id", $"an id is a non-empty string without '@', '/' or spaces, got {SceneFileLoader.Describe(idEl)}");
        }
        else Fault(file, label, "id", "the object has no id");
        if (id == null) return;
        var draft = new ObjDraft { Id = fullId ?? id, DefaultName = id, File = file, Parent = defaultParent, ParentFile = file };
        label = draft.Id;

        string? template = null;
        JsonElement with = default;
        var hasWith = false;
        foreach (var p in e.EnumerateObject())
        {
            var v = new Src(p.Value, file, scope);
            switch (p.Name)
            {
                case "id": break;
                case "name":
                    if (p.Value.ValueKind == JsonValueKind.String) draft.Name = p.Value.GetString();
                    else Fault(file, label, "name", $"expected a string, got {SceneFileLoader.Describe(p.Value)}");
                    break;
                case "tag": draft.Tag = v; break;
                case "active": draft.Active = v; break;
                case "layer": draft.Layer = v; break;
                case "position": draft.Position = v; break;
                case "rotation": draft.Rotation = v; break;
                case "scale": draft.Scale = v; break;
                case "parent":
                    if (p.Value.ValueKind == JsonValueKind.Null) { draft.Parent = null; break; }
                    if (p.Value.ValueKind == JsonValueKind.String && p.Value.GetString() is { Length: > 0 } par)
                    {
                        draft.Parent = IdScope.Resolve(scope, par.StartsWith('@') ? par[1..] : par);
                        draft.ParentFile = file;
                    }
                    else Fault(file, label, "parent", $"expected the parent's id, got {SceneFileLoader.Describe(p.Value)}");
                    break;
                case "components":
                    ReadComponents(p.Value, file, scope, draft, label);
                    break;
                case "template":
                    if (p.Value.ValueKind == JsonValueKind.String) template = p.Value.GetString();
                    else Fault(file, label, "template", $"expected a template name, got {SceneFileLoader.Describe(p.Value)}");
                    break;
                case "with":
                    with = p.Value;
                    hasWith = true;
                    break;
                default:
                    Fault(file, label, p.Name, "unknown field of an object (expected " + string.Join(", ", ObjectKeys) + ")");
                    break;
            }
        }
        if (hasWith && template == null && !e.TryGetProperty("template", out _))
            Fault(file, label, "with", "\"with\" overrides a template's fields, but the object uses no template");
        if (template == null)
        {
            if (!e.TryGetProperty("template", out _)) _drafts.Add(draft);
            return;
        }
        ExpandTemplate(template, draft, with, hasWith, scope, templateStack, file);
    }

    private static bool ValidId(string id) =>
        id.Length > 0 && id.Length <= 200 && !id.Any(c => c == '@' || c == '/' || char.IsWhiteSpace(c) || char.IsControl(c));

    private void ReadComponents(JsonElement arr, string file, IdScope? scope, ObjDraft draft, string label)
    {
        if (arr.ValueKind != JsonValueKind.Array)
        {
            Fault(file, label, "components", $"expected an array of components, got {SceneFileLoader.Describe(arr)}");
            return;
        }
        var i = 0;
        foreach (var c in arr.EnumerateArray())
        {
            var at = $"components[{i}]";
            i++;
            if (c.ValueKind != JsonValueKind.Object)
            {
                Fault(file, label, at, $"expected a component {{ \"type\": ... }}, got {SceneFileLoader.Describe(c)}");
                continue;
            }
            if (!c.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
            {
                Fault(file, label, at, "a component needs \"type\": the component's class name");
                continue;
            }
            var comp = new CompDraft { Type = typeEl.GetString()!, File = file, Index = draft.Components.Count };
            foreach (var p in c.EnumerateObject())
                if (p.Name != "type") comp.Fields.Add((p.Name, new Src(p.Value, file, scope)));
            draft.Components.Add(comp);
        }
    }

    // ---- templates ----------------------------------------------------------------------

    private JsonDocument? Template(string name, string file, string obj)
    {
        if (_templates.TryGetValue(name, out var cached)) return cached;
        JsonDocument? doc = null;
        var path = _loader.TemplatePath(name);
        if (!File.Exists(path)) Fault(file, obj, "template", $"unknown template '{name}' (no {Path.Combine("templates", name + ".json")})");
        else
        {
            doc = SceneFileLoader.ReadJson(path, null, m => Fault(path, null, null, m));
            if (doc != null)
            {
                _documents.Add(doc);
                if (!TemplateObjects(doc.RootElement, path, out _)) doc = null;
            }
        }
        _templates[name] = doc;
        return doc;
    }

    private bool TemplateObjects(JsonElement root, string path, out JsonElement objects)
    {
        objects = default;
        if (root.ValueKind != JsonValueKind.Object)
        {
            Fault(path, null, null, "a template file is a JSON object { \"objects\": [ root, ... ] }");
            return false;
        }
        var ok = true;
        foreach (var p in root.EnumerateObject())
        {
            if (p.Name == "objects") objects = p.Value;
            else if (p.Name == SchemaKey && p.Value.ValueKind == JsonValueKind.String) { }
            else { Fault(path, null, p.Name, "unknown field of a template (expected \"objects\")"); ok = false; }
        }
        if (objects.ValueKind != JsonValueKind.Array || objects.GetArrayLength() == 0)
        {
            Fault(path, null, "objects", "a template needs a non-empty array of objects, the first being the root");
            return false;
        }
        return ok;
    }

    private void ExpandTemplate(string name, ObjDraft outer, JsonElement with, bool hasWith, IdScope? scope, List<string> stack, string file)
    {
        var label = outer.Id;
        if (!ValidTemplateName(name))
        {
            Fault(file, label, "template", $"unknown template '{SceneFileLoader.Shorten(name)}' (a template name is letters, digits, '_' and '-')");
            return;
        }
        if (stack.Contains(name))
        {
            Fault(file, label, "template", "template cycle: " + string.Join(" -> ", stack.Append(name)));
            return;
        }
        if (stack.Count >= SceneFileLoader.MaxDepth)
        {
            Fault(file, label, "template", $"templates nested deeper than {SceneFileLoader.MaxDepth} levels");
            return;
        }
        var doc = Template(name, file, label);
        if (doc == null) return;
        var path = _loader.TemplatePath(name);
        TemplateObjects(doc.RootElement, path, out var objects);

        // Local ids of the template map to this instance's ids: the root to the outer id, the rest to "outer.local".
        var inner = new IdScope(scope);
        var locals = new List<string?>();
        var first = true;
        foreach (var o in objects.EnumerateArray())
        {
            string? local = o.ValueKind == JsonValueKind.Object && o.TryGetProperty("id", out var idEl) && idEl.ValueKind == JsonValueKind.String && ValidId(idEl.GetString()!)
                ? idEl.GetString() : null;
            locals.Add(local);
            if (local != null && !inner.Map.ContainsKey(local)) inner.Map[local] = first ? outer.Id : outer.Id + "." + local;
            first = false;
        }

        var start = _drafts.Count;
        var innerStack = new List<string>(stack) { name };
        var index = 0;
        foreach (var o in objects.EnumerateArray())
        {
            var local = locals[index];
            var full = index == 0 ? outer.Id : local == null ? $"{outer.Id}.#{index}" : outer.Id + "." + local;
            ReadObject(o, path, inner, full, index, innerStack, index == 0 ? null : outer.Id);
            index++;
        }
        var root = _drafts.Count > start ? _drafts[start] : null;
        if (root == null || root.Id != outer.Id) return; // the root itself was faulty

        // The instance's own settings replace the root's.
        root.Name = outer.Name ?? root.Name;
        root.DefaultName = outer.DefaultName;
        root.Tag = outer.Tag ?? root.Tag;
        root.Active = outer.Active ?? root.Active;
        root.Layer = outer.Layer ?? root.Layer;
        root.Position = outer.Position ?? root.Position;
        root.Rotation = outer.Rotation ?? root.Rotation;
        root.Scale = outer.Scale ?? root.Scale;
        root.Parent = outer.Parent;
        root.ParentFile = outer.ParentFile;
        foreach (var c in outer.Components) { c.Index = root.Components.Count; root.Components.Add(c); }

        if (!hasWith) return;
        if (with.ValueKind != JsonValueKind.Object)
        {
            Fault(file, label, "with", $"expected {{ \"Type\": {{ fields }}, \"inner/Type\": {{ fields }} }}, got {SceneFileLoader.Describe(with)}");
            return;
        }
        foreach (var p in with.EnumerateObject())
        {
            var key = p.Name;
            var slash = key.IndexOf('/');
            var targetId = slash < 0 ? outer.Id : IdScope.Resolve(inner, key[..slash]);
            var typeName = slash < 0 ? key : key[(slash + 1)..];
            ObjDraft? target = null;
            for (var i = start; i < _drafts.Count; i++) if (_drafts[i].Id == targetId) { target = _drafts[i]; break; }
            var comp = target?.Components.FirstOrDefault(c => c.Type == typeName);
            if (comp == null)
            {
                var where = slash < 0 ? "its root" : $"'{key[..slash]}'";
                Fault(file, label, "with." + key, $"template '{name}' has no {typeName} on {where}");
                continue;
            }
            if (p.Value.ValueKind != JsonValueKind.Object)
            {
                Fault(file, label, "with." + key, $"expected an object of fields, got {SceneFileLoader.Describe(p.Value)}");
                continue;
            }
            foreach (var f in p.Value.EnumerateObject())
            {
                if (f.Name == "type") { Fault(file, label, $"with.{key}.type", "an override cannot change a component's type"); continue; }
                comp.Set(f.Name, new Src(f.Value, file, scope));
            }
        }
    }

    private static bool ValidTemplateName(string name) =>
        name.Length is > 0 and <= 100 && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-');
}
