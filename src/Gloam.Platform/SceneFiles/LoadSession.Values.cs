/*
 * Converts a written JSON value into the .NET type of the field it is meant for. TryConvert
 * chooses the reader by type and calls itself again through ReadItems and ReadDesignerData, so
 * lists and nested data can be combined freely. Each reader returns true with a value, or records
 * a fault at the value's file and returns false, and then the out value must not be used. The path
 * grows on the way down, as in "steps[2].delay", so a fault names the exact spot.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Gloam.Platform.Animation;
using Gloam.Platform.Audio;
using Gloam.Platform.Scene;
using Gloam.Platform.UI;

namespace Gloam.Platform.SceneFiles;

/// <summary>Reading a written value into a field's type: numbers, vectors, colours, lists, nested designer data.</summary>
internal sealed partial class LoadSession
{
    private static bool IsReference(Type t) =>
        t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t);

    /// <summary>Converts a value to a field's type, or records why it cannot and returns false.</summary>
    private bool TryConvert(WrittenValue written, Type t, string obj, string path, out object? value)
    {
        value = null;
        var e = written.Value;
        // Null when the type is not a Nullable<T>. A float? field takes null as its value; any
        // other value is converted as a plain float.
        var underlying = Nullable.GetUnderlyingType(t);
        if (e.ValueKind == JsonValueKind.Null)
        {
            if (underlying != null) return true;
            // An empty reference is allowed and gives null, with a warning only. Null for any
            // other type, strings and lists included, is a fault.
            if (IsReference(t) || t == typeof(AudioClip))
            {
                Warn(written.File, obj, path, "empty reference");
                return true;
            }
            return Expected(written, obj, path, TypeWord(t));
        }
        if (underlying != null) t = underlying;

        if (t == typeof(string))
        {
            if (e.ValueKind != JsonValueKind.String) return Expected(written, obj, path, "a string");
            value = e.GetString();
            return true;
        }
        if (t == typeof(bool))
        {
            if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return Expected(written, obj, path, "true or false");
            value = e.GetBoolean();
            return true;
        }
        // Integer types not named here, such as ushort, reach the refusal at the end.
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint))
            return ReadInteger(written, t, obj, path, out value);
        if (t == typeof(float) || t == typeof(double))
        {
            if (!ReadNumber(written, obj, path, out var d)) return false;
            if (t == typeof(float))
            {
                // The number 1e39 fits a double but not a float, and the cast would quietly give
                // infinity, so it is refused first.
                if (Math.Abs(d) > float.MaxValue) return Refuse(written, obj, path, $"the number {SceneFileLoader.Shorten(e.GetRawText())} is too large");
                value = (float)d;
            }
            else value = d;
            return true;
        }
        if (t.IsEnum) return ReadEnum(written, t, obj, path, out value);
        if (t == typeof(CreatureKind)) return ReadCreatureKind(written, obj, path, out value);
        if (t == typeof(Vector2))
        {
            if (!ReadNumbers(written, obj, path, 2, 2, "[x, y]", out var n)) return false;
            value = new Vector2(n[0], n[1]);
            return true;
        }
        if (t == typeof(Vector3))
        {
            if (!ReadNumbers(written, obj, path, 3, 3, "[x, y, z]", out var n)) return false;
            value = new Vector3(n[0], n[1], n[2]);
            return true;
        }
        if (t == typeof(Quaternion))
        {
            // Takes three angles, not the four parts of a quaternion; an array of four is refused.
            if (!ReadNumbers(written, obj, path, 3, 3, "Euler angles in degrees [x, y, z]", out var n)) return false;
            value = MathUtil.FromEuler(new Vector3(n[0], n[1], n[2]));
            return true;
        }
        if (t == typeof(Color)) return ReadColor(written, obj, path, out value);
        if (t == typeof(AudioClip))
        {
            if (e.ValueKind != JsonValueKind.String || e.GetString() is not { Length: > 0 } clip) return Expected(written, obj, path, "a sound's clip name");
            value = AudioClip.Named(clip);
            return true;
        }
        // References, event lists and lists are told apart before the test for designer data,
        // which accepts many classes and would otherwise catch some of them.
        if (IsReference(t)) return ReadReference(written, t, obj, path, out value);
        if (t == typeof(EventList)) return ReadEventList(written, obj, path, out value);
        // Only arrays of one dimension. An array of arrays works through the recursion, while a
        // type like int[,] is refused at the end.
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            if (!ReadItems(written, t.GetElementType()!, obj, path, out var items)) return false;
            // The items are collected first because an array needs its final length when it is
            // created, and a single bad item refuses the whole field.
            var arr = Array.CreateInstance(t.GetElementType()!, items.Count);
            for (var i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
            value = arr;
            return true;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (!ReadItems(written, t.GetGenericArguments()[0], obj, path, out var items)) return false;
            var list = (IList)Activator.CreateInstance(t)!;
            foreach (var item in items) list.Add(item);
            value = list;
            return true;
        }
        // Takes a concrete class with a public parameterless constructor, from the platform's own
        // assembly or a registered one, so a scene cannot make objects of arbitrary library
        // classes.
        if (IsDesignerData(t)) return ReadDesignerData(written, t, obj, path, out value);
        return Refuse(written, obj, path, $"fields of type {t.Name} cannot be set from a scene file");
    }

    /// <summary>Records that the value is not what the field takes, and refuses it.</summary>
    private bool Expected(WrittenValue written, string obj, string path, string expected) =>
        Refuse(written, obj, path, $"expected {expected}, got {SceneFileLoader.Describe(written.Value)}");

    /// <summary>Records the fault at the value's file and refuses the value (always false).</summary>
    private bool Refuse(WrittenValue written, string obj, string path, string message)
    {
        Fault(written.File, obj, path, message);
        return false;
    }

    /// <summary>
    /// Names the expected type in the message about a null, where no reader has run that could
    /// describe its own shape.
    /// </summary>
    private static string TypeWord(Type t)
    {
        if (t == typeof(string)) return "a string";
        if (t == typeof(bool)) return "true or false";
        if (t.IsEnum) return $"one of {string.Join(", ", Enum.GetNames(t))}";
        if (t == typeof(CreatureKind)) return "a kind of creature";
        if (t == typeof(int) || t == typeof(long)) return "a whole number";
        if (t == typeof(float) || t == typeof(double)) return "a number";
        if (t.IsGenericType || t.IsArray) return "an array";
        return $"a {t.Name}";
    }

    private bool ReadNumber(WrittenValue written, string obj, string path, out double d)
    {
        d = 0;
        if (written.Value.ValueKind != JsonValueKind.Number) return Expected(written, obj, path, "a number");
        // A number such as 1e999 may be parsed as infinity, not fail, hence the second test.
        if (!written.Value.TryGetDouble(out d) || !double.IsFinite(d))
            return Refuse(written, obj, path, $"the number {SceneFileLoader.Shorten(written.Value.GetRawText())} is out of range");
        return true;
    }

    private bool ReadInteger(WrittenValue written, Type t, string obj, string path, out object? value)
    {
        value = null;
        var e = written.Value;
        if (e.ValueKind != JsonValueKind.Number) return Expected(written, obj, path, "a whole number");
        if (!e.TryGetInt64(out var n))
        {
            // 3.0 is a whole number written with a point.
            if (!e.TryGetDouble(out var d) || d != Math.Floor(d) || Math.Abs(d) > long.MaxValue)
                return Refuse(written, obj, path, $"expected a whole number, got {SceneFileLoader.Describe(e)}");
            n = (long)d;
        }
        try
        {
            // ChangeType checks the range of the target: 300 for a byte, or -1 for a uint, throws
            // OverflowException and becomes a fault and not a wrapped number.
            value = Convert.ChangeType(n, t, CultureInfo.InvariantCulture);
            return true;
        }
        catch (OverflowException)
        {
            return Refuse(written, obj, path, $"the number {n} is out of range for this field");
        }
    }

    private bool ReadEnum(WrittenValue written, Type t, string obj, string path, out object? value)
    {
        value = null;
        var names = Enum.GetNames(t);
        // The name is matched exactly, case included, before parsing. Enum.Parse alone would also
        // take numbers like "7" and comma-separated lists.
        if (written.Value.ValueKind == JsonValueKind.String && written.Value.GetString() is { } s && Array.IndexOf(names, s) >= 0)
        {
            value = Enum.Parse(t, s, ignoreCase: false);
            return true;
        }
        return Expected(written, obj, path, "one of " + string.Join(", ", names));
    }

    /// <summary>A kind of creature by its name in the game's creature book.</summary>
    private bool ReadCreatureKind(WrittenValue written, string obj, string path, out object? value)
    {
        var kinds = _loader.Content.Creatures;
        // Only a string is looked up; any other kind becomes null and ends in the same message,
        // which lists the names the book holds.
        value = written.Value.ValueKind == JsonValueKind.String ? kinds.Find(written.Value.GetString()!) : null;
        if (value != null) return true;
        return Expected(written, obj, path, kinds.Names.Count == 0
            ? "a kind of creature, and the game's creature book has none"
            : $"a kind of creature of the game's creature book ({string.Join(", ", kinds.Names)})");
    }

    /// <summary>
    /// The length must lie between min and max: vectors pass the same number twice, colours pass 3
    /// and 4. After a bad item the array is only partly filled, so callers use it only on true.
    /// </summary>
    private bool ReadNumbers(WrittenValue written, string obj, string path, int min, int max, string shape, out float[] numbers)
    {
        numbers = Array.Empty<float>();
        var e = written.Value;
        if (e.ValueKind != JsonValueKind.Array) return Expected(written, obj, path, shape);
        var len = e.GetArrayLength();
        if (len < min || len > max) return Refuse(written, obj, path, $"expected {shape}, got an array of {len}");
        numbers = new float[len];
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // The limit is that of float, although the number is read as a double, so that the
            // cast below cannot give infinity.
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > float.MaxValue)
                return Refuse(written, obj, path, $"expected {shape}, got {SceneFileLoader.Describe(item)} at [{i}]");
            numbers[i++] = (float)d;
        }
        return true;
    }

    private bool ReadColor(WrittenValue written, string obj, string path, out object? value)
    {
        value = null;
        const string shape = "a colour [r, g, b], [r, g, b, a] (0 to 1) or \"#rrggbb\"/\"#rrggbbaa\"";
        var e = written.Value;
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString()!;
            // The length counts the '#': 7 for three channels and 9 with alpha. The short form
            // "#fff" is refused.
            if (s.Length is 7 or 9 && s[0] == '#' && s.Skip(1).All(char.IsAsciiHexDigit))
            {
                // Each pair of hex digits is scaled from 0-255 to 0-1. "#ff8000" gives 1, 128 /
                // 255 or about 0.502, and 0, with alpha 1 as none is written.
                float Byte(int at) => int.Parse(s.AsSpan(at, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f;
                value = new Color(Byte(1), Byte(3), Byte(5), s.Length == 9 ? Byte(7) : 1f);
                return true;
            }
            return Expected(written, obj, path, shape);
        }
        if (!ReadNumbers(written, obj, path, 3, 4, shape, out var n)) return false;
        // Catches bytes written as channels: [255, 128, 0] is a fault, not an over-bright colour.
        if (n.Any(x => x < 0 || x > 1)) return Refuse(written, obj, path, "colour channels run from 0 to 1 (write \"#rrggbb\" for bytes)");
        value = new Color(n[0], n[1], n[2], n.Length == 4 ? n[3] : 1f);
        return true;
    }

    /// <summary>
    /// Goes on after a bad item so that every fault in the list is reported at once. The list is
    /// then shorter than the written one, and the false result tells the caller to discard it.
    /// </summary>
    private bool ReadItems(WrittenValue written, Type itemType, string obj, string path, out List<object?> items)
    {
        items = new List<object?>();
        if (written.Value.ValueKind != JsonValueKind.Array) return Expected(written, obj, path, "an array");
        var ok = true;
        var i = 0;
        foreach (var item in written.Value.EnumerateArray())
        {
            // Copies the written value with only its element changed, so file and scope stay with
            // each item and ids inside a list resolve as they do outside it.
            if (TryConvert(written with { Value = item }, itemType, obj, $"{path}[{i}]", out var v)) items.Add(v);
            else ok = false;
            i++;
        }
        return ok;
    }

    // ---- nested designer data -----------------------------------------------------------

    private bool IsDesignerData(Type t) =>
        t.IsClass && !t.IsAbstract && !IsReference(t) && t != typeof(string) && !typeof(Delegate).IsAssignableFrom(t)
        && t.GetConstructor(Type.EmptyTypes) != null
        && (t.Assembly == typeof(Component).Assembly || ComponentRegistry.IsRegistered(t.Assembly));

    /// <summary>
    /// Makes an instance with its constructor's defaults and then sets the fields that are written;
    /// those left out keep their defaults. Fields may be lists or further designer data, which come
    /// back here through TryConvert.
    /// </summary>
    private bool ReadDesignerData(WrittenValue written, Type t, string obj, string path, out object? value)
    {
        value = null;
        if (written.Value.ValueKind != JsonValueKind.Object) return Expected(written, obj, path, $"an object of {t.Name}'s fields");
        object instance;
        try { instance = Activator.CreateInstance(t)!; }
        catch (Exception ex)
        {
            // Shows the constructor's own exception in place of the wrapper reflection puts round
            // it, as MakeComponent does.
            var inner = ex is TargetInvocationException { InnerException: { } i } ? i : ex;
            return Refuse(written, obj, path, $"a {t.Name} could not be made: {inner.Message}");
        }
        var ok = true;
        foreach (var p in written.Value.EnumerateObject())
        {
            var f = FindField(t, p.Name);
            var fieldPath = $"{path}.{p.Name}";
            if (f == null || f.IsLiteral)
            {
                Fault(written.File, obj, fieldPath, UnknownField(t, p.Name));
                ok = false;
                continue;
            }
            // A field that fails does not stop the loop, so all faults of the object are recorded,
            // but the object as a whole is then refused.
            if (!TryConvert(written with { Value = p.Value }, f.FieldType, obj, fieldPath, out var v)) { ok = false; continue; }
            // Goes through Assign and not SetValue, so a read-only list inside nested data is
            // filled in place as on a component.
            Assign(f, instance, v, written.File, obj, fieldPath);
        }
        value = instance;
        return ok;
    }
}
