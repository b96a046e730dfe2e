/*
 * Drives the check and run commands in-process and asserts on their exit codes and on the text
 * they write. The constructor gives each test a folder with two scenes, where clicking A's button
 * calls SceneHop.Go and loads B; tests then overwrite or add files. Run captures both writers, and
 * Headless adds the arguments that most runs share. The probe components are registered beside the
 * game's own, so scene files can name them. In these tests 0 means success, 1 a fault in a file or
 * a failed script, and 2 a bad argument or path.
 */
using Gloam.Desktop.Cli;
using Gloam.Platform.Input;
using Gloam.Platform.Scene;
using Gloam.Platform.SceneFiles;

namespace Gloam.Desktop.Tests.Cli;

/// <summary>Loads the scene named in <see cref="next"/> when its button is clicked.</summary>
public sealed class SceneHop : Component
{
    public string next = "";
    public void Go() => Scenes.LoadScene(next);
}

/// <summary>Locks its button when it starts, as the level-select buttons do.</summary>
public sealed class ButtonLock : Component
{
    public Gloam.Platform.UI.Button button = null!;
    /// <summary>
    /// The lock takes hold only when the component starts; a click delivered earlier would still go
    /// through.
    /// </summary>
    protected override void OnStart() => button.interactable = false;
}

/// <summary>Writes a progress value and a log line when it starts; records what input it sees each frame.</summary>
public sealed class RunProbe : Component
{
    /// <summary>
    /// Static because the loader creates the probe and a test never holds the instance. Each run of
    /// scene A adds to it, so a test must clear it before comparing.
    /// </summary>
    public static readonly List<string> Seen = new();
    /// <summary>
    /// Scene A sets value to 3, which tells a value read from the file from the default of 1.
    /// </summary>
    public string key = "Level";
    public int value = 1;

    protected override void OnStart()
    {
        Store.SetInt(key, value);
        Log.Info($"probe started in {Scene.name}");
    }

    /// <summary>
    /// One entry a frame: "UW0.0" means Use and W held with the axis at rest, and "--0.5" means
    /// nothing held and the axis at 0.5.
    /// </summary>
    protected override void OnFrame() =>
        Seen.Add($"{(Input.GetButton("Use") ? "U" : "-")}{(Input.GetKey(KeyCode.W) ? "W" : "-")}{Input.GetAxis("Mouse X"):0.0}");
}

/// <summary>The executable's verbs, run in-process against scene folders written by each test.</summary>
public sealed class CliTests : IDisposable
{
    /// <summary>The game's classes and this file's probes, which the test scenes name.</summary>
    private static readonly ComponentRegistry Components = WithProbes();

    /// <summary>
    /// Registering the assembly of SceneHop covers ButtonLock and RunProbe too, as they live in the
    /// same one.
    /// </summary>
    private static ComponentRegistry WithProbes()
    {
        var r = GameBoot.GameComponents();
        r.Register(typeof(SceneHop).Assembly);
        return r;
    }

