/*
 * Loads scene files written as JSON text and checks the resulting objects, and also how warnings,
 * faults and missing files are handled. The central test loads one representative scene, which
 * uses a door template, and compares values, references, overrides and event calls with the text.
 * The other tests use small scenes for the order of creation and start, empty references, complete
 * fault lists, failed loads that leave the active scene in place, and agreement between build.json
 * and the folder. A SceneFolder holds the files for one test and is disposed when it ends.
 */
using System.Numerics;
using Gloam.Platform.Animation;
using Gloam.Platform.Audio;
using Gloam.Platform.Physics;
using Gloam.Platform.Scene;
using Gloam.Platform.SceneFiles;
using Gloam.Platform.UI;

namespace Gloam.Platform.Tests.SceneFiles;

/// <summary>
/// Probe.Events is a static list that loading scenes can write to, so tests that create Probes must
/// not run beside the one that compares it.
/// </summary>
[Collection("scene files")]
public class SceneLoaderTests
{
    private const string DoorTemplate = """
        { "id": "door", "name": "Door", "tag": "Door",
          "components": [
            { "type": "BoxCollider", "size": [1, 2, 0.2] },
            { "type": "Probe", "words": "closed", "target": "@panel", "speaker": "@panel/AudioSource" } ] },
        { "id": "panel", "position": [0, 1, 0],
          "components": [ { "type": "AudioSource", "clip": "door_creak" } ] }
        """;

    /// <summary>
    /// Objects refer to others that come later in the text: hero names lamp and door1, and door1
    /// has level as its parent. The loader therefore cannot resolve references while reading from
    /// top to bottom. Changing a value here means changing the matching assertion in the test that
    /// loads it.
    /// </summary>
    internal const string Representative = """
        { "id": "hero", "name": "Player", "tag": "Player", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
          "components": [
            { "type": "Probe", "count": 7, "speed": 2.5, "weight": 0.125, "flag": true, "words": "hello", "mood": "Scared",
              "v2": [1, 2], "v3": [3, 4, 5], "turn": [0, 180, 0], "tint": "#ff000080", "sound": "sting",
              "target": "@lamp", "mount": "@lamp", "speaker": "@lamp/AudioSource", "anyCollider": "@door1/Collider",
              "other": "@door1/Probe", "group": ["@lamp", "@door1", "@door1.panel"],
              "path": [ { "at": [1, 0, 0], "wait": 0.5, "label": "gate" }, { "at": [2, 0, 0] } ],
              "home": { "label": "home" }, "fixedList": [4, 5],
              "onHit": [ "@door1/Probe.Hit", { "call": "@door1/Probe.Say", "arg": "boo" }, { "call": "@door1/Probe.AddToCount", "arg": 3 },
                         { "call": "@door1/Probe.SetLevel", "dynamic": true } ] },
            { "type": "Animator", "defaultState": "Idle",
              "states": [ { "name": "Idle", "loop": true }, { "name": "Fade", "motion": "Fade", "length": 2, "onEnd": ["@hero/Probe.Hit"] } ],
              "transitions": [ { "from": "Idle", "to": "Fade", "parameter": "FadeOut" } ] } ] },
        { "id": "door1", "template": "door", "position": [4, 0, 2], "parent": "level",
          "with": { "Probe": { "words": "open", "mood": "Calm" }, "panel/AudioSource": { "volume": 0.5 } } },
        { "id": "level", "name": "Level" },
        { "id": "lamp", "parent": "level", "tag": "Lamp", "active": false, "layer": 2,
          "components": [ { "type": "AudioSource", "loop": true }, { "type": "Text", "text": "hi", "color": [0, 1, 0], "enabled": false },
                          { "type": "Button", "onClick": [ { "call": "@hero/Probe.Say", "arg": "clicked" } ] } ] }
        """;

    /// <summary>
    /// The caller owns the returned folder and must dispose it. The last argument is a raw JSON
    /// fragment, so its trailing comma is needed; it declares the tag Lamp, which would otherwise
    /// be an undefined tag and stop the load.
    /// </summary>
    internal static SceneFolder RepresentativeFolder()
    {
        var f = new SceneFolder();
        f.Template("door", DoorTemplate);
        f.Scene("S", Representative, "\"tags\": [\"Lamp\"],");
        return f;
    }

