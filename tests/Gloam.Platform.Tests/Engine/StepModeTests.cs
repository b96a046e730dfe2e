/*
 * Drives a headless world with JSON input steps and checks what the engine then reads as keys,
 * pointer and pad. Steps come by three routes: parsed whole with Parse, appended to a script that
 * is already attached, or fed in pieces through ArrivingSteps. An attached script is used up as
 * frames are played, while a screenshot step waits until ScreenshotTaken is called. The last test
 * goes the other way, turning recorded input into script text and comparing two Watch listings.
 */
using System.Numerics;
using System.Text;
using Gloam.Platform.App;
using Gloam.Platform.Input;
using Gloam.Platform.UI;

namespace Gloam.Platform.Tests.Engine;

/// <summary>
/// The window's step mode and its recording, without the window: steps that arrive while the
/// script plays, the pictures it asks for between frames, the pointer, and a recording that
/// plays back frame for frame.
/// </summary>
public class StepModeTests
{
    private static InputScript Parse(string json, int firstLine = 1) =>
        InputScript.Parse("steps", Encoding.UTF8.GetBytes(json), firstLine);

    [Fact]
    public void Steps_arriving_later_play_on_and_a_screenshot_comes_between_frames_without_one()
    {
        var w = new HeadlessWorld();
        var script = InputScript.Empty("standard input");
        script.Attach(w.Engine);
        Assert.Equal(InputScript.Ahead.Nothing, script.Peek());

        script.Append(Parse("""[ { "frames": 2, "keys": ["W"] }, { "screenshot": "a.png" } ]"""));
        var walked = new List<bool>();
        // Peek says what comes next without playing it, so asking before each frame stops the loop
        // at the picture, after the two frames of the W step.
        while (script.Peek() == InputScript.Ahead.Frame)
        {
            w.Frames(1);
            walked.Add(w.Engine.Input.GetKey(KeyCode.W));
        }
        Assert.Equal(new[] { true, true }, walked);
        Assert.Equal(InputScript.Ahead.Screenshot, script.Peek());
        Assert.Equal("a.png", script.PendingScreenshot);
        Assert.Equal(2, w.Engine.Clock.frameCount);
        // The picture cost no frame, as the count of 2 above shows. This call is what moves the
        // script past it, and the screenshot then counts as a played step.
        script.ScreenshotTaken();
        Assert.Equal(InputScript.Ahead.Nothing, script.Peek());
        Assert.Equal(2, script.StepsPlayed);

        script.Append(Parse("""[ { "frames": 1, "keys": ["S"] } ]"""));
        Assert.Equal(InputScript.Ahead.Frame, script.Peek());
        w.Frames(1);
        Assert.True(w.Engine.Input.GetKey(KeyCode.S));
        Assert.False(w.Engine.Input.GetKey(KeyCode.W));
        Assert.Equal(InputScript.Ahead.Nothing, script.Peek());
    }

    [Fact]
    public void A_click_at_a_place_presses_the_button_there_and_the_pointer_stays_where_it_was_put()
    {
        var w = new HeadlessWorld();
        var clicks = new List<string>();
        var left = w.Create("Left").AddComponent<Button>(b => { b.size = new(200, 60); b.position = new(-300, 0); });
        left.onClick.Add(() => clicks.Add("left"));
        var right = w.Create("Right").AddComponent<Button>(b => { b.size = new(200, 60); b.position = new(300, 0); });
        right.onClick.Add(() => clicks.Add("right"));
        w.Frames(1);
        var rightAt = right.ScreenRect(w.Engine.ScreenWidth, w.Engine.ScreenHeight).center;
        // Frame by frame: 1 clicks, 2 to 4 wait, 5 presses with no pointer given. The doubled
        // braces insert the centre of the right button, so single ones remain plain JSON.
        Parse($$"""[ { "clickAt": [{{rightAt.X}}, {{rightAt.Y}}] }, { "wait": 3 }, { "frames": 1, "pointerDown": true } ]""").Attach(w.Engine);
        w.Frames(1);
        Assert.Equal(new[] { "right" }, clicks);
        w.Frames(3);
        Assert.Equal(rightAt, w.Engine.Input.PointerPosition);
        w.Frames(1); // pressed again where the pointer was left
        Assert.Equal(new[] { "right", "right" }, clicks);
    }

    [Theory]
    [InlineData("""[ { "screenshot": "shot.jpg" } ]""", "\"screenshot\" names a PNG file to write")]
    [InlineData("""[ { "clickAt": [10] } ]""", "\"clickAt\" is a point in screen pixels, [x, y]")]
    [InlineData("""[ { "frames": 3, "pointer": ["a", 2] } ]""", "\"pointer\" is a point in screen pixels, [x, y]")]
    [InlineData("""[ { "wait": 3, "pointerDown": true } ]""", "unknown or misplaced field 'pointerDown'")]
    [InlineData("""[ { "screenshot": "a.png", "frames": 2 } ]""", "unknown or misplaced field 'frames'")]
    [InlineData("""[ { "clickAt": [1, 2], "click": "Go" } ]""", "a step is one of")]
    public void A_bad_step_of_the_step_mode_names_what_is_wrong(string json, string problem)
    {
        // The fault must come out of parsing, before a world exists. Which fields are allowed
        // depends on the kind of step: pointerDown is accepted beside frames but not beside wait.
        var e = Assert.Throws<InputScriptException>(() => Parse(json));
        Assert.StartsWith(problem, e.Problem);
    }

