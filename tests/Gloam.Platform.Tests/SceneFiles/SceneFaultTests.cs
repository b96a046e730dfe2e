/*
 * Feeds faulty scene files to the checker and expects an error that names the file, the object and
 * the field. Cases holds one row per kind of fault, with the scene's objects as raw JSON, and the
 * single theory writes them to a temporary SceneFolder beside a fixed set of templates. Each row
 * goes through two paths: Check, which returns a report, and Load, which must throw with the same
 * number of errors. A new kind of fault normally needs only a new row, plus a template if the
 * fault lies inside one.
 */
using Gloam.Platform.SceneFiles;

namespace Gloam.Platform.Tests.SceneFiles;

/// <summary>
/// Test classes in the same xUnit collection do not run in parallel with one another.
/// SceneLoaderTests carries the same name, so the two take turns.
/// </summary>
[Collection("scene files")]
public class SceneFaultTests
{
    /// <summary>
    /// Builds n objects, each the child of the one before: Chain(3) gives o0, o1 under o0 and o2
    /// under o1. With 40 objects, o0 to o31 fill the 32 allowed levels, so o32 is the first one too
    /// deep and the one the case expects to be named.
    /// </summary>
    private static string Chain(int n) =>
        string.Join(",\n", Enumerable.Range(0, n).Select(i => i == 0 ? "{ \"id\": \"o0\" }" : $"{{ \"id\": \"o{i}\", \"parent\": \"o{i - 1}\" }}"));

    /// <summary>
    /// Puts the given number of nested arrays into one field. The brackets alone pass the limit of
    /// 32 when depth is 40. The expected error names no object or field, unlike the one for parents
    /// nested too deep, where the JSON itself is readable.
    /// </summary>
    private static string DeepJson(int depth) =>
        "{ \"id\": \"a\", \"components\": [ { \"type\": \"Probe\", \"home\": " + new string('[', depth) + new string(']', depth) + " } ] }";

    /// <summary>
    /// An unfinished object that stops inside its first component. A case appends its field and
    /// then " } ] }" to close the component, the list and the object; without that ending the row
    /// would test malformed JSON instead.
    /// </summary>
    private const string A = "{ \"id\": \"a\", \"components\": [ { \"type\": \"Probe\", ";

