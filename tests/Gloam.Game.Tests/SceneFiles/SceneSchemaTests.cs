/*
 * Tests the committed scene schema from three sides: against a fresh one generated from the
 * component classes, against the shipped scene and template files, and against the loader's
 * verdict on small probe scenes. The probes go through LoaderCheck, which writes them to disk and
 * has the loader read them, while the same JSON goes to the schema in memory; a test fails where
 * the two verdicts differ. The parsed schema, the per-component schema and the loader are static,
 * built on first use and shared by the tests. The temp folder belongs to one test instance, and
 * xUnit makes a new instance for each case.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Gloam.Platform.Scene;
using Gloam.Platform.SceneFiles;
using Json.Schema;

namespace Gloam.Game.Tests.SceneFiles;

/// <summary>
/// scenes/scene.schema.json: current with the component classes, named by every scene and template,
/// and in agreement with the loader (what gloam check accepts, the schema accepts, and the other way).
/// </summary>
public sealed class SceneSchemaTests : IDisposable
{
    /// <summary>
    /// JsonDocument refuses comments and trailing commas by default, so files and whole scenes are
    /// parsed with these options. Component fragments are built in the tests as strict JSON and
    /// need none.
    /// </summary>
    private static readonly JsonDocumentOptions FileJson = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    /// <summary>
    /// Read only when a test first asks, so a missing or malformed schema fails that test and not
    /// the static set-up of the whole class.
    /// </summary>
    private static readonly Lazy<JsonSchema> Committed = new(() => JsonSchema.FromText(File.ReadAllText(SchemaPath)));

    private static readonly ComponentRegistry Registry = ShippedScenes.Components();

    // Templates and tags as the game has them, so a scene here reads as it would in scenes/.
    private static readonly Lazy<SceneFileLoader> Loader = new(() =>
    {
        var lib = ShippedScenes.Library();
        return new SceneFileLoader(lib.Folder, lib.Tags, Registry, ShippedScenes.Content);
    });

    /// <summary>
    /// Eight hex digits of a new Guid keep cases apart, since each one writes a file of the same
    /// name in its folder.
    /// </summary>
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "gloam-schema-" + Guid.NewGuid().ToString("N")[..8]);

    public SceneSchemaTests() => Directory.CreateDirectory(_temp);

    public void Dispose()
    {
        // A folder still held open by something else must not fail a test that has passed. Only
        // IOException is swallowed.
        try { Directory.Delete(_temp, recursive: true); } catch (IOException) { }
    }

    private static string Folder => ShippedScenes.Library().Folder;
    private static string SchemaPath => Path.Combine(Folder, SceneSchema.FileName);

    /// <summary>The committed schema's component definitions, each reached by its class name, without the scene around it.</summary>
    private static readonly Lazy<JsonSchema> ByComponent = new(() =>
    {
        var byName = new JsonObject();
        // Turns the definition "component.Button" into a property "Button" that refers back to it.
        // Definitions without the prefix get no property but stay under "definitions", where
        // references between definitions still find them.
        foreach (var (key, _) in Definitions)
            if (key.StartsWith("component.", StringComparison.Ordinal)) byName[key["component.".Length..]] = new JsonObject { ["$ref"] = "#/definitions/" + key };
        // The clone is needed because a JsonNode can have one parent only: the definitions already
        // hang in the parsed schema, and adding them here as they are would throw.
        var root = new JsonObject { ["$schema"] = "http://json-schema.org/draft-07/schema#", ["properties"] = byName, ["definitions"] = Definitions.DeepClone() };
        return JsonSchema.FromText(root.ToJsonString());
    });

    private static bool ComponentSchemaAccepts(string type, string json)
    {
        // Wraps the component as { "Button": { ... } } so that the property name picks the
        // definition. A type without a definition matches no property and is accepted; the test
        // that compares the names is the one that notices it.
        using var doc = JsonDocument.Parse($$"""{ "{{type}}": {{json}} }""");
        return ByComponent.Value.Evaluate(doc.RootElement, new EvaluationOptions { OutputFormat = OutputFormat.Flag }).IsValid;
    }

    private static bool SchemaAccepts(string json)
    {
        using var doc = JsonDocument.Parse(json, FileJson);
        return Committed.Value.Evaluate(doc.RootElement, new EvaluationOptions { OutputFormat = OutputFormat.Flag }).IsValid;
    }

    private SceneLoadReport LoaderCheck(string json)
    {
        // One file name for all probes of a test, overwritten each time, so calls within a test
        // must not overlap. The loader was built on the shipped folder, so a probe can use a
        // template such as "door" though it lies elsewhere.
        var path = Path.Combine(_temp, "probe.json");
        File.WriteAllText(path, json);
        return Loader.Value.Check(path);
    }

    [Fact]
    public void The_committed_schema_is_the_one_the_component_classes_make()
    {
        var fresh = SceneSchema.Generate(ShippedScenes.Content.Creatures, GameAssembly.Assembly);
        // Written before the asserts, so the schema can be made again even when the committed one
        // is missing or stale. Unset or empty, the variable writes nothing.
        if (Environment.GetEnvironmentVariable("GLOAM_WRITE_SCENE_SCHEMA") is { Length: > 0 } target) File.WriteAllText(target, fresh);
        Assert.True(File.Exists(SchemaPath), $"{SchemaPath} is missing");
        // Only the committed text has its line endings evened out, so a checkout with CRLF passes;
        // the generator itself must write plain "\n".
        Assert.True(File.ReadAllText(SchemaPath).ReplaceLineEndings("\n") == fresh,
            $"{SchemaPath} is stale; make it again with GLOAM_WRITE_SCENE_SCHEMA=$PWD/scenes/{SceneSchema.FileName} dotnet test tests/Gloam.Game.Tests --filter SceneSchema");
    }

    /// <summary>
    /// Looks at the top level of the two folders only. The build file and the schema lie beside the
    /// scenes and are JSON too, but neither is a scene.
    /// </summary>
    private static IEnumerable<string> SceneAndTemplateFiles() =>
        Directory.GetFiles(Folder, "*.json").Where(f => Path.GetFileName(f) is not (SceneLibrary.BuildFileName or SceneSchema.FileName))
            .Concat(Directory.GetFiles(Path.Combine(Folder, "templates"), "*.json"));

    /// <summary>Why the file falls short of the schema, or null when it names it first and meets it.</summary>
    private static string? SchemaProblem(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path), FileJson);
        // EnumerateObject follows the order of the text, so this is the key written first in the
        // file.
        var first = doc.RootElement.EnumerateObject().FirstOrDefault();
        if (first.Name != "$schema" || first.Value.ValueKind != JsonValueKind.String) return "its first key is not \"$schema\"";
        // The path counts from the file's own folder: a scene names the schema beside it, a
        // template has to go up one level with "../".
        if (Path.GetFullPath(Path.Combine(Path.GetDirectoryName(path)!, first.Value.GetString()!)) != Path.GetFullPath(SchemaPath))
            return $"\"$schema\" names {first.Value.GetString()}, not {SchemaPath}";
        // List output gives a flat set of results with their places in the file, which the message
        // needs; a plain yes or no would not say where. Five are enough to start from.
        var result = Committed.Value.Evaluate(doc.RootElement, new EvaluationOptions { OutputFormat = OutputFormat.List });
        if (result.IsValid) return null;
        var errors = (result.Details ?? new List<EvaluationResults>())
            .Where(d => d.Errors != null)
            .Select(d => $"{d.InstanceLocation}: {string.Join("; ", d.Errors!.Values)}")
            .Take(5);
        return "it does not meet the schema: " + string.Join(" | ", errors);
    }

    [Fact]
    public void Every_scene_and_template_names_the_schema_first_and_meets_it()
    {
        var files = SceneAndTemplateFiles().ToList();
        // Without a floor, a wrong or empty folder would pass with nothing checked.
        Assert.True(files.Count > 20, $"only {files.Count} scene files under {Folder}");
        // Files are checked side by side: a scene's many components make each check slow on its own.
        var problems = new System.Collections.Concurrent.ConcurrentBag<string>();
        // Threads share Committed, which Lazy builds once even if several ask for it together.
        Parallel.ForEach(files, f =>
        {
            if (SchemaProblem(f) is { } p) problems.Add($"{Path.GetRelativePath(Folder, f)}: {p}");
        });
        // The bag fills in whatever order the threads finish; sorting keeps the message the same
        // from run to run.
        Assert.True(problems.IsEmpty, string.Join("\n", problems.Order(StringComparer.Ordinal)));
    }

    /// <summary>
    /// Parses the file again on each use, so a caller gets a tree of its own.
    /// </summary>
    private static JsonObject Definitions => JsonNode.Parse(File.ReadAllText(SchemaPath))!["definitions"]!.AsObject();

    [Fact]
    public void The_schema_names_exactly_the_component_classes_a_scene_can_place()
    {
        var inSchema = Definitions.Select(d => d.Key).Where(k => k.StartsWith("component.", StringComparison.Ordinal)).Select(k => k["component.".Length..]).ToHashSet();
        _ = ShippedScenes.Library();
        var placeable = new List<string>();
        foreach (var name in Registry.Names)
        {
            var report = LoaderCheck($$"""{ "objects": [ { "id": "a", "components": [ { "type": "{{name}}" } ] } ] }""");
            // Only an error on the type itself rules a component out. One that merely lacks a
            // required reference still counts as placeable.
            if (!report.Errors.Any(f => f.Field == "components[0].type")) placeable.Add(name);
        }
        // Two empty lists would be equal, so the comparison below needs this first.
        Assert.NotEmpty(placeable);
        Assert.Equal(placeable.Order(StringComparer.Ordinal), inSchema.Order(StringComparer.Ordinal));
    }

    /// <summary>Values of every shape a field may be given, right for some fields and wrong for others.</summary>
    private static readonly string[] Candidates =
    {
        "null", "\"x\"", "\"\"", "\"@a\"", "\"#102030\"", "0", "3", "2.5", "-1", "300", "1e39", "true",
        "[]", "[0, 0]", "[0, 0, 0]", "[0, 0, 0, 1]", "[2, 0, 0]", "{}", "[null]", "[3]", "[{}]", "[\"x\"]",
    };

    private static IEnumerable<string> CandidatesFor(Type fieldType)
    {
        // The 22 fixed values go to every field whatever its type. 1e39, for one, is a valid JSON
        // number but past the largest float, about 3.4e38.
        foreach (var c in Candidates) yield return c;
        var t = Nullable.GetUnderlyingType(fieldType) ?? fieldType;
        // The element type of an array or a List: string for string[], int for List<int>, null for
        // anything else. IsGenericType comes first because GetGenericTypeDefinition throws on
        // other types.
        var item = t.IsArray ? t.GetElementType()! : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;
        // The fixed strings are no likely enum names, so a real one is added; otherwise both sides
        // could refuse every value and agree without having shown that they take a right one.
        if (t.IsEnum) yield return JsonSerializer.Serialize(Enum.GetNames(t)[0]);
        if (t == typeof(Gloam.Platform.Animation.CreatureKind)) yield return JsonSerializer.Serialize(ShippedScenes.Content.Creatures.Names[0]);
        if (item is { IsEnum: true }) yield return "[" + JsonSerializer.Serialize(Enum.GetNames(item)[0]) + "]";
    }

    [Fact]
    public void Every_field_of_every_component_takes_the_same_values_in_the_loader_and_the_schema()
    {
        _ = ShippedScenes.Library();
        var disagreements = new List<string>();
        var fields = 0;
        foreach (var name in Registry.Names)
        {
            var type = Registry.Find(name, out _)!;
            // Classes that cannot be created without arguments are passed over.
            if (type.IsAbstract || type.GetConstructor(Type.EmptyTypes) == null) continue;
            // Every public field, including those the schema leaves out (the loader must refuse them too), and one that does not exist.
            var names = type.GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => (f.Name, f.FieldType))
                .Append((Name: "noSuchField", FieldType: typeof(int))).DistinctBy(f => f.Name);
            foreach (var (field, fieldType) in names)
            {
                fields++;
                var candidates = CandidatesFor(fieldType).ToList();
                var objects = string.Join(",\n", candidates.Select((c, i) => $$"""{ "id": "c{{i}}", "components": [ { "type": "{{name}}", "{{field}}": {{c}} } ] }"""));
                var report = LoaderCheck($$"""{ "objects": [ { "id": "a" }, {{objects}} ] }""");
                for (var i = 0; i < candidates.Count; i++)
                {
                    // A reference the schema can only check for shape: that object "a" lacks the component is the loader's to say,
                    // and so is a required reference this one-field component leaves out (or sets empty).
                    var loaderAccepts = !report.Errors.Any(f => f.Object == $"c{i}" && !f.Message.StartsWith("the object 'a' has no ", StringComparison.Ordinal)
                                                                && !f.Message.StartsWith("required reference ", StringComparison.Ordinal));
                    var schemaAccepts = ComponentSchemaAccepts(name, $$"""{ "type": "{{name}}", "{{field}}": {{candidates[i]}} }""");
                    // When the loader refuses, at least one error has passed the filters above, so
                    // First below always finds a message.
                    if (loaderAccepts != schemaAccepts)
                        disagreements.Add($"{name}.{field} = {candidates[i]}: loader {(loaderAccepts ? "accepts" : "refuses")}, schema {(schemaAccepts ? "accepts" : "refuses")}"
                                          + (loaderAccepts ? "" : $" ({report.Errors.First(f => f.Object == $"c{i}" && !f.Message.StartsWith("required reference ", StringComparison.Ordinal)).Message})"));
                }
            }
        }
        // Guards against a registry that has come up short, where few fields would agree and prove
        // little.
        Assert.True(fields > 500, $"only {fields} fields were tried");
        Assert.True(disagreements.Count == 0, $"{disagreements.Count} disagreements:\n" + string.Join("\n", disagreements.Take(40)));
    }

    [Theory]
    [InlineData("""{ "objects": [ { "id": "a", "colour": 1 } ] }""", "an unknown field of an object")]
    [InlineData("""{ "objects": [ { "id": "a b" } ] }""", "an id with a space")]
    [InlineData("""{ "objects": [ { "name": "no id" } ] }""", "an object without id")]
    [InlineData("""{ "objects": [ { "id": "a", "layer": 32 } ] }""", "a layer past 31")]
    [InlineData("""{ "objects": [ { "id": "a", "position": [1, 2] } ] }""", "a position of two numbers")]
    [InlineData("""{ "objects": [ { "id": "a", "with": { "DoorScript": { "open": true } } } ] }""", "an override without a template")]
    [InlineData("""{ "objects": [ { "id": "a", "template": "door", "with": { "DoorScript": { "type": "DrawerScript" } } } ] }""", "an override that changes the type")]
    [InlineData("""{ "objects": [ { "id": "a", "template": "door", "with": { "DoorScript": { "keyName": "Crypt key" } } } ] }""", "an override of a field the component lacks")]
    [InlineData("""{ "objects": [ { "id": "a", "components": [ { "type": "NoSuchThing" } ] } ] }""", "an unknown component")]
    [InlineData("""{ "objects": [ { "id": "a", "components": [ { "open": true } ] } ] }""", "a component without type")]
    [InlineData("""{ "objects": [ { "id": "a", "components": [ { "type": "Button", "onClick": [ "@a" ] } ] } ] }""", "a call without an operation")]
    [InlineData("""{ "objects": [], "level": 3 }""", "an unknown field of a scene")]
    [InlineData("""{ "$schema": 7, "objects": [] }""", "a $schema that is not a path")]
    public void What_the_loader_refuses_in_a_scene_the_schema_refuses_too(string json, string what)
    {
        // Any error counts, so each case should be wrong in one way only; a second mistake would
        // hide that the intended one is no longer refused.
        Assert.True(LoaderCheck(json).HasErrors, $"the loader takes {what}");
        Assert.False(SchemaAccepts(json), $"the schema takes {what}");
    }

    [Fact]
    public void A_scene_that_names_the_schema_loads()
    {
        // The probe lies in the temp folder with no schema beside it, so this passes only while
        // the loader accepts the key without needing the file it names.
        var json = $$"""{ "$schema": "{{SceneSchema.FileName}}", "objects": [ { "id": "a", "template": "door", "with": { "DoorScript": { "isLocked": true } } } ] }""";
        var report = LoaderCheck(json);
        Assert.False(report.HasErrors, string.Join("\n", report.Errors));
        Assert.True(SchemaAccepts(json));
    }

    [Fact]
    public void The_schema_beside_the_scenes_is_not_taken_for_a_scene_by_gloam_check()
    {
        var reports = ShippedScenes.Library().CheckAll();
        Assert.DoesNotContain(reports, r => Path.GetFileName(r.File) == SceneSchema.FileName);
        Assert.Empty(reports.SelectMany(r => r.Errors));
    }
}
