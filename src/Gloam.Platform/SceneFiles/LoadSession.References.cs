using System.Reflection;
using System.Text.Json;
using Gloam.Platform.Scene;

namespace Gloam.Platform.SceneFiles;

/// <summary>The look-ups: component types in the registry, objects by id, components on them, event-list calls.</summary>
internal sealed partial class LoadSession
{
    /// <summary>
    /// The component classes this load may name: those of the engine the scene belongs to (a check
    /// builds into a scratch engine that carries the loader's).
    /// </summary>
    private ComponentRegistry ComponentRegistry => _scene.Engine.Components;

    // ---- references ---------------------------------------------------------------------

    /// <summary>Splits "@id" or "@id/Type" and finds the object; records a fault when there is none.</summary>
    private bool FindTarget(WrittenValue written, string text, string obj, string path, out GameObject? go, out string? typeName)
    {
        go = null;
        typeName = null;
        var body = text[1..];
        var slash = body.IndexOf('/');
        var id = slash < 0 ? body : body[..slash];
        if (slash >= 0) typeName = body[(slash + 1)..];
        // Catches "@" alone and "@/Lever", where nothing stands before the slash.
        if (id.Length == 0) return Refuse(written, obj, path, $"a reference names an object: \"@id\", got \"{SceneFileLoader.Shorten(text)}\"");
        // The scope travels with the value, so an id is resolved where it was written: inside a
        // template it can mean the instance's own object rather than one of the same name in the
        // scene.
        var full = IdScope.Resolve(written.Scope, id);
        if (!_byId.TryGetValue(full, out go)) return Refuse(written, obj, path, $"no object with id '{SceneFileLoader.Shorten(full)}' in the scene");
        return true;
    }

