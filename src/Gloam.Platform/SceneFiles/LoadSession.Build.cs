/*
 * Turns the drafts in _drafts into live objects and components of _scene, in passes over the whole
 * list and not object by object. Build creates objects, links parents, applies transforms, adds
 * components, sets their fields and lastly gathers placement warnings, each pass relying on what
 * the earlier ones left behind. _byId leads from an id to its object, and _made carries the
 * finished components to the last two passes. A bad value is reported through Fault and skipped,
 * so one load can report several mistakes.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Gloam.Platform.Scene;

namespace Gloam.Platform.SceneFiles;

internal sealed partial class LoadSession
{
    /// <summary>
    /// Filled by MakeComponent only after a component is constructed and attached, so the field and
    /// warning passes never meet a half-made one.
    /// </summary>
    private readonly List<(CompDraft Draft, Component Instance, string ObjectId)> _made = new();

    private void Build()
    {
        // Objects first, so that parents and references may point forward.
        var draftById = new Dictionary<string, ObjDraft>(StringComparer.Ordinal);
        // Holds the drafts that got an object, in draft order. A refused duplicate is left out, so
        // its parent, transform and components are not looked at.
        var built = new List<(ObjDraft Draft, GameObject Go)>();
        foreach (var s in _drafts)
        {
            // The first object with an id keeps it; the message names the other file only when the
            // two drafts come from different ones.
            if (draftById.TryGetValue(s.Id, out var other))
            {
                var where = other.File == s.File ? "" : $" in {other.File}";
                Fault(s.File, s.Id, "id", $"duplicate id (already used by an earlier object{where})");
                continue;
            }
            draftById[s.Id] = s;
            // Created without a parent, since that may be a later draft. A missing or malformed
            // active flag counts as true.
            var go = _scene.CreateObject(s.Name ?? s.DefaultName, null, active: ReadBool(s.Active, s.Id, "active", true));
            go.Id = s.Id;
            if (s.Tag is { } tagSrc)
            {
                if (tagSrc.Value.ValueKind != JsonValueKind.String) Fault(tagSrc.File, s.Id, "tag", $"expected a tag name, got {SceneFileLoader.Describe(tagSrc.Value)}");
                else
                {
                    var tag = tagSrc.Value.GetString()!;
                    if (_loader.TagAllowed(tag, _sceneTags)) go.tag = tag;
                    else Fault(tagSrc.File, s.Id, "tag", $"the tag '{SceneFileLoader.Shorten(tag)}' is not defined (add it to the scene's \"tags\" or to build.json)");
                }
            }
            if (s.Layer is { } layerSrc)
            {
                // The kind is tested first because TryGetInt32 throws on anything but a number. It
                // returns false for 2.5 or a value beyond int, so those are faults just as 32 and
                // -1 are.
                if (layerSrc.Value.ValueKind == JsonValueKind.Number && layerSrc.Value.TryGetInt32(out var layer) && layer is >= 0 and <= 31) go.layer = layer;
                else Fault(layerSrc.File, s.Id, "layer", $"expected a layer number from 0 to 31, got {SceneFileLoader.Describe(layerSrc.Value)}");
            }
            _byId[s.Id] = go;
            built.Add((s, go));
        }

        // Parents, refusing cycles and chains deeper than the limit.
        foreach (var (s, go) in built)
        {
            if (s.Parent == null) continue;
            if (!_byId.TryGetValue(s.Parent, out var parentGo))
            {
                Fault(s.ParentFile, s.Id, "parent", $"no object with id '{SceneFileLoader.Shorten(s.Parent)}' in the scene");
                continue;
            }
            // The walk follows the parents as written in the drafts, not the transforms, so its
            // verdict does not depend on which links were already made.
            var chain = new List<string> { s.Id };
            var seen = new HashSet<string>(StringComparer.Ordinal) { s.Id };
            string? at = s.Parent;
            var ok = true;
            while (at != null && draftById.TryGetValue(at, out var up))
            {
                // With A under B and B under A, the walk from A reads "A -> B -> A". B reports its
                // own cycle in turn, and both stay without a parent.
                if (at == s.Id)
                {
                    chain.Add(at);
                    Fault(s.ParentFile, s.Id, "parent", "a cycle of parents: " + string.Join(" -> ", chain));
                    ok = false;
                    break;
                }
                if (!seen.Add(at)) break; // a cycle further up; that object reports it
                chain.Add(at);
                // The chain counts the object itself, so MaxDepth - 1 ancestors are accepted and
                // one more is refused.
                if (chain.Count > SceneFileLoader.MaxDepth)
                {
                    Fault(s.ParentFile, s.Id, "parent", $"parents nested deeper than {SceneFileLoader.MaxDepth} levels");
                    ok = false;
                    break;
                }
                at = up.Parent;
            }
            // Also asks the transforms linked so far, so that SetParent cannot close a loop.
            if (ok && !InCycle(parentGo, go)) go.transform.SetParent(parentGo.transform, false);
        }

        foreach (var (s, go) in built)
        {
            // An absent or unconvertible value leaves that part of the transform as it was
            // created.
            var t = go.transform;
            if (s.Position is { } p && ReadVector3(p, s.Id, "position") is { } pos) t.localPosition = pos;
            if (s.Rotation is { } r && ReadVector3(r, s.Id, "rotation") is { } rot) t.localRotation = MathUtil.FromEuler(rot);
            if (s.Scale is { } sc && ReadVector3(sc, s.Id, "scale") is { } scale) t.localScale = scale;
        }

        // Components next, all of them, so that component references find their targets.
        foreach (var (s, go) in built)
            foreach (var c in s.Components)
                MakeComponent(c, go, s.Id);

        // Then every field's value.
        foreach (var (draft, instance, objectId) in _made)
            foreach (var (name, value) in draft.Fields)
                SetField(instance, draft.Type, name, value, objectId);

        // Last, what a component can see wrong with where it sits: warnings only.
        foreach (var (draft, instance, objectId) in _made)
            if (instance is IPlacementCheck check)
                foreach (var (field, message) in check.PlacementWarnings())
                    Warn(draft.File, objectId, $"{draft.Type}.{field}", message);
    }

    /// <summary>
    /// Starts at the parent itself, so an object proposed as its own parent counts as a cycle.
    /// </summary>
    private static bool InCycle(GameObject parent, GameObject child)
    {
        for (var t = parent.transform; t != null; t = t.parent) if (t == child.transform) return true;
        return false;
    }

    /// <summary>
    /// Absence gives the fallback silently; a value of another kind, even the string "true", gives
    /// a fault and then the fallback.
    /// </summary>
    private bool ReadBool(Src? src, string obj, string field, bool fallback)
    {
        if (src is not { } s) return fallback;
        if (s.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) return s.Value.GetBoolean();
        Fault(s.File, obj, field, $"expected true or false, got {SceneFileLoader.Describe(s.Value)}");
        return fallback;
    }

    private Vector3? ReadVector3(Src s, string obj, string field) =>
        TryConvert(s, typeof(Vector3), obj, field, out var v) ? (Vector3)v! : null;

    /// <summary>
    /// Each refusal reports against components[n].type and returns before _made is touched, so the
    /// fields of a refused component raise no further faults.
    /// </summary>
    private void MakeComponent(CompDraft c, GameObject go, string objectId)
    {
        var type = ComponentRegistry.Find(c.Type, out var problem);
        if (type == null)
        {
            Fault(c.File, objectId, $"components[{c.Index}].type", problem!);
            return;
        }
        // Activator cannot create an abstract class; testing here gives a message that tells the
        // writer what to do.
        if (type.IsAbstract)
        {
            Fault(c.File, objectId, $"components[{c.Index}].type", $"'{c.Type}' is an abstract kind of component; name a concrete one");
            return;
        }
        if (type.GetConstructor(Type.EmptyTypes) == null)
        {
            Fault(c.File, objectId, $"components[{c.Index}].type", $"'{c.Type}' cannot be placed from a scene file (it has no public parameterless constructor)");
            return;
        }
        Component instance;
        try
        {
            instance = (Component)Activator.CreateInstance(type)!;
            go.AddComponent(instance);
        }
        catch (Exception e)
        {
            // Activator wraps an exception thrown by the constructor in TargetInvocationException,
            // whose own message is generic. Unwrapping it shows the real cause; an exception from
            // AddComponent arrives unwrapped.
            var inner = e is TargetInvocationException { InnerException: { } i } ? i : e;
            Fault(c.File, objectId, $"components[{c.Index}].type", $"'{c.Type}' could not be made: {inner.Message}");
            return;
        }
        _made.Add((c, instance, objectId));
    }

    // ---- fields -------------------------------------------------------------------------

    internal static FieldInfo? FindField(Type type, string name)
    {
        // Walk from the class itself up, so a field hidden with 'new' resolves to the nearest one.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            // DeclaredOnly limits each look-up to one class, which makes the nearest declaration
            // win. Non-public and static fields are not found.
            var f = t.GetField(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
            if (f != null) return f;
        }
        return null;
    }

    private string UnknownField(Type type, string name)
    {
        // The exact name has already failed, so a match here differs only in case: "Speed" written
        // for a field "speed" yields the hint.
        var near = type.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(f => string.Equals(f.Name, name, StringComparison.OrdinalIgnoreCase))?.Name;
        return near != null
            ? $"{type.Name} has no field '{SceneFileLoader.Shorten(name)}' (did you mean '{near}'?)"
            : $"{type.Name} has no field '{SceneFileLoader.Shorten(name)}'";
    }

    private void SetField(object target, string ownerName, string name, Src value, string objectId)
    {
        var path = $"{ownerName}.{name}";
        var f = FindField(target.GetType(), name);
        if (f == null)
        {
            Fault(value.File, objectId, path, UnknownField(target.GetType(), name));
            return;
        }
        if (f.IsLiteral)
        {
            Fault(value.File, objectId, path, $"'{name}' is a constant and cannot be set");
            return;
        }
        // Conversion comes before any change to the target, so a failed one leaves the field with
        // the value its constructor gave it.
        if (!TryConvert(value, f.FieldType, objectId, path, out var converted)) return;
        Assign(f, target, converted, value.File, objectId, path);
    }

    /// <summary>
    /// Ordinary fields are overwritten. A read-only one keeps its instance and only its contents
    /// are replaced, so whatever already holds that list sees the new items.
    /// </summary>
    private void Assign(FieldInfo f, object target, object? value, string file, string objectId, string path)
    {
        if (!f.IsInitOnly)
        {
            f.SetValue(target, value);
            return;
        }
        // A read-only list or event list is filled in place.
        var existing = f.GetValue(target);
        if (existing is EventList el && value is EventList fresh)
        {
            el.Calls.Clear();
            el.Calls.AddRange(fresh.Calls);
            return;
        }
        // Arrays implement IList too but have a fixed size, so Add would throw; they fall through
        // to the fault, as does a list field that is null.
        if (existing is System.Collections.IList list && !existing.GetType().IsArray && value is System.Collections.IList items)
        {
            list.Clear();
            foreach (var item in items) list.Add(item);
            return;
        }
        Fault(file, objectId, path, $"'{f.Name}' is read-only");
    }
}
