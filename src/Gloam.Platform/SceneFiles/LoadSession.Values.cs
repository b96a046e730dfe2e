using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Gloam.Platform.Audio;
using Gloam.Platform.Scene;
using Gloam.Platform.UI;

namespace Gloam.Platform.SceneFiles;

internal sealed partial class LoadSession
{
    private static bool IsReference(Type t) =>
        t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t);

    /// <summary>Converts a value to a field's type, or records why it cannot and returns false.</summary>
    private bool TryConvert(Src src, Type t, string obj, string path, out object? value)
    {
        value = null;
        var e = src.Value;
        var underlying = Nullable.GetUnderlyingType(t);
        if (e.ValueKind == JsonValueKind.Null)
        {
            if (underlying != null) return true;
            if (IsReference(t) || t == typeof(AudioClip))
            {
                Warn(src.File, obj, path, "empty reference");
                return true;
            }
            return Wrong(src, obj, path, TypeWord(t));
        }
        if (underlying != null) t = underlying;

        if (t == typeof(string))
        {
            if (e.ValueKind != JsonValueKind.String) return Wrong(src, obj, path, "a string");
            value = e.GetString();
            return true;
        }
        if (t == typeof(bool))
        {
            if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return Wrong(src, obj, path, "true or false");
            value = e.GetBoolean();
            return true;
        }
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint))
            return ReadInteger(src, t, obj, path, out value);
        if (t == typeof(float) || t == typeof(double))
        {
            if (!ReadNumber(src, obj, path, out var d)) return false;
            if (t == typeof(float))
            {
                if (Math.Abs(d) > float.MaxValue) return Fault2(src, obj, path, $"the number {SceneFileLoader.Shorten(e.GetRawText())} is too large");
                value = (float)d;
            }
            else value = d;
            return true;
        }
        if (t.IsEnum) return ReadEnum(src, t, obj, path, out value);
        if (t == typeof(Vector2))
        {
            if (!ReadNumbers(src, obj, path, 2, 2, "[x, y]", out var n)) return false;
            value = new Vector2(n[0], n[1]);
            return true;
        }
        if (t == typeof(Vector3))
        {
            if (!ReadNumbers(src, obj, path, 3, 3, "[x, y, z]", out var n)) return false;
            value = new Vector3(n[0], n[1], n[2]);
            return true;
        }
        if (t == typeof(Quaternion))
        {
            if (!ReadNumbers(src, obj, path, 3, 3, "Euler angles in degrees [x, y, z]", out var n)) return false;
            value = MathUtil.FromEuler(new Vector3(n[0], n[1], n[2]));
            return true;
        }
        if (t == typeof(Color)) return ReadColor(src, obj, path, out value);
        if (t == typeof(AudioClip))
        {
            if (e.ValueKind != JsonValueKind.String || e.GetString() is not { Length: > 0 } clip) return Wrong(src, obj, path, "a sound's clip name");
            value = AudioClip.Named(clip);
            return true;
        }
        if (IsReference(t)) return ReadReference(src, t, obj, path, out value);
        if (t == typeof(EventList)) return ReadEventList(src, obj, path, out value);
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            if (!ReadItems(src, t.GetElementType()!, obj, path, out var items)) return false;
            var arr = Array.CreateInstance(t.GetElementType()!, items.Count);
            for (var i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
            value = arr;
            return true;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (!ReadItems(src, t.GetGenericArguments()[0], obj, path, out var items)) return false;
            var list = (IList)Activator.CreateInstance(t)!;
            foreach (var item in items) list.Add(item);
            value = list;
            return true;
        }
        if (IsDesignerData(t)) return ReadData(src, t, obj, path, out value);
        return Fault2(src, obj, path, $"fields of type {t.Name} cannot be set from a scene file");
    }

    private bool Wrong(Src src, string obj, string path, string expected) =>
        Fault2(src, obj, path, $"expected {expected}, got {SceneFileLoader.Describe(src.Value)}");

    private bool Fault2(Src src, string obj, string path, string message)
    {
        Fault(src.File, obj, path, message);
        return false;
    }

    private static string TypeWord(Type t)
    {
        if (t == typeof(string)) return "a string";
        if (t == typeof(bool)) return "true or false";
        if (t.IsEnum) return $"one of {string.Join(", ", Enum.GetNames(t))}";
        if (t == typeof(int) || t == typeof(long)) return "a whole number";
        if (t == typeof(float) || t == typeof(double)) return "a number";
        if (t.IsGenericType || t.IsArray) return "an array";
        return $"a {t.Name}";
    }

    private bool ReadNumber(Src src, string obj, string path, out double d)
    {
        d = 0;
        if (src.Value.ValueKind != JsonValueKind.Number) return Wrong(src, obj, path, "a number");
        if (!src.Value.TryGetDouble(out d) || !double.IsFinite(d))
            return Fault2(src, obj, path, $"the number {SceneFileLoader.Shorten(src.Value.GetRawText())} is out of range");
        return true;
    }

    private bool ReadInteger(Src src, Type t, string obj, string path, out object? value)
    {
        value = null;
        var e = src.Value;
        if (e.ValueKind != JsonValueKind.Number) return Wrong(src, obj, path, "a whole number");
        if (!e.TryGetInt64(out var n))
        {
            // 3.0 is a whole number written with a point.
            if (!e.TryGetDouble(out var d) || d != Math.Floor(d) || Math.Abs(d) > long.MaxValue)
                return Fault2(src, obj, path, $"expected a whole number, got {SceneFileLoader.Describe(e)}");
            n = (long)d;
        }
        try
        {
            value = Convert.ChangeType(n, t, CultureInfo.InvariantCulture);
            return true;
        }
        catch (OverflowException)
        {
            return Fault2(src, obj, path, $"the number {n} is out of range for this field");
        }
    }

    private bool ReadEnum(Src src, Type t, string obj, string path, out object? value)
    {
        value = null;
        var names = Enum.GetNames(t);
        if (src.Value.ValueKind == JsonValueKind.String && src.Value.GetString() is { } s && Array.IndexOf(names, s) >= 0)
        {
            value = Enum.Parse(t, s, ignoreCase: false);
            return true;
        }
        return Wrong(src, obj, path, "one of " + string.Join(", ", names));
    }

    private bool ReadNumbers(Src src, string obj, string path, int min, int max, string shape, out float[] numbers)
    {
        numbers = Array.Empty<float>();
        var e = src.Value;
        if (e.ValueKind != JsonValueKind.Array) return Wrong(src, obj, path, shape);
        var len = e.GetArrayLength();
        if (len < min || len > max) return Fault2(src, obj, path, $"expected {shape}, got an array of {len}");
        numbers = new float[len];
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > float.MaxValue)
                return Fault2(src, obj, path, $"expected {shape}, got {SceneFileLoader.Describe(item)} at [{i}]");
            numbers[i++] = (float)d;
        }
        return true;
    }

    private bool ReadColor(Src src, string obj, string path, out object? value)
    {
        value = null;
        const string shape = "a colour [r, g, b], [r, g, b, a] (0 to 1) or \"#rrggbb\"/\"#rrggbbaa\"";
        var e = src.Value;
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString()!;
            if (s.Length is 7 or 9 && s[0] == '#' && s.Skip(1).All(char.IsAsciiHexDigit))
            {
                float Byte(int at) => int.Parse(s.AsSpan(at, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f;
                value = new Color(Byte(1), Byte(3), Byte(5), s.Length == 9 ? Byte(7) : 1f);
                return true;
            }
            return Wrong(src, obj, path, shape);
        }
        if (!ReadNumbers(src, obj, path, 3, 4, shape, out var n)) return false;
        if (n.Any(x => x < 0 || x > 1)) return Fault2(src, obj, path, "colour channels run from 0 to 1 (write \"#rrggbb\" for bytes)");
        value = new Color(n[0], n[1], n[2], n.Length == 4 ? n[3] : 1f);
        return true;
    }

    private bool ReadItems(Src src, Type itemType, string obj, string path, out List<object?> items)
    {
        items = new List<object?>();
        if (src.Value.ValueKind != JsonValueKind.Array) return Wrong(src, obj, path, "an array");
        var ok = true;
        var i = 0;
        foreach (var item in src.Value.EnumerateArray())
        {
            if (TryConvert(src with { Value = item }, itemType, obj, $"{path}[{i}]", out var v)) items.Add(v);
            else ok = false;
            i++;
        }
        return ok;
    }

    // ---- references ---------------------------------------------------------------------

    /// <summary>Splits "@id" or "@id/Type" and finds the object; records a fault when there is none.</summary>
    private bool FindTarget(Src src, string text, string obj, string path, out GameObject? go, out string? typeName)
    {
        go = null;
        typeName = null;
        var body = text[1..];
        var slash = body.IndexOf('/');
        var id = slash < 0 ? body : body[..slash];
        if (slash >= 0) typeName = body[(slash + 1)..];
        if (id.Length == 0) return Fault2(src, obj, path, $"a reference names an object: \"@id\", got \"{SceneFileLoader.Shorten(text)}\"");
        var full = IdScope.Resolve(src.Scope, id);
        if (!_byId.TryGetValue(full, out go)) return Fault2(src, obj, path, $"no object with id '{SceneFileLoader.Shorten(full)}' in the scene");
        return true;
    }

    private bool ReadReference(Src src, Type t, string obj, string path, out object? value)
    {
        value = null;
        if (src.Value.ValueKind != JsonValueKind.String || src.Value.GetString() is not { } text || !text.StartsWith('@'))
            return Wrong(src, obj, path, $"a reference \"@id\"{(t == typeof(GameObject) ? "" : " or \"@id/Type\"")}");
        if (!FindTarget(src, text, obj, path, out var go, out var typeName)) return false;
        if (t == typeof(GameObject))
        {
            if (typeName != null) return Fault2(src, obj, path, "an object reference is written \"@id\", without a component type");
            value = go;
            return true;
        }
        if (t == typeof(Transform))
        {
            if (typeName != null && typeName != "Transform") return Fault2(src, obj, path, $"a transform reference is written \"@id\" or \"@id/Transform\", not \"/{SceneFileLoader.Shorten(typeName)}\"");
            value = go!.transform;
            return true;
        }
        return FindComponent(src, go!, typeName, t, obj, path, out value);
    }

    private bool FindComponent(Src src, GameObject go, string? typeName, Type fieldType, string obj, string path, out object? value)
    {
        value = null;
        var wanted = fieldType;
        if (typeName != null)
        {
            var named = ComponentRegistry.Find(typeName, out var problem);
            if (named == null) return Fault2(src, obj, path, problem!);
            if (!fieldType.IsAssignableFrom(named) && !named.IsAssignableFrom(fieldType))
                return Fault2(src, obj, path, $"a {named.Name} cannot go in a field of type {fieldType.Name}");
            wanted = named;
        }
        foreach (var c in go.Components)
        {
            if (wanted.IsInstanceOfType(c) && fieldType.IsInstanceOfType(c))
            {
                value = c;
                return true;
            }
        }
        return Fault2(src, obj, path, $"the object '{go.Id}' has no {wanted.Name}");
    }

    // ---- event lists --------------------------------------------------------------------

    private bool ReadEventList(Src src, string obj, string path, out object? value)
    {
        value = null;
        if (src.Value.ValueKind != JsonValueKind.Array) return Wrong(src, obj, path, "an array of calls \"@id/Type.Method\"");
        var list = new EventList();
        var ok = true;
        var i = 0;
        foreach (var item in src.Value.EnumerateArray())
        {
            var at = $"{path}[{i++}]";
            var call = ReadCall(src with { Value = item }, obj, at);
            if (call == null) ok = false;
            else list.Calls.Add(call);
        }
        value = list;
        return ok;
    }

    private EventCall? ReadCall(Src src, string obj, string path)
    {
        var e = src.Value;
        JsonElement? arg = null;
        var dynamic = false;
        string? text;
        if (e.ValueKind == JsonValueKind.Null)
        {
            // Kept as an empty slot: raising the list meets it as a level-data error, as the game expects.
            Warn(src.File, obj, path, "empty call");
            return new EventCall();
        }
        if (e.ValueKind == JsonValueKind.String) text = e.GetString();
        else if (e.ValueKind == JsonValueKind.Object)
        {
            text = null;
            foreach (var p in e.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "call":
                        if (p.Value.ValueKind != JsonValueKind.String) { Wrong(src with { Value = p.Value }, obj, path + ".call", "a call \"@id/Type.Method\""); return null; }
                        text = p.Value.GetString();
                        break;
                    case "arg":
                        if (p.Value.ValueKind is not (JsonValueKind.String or JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False))
                        {
                            Wrong(src with { Value = p.Value }, obj, path + ".arg", "a string, a number or true/false");
                            return null;
                        }
                        arg = p.Value;
                        break;
                    case "dynamic":
                        if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) { Wrong(src with { Value = p.Value }, obj, path + ".dynamic", "true or false"); return null; }
                        dynamic = p.Value.GetBoolean();
                        break;
                    default:
                        Fault(src.File, obj, $"{path}.{p.Name}", "unknown field of a call (expected \"call\", \"arg\", \"dynamic\")");
                        return null;
                }
            }
            if (text == null) { Fault(src.File, obj, path, "a call needs \"call\": \"@id/Type.Method\""); return null; }
            if (dynamic && arg != null) { Fault(src.File, obj, path, "a call has either \"arg\" or \"dynamic\", not both"); return null; }
        }
        else
        {
            Wrong(src, obj, path, "a call \"@id/Type.Method\"");
            return null;
        }

        var slash = text!.IndexOf('/');
        var dot = text.LastIndexOf('.');
        if (!text.StartsWith('@') || slash < 0 || dot < slash + 2 || dot == text.Length - 1)
        {
            Fault(src.File, obj, path, $"a call is written \"@id/Type.Method\", got \"{SceneFileLoader.Shorten(text)}\"");
            return null;
        }
        var method = text[(dot + 1)..];
        if (!FindTarget(src, text[..dot], obj, path, out var go, out var typeName)) return null;
        if (!FindComponent(src, go!, typeName, typeof(Component), obj, path, out var target)) return null;
        var call = new EventCall { Target = (Component)target!, Method = method };
        if (dynamic) call.ArgKind = EventArgKind.Dynamic;
        else if (arg is { } a)
        {
            switch (a.ValueKind)
            {
                case JsonValueKind.String: call.ArgKind = EventArgKind.String; call.StringArg = a.GetString(); break;
                case JsonValueKind.True or JsonValueKind.False: call.ArgKind = EventArgKind.Bool; call.FloatArg = a.GetBoolean() ? 1 : 0; break;
                default:
                    if (!a.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > float.MaxValue)
                    {
                        Fault(src.File, obj, path + ".arg", $"the number {SceneFileLoader.Shorten(a.GetRawText())} is out of range");
                        return null;
                    }
                    call.FloatArg = (float)d;
                    var t = call.Target.GetType();
                    var takesFloat = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public, new[] { typeof(float) }) != null;
                    var takesInt = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public, new[] { typeof(int) }) != null;
                    call.ArgKind = !takesFloat && takesInt && d == Math.Floor(d) ? EventArgKind.Int : EventArgKind.Float;
                    break;
            }
        }
        try { call.Resolve(); }
        catch (Exception ex) when (ex is InvalidDataException or AmbiguousMatchException)
        {
            Fault(src.File, obj, path, ex.Message);
            return null;
        }
        return call;
    }

    // ---- nested designer data -----------------------------------------------------------

    private bool IsDesignerData(Type t) =>
        t.IsClass && !t.IsAbstract && !IsReference(t) && t != typeof(string) && !typeof(Delegate).IsAssignableFrom(t)
        && t.GetConstructor(Type.EmptyTypes) != null
        && (t.Assembly == typeof(Component).Assembly || ComponentRegistry.IsRegistered(t.Assembly));

    private bool ReadData(Src src, Type t, string obj, string path, out object? value)
    {
        value = null;
        if (src.Value.ValueKind != JsonValueKind.Object) return Wrong(src, obj, path, $"an object of {t.Name}'s fields");
        object instance;
        try { instance = Activator.CreateInstance(t)!; }
        catch (Exception ex)
        {
            var inner = ex is TargetInvocationException { InnerException: { } i } ? i : ex;
            return Fault2(src, obj, path, $"a {t.Name} could not be made: {inner.Message}");
        }
        var ok = true;
        foreach (var p in src.Value.EnumerateObject())
        {
            var f = FindField(t, p.Name);
            var fieldPath = $"{path}.{p.Name}";
            if (f == null || f.IsLiteral)
            {
                Fault(src.File, obj, fieldPath, UnknownField(t, p.Name));
                ok = false;
                continue;
            }
            if (!TryConvert(src with { Value = p.Value }, f.FieldType, obj, fieldPath, out var v)) { ok = false; continue; }
            Assign(f, instance, v, src.File, obj, fieldPath);
        }
        value = instance;
        return ok;
    }
}
