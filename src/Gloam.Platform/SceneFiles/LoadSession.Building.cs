/*
 * Turns the plans gathered by reading into live objects in the scene, one pass over the whole list
 * at a time. Build runs the passes: objects, parents, transforms, components, field values, then
 * the check of required references and the placement warnings. Each pass leans on the one before
 * it: CreateObjects fills _byId for SetParents, and MakeComponent fills _placed for the later
 * passes. A bad value is recorded with Fault and that piece is skipped, so one load can report
 * many faults. The static look-ups here also serve the nested data that LoadSession converts as
 * values.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Gloam.Platform.Scene;

namespace Gloam.Platform.SceneFiles;

/// <summary>Building the planned objects: objects, parents, transforms, components, then every field.</summary>
internal sealed partial class LoadSession
{
    /// <summary>The components made so far, with the plan each came from and its object's id.</summary>
    private readonly List<(ComponentPlan Plan, Component Instance, string ObjectId)> _placed = new();

    /// <summary>
    /// Expects _plans to be complete, with templates already expanded. Every loop finishes for all
    /// objects before the next starts. Setting fields while components were still being made would
    /// leave a reference to a later object's component with nothing to find.
    /// </summary>
    private void Build()
    {
        // Objects first, so that parents and references may point forward.
        var planById = new Dictionary<string, ObjectPlan>(StringComparer.Ordinal);
        var built = CreateObjects(planById);
        SetParents(built, planById);
        PlaceObjects(built);

        // Components next, all of them, so that component references find their targets.
        foreach (var (plan, go) in built)
            foreach (var c in plan.Components)
                MakeComponent(c, go, plan.Id);

        // Then every field's value.
        foreach (var (plan, instance, objectId) in _placed)
            foreach (var (name, value) in plan.Fields)
                SetField(instance, plan.Type, name, value, objectId);

        // Runs after the field pass because it inspects the finished instances, so a reference
        // given by a template, an override or the constructor counts as set.
        if (_checking) CheckRequired();

        // Last, what a component can see wrong with where it sits: warnings only.
        foreach (var (plan, instance, objectId) in _placed)
            if (instance is IPlacementCheck check)
                foreach (var (field, message) in check.PlacementWarnings())
                    Warn(plan.File, objectId, $"{plan.Type}.{field}", message);
    }

    /// <summary>
    /// Each required reference left out or empty: a fault of a level, a warning in a template checked
    /// alone (the level that places it fills it in). Playing, the engine meets it instead.
    /// </summary>
    private void CheckRequired()
    {
        foreach (var (plan, instance, objectId) in _placed)
            foreach (var f in RequiredReferences.Missing(instance))
            {
                // Fields holds tuples, so a name that was not written gives the default tuple,
                // whose Name is null. That is how "left out" is told from "written as null" below.
                var written = plan.Fields.FirstOrDefault(w => w.Name == f);
                var path = $"{plan.Type}.{f}";
                if (_templateAlone)
                {
                    Warn(plan.File, objectId, path, "required reference not set here; the level that places this template must set it");
                    // A template checked alone gets the warning for both cases, left out or empty,
                    // and never reaches the faults below.
                    continue;
                }
                // Left out of a template's piece, it is the placing level (this file) that must set it.
                if (written.Name == null) Fault(_file, objectId, path, $"required reference left out: {plan.Type} cannot work without it");
                else Fault(written.Value.File, objectId, path, $"required reference left empty: {plan.Type} cannot work without it");
            }
    }

    /// <summary>One object per plan with its name, tag, layer and active flag; a duplicate id is refused.</summary>
    private List<(ObjectPlan Plan, GameObject Go)> CreateObjects(Dictionary<string, ObjectPlan> planById)
    {
        var built = new List<(ObjectPlan Plan, GameObject Go)>();
        foreach (var plan in _plans)
        {
            // The first plan with an id keeps it. A later one gets no object at all, so its
            // components and fields are not looked at either. Two objects with the same local id
            // in a template meet here as well, since both get the same full id.
            if (planById.TryGetValue(plan.Id, out var other))
            {
                var where = other.File == plan.File ? "" : $" in {other.File}";
                Fault(plan.File, plan.Id, "id", $"duplicate id (already used by an earlier object{where})");
                continue;
            }
            planById[plan.Id] = plan;
            // A plan without a name takes its default name, the id as written locally. Parents are
            // left null here because the parent's object may not exist yet.
            var go = _scene.CreateObject(plan.Name ?? plan.DefaultName, null, active: ReadBool(plan.Active, plan.Id, "active", true));
            go.Id = plan.Id;
            if (plan.Tag is { } writtenTag)
            {
                if (writtenTag.Value.ValueKind != JsonValueKind.String) Fault(writtenTag.File, plan.Id, "tag", $"expected a tag name, got {SceneFileLoader.Describe(writtenTag.Value)}");
                else
                {
                    var tag = writtenTag.Value.GetString()!;
                    // The tag is checked against the scene's own list as well as the loader's, so
                    // _sceneTags must be filled before building starts. A refused tag leaves the
                    // object with the tag it was created with.
                    if (_loader.TagAllowed(tag, _sceneTags)) go.tag = tag;
                    else Fault(writtenTag.File, plan.Id, "tag", $"the tag '{SceneFileLoader.Shorten(tag)}' is not defined (add it to the scene's \"tags\" or to build.json)");
                }
            }
            if (plan.Layer is { } writtenLayer)
            {
                // TryGetInt32 turns down fractions and numbers too big for an int, and the range
                // test does the rest: 31 is taken, while 32, -1 and 2.5 are faults that leave the
                // layer as it was.
                if (writtenLayer.Value.ValueKind == JsonValueKind.Number && writtenLayer.Value.TryGetInt32(out var layer) && layer is >= 0 and <= 31) go.layer = layer;
                else Fault(writtenLayer.File, plan.Id, "layer", $"expected a layer number from 0 to 31, got {SceneFileLoader.Describe(writtenLayer.Value)}");
            }
            _byId[plan.Id] = go;
            built.Add((plan, go));
        }
        return built;
    }

    /// <summary>Parents, refusing cycles and chains deeper than the limit.</summary>
    private void SetParents(List<(ObjectPlan Plan, GameObject Go)> built, Dictionary<string, ObjectPlan> planById)
    {
        foreach (var (plan, go) in built)
        {
            if (plan.Parent == null) continue;
            // _byId holds every object by now, so a parent written further down the file is found.
            // An unknown parent leaves the object at the top of the scene.
            if (!_byId.TryGetValue(plan.Parent, out var parentGo))
            {
                Fault(plan.ParentFile, plan.Id, "parent", $"no object with id '{SceneFileLoader.Shorten(plan.Parent)}' in the scene");
                continue;
            }
            // Walks up the planned parents, not the live ones, because links made so far depend on
            // the order of the list. If a names b and b names a, the walk from a gives "a -> b ->
            // a"; b reports its own cycle on its turn, and neither is attached.
            var chain = new List<string> { plan.Id };
            var seen = new HashSet<string>(StringComparer.Ordinal) { plan.Id };
            string? at = plan.Parent;
            var ok = true;
            while (at != null && planById.TryGetValue(at, out var up))
            {
                if (at == plan.Id)
                {
                    chain.Add(at);
                    Fault(plan.ParentFile, plan.Id, "parent", "a cycle of parents: " + string.Join(" -> ", chain));
                    ok = false;
                    break;
                }
                // For c under a, where a and b form a cycle, the walk sees c, a, b and then a
                // again. It stops without clearing ok, so c is still attached to a. Without this
                // test the walk would circle until the depth limit and blame c.
                if (!seen.Add(at)) break; // a cycle further up; that object reports it
                chain.Add(at);
                // The chain counts the object itself, so an object and its ancestors together may
                // number MaxDepth but not one more.
                if (chain.Count > SceneFileLoader.MaxDepth)
                {
                    Fault(plan.ParentFile, plan.Id, "parent", $"parents nested deeper than {SceneFileLoader.MaxDepth} levels");
                    ok = false;
                    break;
                }
                at = up.Parent;
            }
            // InCycle tests the live tree once more, so a link that would close a loop is not made
            // even if the walk above let it through.
            if (ok && !InCycle(parentGo, go)) go.transform.SetParent(parentGo.transform, false);
        }
    }

    /// <summary>Position, rotation and scale, once every parent is set.</summary>
    private void PlaceObjects(List<(ObjectPlan Plan, GameObject Go)> built)
    {
        foreach (var (plan, go) in built)
        {
            var t = go.transform;
            // Each value is optional and read on its own. One that is absent or faulty leaves that
            // part of the transform at its default while the others still apply.
            if (plan.Position is { } p && ReadVector3(p, plan.Id, "position") is { } pos) t.localPosition = pos;
            // Written as three Euler angles and turned into a quaternion here, just as TryConvert
            // does for a Quaternion field.
            if (plan.Rotation is { } r && ReadVector3(r, plan.Id, "rotation") is { } rot) t.localRotation = MathUtil.FromEuler(rot);
            if (plan.Scale is { } sc && ReadVector3(sc, plan.Id, "scale") is { } scale) t.localScale = scale;
        }
    }

    private static bool InCycle(GameObject parent, GameObject child)
    {
        // Starts at the parent itself, so an object named as its own parent counts as a cycle.
        for (var t = parent.transform; t != null; t = t.parent) if (t == child.transform) return true;
        return false;
    }

    /// <summary>
    /// An absent value gives the fallback silently. A value of the wrong kind, null included,
    /// records a fault and then gives the fallback, so the object is still built.
    /// </summary>
    private bool ReadBool(WrittenValue? written, string obj, string field, bool fallback)
    {
        if (written is not { } value) return fallback;
        if (value.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) return value.Value.GetBoolean();
        Fault(value.File, obj, field, $"expected true or false, got {SceneFileLoader.Describe(value.Value)}");
        return fallback;
    }

    /// <summary>
    /// TryConvert refuses null for a Vector3, so v holds a vector whenever it returns true and the
    /// cast cannot meet null. A null result means the fault is already recorded.
    /// </summary>
    private Vector3? ReadVector3(WrittenValue written, string obj, string field) =>
        TryConvert(written, typeof(Vector3), obj, field, out var v) ? (Vector3)v! : null;

    /// <summary>
    /// Tests the class step by step so that each reason gets its own message, then makes and
    /// attaches the instance. Field values are not touched here; they wait for the pass over
    /// _placed.
    /// </summary>
    private void MakeComponent(ComponentPlan c, GameObject go, string objectId)
    {
        var type = ComponentRegistry.Find(c.Type, out var problem);
        if (type == null)
        {
            Fault(c.File, objectId, $"components[{c.Index}].type", problem!);
            return;
        }
        // Tested before the constructor, because an abstract class may declare a public one and
        // would pass that test, only to throw when created.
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
            // Reflection wraps an exception from the constructor in TargetInvocationException,
            // whose own message says nothing useful. The inner one is shown instead; an exception
            // from AddComponent is shown as it is.
            var inner = e is TargetInvocationException { InnerException: { } i } ? i : e;
            Fault(c.File, objectId, $"components[{c.Index}].type", $"'{c.Type}' could not be made: {inner.Message}");
            return;
        }
        // Reached only when the component was made and attached, so the later passes can use each
        // entry without testing it.
        _placed.Add((c, instance, objectId));
    }

    // ---- fields -------------------------------------------------------------------------

    internal static FieldInfo? FindField(Type type, string name)
    {
        // Walk from the class itself up, so a field hidden with 'new' resolves to the nearest one.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>A property that scenes set as a field (<see cref="SetByScenesAttribute"/>), the nearest class's first.</summary>
    internal static PropertyInfo? FindSetByScenes(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            // A property of this name without the attribute does not end the walk: a base class
            // may still declare one that carries it.
            var p = t.GetProperty(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
            if (p != null && IsSetByScenes(p)) return p;
        }
        return null;
    }

    /// <summary>
    /// Indexers are ruled out because a scene gives a single value and no index. The attribute must
    /// stand on this declaration.
    /// </summary>
    internal static bool IsSetByScenes(PropertyInfo p) =>
        p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0 && p.IsDefined(typeof(SetByScenesAttribute), inherit: false);

    private static string UnknownField(Type type, string name)
    {
        // Suggests a name only when it differs in letter case alone: "Speed" leads to "speed", but
        // a misspelt "sped" gets no hint.
        var near = type.GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => f.Name)
            .Concat(type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(IsSetByScenes).Select(p => p.Name))
            .FirstOrDefault(n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase));
        return near != null
            ? $"{type.Name} has no field '{SceneFileLoader.Shorten(name)}' (did you mean '{near}'?)"
            : $"{type.Name} has no field '{SceneFileLoader.Shorten(name)}'";
    }

    /// <summary>
    /// Looks for a field first and for a property marked for scenes only when there is none. A
    /// value that cannot be converted leaves the default from the constructor in place, the fault
    /// having been recorded by TryConvert.
    /// </summary>
    private void SetField(object target, string ownerName, string name, WrittenValue value, string objectId)
    {
        var path = $"{ownerName}.{name}";
        var f = FindField(target.GetType(), name);
        if (f == null && FindSetByScenes(target.GetType(), name) is { } property)
        {
            if (TryConvert(value, property.PropertyType, objectId, path, out var set)) property.SetValue(target, set);
            return;
        }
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
        // A required reference written empty is told once, by the check of required references.
        if (value.Value.ValueKind == JsonValueKind.Null && f.IsDefined(typeof(RequiredAttribute), true))
        {
            // Returning here keeps TryConvert from adding its "empty reference" warning about the
            // same null.
            if (!f.IsInitOnly) f.SetValue(target, null);
            return;
        }
        if (!TryConvert(value, f.FieldType, objectId, path, out var converted)) return;
        Assign(f, target, converted, value.File, objectId, path);
    }

    /// <summary>
    /// Shared by component fields and nested data. The value must already be converted to the
    /// field's type, as SetValue throws on a mismatch.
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
        // The written calls replace those the constructor put there; they are not added to them.
        // The list object stays the same, so whoever already holds it sees the new calls.
        if (existing is EventList el && value is EventList fresh)
        {
            el.Calls.Clear();
            el.Calls.AddRange(fresh.Calls);
            return;
        }
        // Arrays implement IList too but have a fixed size, so Add would throw; a read-only array
        // falls through to the fault below. So does a null value, which matches neither pattern.
        if (existing is System.Collections.IList list && !existing.GetType().IsArray && value is System.Collections.IList items)
        {
            list.Clear();
            foreach (var item in items) list.Add(item);
            return;
        }
        Fault(file, objectId, path, $"'{f.Name}' is read-only");
    }
}
