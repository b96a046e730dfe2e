/*
 * Turns the JSON of a scene into ObjectPlan and ComponentPlan entries in _plans, checking its
 * shape but not whether component types or fields exist. ReadScene takes the scene's own settings
 * and then hands each entry to ReadObject, which reads components through ReadComponents. An
 * object that uses a template goes on to ExpandTemplate, which calls ReadObject again for each
 * object of the template. Values are stored unconverted as WrittenValue, with their file and id
 * scope, because they can be converted only once the objects exist.
 */
using System.Text.Json;

namespace Gloam.Platform.SceneFiles;

/// <summary>Reading the scene file into plans of objects and components; nothing is built yet.</summary>
internal sealed partial class LoadSession
{
    private void ReadScene(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            Fault(_file, null, null, "a scene file is a JSON object with \"scene\", \"tags\" and \"objects\"");
            return;
        }
        var stem = Path.GetFileNameWithoutExtension(_file);
        // Kept until the loop ends, so the order of the scene's keys does not matter: the name and
        // tags are known before any object is read.
        JsonElement? objects = null;
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "scene":
                    if (p.Value.ValueKind != JsonValueKind.String) { Fault(_file, null, "scene", $"expected the scene's name as a string, got {SceneFileLoader.Describe(p.Value)}"); break; }
                    _sceneName = p.Value.GetString();
                    // The written name is kept even when it differs from the file's; the fault
                    // alone tells of the mismatch.
                    if (_sceneName != stem) Fault(_file, null, "scene", $"the scene is named '{SceneFileLoader.Shorten(_sceneName ?? "")}' but its file is '{stem}.json'");
                    break;
                case "tags":
                    if (p.Value.ValueKind != JsonValueKind.Array) { Fault(_file, null, "tags", $"expected an array of tag names, got {SceneFileLoader.Describe(p.Value)}"); break; }
                    var i = 0;
                    foreach (var t in p.Value.EnumerateArray())
                    {
                        // An empty string is refused like a value of the wrong kind. The other
                        // entries are still taken, so one bad tag does not make objects using the
                        // good ones fail.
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
        // A scene without a usable "scene" key takes the name of its file.
        _sceneName ??= stem;
        if (objects == null) return;
        var index = 0;
        // The index counts every entry, faulty ones included, so "#2" in a message is the third
        // entry of the array.
        foreach (var o in objects.Value.EnumerateArray())
            ReadObject(o, _file, null, null, index++, new List<string>());
    }

    /// <summary>
    /// Reads one object (or one template instance) into plans. <paramref name="fullId"/> is set for
    /// objects inside a template; <paramref name="defaultParent"/> is the template root for inner objects.
    /// </summary>
    private void ReadObject(JsonElement e, string file, IdScope? scope, string? fullId, int index, List<string> templateStack, string? defaultParent = null)
    {
        // Until an id has been read, messages name the object by its full id in a template or by
        // its place, such as "#0".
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
        // Without a valid id the object is dropped whole and its other keys are not examined,
        // since nothing could refer to it or name it in messages.
        if (id == null) return;
        // For "knob" inside the instance "door1", Id is "door1.knob" and DefaultName stays "knob".
        // The default parent is set first so that a "parent" key below can replace it.
        var plan = new ObjectPlan { Id = fullId ?? id, DefaultName = id, File = file, Parent = defaultParent, ParentFile = file };
        label = plan.Id;

        string? template = null;
        JsonElement with = default;
        var hasWith = false;
        foreach (var p in e.EnumerateObject())
        {
            // The scope travels with the value, so an id written in a template still means that
            // instance's object when the value is converted much later.
            var v = new WrittenValue(p.Value, file, scope);
            switch (p.Name)
            {
                case "id": break;
                case "name":
                    if (p.Value.ValueKind == JsonValueKind.String) plan.Name = p.Value.GetString();
                    else Fault(file, label, "name", $"expected a string, got {SceneFileLoader.Describe(p.Value)}");
                    break;
                case "tag": plan.Tag = v; break;
                case "active": plan.Active = v; break;
                case "layer": plan.Layer = v; break;
                case "position": plan.Position = v; break;
                case "rotation": plan.Rotation = v; break;
                case "scale": plan.Scale = v; break;
                case "parent":
                    // An explicit null is not the same as leaving the key out: it lifts an inner
                    // object of a template out from under the template's root.
                    if (p.Value.ValueKind == JsonValueKind.Null) { plan.Parent = null; break; }
                    if (p.Value.ValueKind == JsonValueKind.String && p.Value.GetString() is { Length: > 0 } par)
                    {
                        plan.Parent = IdScope.Resolve(scope, par.StartsWith('@') ? par[1..] : par);
                        plan.ParentFile = file;
                    }
                    else Fault(file, label, "parent", $"expected the parent's id, got {SceneFileLoader.Describe(p.Value)}");
                    break;
                case "components":
                    ReadComponents(p.Value, file, scope, plan, label);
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
                    Fault(file, label, p.Name, "unknown field of an object (expected " + ObjectKeys + ")");
                    break;
            }
        }
        // Asks for the key itself as well, because a "template" of the wrong kind leaves the
        // variable null and already has its own fault.
        if (hasWith && template == null && !e.TryGetProperty("template", out _))
            Fault(file, label, "with", "\"with\" overrides a template's fields, but the object uses no template");
        if (template == null)
        {
            // An object whose "template" could not be read is dropped, not planned bare, which
            // would lead to further faults about missing pieces.
            if (!e.TryGetProperty("template", out _)) _plans.Add(plan);
            return;
        }
        // The plan is not added to _plans here. ExpandTemplate copies its settings onto the plan
        // of the template's root, which stands for this object.
        ExpandTemplate(template, plan, with, hasWith, scope, templateStack, file);
    }

    /// <summary>
    /// '@' starts a reference and '/' parts the object from the type in a "with" key, so neither
    /// may occur in an id. A dot is allowed. The length may run from 1 to 200.
    /// </summary>
    private static bool ValidId(string id) =>
        id.Length > 0 && id.Length <= 200 && !id.Any(c => c == '@' || c == '/' || char.IsWhiteSpace(c) || char.IsControl(c));

    /// <summary>
    /// Adds to the plan's list, keeping the written order. A malformed entry is reported by its
    /// place in the array and skipped, and the rest are still read.
    /// </summary>
    private void ReadComponents(JsonElement arr, string file, IdScope? scope, ObjectPlan plan, string label)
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
            // Only the presence of a type name is tested here. Whether it names a usable class is
            // decided by MakeComponent.
            if (!c.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
            {
                Fault(file, label, at, "a component needs \"type\": the component's class name");
                continue;
            }
            var comp = new ComponentPlan { Type = typeEl.GetString()!, File = file, Index = plan.Components.Count };
            // All keys but "type" become fields in written order, unknown ones too; SetField
            // reports those once the class is known.
            foreach (var p in c.EnumerateObject())
                if (p.Name != "type") comp.Fields.Add((p.Name, new WrittenValue(p.Value, file, scope)));
            plan.Components.Add(comp);
        }
    }
}