    private readonly string _root = Path.Combine(Path.GetTempPath(), "gloam-cli-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs before each test, so a test may overwrite any of these files without affecting the
    /// next.
    /// </summary>
    public CliTests()
    {
        Directory.CreateDirectory(Scenes);
        Directory.CreateDirectory(Prefs);
        // An object's tag is checked against this list: "Player" passes, while "Enemy" is reported
        // in a test below.
        Write("build.json", """{ "scenes": ["A", "B"], "tags": ["Player"] }""");
        // The button's id is "go" and its name "GoButton". References between components use the
        // id, input scripts click by name.
        Write("A.json", """
            { "scene": "A", "objects": [
              { "id": "hop", "components": [ { "type": "SceneHop", "next": "B" }, { "type": "RunProbe", "key": "Level", "value": 3 } ] },
              { "id": "go", "name": "GoButton", "components": [ { "type": "Button", "onClick": ["@hop/SceneHop.Go"] } ] } ] }
            """);
        Write("B.json", """{ "scene": "B", "objects": [ { "id": "p", "tag": "Player" } ] }""");
    }

    /// <summary>
    /// Within this class Scenes is the folder's path, not the scene API that SceneHop calls under
    /// the same name.
    /// </summary>
    private string Scenes => Path.Combine(_root, "scenes");
    private string Prefs => Path.Combine(_root, "prefs");

    /// <summary>
    /// Replaces a file of the same name. A name with a subfolder, such as runs/good.json, needs
    /// that folder made first.
    /// </summary>
    private string Write(string name, string text)
    {
        var path = Path.Combine(Scenes, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// The script lies beside the scene folder, not in it, so a check of that folder does not meet
    /// it. A second call in one test overwrites the first script.
    /// </summary>
    private string Script(string json)
    {
        var path = Path.Combine(_root, "input.json");
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// Gives the verb fresh writers, so what it sends to output and to errors can be asserted
    /// apart.
    /// </summary>
    private static (int code, string output, string errors) Run(Func<TextWriter, TextWriter, int> verb)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        var code = verb(o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// A test's own arguments come after the shared ones. Prefs points into the temporary folder,
    /// which keeps progress out of the real one.
    /// </summary>
    private (int, string, string) Headless(params string[] args) =>
        Run((o, e) => RunCommand.Run(new[] { "--headless", "--scenes", Scenes, "--prefs", Prefs }.Concat(args).ToArray(), o, e, Components));

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Fact]
    public void Check_passes_a_sound_folder_and_lists_warnings()
    {
        // The null call is the single warning; the SceneHop without a next raises nothing. The
        // three files counted are build.json, A.json and B.json.
        Write("B.json", """{ "scene": "B", "objects": [ { "id": "p", "components": [ { "type": "SceneHop" }, { "type": "Button", "onClick": [null] } ] } ] }""");
        var (code, output, _) = Run((o, e) => CheckCommand.Run(new[] { Scenes }, o, e, Components));
        Assert.Equal(0, code);
        Assert.Contains("B.json: object 'p': field 'Button.onClick[0]': warning: empty call", output);
        Assert.Contains("3 file(s), 0 fault(s), 1 warning(s)", output);
    }

    [Fact]
    public void Check_of_a_broken_scene_exits_1_and_names_file_object_and_field()
    {
        // Two faults sit in one object, to show that the check goes on after the first.
        Write("B.json", """{ "scene": "B", "objects": [ { "id": "p", "tag": "Enemy", "components": [ { "type": "BoxCollider", "size": [1, 2] } ] } ] }""");
        var (code, output, _) = Run((o, e) => CheckCommand.Run(new[] { Scenes }, o, e, Components));
        Assert.Equal(1, code);
        Assert.Contains($"{Path.Combine(Scenes, "B.json")}: object 'p': field 'BoxCollider.size': expected [x, y, z], got an array of 2", output);
        Assert.Contains($"{Path.Combine(Scenes, "B.json")}: object 'p': field 'tag': the tag 'Enemy' is not defined", output);
        Assert.Contains("2 fault(s)", output);

        // One file alone is checked against its folder's build.json too.
        var (single, singleOut, _) = Run((o, e) => CheckCommand.Run(new[] { Path.Combine(Scenes, "A.json") }, o, e, Components));
        // B.json is still broken at this point, so a count of 0 faults shows that only the file
        // asked for was checked.
        Assert.Equal((0, true), (single, singleOut.Contains("1 file(s), 0 fault(s)")));
    }

    [Fact]
    public void Check_names_file_object_and_field_of_a_figure_whose_kind_the_creature_book_lacks()
    {
        // Walker is the control: with one fault in total, the known kind must have passed.
        Write("B.json", """
            { "scene": "B", "objects": [ { "id": "known", "components": [ { "type": "Figure", "kind": "Walker" } ] },
                                         { "id": "hound", "components": [ { "type": "Figure", "kind": "Hound" } ] } ] }
            """);
        var (code, output, _) = Run((o, e) => CheckCommand.Run(new[] { Scenes }, o, e, Components));
        Assert.Equal(1, code);
        // The expected list is read from the shipped creature book, so adding a creature does not
        // break the test unless it is called Hound.
        var kinds = string.Join(", ", Gloam.Game.Content.ShippedContent.Game.Creatures.Names);
        Assert.Contains($"{Path.Combine(Scenes, "B.json")}: object 'hound': field 'Figure.kind': expected a kind of creature of the game's creature book ({kinds}), got the string \"Hound\"", output);
        Assert.Contains("1 fault(s)", output);
    }

    [Fact]
    public void Check_of_a_scene_leaving_out_a_required_reference_exits_1_and_names_it()
    {
        // Covers both ways to lack a reference: a field that is absent is "left out", a field set
        // to null is "left empty". HealthDisplay also lacks its label, which makes three faults.
        Write("B.json", """
            { "scene": "B", "objects": [ { "id": "cal", "components": [ { "type": "CalibrationScreen" } ] },
                                         { "id": "hud", "components": [ { "type": "HealthDisplay", "health": null } ] } ] }
            """);
        var (code, output, _) = Run((o, e) => CheckCommand.Run(new[] { Scenes }, o, e, Components));
        Assert.Equal(1, code);
        var file = Path.Combine(Scenes, "B.json");
        Assert.Contains($"{file}: object 'cal': field 'CalibrationScreen.panel': required reference left out: CalibrationScreen cannot work without it", output);
        Assert.Contains($"{file}: object 'hud': field 'HealthDisplay.health': required reference left empty: HealthDisplay cannot work without it", output);
        Assert.Contains($"{file}: object 'hud': field 'HealthDisplay.label': required reference left out", output);
        Assert.Contains("3 fault(s)", output);
    }

    [Fact]
    public void Check_reads_the_committed_input_scripts_of_the_folder()
    {
        Directory.CreateDirectory(Path.Combine(Scenes, "runs"));
        Write(Path.Combine("runs", "good.json"), """[ { "until": "scene:B" } ]""");
        Write(Path.Combine("runs", "lost.json"), """[ { "wait": 1 }, { "until": "scene:C9" } ]""");
        Write(Path.Combine("runs", "bad.json"), """[ { "hold": "Use" } ]""");
        Write(Path.Combine("runs", "pad.json"), "[ { \"wait\": 1 },\n  { \"frames\": 1, \"pad\": [\"A\"] },\n  { \"frames\": 1, \"pad\": [\"Z\"] } ]");
        var (code, output, _) = Run((o, e) => CheckCommand.Run(new[] { Scenes }, o, e, Components));
        Assert.Equal(1, code);
        Assert.Contains($"{Path.Combine(Scenes, "runs", "lost.json")}: line 1: step 1: field 'until': the scene 'C9' is not in build.json", output);
        Assert.Contains($"{Path.Combine(Scenes, "runs", "bad.json")}: line 1: step 0: \"hold\" is an array of names", output);
        Assert.Contains($"{Path.Combine(Scenes, "runs", "pad.json")}: line 3: step 2: unknown pad button 'Z'", output);
        // The colon matters: it matches the start of a fault line, not a mere mention of the file.
        Assert.DoesNotContain("good.json:", output);
    }

    [Fact]
    public void Check_of_a_path_that_does_not_exist_exits_2()
    {
        // A missing path is a mistake in the arguments, so it gives 2 and goes to the error
        // writer, where faults in scenes give 1 and go to output.
        var (code, _, errors) = Run((o, e) => CheckCommand.Run(new[] { Path.Combine(_root, "nowhere") }, o, e, Components));
        Assert.Equal(2, code);
        Assert.Contains("nowhere: no such file or folder", errors);
    }

    [Fact]
    public void Run_clicks_through_to_the_next_scene_prints_the_change_and_persists_progress()
    {
        // The click runs SceneHop.Go, which asks for B; the until step then allows up to 10 frames
        // for the change.
        var input = Script("""[ { "wait": 2 }, { "click": "GoButton" }, { "until": "scene:B", "max": 10 }, { "wait": 3 } ]""");
        var (code, output, errors) = Headless("--scene", "A", "--input", input);
        // Assert.True carries the captured text, so a failing run shows its log and errors.
        Assert.True(code == 0, output + errors);
        var lines = output.Split('\n');
        Assert.Contains(lines, l => l.Contains("scene -> A"));
        Assert.Contains(lines, l => l.Contains("scene -> B"));
        Assert.Contains(lines, l => l.Contains("[     1] info: probe started in A"));
        Assert.Contains(lines, l => l.Contains("Input script clicks 'GoButton'"));
        // The file is read after the command has returned, so it shows that the probe's value
        // reached the disk.
        var store = File.ReadAllText(Path.Combine(Prefs, "progress.json"));
        Assert.Contains("\"Level\"", store);
        Assert.Contains("3", store);
    }

    [Fact]
    public void A_click_waits_until_a_fresh_scene_has_started_so_a_locked_button_stays_locked()
    {
        // The same button as in scene A, but locked by ButtonLock when the scene starts. A click
        // sent before that start would call Go and load B.
        Write("L.json", """
            { "scene": "L", "objects": [
              { "id": "hop", "components": [ { "type": "SceneHop", "next": "B" }, { "type": "ButtonLock", "button": "@go" } ] },
              { "id": "go", "name": "GoButton", "components": [ { "type": "Button", "onClick": ["@hop/SceneHop.Go"] } ] } ] }
            """);
        // The click on "Nope" proves that the script went on in scene L. A missing button is
        // logged as an error for step 1, yet the run still exits 0.
        var input = Script("""[ { "click": "GoButton" }, { "click": "Nope" }, { "wait": 2 } ]""");
        var (code, output, _) = Headless("--scene", "L", "--input", input);
        Assert.Equal(0, code);
        Assert.Contains("Input script clicks 'GoButton'", output);
        Assert.DoesNotContain("scene -> B", output);
        Assert.Contains("error: " + input + ": step 1: no active button 'Nope' in scene 'L'", output);
    }

    [Fact]
    public void Run_plays_held_buttons_keys_and_axes_frame_by_frame()
    {
        // Other tests run scene A too and leave their frames in the static list.
        RunProbe.Seen.Clear();
        var input = Script("""[ { "frames": 2, "hold": ["Use"], "keys": ["W"] }, { "wait": 1 }, { "frames": 1, "axes": { "Mouse X": 0.5 } } ]""");
        var (code, _, _) = Headless("--scene", "A", "--input", input);
        Assert.Equal(0, code);
        // Two held frames, one wait and one axis frame make four entries. Exact equality also
        // shows that input ends with its step and that no further frame is played.
        Assert.Equal(new[] { "UW0.0", "UW0.0", "--0.0", "--0.5" }, RunProbe.Seen);
    }

    [Fact]
    public void Run_fails_with_1_when_the_awaited_scene_never_comes()
    {
        // Nothing clicks the button, so B cannot come and the limit of 5 frames decides.
        var input = Script("""[ { "until": "scene:B", "max": 5 } ]""");
        var (code, output, errors) = Headless("--scene", "A", "--input", input);
        Assert.Equal(1, code);
        Assert.Contains("step 0: the scene 'B' was not active within 5 frames", errors);
        // Single also requires that the log tells the failure just once, besides the message to
        // the error writer.
        Assert.Contains("error: ", output.Split('\n').Single(l => l.Contains("was not active within 5 frames")));
    }

    [Fact]
    public void Run_without_a_script_stops_after_the_frames_asked_for()
    {
        var (code, output, _) = Headless("--scene", "B", "--frames", "7");
        Assert.Equal(0, code);
        Assert.Contains("gloam run: 7 frames, scene 'B' active", output);
    }

    /// <summary>
    /// Each row is a small command line split at the bars, which keeps the data to constant
    /// strings. "../A" is refused like any unknown scene name.
    /// </summary>
    [Theory]
    [InlineData("--frames|x", "--frames: expected a whole number")]
    [InlineData("--frames|0", "--frames: expected a whole number, 1 or more")]
    [InlineData("--seed|many", "--seed: expected a whole number")]
    [InlineData("--scene", "--scene: needs a value")]
    [InlineData("--bogus", "--bogus: unknown argument")]
    [InlineData("--scene|Nope", "--scene: no scene 'Nope'")]
    [InlineData("--scene|../A", "--scene: no scene '../A'")]
    [InlineData("--input|missing.json", "--input: ")]
    [InlineData("--scenes|@nowhere", "--scenes: ")]
    public void Bad_arguments_exit_2_with_a_message_naming_the_argument(string args, string message)
    {
        var list = args.Split('|').Select(a => a switch
        {
            "@nowhere" => Path.Combine(_root, "nowhere"),
            _ => a,
        }).ToList();
        // A valid scene is added so that only the argument under test is at fault. The lone
        // "--scene" row gets none and stays last, truly without a value.
        if (!list.Contains("--scene")) list.AddRange(new[] { "--scene", "A" });
        var o = new StringWriter();
        var e = new StringWriter();
        var code = RunCommand.Run(new[] { "--headless", "--prefs", Prefs }.Concat(list.Contains("--scenes") ? Array.Empty<string>() : new[] { "--scenes", Scenes }).Concat(list).ToArray(), o, e, Components);
        Assert.Equal(2, code);
        Assert.Contains(message, e.ToString());
        // The text before the usage help must be a single line; TrimEnd drops the line break that
        // ends it.
        Assert.DoesNotContain('\n', e.ToString().Split("usage:")[0].TrimEnd());
    }

    [Theory]
    [InlineData("input", """[ { "wait": 1 }, { "keys": ["Shift"] } ]""", "line 1: step 1: unknown key 'Shift'")]
    [InlineData("input", "[ { \"wait\": 1 },\n { \"frames\": 2, \"pad\": [\"Start\", \"Triangle\"] } ]", "line 2: step 1: unknown pad button 'Triangle'")]
    [InlineData("input", "[\n { \"wait\": 1 },\n\n { \"sticks\": { \"LeftY\": 2 } } ]", "line 4: step 1: the stick 'LeftY' needs a number from -1 to 1")]
    [InlineData("input", "{ \"steps\": [\n { \"sticks\": { \"Left\": 1 } } ] }", "line 2: step 0: unknown stick 'Left'")]
    [InlineData("input", "[ { \"wait\": 1, \"pad\": [\"A\"] } ]", "line 1: step 0: unknown or misplaced field 'pad'")]
    [InlineData("input", "[\n { \"wait\": 1 ]", "line 2: malformed JSON")]
    [InlineData("input", "[\n { \"click\": \"\\ud800\" } ]", "line 2: a string holds an escape that is no text")]
    [InlineData("input", "[ { \"wait\": 1, \"wait\": 2 } ]", "line 1: the key \"wait\" appears twice")]
    [InlineData("build", """{ "scenes": ["A", "B"], "tags": ["Player"], "\udc00": [] }""", "line 1: a string holds an escape that is no text")]
    [InlineData("scene", "{ \"scene\": \"A\",\n \"objects\": [ { \"id\": \"\\ud800\" } ] }", "line 2: a string holds an escape that is no text")]
    public void A_fault_in_a_file_exits_1_with_one_line_naming_the_file_and_line(string file, string text, string message)
    {
        var path = file switch
        {
            "input" => Script(text),
            "build" => Write("build.json", text),
            _ => Write("A.json", text),
        };
        // Script writes one fixed file, so the empty script is made only when the fault is
        // elsewhere; otherwise it would overwrite the bad input.
        var (code, _, errors) = Headless("--scene", "A", "--frames", "2", "--input", file == "input" ? path : Script("[]"));
        Assert.Equal(1, code);
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(path, line);
        Assert.Contains(message, line);

        // gloam check reads the scenes, not input scripts: a scene or build file fault is its too.
        if (file != "input")
        {
            // No registry is passed here, so other fault lines may appear as well; the assertion
            // looks for one line that starts with the path and holds the message.
            var (checkCode, output, _) = Run((o, e) => CheckCommand.Run(new[] { Scenes }, o, e));
            Assert.Equal(1, checkCode);
            Assert.Contains(output.Split('\n'), l => l.StartsWith(path + ": ", StringComparison.Ordinal) && l.Contains(message));
        }
    }

    [Fact]
    public void An_input_script_with_a_byte_order_mark_runs()
    {
        var path = Path.Combine(_root, "bom.json");
        // The three bytes of the mark are put in by hand, because File.WriteAllText writes UTF-8
        // without one.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. """[ { "frames": 2, "hold": ["Use"] } ]"""u8]);
        var (code, _, errors) = Headless("--scene", "B", "--input", path);
        Assert.True(code == 0, errors);
    }

    [Fact]
    public void Run_needs_headless()
    {
        // Calls the command directly, since Headless would supply the very flag that has to be
        // missing.
        var (code, _, errors) = Run((o, e) => RunCommand.Run(new[] { "--scene", "A", "--scenes", Scenes }, o, e, Components));
        Assert.Equal(2, code);
        Assert.Contains("--headless: required", errors);
    }
}
