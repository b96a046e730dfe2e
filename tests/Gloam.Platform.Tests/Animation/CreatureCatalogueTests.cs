/*
 * Tests the JSON creature book and the way scene files name its kinds. Read wraps kind rows in a
 * complete book and parses it against the test sound book, so the first tests look at a parsed
 * catalogue or at the one-line message of the exception. The scene tests write a scene file into a
 * temporary folder that belongs to the running test, then either check it for faults through Check
 * or load it into a real engine. Content matters on both routes: the loader is given it, resolves
 * kind names with it, and hands it on to an engine that has none.
 */
using Gloam.Platform.Animation;
using Gloam.Platform.Audio.Synth;
using Gloam.Platform.Content;
using Gloam.Platform.Rendering;
using Gloam.Platform.Scene;
using Gloam.Platform.SceneFiles;

namespace Gloam.Platform.Tests.Animation;

/// <summary>The creature book: read into kinds a scene can name, and a broken row refused in one line that says where.</summary>
public sealed class CreatureCatalogueTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance for each test case, so the random eight hex digits
    /// give every case its own folder and parallel runs do not overwrite one another's S.json.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "gloam-kinds-" + Guid.NewGuid().ToString("N")[..8]);

    public CreatureCatalogueTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // A file still held open makes the delete fail with an IOException; that is swallowed so
        // that leftover rubbish does not fail a test that passed. Other exceptions still surface.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// A fragment, not a whole object: it has no outer braces and no trailing comma, so a row must
    /// add its own comma before the next field. The twelve numbers stand in the order in which the
    /// first test passes them to HumanBuild, so a change here must be made there too.
    /// </summary>
    private const string Build = """
        "build": {"hip": 0.9, "trunk": 0.6, "neck": 0.1, "head": 0.26, "shoulder": 0.2, "upperArm": 0.3, "forearm": 0.28,
                  "thigh": 0.44, "shin": 0.44, "girth": 0.42, "limb": 0.11, "headSize": 0.24}
        """;

    /// <summary>
    /// The rows are put inside the outer object as they are, so the caller supplies the commas
    /// between kinds. The file name given here is the one the expected messages begin with, and the
    /// sound book is what a row's voice is checked against.
    /// </summary>
    private static CreatureCatalogue Read(string kinds) =>
        CreatureCatalogue.FromJson("{\"kinds\": {" + kinds + "}}", "kinds.json", TestContent.Content.Sounds);

    [Fact]
    public void A_row_gives_its_kind_the_body_gait_pose_voice_and_cry_it_writes()
    {
        // Two dollar signs make double braces the interpolation, so the single braces of the JSON
        // stay literal text.
        var kinds = Read($$"""
            "Hound": { "moves": "crawl", {{Build}}, "gait": {"stride": 0.8, "run": 2}, "pose": {"hunch": 70, "headRoll": 5},
                       "parts": [{"bone": "Jaw", "shape": "Box", "at": [0, 0, 0.1], "size": [0.1, 0.05, 0.2], "paint": "Bone"}],
                       "voice": "growl", "cry": "howls" },
            "Shade": { "joints": {"Head": [0, 1.5, 0]}, "parts": [{"bone": "Head", "shape": "Sphere", "paint": "Dark"}] }
            """);
        Assert.Equal(new[] { "Hound", "Shade" }, kinds.Names);
        var hound = kinds["Hound"];
        Assert.Equal((MovementStyle.Crawl, 0.8f, 2f, 70f, 5f), (hound.Body.Style, hound.Body.StrideLength, hound.Body.RunSpeed, hound.Body.Hunch, hound.Body.HeadRoll));
        Assert.Equal(("growl", "howls"), (hound.Voice, hound.Cry));
        // Its human parts, then the jaw the row adds.
        Assert.Equal(FigureBody.Humanoid(new HumanBuild(0.9f, 0.6f, 0.1f, 0.26f, 0.2f, 0.3f, 0.28f, 0.44f, 0.44f, 0.42f, 0.11f, 0.24f)).Parts.Length + 1, hound.Body.Parts.Length);
        Assert.Equal(PartPaint.Bone, hound.Body.Parts[^1].Paint);
        var shade = kinds["Shade"];
        // Shade writes no moves, gait or voice, so these are the defaults: upright, a stride of
        // 1.3 and a null voice.
        Assert.Equal((MovementStyle.Upright, 1.3f, (string?)null), (shade.Body.Style, shade.Body.StrideLength, shade.Voice));
        Assert.Equal(new System.Numerics.Vector3(0, 1.5f, 0), shade.Body.Joint[(int)Bone.Head]);
        // Joints given by hand bring no human parts with them, so the one part the row writes is
        // the only one.
        Assert.Equal(PrimitiveShape.Sphere, Assert.Single(shade.Body.Parts).Shape);
        Assert.Null(kinds.Find("Wolf"));
    }

    /// <summary>
    /// Pairs of a broken row and the start of its message. Parts are counted from 1 in the
    /// messages, and a nested field is written with a dot, as in gait.stride. A new check in the
    /// reader needs a pair here.
    /// </summary>
    public static TheoryData<string, string> Faults() => new()
    {
        { """ "A": {"moves": "upright"} """, "kinds.json: kind 'A': has no body: give it \"build\" (proportions) or \"joints\"" },
        { """ "A": {"build": {"hip": 1}} """, "kinds.json: kind 'A', field 'build': lacks trunk, neck" },
        { $$""" "A": { {{Build}}, "gait": {"stride": 0} } """, "kinds.json: kind 'A', field 'gait.stride': expected a number above 0" },
        { $$""" "A": { {{Build}}, "gait": {"pace": 1} } """, "kinds.json: kind 'A', field 'gait.pace': unknown field" },
        { $$""" "A": { {{Build}}, "pose": {"hunch": "low"} } """, "kinds.json: kind 'A', field 'pose.hunch': expected a number" },
        { $$""" "A": { {{Build}}, "moves": "hops" } """, "kinds.json: kind 'A', field 'moves': expected upright, crawl, face, reach or lunge" },
        { $$""" "A": { {{Build}}, "voice": "wail" } """, "kinds.json: kind 'A', field 'voice': the sound book has no wail_idle, wail_alert, wail_attack, wail_hurt, wail_death" },
        { $$""" "A": { {{Build}}, "colour": "red" } """, "kinds.json: kind 'A', field 'colour': unknown field" },
        { """ "A": {"joints": {"Tail": [0, 1, 0]}} """, "kinds.json: kind 'A', field 'joints': 'Tail' is no bone" },
        { """ "A": {"joints": {}, "parts": [{"shape": "Box"}]} """, "kinds.json: kind 'A', part 1: names no \"bone\"" },
        { """ "A": {"joints": {}, "parts": [{"bone": "Head", "shape": "Cone"}]} """, "kinds.json: kind 'A', part 1, field 'shape': expected one of Box, Sphere" },
        { """ "A": {"joints": {}, "parts": [{"bone": "Head", "size": [1, 0, 1]}]} """, "kinds.json: kind 'A', part 1, field 'size': expected three numbers above 0" },
        { $$""" "A": { {{Build}}, "joints": {} } """, "kinds.json: kind 'A': has both \"build\" and \"joints\"" },
        { $$""" "A": { {{Build}} }, "A": { {{Build}} } """, "kinds.json: kind 'A': is written twice" },
        { $$""" "two words": { {{Build}} } """, "kinds.json: kind 'two words': a kind's name is letters, digits and '_'" },
        { """ "A": [] """, "kinds.json: kind 'A': expected an object" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_broken_row_is_refused_in_one_line_naming_the_file_the_kind_and_the_field(string kinds, string expected)
    {
        // Throws accepts this exact type only, so a parser exception that slips through unwrapped
        // fails the test.
        var e = Assert.Throws<InvalidDataException>(() => Read(kinds));
        // Only the beginning is compared, so a message may go on: a build with nothing but hip is
        // expected to lack trunk and neck, and further missing names may follow.
        Assert.StartsWith(expected, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void A_book_without_kinds_or_of_broken_json_is_refused_naming_the_file_and_line()
    {
        Assert.Equal("kinds.json: expected an object with \"kinds\"",
            Assert.Throws<InvalidDataException>(() => CreatureCatalogue.FromJson("""{"kind": {}}""", "kinds.json", SoundLibrary.Empty)).Message);
        Assert.StartsWith("kinds.json: line 2:",
            Assert.Throws<InvalidDataException>(() => CreatureCatalogue.FromJson("{\"kinds\": {\n\"A\": {,}}}", "kinds.json", SoundLibrary.Empty)).Message);
    }

    /// <summary>
    /// Writes the scene to disk first because the loader checks a path, not a text. A null content
    /// stands for a game without a creature book.
    /// </summary>
    private SceneLoadReport Check(string json, GameContent? content)
    {
        var path = Path.Combine(_folder, "S.json");
        File.WriteAllText(path, json);
        return new SceneFileLoader(_folder, content: content).Check(path);
    }

    [Fact]
    public void A_scene_names_a_kind_of_its_content_and_an_unknown_kind_is_a_fault_naming_object_and_field()
    {
        const string scene = """{ "objects": [ { "id": "a", "components": [ { "type": "Figure", "kind": "Crawler" } ] } ] }""";
        Assert.False(Check(scene, TestContent.Content).HasErrors);

        var fault = Assert.Single(Check(scene.Replace("Crawler", "Wolf"), TestContent.Content).Errors);
        // The object is named by its id in the file, the field by component type and field name
        // joined with a dot.
        Assert.Equal(("a", "Figure.kind"), (fault.Object, fault.Field));
        Assert.Equal("expected a kind of creature of the game's creature book (Shambler, Crawler, Giant, Mask), got the string \"Wolf\"", fault.Message);
        // Without content no kind is known, and the fault says so.
        Assert.Contains("has none", Assert.Single(Check(scene, null).Errors).Message);
        // The quotes are replaced along with the name, so the field becomes a JSON null and not
        // the string "null"; that is a fault as well.
        Assert.Single(Check(scene.Replace("\"Crawler\"", "null"), TestContent.Content).Errors);
    }

    [Fact]
    public void A_loaded_scene_brings_its_content_to_an_engine_that_has_none_and_its_figures_take_the_kind()
    {
        var path = Path.Combine(_folder, "S.json");
        File.WriteAllText(path, """{ "objects": [ { "id": "a", "components": [ { "type": "Figure", "kind": "Giant" } ] } ] }""");
        var loader = new SceneFileLoader(_folder, content: TestContent.Content);

        // The full name is needed: the test project has a namespace called Engine, which the short
        // name would find first.
        var bare = new Gloam.Platform.Engine();
        var scene = new GameScene(bare, "S");
        scene.BeginBuilding();
        loader.Load(path, scene);
        // Compared by reference: the engine must hold the loader's very content, not an equal one.
        Assert.Same(TestContent.Content, GameContent.For(bare));
        Assert.Same(TestContent.Kind("Giant"), scene.FindById("a")!.GetComponent<Figure>()!.kind);

        // An engine given its content at start-up keeps it.
        var own = new Gloam.Platform.Engine();
        // A content built apart from the loader's, so the reference check at the end can tell
        // which of the two the engine holds.
        var given = GameContent.FromJson(TestContent.SoundBook, "s", TestContent.CreatureBook, "c");
        given.Give(own);
        var other = new GameScene(own, "S");
        other.BeginBuilding();
        // The same loader, which carries the other content, loads into this engine and must not
        // replace what Give put there.
        loader.Load(path, other);
        Assert.Same(given, GameContent.For(own));
    }
}