    [Fact]
    public void A_representative_scene_loads_with_every_kind_of_value()
    {
        using var f = RepresentativeFolder();
        var engine = f.Load("S");
        var scene = engine.ActiveScene;
        var hero = scene.FindById("hero")!;
        var lamp = scene.FindById("lamp")!;
        var door = scene.FindById("door1")!;
        var panel = scene.FindById("door1.panel")!;
        var p = hero.GetComponent<Probe>()!;

        Assert.Equal(("Player", "Player"), (hero.name, hero.tag));
        Assert.Equal(new Vector3(1, 2, 3), hero.transform.position);
        Assert.Equal(new Vector3(2, 2, 2), hero.transform.localScale);
        Assert.True(Vector3.Distance(Vector3.UnitX, hero.transform.forward) < 1e-4f, "yaw 90 faces +X");

        Assert.Equal((7, 2.5f, 0.125, true, "hello", Mood.Scared), (p.count, p.speed, p.weight, p.flag, p.words, p.mood));
        Assert.Equal((new Vector2(1, 2), new Vector3(3, 4, 5)), (p.v2, p.v3));
        // The turn is judged by what it does to a vector, +Z becoming -Z, because a quaternion and
        // its negative describe the same rotation and comparing components could fail on a correct
        // value.
        Assert.True(Vector3.Distance(-Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, p.turn)) < 1e-4f);
        // The last pair of hex digits is alpha: 80 in hex is 128, and 128 / 255 is about 0.502.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), p.tint);
        Assert.Equal("sting", p.sound!.name);
        Assert.Same(lamp, p.target);
        Assert.Same(lamp.transform, p.mount);
        Assert.Same(lamp.GetComponent<AudioSource>(), p.speaker);
        Assert.Same(door.GetComponent<BoxCollider>(), p.anyCollider);
        Assert.Same(door.GetComponent<Probe>(), p.other);
        Assert.Equal(new[] { lamp, door, panel }, p.group);
        // The second waypoint gives no label and ends up with an empty string, not null.
        Assert.Equal(new[] { "gate", "" }, p.path.Select(w => w.label));
        Assert.Equal((new Vector3(1, 0, 0), 0.5f), (p.path[0].at, p.path[0].wait));
        Assert.Equal("home", p.home!.label);
        Assert.Equal(new[] { 4, 5 }, p.fixedList);

        // The template instance: root takes the instance's place and overrides, inner ids follow the instance.
        var dp = door.GetComponent<Probe>()!;
        Assert.Equal(("Door", "Door", "open", Mood.Calm), (door.name, door.tag, dp.words, dp.mood));
        Assert.Same(scene.FindById("level")!.transform, door.transform.parent);
        // The panel's own position (0, 1, 0) is relative to the door at (4, 0, 2), and the level
        // above it adds nothing, which gives (4, 1, 2).
        Assert.Equal(new Vector3(4, 1, 2), panel.transform.position);
        // Neither object has a name in the text, so the id serves as one. For the template's inner
        // object that is the short "panel", although it is looked up as "door1.panel".
        Assert.Equal(("panel", "lamp"), (panel.name, lamp.name));
        // "enabled" is a property the scene hears about, written by its name as a field is.
        Assert.Equal((true, false), (lamp.GetComponent<AudioSource>()!.enabled, lamp.GetComponent<Gloam.Platform.UI.Text>()!.enabled));
        Assert.Same(panel, dp.target);
        Assert.Same(panel.GetComponent<AudioSource>(), dp.speaker);
        // Overrides are merged field by field: the volume comes from the instance, while the clip
        // it does not mention stays as the template set it.
        Assert.Equal((0.5f, "door_creak"), (panel.GetComponent<AudioSource>()!.volume, panel.GetComponent<AudioSource>()!.clip!.name));

        // Event lists were bound at load and call in order.
        p.onHit.Invoke(0.75f);
        // The four entries act on the door's Probe: Hit counts 1, Say stores "boo", AddToCount
        // adds its fixed 3, and SetLevel, marked dynamic, receives the 0.75 passed to Invoke.
        Assert.Equal((1, "boo", 3, 0.75f), (dp.hits, dp.said, dp.counted, dp.level));

        var anim = hero.GetComponent<Animator>()!;
        Assert.Equal(new[] { "Idle", "Fade" }, anim.states.Select(s => s.name));
        Assert.Equal((Motion.Fade, 2f), (anim.states[1].motion, anim.states[1].length));
        anim.states[1].onEnd.Invoke();
        // The hero's own hit count was still 0, because its onHit list calls the door's Probe. The
        // one hit comes from the Fade state's onEnd.
        Assert.Equal(1, p.hits);
        Assert.Equal("FadeOut", anim.transitions[0].parameter);