    private bool ReadReference(WrittenValue written, Type t, string obj, string path, out object? value)
    {
        value = null;
        // Checks the '@' that FindTarget relies on, so plain text is refused here as the wrong
        // kind of value.
        if (written.Value.ValueKind != JsonValueKind.String || written.Value.GetString() is not { } text || !text.StartsWith('@'))
            return Expected(written, obj, path, $"a reference \"@id\"{(t == typeof(GameObject) ? "" : " or \"@id/Type\"")}");
        if (!FindTarget(written, text, obj, path, out var go, out var typeName)) return false;
        if (t == typeof(GameObject))
        {
            if (typeName != null) return Refuse(written, obj, path, "an object reference is written \"@id\", without a component type");
            value = go;
            return true;
        }
        if (t == typeof(Transform))
        {
            // The transform is read from the object itself, not searched for among its components,
            // so the one type name accepted here is "Transform", matched by exact case.
            if (typeName != null && typeName != "Transform") return Refuse(written, obj, path, $"a transform reference is written \"@id\" or \"@id/Transform\", not \"/{SceneFileLoader.Shorten(typeName)}\"");
            value = go!.transform;
            return true;
        }
        return FindComponent(written, go!, typeName, t, obj, path, out value);
    }

    /// <summary>
    /// Returns the first match in the order of go.Components, so when an object carries two
    /// components of the wanted type a reference reaches the earlier one.
    /// </summary>
    private bool FindComponent(WrittenValue written, GameObject go, string? typeName, Type fieldType, string obj, string path, out object? value)
    {
        value = null;
        var wanted = fieldType;
        if (typeName != null)
        {
            var named = ComponentRegistry.Find(typeName, out var problem);
            if (named == null) return Refuse(written, obj, path, problem!);
            // Either type may derive from the other. Naming a base class of the field's type is
            // allowed, because the component found may still be of the field's type; two unrelated
            // types can be refused before searching.
            if (!fieldType.IsAssignableFrom(named) && !named.IsAssignableFrom(fieldType))
                return Refuse(written, obj, path, $"a {named.Name} cannot go in a field of type {fieldType.Name}");
            wanted = named;
        }
        foreach (var c in go.Components)
        {
            // Both tests are needed: when the written name is a base of the field's type, a
            // component could match the name and still not fit the field.
            if (wanted.IsInstanceOfType(c) && fieldType.IsInstanceOfType(c))
            {
                value = c;
                return true;
            }
        }
        return Refuse(written, obj, path, $"the object '{go.Id}' has no {wanted.Name}");
    }

    // ---- event lists --------------------------------------------------------------------

    private bool ReadEventList(WrittenValue written, string obj, string path, out object? value)
    {
        // Reads on after a bad call so that the others are checked too. The list is handed out
        // even then, without the bad calls, so callers must go by the returned bool.
        value = null;
        if (written.Value.ValueKind != JsonValueKind.Array) return Expected(written, obj, path, "an array of calls \"@id/Type.Method\"");
        var list = new EventList();
        var ok = true;
        var i = 0;
        foreach (var item in written.Value.EnumerateArray())
        {
            var at = $"{path}[{i++}]";
            var call = ReadCall(written with { Value = item }, obj, at);
            // Null means a fault was recorded. A JSON null in the array comes back as an empty
            // EventCall instead, and so keeps its slot in the list.
            if (call == null) ok = false;
            else list.Calls.Add(call);
        }
        value = list;
        return ok;
    }

    /// <summary>
    /// Accepts a plain string, or an object with "call" and optionally "arg" or "dynamic". Both
    /// forms end in the same text, which is then split, looked up and resolved; every null return
    /// follows a recorded fault.
    /// </summary>
    private EventCall? ReadCall(WrittenValue written, string obj, string path)
    {
        var e = written.Value;
        JsonElement? arg = null;
        var dynamic = false;
        string? text;
        if (e.ValueKind == JsonValueKind.Null)
        {
            // Kept as an empty slot: raising the list meets it as a level-data error, as the game expects.
            Warn(written.File, obj, path, "empty call");
            return new EventCall();
        }
        if (e.ValueKind == JsonValueKind.String) text = e.GetString();
        else if (e.ValueKind == JsonValueKind.Object)
        {
            // Stays null unless a "call" key is met, which is how a missing one is noticed after
            // the loop.
            text = null;
            foreach (var p in e.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "call":
                        if (p.Value.ValueKind != JsonValueKind.String) { Expected(written with { Value = p.Value }, obj, path + ".call", "a call \"@id/Type.Method\""); return null; }
                        text = p.Value.GetString();
                        break;
                    case "arg":
                        if (p.Value.ValueKind is not (JsonValueKind.String or JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False))
                        {
                            Expected(written with { Value = p.Value }, obj, path + ".arg", "a string, a number or true/false");
                            return null;
                        }
                        arg = p.Value;
                        break;
                    case "dynamic":
                        if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) { Expected(written with { Value = p.Value }, obj, path + ".dynamic", "true or false"); return null; }
                        dynamic = p.Value.GetBoolean();
                        break;
                    default:
                        Fault(written.File, obj, $"{path}.{p.Name}", "unknown field of a call (expected \"call\", \"arg\", \"dynamic\")");
                        return null;
                }
            }
            if (text == null) { Fault(written.File, obj, path, "a call needs \"call\": \"@id/Type.Method\""); return null; }
            // Only "dynamic": true clashes with "arg"; writing false beside an argument is
            // accepted.
            if (dynamic && arg != null) { Fault(written.File, obj, path, "a call has either \"arg\" or \"dynamic\", not both"); return null; }
        }
        else
        {
            Expected(written, obj, path, "a call \"@id/Type.Method\"");
            return null;
        }

        var slash = text!.IndexOf('/');
        var dot = text.LastIndexOf('.');
        if (!text.StartsWith('@') || slash < 0 || dot < slash + 2 || dot == text.Length - 1)
        {
            Fault(written.File, obj, path, $"a call is written \"@id/Type.Method\", got \"{SceneFileLoader.Shorten(text)}\"");
            return null;
        }
        var method = text[(dot + 1)..];
        if (!FindTarget(written, text[..dot], obj, path, out var go, out var typeName)) return null;
        // Component as the field type lets any component through, so the written type name alone
        // decides which is picked.
        if (!FindComponent(written, go!, typeName, typeof(Component), obj, path, out var target)) return null;
        var call = new EventCall { Target = (Component)target!, Method = method };
        if (dynamic) call.ArgKind = EventArgKind.Dynamic;
        else if (arg is { } a)
        {
            switch (a.ValueKind)
            {
                case JsonValueKind.String: call.ArgKind = EventArgKind.String; call.StringArg = a.GetString(); break;
                // A bool shares FloatArg with numbers, as 1 or 0; ArgKind tells them apart.
                case JsonValueKind.True or JsonValueKind.False: call.ArgKind = EventArgKind.Bool; call.FloatArg = a.GetBoolean() ? 1 : 0; break;
                default:
                    // Checked before the cast, since a double beyond float's range would turn into
                    // infinity.
                    if (!a.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > float.MaxValue)
                    {
                        Fault(written.File, obj, path + ".arg", $"the number {SceneFileLoader.Shorten(a.GetRawText())} is out of range");
                        return null;
                    }
                    call.FloatArg = (float)d;
                    var t = call.Target.GetType();
                    var takesFloat = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public, new[] { typeof(float) }) != null;
                    var takesInt = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public, new[] { typeof(int) }) != null;
                    // Int is chosen only for a whole number when the method takes an int and not a
                    // float. With just Open(int), 3 becomes Int and 2.5 becomes Float; with
                    // Open(float), 3 is Float. The float test has to count first, because
                    // reflection's default binder can also match an int argument to a float
                    // parameter.
                    call.ArgKind = !takesFloat && takesInt && d == Math.Floor(d) ? EventArgKind.Int : EventArgKind.Float;
                    break;
            }
        }
        // Runs last, once target, method and argument are set, so that a call that cannot be bound
        // becomes a fault of this field during the load. Exceptions of other types pass through to
        // the caller.
        try { call.Resolve(); }
        catch (Exception ex) when (ex is InvalidDataException or AmbiguousMatchException)
        {
            Fault(written.File, obj, path, ex.Message);
            return null;
        }
        return call;
    }
}
