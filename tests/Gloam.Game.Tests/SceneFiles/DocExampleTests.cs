/*
 * Pulls the fenced JSON blocks out of the docs pages and runs them through the game's own readers,
 * one test case per block. Blocks finds the text, Kind sorts it by its shape, and the theory picks
 * the matching check; ContentOf adds the sound and creature books of the same page to the shipped
 * ones. Two further tests make sure that the scene and creature pages still contain the kinds of
 * example they are meant to show. Files the loaders need on disk go to a scratch folder that
 * belongs to one test instance.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Gloam.Game.Content;
using Gloam.Platform.Animation;
using Gloam.Platform.Audio.Synth;
using Gloam.Platform.Content;
using Gloam.Platform.Input;
using Gloam.Platform.SceneFiles;
using Json.Schema;

namespace Gloam.Game.Tests.SceneFiles;

/// <summary>
/// Every JSON example in docs/ is read by the real loader, the way gloam check reads the shipped
/// scenes: a scene against the game's templates and tags, build.json with its scenes, an input script
/// against the build order, a creature row or a sound recipe by the game's book readers. Books and
/// scenes of one page are read together, on top of the game's own: a page that adds a kind and then
/// places it must work as written, step after step.
/// </summary>
public sealed class DocExampleTests : IDisposable
{
    /// <summary>
    /// JsonDocument rejects comments and trailing commas by default; the examples may use both.
    /// </summary>
    private static readonly JsonDocumentOptions FileJson = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "gloam-docs-" + Guid.NewGuid().ToString("N")[..8]);

    public DocExampleTests() => Directory.CreateDirectory(_temp);

    public void Dispose()
    {
        // Cleanup is best effort: a file still held open must not turn a passed example into a
        // failed one.
        try { Directory.Delete(_temp, recursive: true); } catch (IOException) { }
    }

    private static string RepoRoot
    {
        get
        {
            // Climbs from the test binaries' folder to the first one holding Gloam.slnx, so the
            // result does not depend on the working directory.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Gloam.slnx"))) return dir.FullName;
            throw new InvalidOperationException("no Gloam.slnx above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>Each ```json block of docs/*.md, named "file:line".</summary>
    public static TheoryData<string> Examples()
    {
        // Only the place is passed on, which keeps test names short; the theory looks the text up
        // again by it. A place is unique because two blocks cannot start on the same line of a
        // page.
        var data = new TheoryData<string>();
        foreach (var (place, _) in Blocks()) data.Add(place);
        return data;
    }

    private static IEnumerable<(string Place, string Json)> Blocks()
    {
        // GetFiles promises no order, so the pages are sorted to keep the cases stable. Subfolders
        // of docs are not searched.
        foreach (var md in Directory.GetFiles(Path.Combine(RepoRoot, "docs"), "*.md").Order(StringComparer.Ordinal))
        {
            // Without this, a checkout with CRLF endings would match no block, as the pattern
            // expects a bare line feed after the fence.
            var text = File.ReadAllText(md).ReplaceLineEndings("\n");
            // Singleline lets the dot cross lines, Multiline ties ^ to line starts, and the lazy
            // group stops at the first closing fence. An indented fence, or one with more text
            // after json, is not picked up.
            foreach (Match m in Regex.Matches(text, "^```json\n(.*?)^```", RegexOptions.Singleline | RegexOptions.Multiline))
            {
                var line = text[..m.Index].Count(c => c == '\n') + 1;
                yield return ($"{Path.GetFileName(md)}:{line}", m.Groups[1].Value);
            }
        }
    }

    [Fact]
    public void The_scene_format_page_has_a_scene_a_build_file_and_an_input_script_to_check()
    {
        // The theory cannot notice a block that is gone, since it has no case for it; this test
        // fails when the page loses one of these kinds.
        var kinds = Blocks().Where(b => b.Place.StartsWith("scenes.md:", StringComparison.Ordinal)).Select(b => Kind(b.Json)).ToList();
        Assert.Contains("scene", kinds);
        Assert.Contains("build", kinds);
        Assert.Contains("input script", kinds);
    }

    [Fact]
    public void The_creatures_page_has_a_creature_row_its_sounds_and_a_placement_to_check()
    {
        var kinds = Blocks().Where(b => b.Place.StartsWith("creatures.md:", StringComparison.Ordinal)).Select(b => Kind(b.Json)).ToList();
        Assert.Contains("creature book", kinds);
        Assert.Contains("sound book", kinds);
        Assert.Contains("scene", kinds);
    }

    /// <summary>
    /// Tells the kinds apart by the root alone, and the first match wins: an array is an input
    /// script, and an object with "scenes" is a build file even if it also has "objects". Text that
    /// is not valid JSON throws here and fails the test that asked.
    /// </summary>
    private static string Kind(string json)
    {
        using var doc = JsonDocument.Parse(json, FileJson);
        var root = doc.RootElement;
        if (root.ValueKind == JsonValueKind.Array) return "input script";
        if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("scenes", out _)) return "build";
        if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("objects", out _)) return "scene";
        if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("kinds", out _)) return "creature book";
        if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("sounds", out _)) return "sound book";
        return "unknown";
    }

    /// <summary>The game's content with the books of <paramref name="page"/> added, as a developer following it would have it.</summary>
    private static GameContent ContentOf(string page)
    {
        // The shipped book goes first and the page's blocks follow in page order, each paired with
        // the place it came from.
        var sounds = new List<(string, string)> { (ShippedContent.Text(ShippedContent.SoundsFile), ShippedContent.SoundsFile) };
        var creatures = new List<(string, string)> { (ShippedContent.Text(ShippedContent.CreaturesFile), ShippedContent.CreaturesFile) };
        foreach (var (place, json) in Blocks().Where(b => b.Place.StartsWith(page + ":", StringComparison.Ordinal)))
        {
            if (Kind(json) == "sound book") sounds.Add((json, place));
            if (Kind(json) == "creature book") creatures.Add((json, place));
        }
        // Sounds are read first because the creature catalogue is read against the finished
        // library.
        var library = SoundLibrary.Read(sounds.ToArray());
        return new GameContent(library, CreatureCatalogue.Read(library, creatures.ToArray()));
    }

    [Theory]
    [MemberData(nameof(Examples))]
    public void The_example_reads_without_a_fault(string place)
    {
        var json = Blocks().Single(b => b.Place == place).Json;
        var shipped = ShippedScenes.Library();
        // Cuts at the colon: "creatures.md:40" gives "creatures.md".
        var page = place[..place.IndexOf(':')];
        // Kinds that only this page defines are not in the committed schema file, so such a page
        // has its schema generated from the combined content.
        var pageAddsKinds = Blocks().Any(b => b.Place.StartsWith(page + ":", StringComparison.Ordinal) && Kind(b.Json) == "creature book");
        switch (Kind(json))
        {
            case "scene":
                {
                    using var doc = JsonDocument.Parse(json, FileJson);
                    var name = doc.RootElement.TryGetProperty("scene", out var n) ? n.GetString()! : "example";
                    var path = Path.Combine(_temp, name + ".json");
                    File.WriteAllText(path, json);
                    var content = ContentOf(page);
                    var report = new SceneFileLoader(shipped.Folder, shipped.Tags, ShippedScenes.Components(), content).Check(path);
                    Assert.True(!report.HasErrors, $"{place}:\n" + string.Join("\n", report.Errors));
                    // The example names the schema, so an editor checks it too: the one the page's kinds would make.
                    var schema = JsonSchema.FromText(pageAddsKinds
                        ? SceneSchema.Generate(content.Creatures, GameAssembly.Assembly)
                        : File.ReadAllText(Path.Combine(shipped.Folder, SceneSchema.FileName)));
                    Assert.True(schema.Evaluate(doc.RootElement).IsValid, $"{place} does not meet {SceneSchema.FileName}");
                    break;
                }
            case "build":
                {
                    File.WriteAllText(Path.Combine(_temp, SceneLibrary.BuildFileName), json);
                    var lib = SceneLibrary.OpenForCheck(_temp);
                    // The names in an example have no scenes behind them here, so each gets an
                    // empty one; faults that remain come from the build file itself.
                    foreach (var scene in lib.BuildOrder)
                        File.WriteAllText(lib.PathOf(scene), $$"""{ "scene": "{{scene}}", "objects": [] }""");
                    var faults = lib.CheckAll().SelectMany(r => r.Errors).ToList();
                    Assert.True(faults.Count == 0, $"{place}:\n" + string.Join("\n", faults));
                    // An empty build order would pass the fault check with nothing checked.
                    Assert.NotEmpty(lib.BuildOrder);
                    break;
                }
            case "input script":
                {
                    var path = Path.Combine(_temp, "run.json");
                    File.WriteAllText(path, json);
                    var script = InputScript.Load(path);
                    // The script is parsed but not played; the scenes it waits for are compared
                    // with the shipped build order, since a wait for an unknown scene could not
                    // end.
                    foreach (var (step, scene) in script.AwaitedScenes)
                        Assert.True(shipped.BuildOrder.Contains(scene), $"{place}: step {step} waits for '{scene}', which the game does not have");
                    break;
                }
            case "sound book":
            case "creature book":
                {
                    // Read with the game's books and the rest of the page's: a fault is the one line the reader gives.
                    var content = ContentOf(page);
                    using var doc = JsonDocument.Parse(json, FileJson);
                    // Takes the first property as the book's table, so "sounds" or "kinds" must
                    // come first in the example: { "kinds": { "a": {}, "b": {} } } yields a and b.
                    var names = doc.RootElement.EnumerateObject().First().Value.EnumerateObject().Select(p => p.Name).ToList();
                    Assert.NotEmpty(names);
                    foreach (var name in names)
                        Assert.True(Kind(json) == "sound book" ? content.Sounds.Has(name) : content.Creatures.Find(name) != null, $"{place}: '{name}' was not read");
                    break;
                }
            default:
                // Failing here keeps a new sort of example from passing unchecked. Supporting one
                // takes a branch in Kind and a case in this switch.
                Assert.Fail($"{place}: a JSON example that is neither a scene, a build file, an input script nor a book of the game's content; teach this test to check it");
                break;
        }
    }
}