    /// <summary>Case, the scene's objects, the file the fault is in, its object and field, and a piece of its message.</summary>
    public static TheoryData<string, string, string, string?, string?, string> Cases => new()
    {
        { "malformed JSON", "{ \"id\": \"a\" },\n  { \"id\": \"b\" \"name\": \"x\" }", "S.json", null, null, "line 2: malformed JSON" },
        { "unknown component type", "{ \"id\": \"a\", \"components\": [ { \"type\": \"Nope\" } ] }", "S.json", "a", "components[0].type", "unknown component type 'Nope'" },
        { "a type name that is not a component", "{ \"id\": \"a\", \"components\": [ { \"type\": \"System.IO.File\" } ] }", "S.json", "a", "components[0].type", "unknown component type" },
        { "abstract component", "{ \"id\": \"a\", \"components\": [ { \"type\": \"Collider\" } ] }", "S.json", "a", "components[0].type", "abstract" },
        { "unknown field", A + "\"Count\": 1 } ] }", "S.json", "a", "Probe.Count", "no field 'Count' (did you mean 'count'?)" },
        { "wrong type: string for int", A + "\"count\": \"7\" } ] }", "S.json", "a", "Probe.count", "expected a whole number" },
        { "a property set as a field, misspelt", A + "\"Enabled\": false } ] }", "S.json", "a", "Probe.Enabled", "no field 'Enabled' (did you mean 'enabled'?)" },
        { "a property set as a field, wrong type", A + "\"enabled\": \"no\" } ] }", "S.json", "a", "Probe.enabled", "expected" },
        { "wrong type: fraction for int", A + "\"count\": 1.5 } ] }", "S.json", "a", "Probe.count", "expected a whole number" },
        { "wrong type: short vector", A + "\"v3\": [1, 2] } ] }", "S.json", "a", "Probe.v3", "expected [x, y, z]" },
        { "wrong type: enum name", A + "\"mood\": \"calm\" } ] }", "S.json", "a", "Probe.mood", "one of Calm, Scared" },
        { "wrong type: colour byte values", A + "\"tint\": [255, 0, 0] } ] }", "S.json", "a", "Probe.tint", "0 to 1" },
        { "wrong type: bad hex colour", A + "\"tint\": \"#12345\" } ] }", "S.json", "a", "Probe.tint", "expected a colour" },
        { "wrong type: number out of float range", A + "\"speed\": 1e300 } ] }", "S.json", "a", "Probe.speed", "too large" },
        { "wrong type: reference without @", A + "\"target\": \"b\" } ] }", "S.json", "a", "Probe.target", "expected a reference" },
        { "wrong type in nested data", A + "\"path\": [ { \"wait\": \"long\" } ] } ] }", "S.json", "a", "Probe.path[0].wait", "expected a number" },
        { "unknown field in nested data", A + "\"home\": { \"lable\": \"x\" } } ] }", "S.json", "a", "Probe.home.lable", "Waypoint has no field 'lable'" },
        { "reference to a missing id", A + "\"target\": \"@ghost\" } ] }", "S.json", "a", "Probe.target", "no object with id 'ghost'" },
        { "reference to a missing component", A + "\"speaker\": \"@a/AudioSource\" } ] }", "S.json", "a", "Probe.speaker", "'a' has no AudioSource" },
        { "reference to a component of the wrong kind", A + "\"speaker\": \"@a/Probe\" } ] }", "S.json", "a", "Probe.speaker", "cannot go in a field of type AudioSource" },
        { "event call to an unknown method", A + "\"onHit\": [\"@a/Probe.Nope\"] } ] }", "S.json", "a", "Probe.onHit[0]", "no public operation Nope()" },
        { "event call with the wrong argument", A + "\"onHit\": [ { \"call\": \"@a/Probe.Hit\", \"arg\": \"x\" } ] } ] }", "S.json", "a", "Probe.onHit[0]", "no public operation Hit(String)" },
        { "event call to a missing id", A + "\"onHit\": [\"@b/Probe.Hit\"] } ] }", "S.json", "a", "Probe.onHit[0]", "no object with id 'b'" },
        { "malformed event call", A + "\"onHit\": [\"Probe.Hit\"] } ] }", "S.json", "a", "Probe.onHit[0]", "\"@id/Type.Method\"" },
        { "duplicate id", "{ \"id\": \"a\" }, { \"id\": \"a\" }", "S.json", "a", "id", "duplicate id" },
        { "object without id", "{ \"name\": \"x\" }", "S.json", "#0", "id", "no id" },
        { "cycle of parents", "{ \"id\": \"a\", \"parent\": \"b\" }, { \"id\": \"b\", \"parent\": \"a\" }", "S.json", "a", "parent", "a cycle of parents: a -> b -> a" },
        { "own parent", "{ \"id\": \"a\", \"parent\": \"a\" }", "S.json", "a", "parent", "a cycle of parents" },
        { "missing parent", "{ \"id\": \"a\", \"parent\": \"nowhere\" }", "S.json", "a", "parent", "no object with id 'nowhere'" },
        { "undefined tag", "{ \"id\": \"a\", \"tag\": \"player\" }", "S.json", "a", "tag", "the tag 'player' is not defined" },
        { "unknown object field", "{ \"id\": \"a\", \"postion\": [0, 0, 0] }", "S.json", "a", "postion", "unknown field of an object" },
        { "JSON nested too deep", DeepJson(40), "S.json", null, null, "32" },
        { "parents nested too deep", Chain(40), "S.json", "o32", "parent", "deeper than 32" },
        { "unknown template", "{ \"id\": \"a\", \"template\": \"nope\" }", "S.json", "a", "template", "unknown template 'nope'" },
        { "template name with a path", "{ \"id\": \"a\", \"template\": \"../S\" }", "S.json", "a", "template", "unknown template" },
        { "template cycle", "{ \"id\": \"a\", \"template\": \"loop1\" }", "loop2.json", "a", "template", "template cycle: loop1 -> loop2 -> loop1" },
        { "override of a component the template lacks", "{ \"id\": \"a\", \"template\": \"crate\", \"with\": { \"lid/Probe\": { \"count\": 1 } } }", "S.json", "a", "with.lid/Probe", "template 'crate' has no Probe on 'lid'" },
        { "wrong value in an override", "{ \"id\": \"a\", \"template\": \"crate\", \"with\": { \"Probe\": { \"count\": \"many\" } } }", "S.json", "a", "Probe.count", "expected a whole number" },
        { "fault inside a template", "{ \"id\": \"a\", \"template\": \"broken\" }", "broken.json", "a.inner", "components[0].type", "unknown component type 'Nope'" },
        { "with but no template", "{ \"id\": \"a\", \"with\": {} }", "S.json", "a", "with", "uses no template" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_fault_names_the_file_the_object_and_the_field(string what, string objects, string file, string? obj, string? field, string message)
    {
        using var f = new SceneFolder();
        // The two templates use each other. The error is expected in loop2.json, where the link
        // back to loop1 closes the circle, and not in the scene that started it.
        f.Template("loop1", "{ \"id\": \"r\", \"template\": \"loop2\" }");
        f.Template("loop2", "{ \"id\": \"r\", \"template\": \"loop1\" }");
        // The lid has no components while the root has a Probe. An override of "lid/Probe"
        // therefore has no target, whereas one of "Probe" finds its component and can only fail on
        // the value.
        f.Template("crate", "{ \"id\": \"crate\", \"components\": [ { \"type\": \"Probe\" } ] }, { \"id\": \"lid\" }");
        // The fault sits on an inner object, so the expected name joins the instance's id and the
        // inner id, "a.inner", while the file is still the template's own.
        f.Template("broken", "{ \"id\": \"root\" }, { \"id\": \"inner\", \"components\": [ { \"type\": \"Nope\" } ] }");
        f.Scene("S", objects);

        var report = f.Check("S");
        var errors = report.Errors.ToList();
        // One matching error is enough, because a fault may bring others with it. File name,
        // object and field must match exactly, with null standing for no object or field; the
        // message needs only to contain the given piece. On failure, all the errors found are
        // listed.
        Assert.True(errors.Any(e => Path.GetFileName(e.File) == file && e.Object == obj && e.Field == field && e.Message.Contains(message)),
            $"{what}: expected {file}: {obj}: {field}: ...{message}... but got\n" + string.Join("\n", errors));
        // An error with this prefix fails the case even when the expected error is also present.
        Assert.DoesNotContain(errors, e => e.Message.StartsWith("loader fault"));
        // Loading goes through a fresh library and engine, so it has to find the faults by itself.
        // Equal counts keep the check and the load from drifting apart in what they reject.
        var ex = Assert.Throws<SceneFileException>(() => f.Library().Load(new global::Gloam.Platform.Engine(), "S"));
        Assert.Equal(errors.Count, ex.Errors.Count());
    }
}
