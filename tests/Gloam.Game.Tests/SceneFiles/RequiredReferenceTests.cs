/*
 * Finds by reflection the component classes that declare required references, then tests what
 * happens when one is missing, both when a scene file is checked and when the component runs.
 * Cases gives one test per class and field, and Scene writes a small level around that pair for
 * the loader to check, so a new required field is covered without a new test. The later tests
 * cover templates, loading for play, and components made directly in a headless world. Scene files
 * go to a scratch folder owned by the test instance.
 */
using System.Reflection;
using Gloam.Platform.App;
using Gloam.Platform.Scene;
using Gloam.Platform.SceneFiles;

namespace Gloam.Game.Tests.SceneFiles;

/// <summary>
/// Every designer reference a component cannot work without: <c>gloam check</c> faults a level that
/// leaves it out or empty, and lets a template leave it to the level that places it.
/// </summary>
public sealed class RequiredReferenceTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "gloam-required-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Creating the subfolder creates _folder as well.
    /// </summary>
    public RequiredReferenceTests() => Directory.CreateDirectory(Path.Combine(_folder, "templates"));

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private static readonly ComponentRegistry Registry = ShippedScenes.Components();

    /// <summary>Every placeable class with a required reference, from the platform's kits and the game.</summary>
    private static IEnumerable<Type> WithRequired() =>
        new[] { typeof(Component).Assembly, GameAssembly.Assembly }
            .SelectMany(a => a.GetTypes())
            .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && t.IsPublic && t.GetConstructor(Type.EmptyTypes) != null)
            .Where(t => !RequiredReferences.Of(t).IsEmpty)
            .OrderBy(t => t.Name, StringComparer.Ordinal);

    /// <summary>
    /// A class with two required fields gives two cases, each leaving out one field while the other
    /// stays set.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var t in WithRequired())
            foreach (var f in RequiredReferences.Of(t)) data.Add(t.Name, f.Name);
        return data;
    }

    /// <summary>
    /// Looks up by short name, so two such classes with the same name in different namespaces would
    /// make Single throw.
    /// </summary>
    private static Type TypeNamed(string name) => WithRequired().Single(t => t.Name == name);

    /// <summary>What a field is set to: an object, or the component of its type on a target of its own.</summary>
    private static string Target(FieldInfo f) =>
        f.FieldType == typeof(GameObject) || f.FieldType == typeof(Transform) ? "\"@t\"" : $"\"@t_{f.FieldType.Name}/{f.FieldType.Name}\"";

    /// <summary>A scene with the component on "subject", its required references set but those in <paramref name="except"/> written as given (null: left out).</summary>
    private string Scene(Type type, string field, string? written)
    {
        var fields = new List<string>();
        foreach (var f in RequiredReferences.Of(type))
        {
            // The field under test gets the given text as raw JSON: a C# null drops the property,
            // while the string "null" writes an explicit JSON null. The other required fields are
            // set, so they add no faults.
            if (f.Name != field) fields.Add($"\"{f.Name}\": {Target(f)}");
            else if (written != null) fields.Add($"\"{f.Name}\": {written}");
        }
        // One target object per distinct component type, named as Target refers to it. A target
        // that has required references of its own needs them filled here, as PlayerHealth has, or
        // the fully set scene would not be free of errors. The trailing comma is valid because the
        // subject follows.
        var targets = RequiredReferences.Of(type).Select(f => f.FieldType)
            .Where(t => t != typeof(GameObject) && t != typeof(Transform)).Distinct()
            .Select(t => $$"""{ "id": "t_{{t.Name}}", "components": [ { "type": "{{t.Name}}"{{(t.Name == "PlayerHealth" ? ", \"deathScreen\": \"@t\"" : "")}} } ] },""");
        var path = Path.Combine(_folder, "Room.json");
        // Every call overwrites the same Room.json, so a scene has to be checked before the next
        // one is written.
        File.WriteAllText(path, $$"""
            { "scene": "Room", "tags": ["Player"], "objects": [
              { "id": "t" },
              {{string.Join("\n", targets)}}
              { "id": "subject", "components": [ { "type": "{{type.Name}}"{{(fields.Count > 0 ? ", " : "")}}{{string.Join(", ", fields)}} } ] }
            ] }
            """);
        return path;
    }

    private SceneLoadReport Check(string path) => new SceneFileLoader(_folder, components: Registry, content: ShippedScenes.Content).Check(path);

    /// <summary>
    /// Keeps only faults on the object under test, so one on a target object does not blur the
    /// comparison.
    /// </summary>
    private static List<string> About(SceneLoadReport r, Func<SceneFault, bool> which) =>
        r.Faults.Where(f => f.Object == "subject" && which(f)).Select(f => $"{f.Field}: {f.Message}").ToList();

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_level_that_leaves_out_a_required_reference_is_at_fault_and_one_that_sets_it_is_not(string component, string field)
    {
        var type = TypeNamed(component);

        var leftOut = Check(Scene(type, field, written: null));
        // Comparing the whole list also proves that this is the only error on the subject.
        Assert.Equal(new[] { $"{component}.{field}: required reference left out: {component} cannot work without it" }, About(leftOut, f => f.IsError));

        var empty = Check(Scene(type, field, written: "null"));
        Assert.Equal(new[] { $"{component}.{field}: required reference left empty: {component} cannot work without it" }, About(empty, f => f.IsError));
        Assert.Empty(About(empty, f => !f.IsError && f.Field == $"{component}.{field}")); // said once, as the fault

        // Uses the same reference text as the neighbouring fields, and the check below looks at
        // errors in the whole file, targets included.
        var set = Check(Scene(type, field, written: Target(RequiredReferences.Of(type).Single(f => f.Name == field))));
        Assert.Empty(set.Errors);
    }

    [Fact]
    public void A_template_may_leave_a_required_reference_to_the_level_that_places_it()
    {
        File.WriteAllText(Path.Combine(_folder, "templates", "screen.json"), """
            { "objects": [ { "id": "screen", "components": [ { "type": "CalibrationScreen" } ] } ] }
            """);
        var loader = new SceneFileLoader(_folder, components: Registry, content: ShippedScenes.Content);

        // Checked by itself, the template gets a warning in place of an error, because the placing
        // level can still fill the field.
        var alone = loader.CheckTemplate("screen");
        Assert.Empty(alone.Errors);
        Assert.Contains(alone.Warnings, w => w.Field == "CalibrationScreen.panel" && w.Message.Contains("the level that places this template must set it"));

        var level = Path.Combine(_folder, "Menu.json");
        File.WriteAllText(level, """{ "scene": "Menu", "objects": [ { "id": "cal", "template": "screen" } ] }""");
        var unfilled = loader.Check(level);
        var fault = Assert.Single(unfilled.Errors);
        // The fault points to the level and its placed object "cal", not to the template or its
        // inner "screen", since the level is where the reference can be set.
        Assert.Equal((level, "cal", "CalibrationScreen.panel"), (fault.File, fault.Object, fault.Field));

        File.WriteAllText(level, """
            { "scene": "Menu", "objects": [ { "id": "panel" }, { "id": "cal", "template": "screen", "with": { "CalibrationScreen": { "panel": "@panel" } } } ] }
            """);
        // Faults holds warnings as well as errors, so setting the panel through "with" must
        // silence both.
        Assert.Empty(loader.Check(level).Faults);
    }

    [Fact]
    public void A_scene_played_with_a_required_reference_left_out_still_loads_and_the_engine_meets_it()
    {
        // The same omission that Check reports as an error must give none from Load, so the scene
        // can be played and the gap is met at run time.
        var path = Scene(typeof(Gloam.Game.Triggers.NewTrigger), "ObjTrigger2", written: null);
        var w = new HeadlessWorld();
        var into = new GameScene(w.Engine, "Room");
        into.BeginBuilding();
        var report = new SceneFileLoader(_folder, components: Registry, content: ShippedScenes.Content).Load(path, into);
        Assert.Empty(report.Errors);
    }

    /// <summary>Our own components that cannot work without their references, made in a world with none of them set.</summary>
    public static TheoryData<string> OwnComponents() =>
        new(WithRequired().Where(t => t.IsDefined(typeof(SwitchesOffWithoutRequiredAttribute), false)).Select(t => t.Name));

    [Theory]
    [MemberData(nameof(OwnComponents))]
    public void A_component_of_our_own_missing_a_required_reference_switches_itself_off_with_one_line(string component)
    {
        var w = new HeadlessWorld();
        // The cast and the parameterless construction hold because WithRequired lets through only
        // concrete components with a public constructor without arguments.
        var c = (Component)Activator.CreateInstance(TypeNamed(component))!;
        w.Create("Piece").AddComponent(c);
        // Many frames, so a message repeated per frame would break the Single below.
        w.Frames(120);

        Assert.False(c.enabled);
        Assert.Empty(w.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
        var line = Assert.Single(w.Log.Entries, e => e.Message.Contains("switched off", StringComparison.Ordinal));
        // One line has to name all the missing fields, not just the first one met.
        foreach (var f in RequiredReferences.Of(c.GetType())) Assert.Contains(f.Name, line.Message);
        Assert.Empty(w.Engine.Faults);
    }

    [Fact]
    public void A_part_missing_a_required_reference_runs_each_call_afresh_and_the_log_says_it_once_per_component()
    {
        var w = new HeadlessWorld();
        var first = w.Create("Won").AddComponent<Gloam.Game.Progress.LevelEndNextMM>();
        var second = w.Create("Won again").AddComponent<Gloam.Game.Progress.LevelEndNextMM>();
        w.Frames(60);

        // Each frame the screen freezes time before it meets the empty reference, as the engine's rules say.
        Assert.True(first.enabled && second.enabled);
        Assert.Equal(0f, w.Engine.Clock.timeScale);
        // Two components failing once per frame for 60 frames make 120 faults, while the log below
        // has one line for each component. The frames still reach them although time is frozen.
        Assert.Equal(120, w.Engine.Faults.Count);
        var lines = w.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Assert.Equal(2, lines.Count);
        Assert.All(lines, l => Assert.Contains("Level-data error in LevelEndNextMM", l));
        // The closing quote matters: 'Won' does not match inside 'Won again', so the two lines are
        // told apart.
        Assert.Contains(lines, l => l.Contains("'Won'") && l.Contains("LevelSound"));
        Assert.Contains(lines, l => l.Contains("'Won again'") && l.Contains("LevelSound"));
    }
}