    /// <summary>Feeds the text in pieces of the given size, as a pipe might deliver it.</summary>
    private static (List<InputScript> Steps, List<string> Faults) Arrive(string text, int piece)
    {
        var reader = new ArrivingSteps("standard input");
        var steps = new List<InputScript>();
        var faults = new List<string>();
        // The last piece may be shorter than the rest. With a piece of 1, steps, strings and
        // escapes are cut at every character, so the reader must keep unfinished text between
        // calls.
        for (var i = 0; i < text.Length; i += piece) reader.Feed(text.AsSpan(i, Math.Min(piece, text.Length - i)), steps, faults);
        reader.End(faults);
        return (steps, faults);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(4096)]
    public void Steps_are_read_as_they_complete_however_the_text_arrives(int piece)
    {
        const string text = """
            {"frames": 30, "keys": ["W"]}
            {"screenshot": "a {odd} \"name\".png"},
            [{"wait": 2},
             {"frames": 1, "hold": ["Use"]}]
            this line is wrong
            {"frames": 2, "keys": ["Q"]}
            {"frames": 2, "keys": ["NoSuchKey"]}
            {"wait": 1}
            {"frames": 4,
            """;
        var (steps, faults) = Arrive(text, piece);
        Assert.Equal(new[] { 1, 1, 2, 1, 1 }, steps.Select(s => s.StepCount));
        Assert.Equal(3, faults.Count);
        Assert.StartsWith("standard input: line 5: a step is a JSON object", faults[0]);
        Assert.StartsWith("standard input: line 7: step 0: unknown key 'NoSuchKey'", faults[1]);
        Assert.Equal("standard input: line 9: the step is not complete at the end of the input", faults[2]);

        var all = InputScript.Empty("standard input");
        foreach (var s in steps) all.Append(s);
        Assert.Equal(6, all.StepCount);
        // Indexes start at 0: W is 0, the screenshot 1, the first wait 2, Use 3, Q 4 and the last
        // wait 5.
        Assert.Equal(6, all.LineOf(4)); // the Q step, counted on through the pieces
        var w = new HeadlessWorld();
        all.Attach(w.Engine);
        w.Frames(30);
        Assert.Equal(InputScript.Ahead.Screenshot, all.Peek());
        Assert.Equal("a {odd} \"name\".png", all.PendingScreenshot);
    }

    [Fact]
    public void A_recording_plays_back_to_the_same_input_frame_for_frame()
    {
        // What a player did: walking, a quick tap between two frames, a turn, the pointer moving and clicking, the pad.
        var input = new ManualInput();
        var frames = new List<Action>
        {
            () => input.Hold(KeyCode.W),
            () => input.QuickPress(KeyCode.E),
            () => input.SetAxis("Mouse X", 0.3f),
            () => { input.SetAxis("Mouse X", 0f); input.State.Pointer = new Vector2(100.5f, 40); },
            () => input.State.PointerDown = true,
            () => { input.State.PointerDown = false; input.Release(KeyCode.W); },
            () => input.Hold(PadButton.A),
            () => input.SetPadAxis(PadAxis.LeftY, 0.75f),
            () => { input.ReleaseAll(); input.State.Pointer = new Vector2(100.5f, 40); },
            () => { },
        };
        // The recorder wraps the same input the actions change and becomes the engine's source
        // before the first frame, so it is in place for all ten.
        var played = Watch(new HeadlessWorld(), frames, w =>
        {
            var recorder = new InputRecorder(input);
            w.Engine.Input.Source = recorder;
            return recorder;
        }, out var recorder);

        var script = recorder!.ToScript();
        var replay = new HeadlessWorld();
        Parse(script).Attach(replay.Engine);
        // As many frames as before but with empty actions, so the input seen here can come only
        // from the script.
        var replayed = Watch(replay, frames.Select(_ => (Action)(() => { })).ToList(), _ => null, out _);
        Assert.Equal(played, replayed);
    }

    /// <summary>What the game reads, frame by frame.</summary>
    private static List<string> Watch(HeadlessWorld w, List<Action> frames, Func<HeadlessWorld, InputRecorder?> attach, out InputRecorder? recorder)
    {
        recorder = attach(w);
        var seen = new List<string>();
        foreach (var f in frames)
        {
            // The change is made before the frame is played, so the entry written afterwards shows
            // what the game could read in that frame.
            f();
            w.Frames(1);
            var i = w.Engine.Input;
            seen.Add($"W {i.GetKey(KeyCode.W)} E {i.GetKeyDown(KeyCode.E)} look {i.GetAxis("Mouse X")} pointer {i.PointerPosition} pressed {i.PointerPressed} down {i.PointerDown} pad A {i.GetPadButtonDown(PadButton.A)} stick {i.GetPadAxis(PadAxis.LeftY)}");
        }
        return seen;
    }
}
