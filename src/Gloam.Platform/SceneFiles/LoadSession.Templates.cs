/*
 * Replaces an object that uses a template with the template's own objects, planned under the
 * instance's ids. ExpandTemplate gets the file through LoadTemplate, maps local ids to full ones
 * in a new IdScope, and reads each object with ReadObject, which comes back here for nested
 * templates. Only then does it lay the instance's settings and "with" overrides on the plans just
 * added. It relies on the root being read first, so that its plan stands where the new plans begin
 * in _plans.
 */
using System.Text.Json;

namespace Gloam.Platform.SceneFiles;

/// <summary>Expanding a template instance into the template's objects, under the instance's ids and overrides.</summary>
internal sealed partial class LoadSession
{
    /// <summary>A template file, read once per load; null (with its fault recorded) when it cannot be used.</summary>
    private JsonDocument? LoadTemplate(string name, string file, string obj)
    {
        // A null is cached as well, so a template that cannot be used is reported at its first use
        // and later instances are dropped without repeating the fault.
        if (_templates.TryGetValue(name, out var cached)) return cached;
        JsonDocument? doc = null;
        var path = _loader.TemplatePath(name);
        if (!File.Exists(path)) Fault(file, obj, "template", $"unknown template '{name}' (no {Path.Combine("templates", name + ".json")})");
        else
        {
            doc = SceneFileLoader.ReadJson(path, null, m => Fault(path, null, null, m));
            if (doc != null)
            {
                // Plans keep JsonElements, which are views into their document, so it must stay
                // undisposed until the values are converted. It is listed before the check below
                // so that a refused document is tracked too.
                _documents.Add(doc);
                if (!ReadTemplateObjects(doc.RootElement, path, out _)) doc = null;
            }
        }
        _templates[name] = doc;
        return doc;
    }

    /// <summary>
    /// Called once to judge the file and again on each expansion to fetch the array. Only accepted
    /// documents reach the second use, so that call records no fault.
    /// </summary>
    private bool ReadTemplateObjects(JsonElement root, string path, out JsonElement objects)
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
        // A missing "objects" leaves the default element, whose kind is Undefined, and fails the
        // first test. GetArrayLength would throw on anything but an array, so the kind is tested
        // first.
        if (objects.ValueKind != JsonValueKind.Array || objects.GetArrayLength() == 0)
        {
            Fault(path, null, "objects", "a template needs a non-empty array of objects, the first being the root");
            return false;
        }
        return ok;
    }

    /// <summary>
    /// Reads the template's objects as this instance's: the root takes the instance's id and settings,
    /// the others "instance.local" ids; then the instance's "with" overrides their components' fields.
    /// </summary>
    private void ExpandTemplate(string name, ObjectPlan outer, JsonElement with, bool hasWith, IdScope? scope, List<string> templateStack, string file)
    {
        var label = outer.Id;
        // The name becomes part of a file path, so it is checked before TemplatePath sees it.
        if (!SceneLibrary.ValidName(name))
        {
            Fault(file, label, "template", $"unknown template '{SceneFileLoader.Shorten(name)}' (a template name is letters, digits, '_' and '-')");
            return;
        }
        // The stack holds the templates being expanded around this one. With "a" and "b" on it,
        // another "a" gives "a -> b -> a"; without the test the expansion would go on until the
        // depth limit.
        if (templateStack.Contains(name))
        {
            Fault(file, label, "template", "template cycle: " + string.Join(" -> ", templateStack.Append(name)));
            return;
        }
        if (templateStack.Count >= SceneFileLoader.MaxDepth)
        {
            Fault(file, label, "template", $"templates nested deeper than {SceneFileLoader.MaxDepth} levels");
            return;
        }
        var doc = LoadTemplate(name, file, label);
        if (doc == null) return;
        var path = _loader.TemplatePath(name);
        ReadTemplateObjects(doc.RootElement, path, out var objects);

        // Local ids of the template map to this instance's ids: the root to the outer id, the rest to "outer.local".
        var instanceScope = new IdScope(scope);
        // A first pass over the ids alone, so that an object may name a parent that comes later in
        // the template.
        var localIds = new List<string?>();
        var first = true;
        foreach (var o in objects.EnumerateArray())
        {
            string? local = o.ValueKind == JsonValueKind.Object && o.TryGetProperty("id", out var idEl) && idEl.ValueKind == JsonValueKind.String && ValidId(idEl.GetString()!)
                ? idEl.GetString() : null;
            localIds.Add(local);
            // For the instance "lamp", the root's local id maps to "lamp" and "bulb" maps to
            // "lamp.bulb". When a local id occurs twice, the first keeps the mapping.
            if (local != null && !instanceScope.Map.ContainsKey(local)) instanceScope.Map[local] = first ? outer.Id : outer.Id + "." + local;
            first = false;
        }

        var start = _plans.Count;
        // A copy for each expansion, so two sibling objects may use the same template without
        // looking like a cycle.
        var deeperStack = new List<string>(templateStack) { name };
        var index = 0;
        foreach (var o in objects.EnumerateArray())
        {
            var local = localIds[index];
            // The "#" form serves only as a label for messages, because ReadObject drops an object
            // without a valid id.
            var full = index == 0 ? outer.Id : local == null ? $"{outer.Id}.#{index}" : outer.Id + "." + local;
            ReadObject(o, path, instanceScope, full, index, deeperStack, index == 0 ? null : outer.Id);
            index++;
        }
        // If the root uses a template itself, the nested expansion gave that template's root the
        // same id, so the first new plan is still the right one. If the root was dropped, the id
        // differs or there is no plan.
        var root = _plans.Count > start ? _plans[start] : null;
        if (root == null || root.Id != outer.Id) return; // the root itself was faulty

        // The instance's own settings replace the root's.
        root.Name = outer.Name ?? root.Name;
        // Replaces the template's local id as the fallback name, so an unnamed instance is called
        // by its own id.
        root.DefaultName = outer.DefaultName;
        root.Tag = outer.Tag ?? root.Tag;
        root.Active = outer.Active ?? root.Active;
        root.Layer = outer.Layer ?? root.Layer;
        root.Position = outer.Position ?? root.Position;
        root.Rotation = outer.Rotation ?? root.Rotation;
        root.Scale = outer.Scale ?? root.Scale;
        // Taken even when null: where an instance hangs is decided by its placement, and a parent
        // written on the template's root is ignored.
        root.Parent = outer.Parent;
        root.ParentFile = outer.ParentFile;
        // The instance's own components follow the template's and are renumbered: after a root
        // with two, the first gets index 2.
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
            // "bulb/Light" on the instance "lamp" looks for Light on "lamp.bulb", while plain
            // "Light" means the root.
            var targetId = slash < 0 ? outer.Id : IdScope.Resolve(instanceScope, key[..slash]);
            var typeName = slash < 0 ? key : key[(slash + 1)..];
            ObjectPlan? target = null;
            // Searches only the plans this expansion added, so an override cannot reach an object
            // elsewhere in the scene.
            for (var i = start; i < _plans.Count; i++) if (_plans[i].Id == targetId) { target = _plans[i]; break; }
            // If an object has two components of one type, only the first can be overridden. Names
            // are compared as written.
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
                // Carries the placing file and its scope, not the template's, so ids in an
                // override are looked up where it was written and faults name that file.
                comp.Override(f.Name, new WrittenValue(f.Value, file, scope));
            }
        }
    }
}