        Assert.False(lamp.activeSelf);
        Assert.Equal(("Lamp", 2), (lamp.tag, lamp.layer));
        Assert.Equal(new Color(0, 1, 0), lamp.GetComponent<Text>()!.color);
        // The lamp was loaded inactive, yet its button's call must already be bound. It is
        // switched on here only so that it can be clicked.
        lamp.SetActive(true);
        lamp.GetComponent<Button>()!.Click();
        Assert.Equal("clicked", p.said);
    }

    [Fact]
    public void In_one_load_every_component_is_created_before_any_starts_and_references_are_set_before_creation()
    {
        using var f = new SceneFolder();
        f.Scene("S", """
            { "id": "a", "components": [ { "type": "Probe", "target": "@c" } ] },
            { "id": "b", "components": [ { "type": "Probe", "target": "@a" } ] },
            { "id": "c", "components": [ { "type": "Probe" } ] }
            """);
        // The list is static and may hold entries from earlier tests, so it is emptied just before
        // the load that is to be recorded.
        Probe.Events.Clear();
        var engine = f.Load("S");
        engine.Frame();
        // "create a target=c" comes before "create c", so a reference already points to an object
        // whose own components have not been created yet. A dash marks a Probe without a target.
        // Starts follow in file order once all creations are done.
        Assert.Equal(new[] { "create a target=c", "create b target=a", "create c target=-", "start a", "start b", "start c" }, Probe.Events);
    }

    [Fact]
    public void An_empty_reference_is_a_warning_and_the_scene_loads()
    {
        using var f = new SceneFolder();
        f.Scene("S", """{ "id": "a", "components": [ { "type": "Probe", "target": null, "sound": null, "onHit": [null] } ] }""");
        var report = f.Check("S");
        Assert.False(report.HasErrors);
        Assert.Equal(new[] { "Probe.target", "Probe.sound", "Probe.onHit[0]" }, report.Warnings.Select(w => w.Field));
        var engine = f.Load("S");
        var p = engine.ActiveScene.FindById("a")!.GetComponent<Probe>()!;
        Assert.Null(p.target);
        // A null entry in an event list is kept as an empty slot and not dropped, so the mistake
        // shows as an exception when the event is invoked.
        Assert.Throws<MissingReferenceException>(() => p.onHit.Invoke());
    }

    [Fact]
    public void Every_fault_of_a_file_is_reported_not_only_the_first()
    {
        using var f = new SceneFolder();
        f.Scene("S", """
            { "id": "a", "tag": "Nope", "components": [ { "type": "Probe", "count": "x", "cont": 1, "target": "@ghost" }, { "type": "Ghost" } ] },
            { "id": "a" }
            """);
        var faults = f.Check("S").Errors.Select(e => e.Field).ToList();
        // Two objects give six faults: the repeated id comes from the second, the rest from the
        // first. Both lists are sorted because only the set of faults matters, not the order in
        // which they are found.
        Assert.Equal(new[] { "id", "tag", "components[1].type", "Probe.count", "Probe.cont", "Probe.target" }.Order(), faults.Order());
    }

    [Fact]
    public void A_broken_scene_does_not_replace_the_active_one_and_the_log_names_the_place()
    {
        using var f = new SceneFolder(new[] { "S", "Bad" });
        f.Scene("S", """{ "id": "a" }""");
        f.Scene("Bad", """{ "id": "b", "components": [ { "type": "Probe", "count": true } ] }""");
        var engine = f.Load("S");
        // LoadNow does not throw on a bad file: it writes the fault to the log and leaves S
        // active. Calling the library's Load directly with the same file throws instead.
        engine.Scenes.LoadNow("Bad");
        Assert.Equal("S", engine.ActiveScene.name);
        Assert.Contains(engine.Log.Entries, e => e.Message.Contains("Bad.json: object 'b': field 'Probe.count': expected a whole number"));
        var ex = Assert.Throws<SceneFileException>(() => f.Library().Load(new global::Gloam.Platform.Engine(), "Bad"));
        Assert.Equal("b", Assert.Single(ex.Errors).Object);
    }

    /// <summary>
    /// Relative path, absolute path and plain unknown name all end the same way: the active scene
    /// stays and the log says that the scene does not exist.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("Missing")]
    public void A_scene_name_that_is_no_file_of_the_folder_is_not_loaded(string name)
    {
        using var f = new SceneFolder();
        f.Scene("S", """{ "id": "a" }""");
        var engine = f.Load("S");
        engine.Scenes.LoadNow(name);
        Assert.Equal("S", engine.ActiveScene.name);
        Assert.Contains(engine.Log.Entries, e => e.Message.Contains("does not exist"));
    }

    [Fact]
    public void Build_json_and_the_folder_must_agree()
    {
        using var f = new SceneFolder(new[] { "S", "Gone" });
        f.Scene("S", """{ "id": "a" }""");
        f.Scene("Extra", """{ "id": "a" }""");
        f.Template("crate", """{ "id": "crate", "components": [ { "type": "Nope" } ] }""");
        // CheckAll also looks at what no scene uses: the crate template is reported although
        // nothing refers to it. Gone is the second name in the list, hence the zero-based
        // "scenes[1]".
        var errors = f.Library().CheckAll().SelectMany(r => r.Errors).ToList();
        Assert.Contains(errors, e => e.File.EndsWith("build.json") && e.Field == "scenes[1]" && e.Message.Contains("no file Gone.json"));
        Assert.Contains(errors, e => e.File.EndsWith("Extra.json") && e.Message.Contains("not listed in build.json"));
        Assert.Contains(errors, e => e.File.EndsWith("crate.json") && e.Message.Contains("unknown component type 'Nope'"));
        // The exact total shows that the valid scene S adds no error and that none of the three
        // faults is reported twice.
        Assert.Equal(3, errors.Count);
    }
}
