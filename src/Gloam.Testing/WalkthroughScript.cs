/*
 * Turns a JSON list of steps into a Walkthrough that is filled but not yet run; the caller starts
 * it with Run. Both public entry points obtain a JsonDocument and hand it to the private Parse,
 * which passes each array element to AddStep, and that makes the matching fluent call. The value
 * readers report bad input as FormatException, which Parse rethrows with the file and the step's
 * number. Object and scene names are only checked for form here, since they are looked up while
 * the walkthrough runs.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Gloam.Platform.Input;
using Gloam.Platform.SceneFiles;
using Gloam.Platform.Storage;

namespace Gloam.Platform.Kits.FirstPerson;

/// <summary>A fault in a walkthrough file, naming the file and the step.</summary>
public sealed class WalkthroughScriptException : Exception
{
    /// <summary>
    /// The step number counts from 1 and is null when the fault concerns the whole file, so the
    /// message reads "a.json: step 3: ..." or "a.json: ...".
    /// </summary>
    public WalkthroughScriptException(string file, int? step, string message)
        : base(step is { } s ? $"{file}: step {s}: {message}" : $"{file}: {message}") { }
}

/// <summary>
/// The JSON form of a walkthrough: a list of steps, one key naming each step's kind.
/// <code>
/// [ { "walkTo": [0, 0, 3] },            { "walkTo": "Exit", "tolerance": 0.8, "run": true },
///   { "lookAt": "Lamp" },               { "lookAt": [1, 3, 4] },      { "use": "Crypt key" },
///   { "fireAt": "Walker1", "timeout": 20 },
///   { "press": "Use" },  { "key": "Escape" },  { "hold": "Use", "seconds": 1 },  { "holdKey": "LeftShift", "seconds": 2 },
///   { "wait": 0.5 },  { "click": "Resume" },  { "untilScene": "C1_SupplyRun", "timeout": 10 } ]
/// </code>
/// "timeout" (seconds) is allowed on every step that waits for something.
/// </summary>
public static class WalkthroughScript
{
    /// <summary>
    /// Matched with exact case. A new kind needs an entry here and a case in AddStep's switch; with
    /// the entry alone the step would be accepted and add nothing.
    /// </summary>
    private static readonly string[] Kinds = { "walkTo", "lookAt", "use", "fireAt", "press", "key", "hold", "holdKey", "wait", "click", "untilScene" };
    /// <summary>
    /// Keys allowed beside the kind. A name in neither list is refused, so a misspelt "timeuot"
    /// fails instead of silently leaving the default.
    /// </summary>
    private static readonly string[] Options = { "tolerance", "timeout", "run", "seconds" };

    /// <summary>Reads a walkthrough file through the careful reader, as every file a person can touch is read.</summary>
    public static Walkthrough Load(Engine engine, ManualInput input, string path)
    {
        JsonDocument doc;
        try { doc = JsonFileReader.Read(path, SceneFileLoader.MaxFileBytes); }
        catch (JsonFileException e) { throw new WalkthroughScriptException(path, null, e.Where); }
        return Parse(engine, input, doc, path);
    }

    public static Walkthrough Parse(Engine engine, ManualInput input, string json, string file = "walkthrough")
    {
        JsonDocument doc;
        try { doc = JsonFileReader.Parse(file, Encoding.UTF8.GetBytes(json)); }
        catch (JsonFileException e) { throw new WalkthroughScriptException(file, null, e.Where); }
        return Parse(engine, input, doc, file);
    }

    private static Walkthrough Parse(Engine engine, ManualInput input, JsonDocument doc, string file)
    {
        // The steps keep only values read out of the document, so it can be disposed before the
        // walkthrough runs.
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array) throw new WalkthroughScriptException(file, null, "must be a list of steps");
            var w = new Walkthrough(engine, input);
            var n = 0;
            foreach (var step in doc.RootElement.EnumerateArray())
            {
                // Counted before the step is read, so the first one is reported as step 1.
                n++;
                try { AddStep(w, step); }
                catch (FormatException e) { throw new WalkthroughScriptException(file, n, e.Message); }
            }
            return w;
        }
    }

    private static void AddStep(Walkthrough w, JsonElement step)
    {
        if (step.ValueKind != JsonValueKind.Object) throw new FormatException("a step is an object such as {\"wait\": 1}");
        string? kind = null;
        foreach (var p in step.EnumerateObject())
        {
            if (Array.IndexOf(Kinds, p.Name) >= 0)
            {
                // Also refuses the same kind written twice in one object.
                if (kind != null) throw new FormatException($"one step has both \"{kind}\" and \"{p.Name}\"");
                kind = p.Name;
            }
            else if (Array.IndexOf(Options, p.Name) < 0)
                throw new FormatException($"unknown key \"{p.Name}\" (steps: {string.Join(", ", Kinds)})");
        }
        if (kind == null) throw new FormatException($"the step names no kind (one of {string.Join(", ", Kinds)})");
        var v = step.GetProperty(kind);
        float? timeout = Num(step, "timeout");
        switch (kind)
        {
            case "walkTo":
                var tol = Num(step, "tolerance");
                // An absent "run" means false; anything but a JSON true or false, such as 1 or
                // "true", is refused.
                var run = step.TryGetProperty("run", out var r) && (r.ValueKind == JsonValueKind.True || (r.ValueKind != JsonValueKind.False ? throw new FormatException("\"run\" is true or false") : false));
                if (v.ValueKind == JsonValueKind.String) w.WalkTo(v.GetString()!, tol ?? 1f, timeout ?? 30f, run);
                else w.WalkTo(Vec(v, kind), tol ?? 0.6f, timeout ?? 30f, run);
                break;
            case "lookAt":
                if (v.ValueKind == JsonValueKind.String) w.LookAt(v.GetString()!, timeout ?? 6f);
                else w.LookAt(Vec(v, kind), Num(step, "tolerance") ?? 2f, timeout ?? 6f);
                break;
            // Adds two steps, a look and a press, so later step numbers in the journal and in
            // stuck messages run ahead of the file's.
            case "use": w.Use(Str(v, kind), timeout ?? 6f); break;
            case "fireAt": w.FireAt(Str(v, kind), timeout ?? 20f); break;
            case "press": w.Press(Str(v, kind)); break;
            case "key": w.Press(Key(v)); break;
            // Zero seconds is accepted and holds the button for one frame, like a press.
            case "hold": w.Hold(Str(v, kind), Num(step, "seconds") ?? throw new FormatException("\"hold\" needs \"seconds\"")); break;
            case "holdKey": w.Hold(Key(v), Num(step, "seconds") ?? throw new FormatException("\"holdKey\" needs \"seconds\"")); break;
            case "wait": w.Wait(NumOf(v, kind)); break;
            case "click": w.Click(Str(v, kind), timeout ?? 5f); break;
            case "untilScene": w.UntilScene(Str(v, kind), timeout ?? 15f); break;
        }
    }

    private static string Str(JsonElement v, string kind) =>
        v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s ? s : throw new FormatException($"\"{kind}\" needs a name");

    /// <summary>
    /// Enum.TryParse also accepts digits such as "27", which the letter test stops, and
    /// comma-separated lists, whose combined value must still pass IsDefined. Case matters, so
    /// "escape" is not Escape.
    /// </summary>
    private static KeyCode Key(JsonElement v) =>
        v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s && char.IsLetter(s[0])
        && Enum.TryParse<KeyCode>(s, false, out var k) && Enum.IsDefined(k) && k != KeyCode.None
            ? k : throw new FormatException($"unknown key {v.GetRawText()} (keys: {string.Join(", ", Enum.GetNames<KeyCode>().Skip(1))})");

    /// <summary>
    /// Null means the key is absent and the caller picks the default; a present but bad value
    /// throws.
    /// </summary>
    private static float? Num(JsonElement step, string name) =>
        step.TryGetProperty(name, out var v) ? NumOf(v, name) : null;

    private static float NumOf(JsonElement v, string name)
    {
        // The kind is tested first because TryGetSingle throws InvalidOperationException on a
        // non-number, which Parse does not catch. The finite test refuses values too large for a
        // float, such as 1e99.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var f) || !float.IsFinite(f) || f < 0)
            throw new FormatException($"\"{name}\" needs a number of 0 or more, got {v.GetRawText()}");
        return f;
    }

    private static Vector3 Vec(JsonElement v, string kind)
    {
        // Exactly three elements are required before the loop, which keeps the index inside the
        // array. Unlike NumOf, coordinates may be negative.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3)
            throw new FormatException($"\"{kind}\" needs an object name or a point [x, y, z]");
        var a = new float[3];
        var i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out a[i]) || !float.IsFinite(a[i]))
                throw new FormatException($"\"{kind}\" point has a value that is not a number: {e.GetRawText()}");
            i++;
        }
        return new Vector3(a[0], a[1], a[2]);
    }
}
