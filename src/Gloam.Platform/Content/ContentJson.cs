using System.Text.Json;

namespace Gloam.Platform.Content;

/// <summary>
/// How the game's content books (its sounds, its creatures) are read: JSON with comments and trailing
/// commas, every value checked, and each fault one line that names the file, the row and the field.
/// </summary>
internal static class ContentJson
{
    /// <summary>The book's rows, the members of its one section (<c>{ "sounds": { ... } }</c>).</summary>
    public static JsonDocument Parse(string json, string fileName, string section, out JsonElement rows)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new InvalidDataException($"{fileName}: line {e.LineNumber + 1}: {e.Message}", e); }
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty(section, out rows) || rows.ValueKind != JsonValueKind.Object)
        {
            doc.Dispose();
            throw new InvalidDataException($"{fileName}: expected an object with \"{section}\"");
        }
        return doc;
    }

    public static JsonElement.ObjectEnumerator Fields(JsonElement e, string where) =>
        e.ValueKind == JsonValueKind.Object ? e.EnumerateObject() : throw Fault(where, "expected an object");

    public static InvalidDataException Fault(string where, string what) => new($"{where}: {what}");

    public static float Number(JsonElement e, string at) =>
        e.ValueKind == JsonValueKind.Number && float.IsFinite(e.GetSingle()) ? e.GetSingle() : throw Fault(at, "expected a number");

    public static float Positive(JsonElement e, string at) => Number(e, at) is var v && v > 0 ? v : throw Fault(at, "expected a number above 0");

    public static float Range(JsonElement e, string at, float min, float max) =>
        Number(e, at) is var v && v >= min && v <= max ? v : throw Fault(at, $"expected a number from {min} to {max}");

    public static bool Bool(JsonElement e, string at) =>
        e.ValueKind is JsonValueKind.True or JsonValueKind.False ? e.GetBoolean() : throw Fault(at, "expected true or false");

    public static string Text(JsonElement e, string at) =>
        e.ValueKind == JsonValueKind.String && e.GetString() is { Length: > 0 } s ? s : throw Fault(at, "expected a text");

    public static float[] Floats(JsonElement e, string at, int count)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count) throw Fault(at, $"expected a list of {count} numbers");
        return e.EnumerateArray().Select(x => Number(x, at)).ToArray();
    }

    /// <summary>One of the names of <typeparamref name="T"/>, written as the enum spells it.</summary>
    public static T Name<T>(JsonElement e, string at) where T : struct, Enum =>
        e.ValueKind == JsonValueKind.String && e.GetString() is { } s && Enum.GetNames<T>().Contains(s, StringComparer.Ordinal)
            ? Enum.Parse<T>(s)
            : throw Fault(at, "expected one of " + string.Join(", ", Enum.GetNames<T>()));
}
