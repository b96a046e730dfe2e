using System.Globalization;
using System.Text.Json;

namespace Gloam.Platform.Storage;

/// <summary>
/// The progress file: small, readable JSON with a version and each value tagged with its type,
/// <c>{"version":1,"values":{"Level":{"int":3},"MusicVolume":{"float":0.75}}}</c>.
/// Floats are written in round-trip form so a reload gives back the very same bits;
/// the non-finite ones, which JSON numbers cannot hold, are written as "NaN", "Infinity", "-Infinity".
/// </summary>
internal static class ProgressFileFormat
{
    public const int Version = 1;

    public static byte[] Write(ProgressValues values)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("version", Version);
            writer.WriteStartObject("values");
            foreach (var (key, value) in values.SortedEntries())
            {
                writer.WriteStartObject(key);
                if (!value.IsFloat)
                {
                    writer.WriteNumber("int", value.Int);
                }
                else
                {
                    writer.WritePropertyName("float");
                    float f = value.Float;
                    if (float.IsNaN(f)) writer.WriteStringValue("NaN");
                    else if (float.IsPositiveInfinity(f)) writer.WriteStringValue("Infinity");
                    else if (float.IsNegativeInfinity(f)) writer.WriteStringValue("-Infinity");
                    else writer.WriteRawValue(f.ToString("R", CultureInfo.InvariantCulture));
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>
    /// Reads a whole file, already checked by <see cref="JsonFileReader"/> (UTF-8, a byte-order mark,
    /// duplicate keys, lone surrogates). Any fault of shape (a value of an unknown type, a number
    /// out of range) rejects the whole file: half a progress table is worse than the backup.
    /// </summary>
    public static bool TryRead(JsonDocument doc, out Dictionary<string, StoredValue> values, out string fault)
    {
        values = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        fault = "";
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            fault = "the top level is not an object";
            return false;
        }
        if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number
            || !version.TryGetInt32(out int versionNumber))
        {
            fault = "\"version\" is missing or not a whole number";
            return false;
        }
        if (versionNumber != Version)
        {
            fault = $"unknown version {versionNumber}";
            return false;
        }
        if (!root.TryGetProperty("values", out var table) || table.ValueKind != JsonValueKind.Object)
        {
            fault = "\"values\" is missing or not an object";
            return false;
        }
        foreach (var entry in table.EnumerateObject())
        {
            if (!TryReadValue(entry.Value, out var value, out string why))
            {
                fault = $"value \"{entry.Name}\": {why}";
                return false;
            }
            if (!values.TryAdd(entry.Name, value))
            {
                fault = $"value \"{entry.Name}\" appears twice";
                return false;
            }
        }
        return true;
    }

    private static bool TryReadValue(JsonElement element, out StoredValue value, out string why)
    {
        value = default;
        if (element.ValueKind != JsonValueKind.Object)
        {
            why = "expected {\"int\": n} or {\"float\": x}";
            return false;
        }
        JsonProperty? only = null;
        foreach (var property in element.EnumerateObject())
        {
            if (only is not null)
            {
                why = "expected exactly one of \"int\" or \"float\"";
                return false;
            }
            only = property;
        }
        if (only is not { } typed)
        {
            why = "expected exactly one of \"int\" or \"float\"";
            return false;
        }

        switch (typed.Name)
        {
            case "int":
                if (typed.Value.ValueKind == JsonValueKind.Number && typed.Value.TryGetInt32(out int i))
                {
                    value = StoredValue.OfInt(i);
                    why = "";
                    return true;
                }
                why = "\"int\" is not a 32-bit whole number";
                return false;
            case "float":
                if (TryReadFloat(typed.Value, out float f))
                {
                    value = StoredValue.OfFloat(f);
                    why = "";
                    return true;
                }
                why = "\"float\" is not a number in float range";
                return false;
            default:
                why = $"unknown type \"{typed.Name}\"";
                return false;
        }
    }

    private static bool TryReadFloat(JsonElement element, out float f)
    {
        f = 0;
        if (element.ValueKind == JsonValueKind.String)
        {
            switch (element.GetString())
            {
                case "NaN": f = float.NaN; return true;
                case "Infinity": f = float.PositiveInfinity; return true;
                case "-Infinity": f = float.NegativeInfinity; return true;
                default: return false;
            }
        }
        if (element.ValueKind != JsonValueKind.Number) return false;
        // Parse the text ourselves: the written form is the round-trip form, and parsing it
        // with the same rules gives back the same bits.
        if (!float.TryParse(element.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out f)) return false;
        return float.IsFinite(f);
    }
}
