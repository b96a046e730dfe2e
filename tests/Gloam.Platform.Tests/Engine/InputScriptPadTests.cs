/*
 * Checks that the pad steps of a JSON input script reach the game through the same input queries
 * that game code uses. The first tests attach a parsed script to a headless engine, run it frame
 * by frame and read buttons, bound actions and axes. The last one feeds malformed scripts to the
 * parser and checks the reported place and text.
 */
using System.Text;
using Gloam.Platform.App;
using Gloam.Platform.Input;

namespace Gloam.Platform.Tests.Engine;

/// <summary>Pad steps in an input script reach the game as a real pad would: buttons through the bindings, sticks through the dead zone.</summary>
public class InputScriptPadTests
{
    /// <summary>
    /// The JSON is handed over as bytes, so no file is read. Attach must come before the first
    /// frame, as the script plays along with the frames.
    /// </summary>
    private static InputScript Attach(HeadlessWorld w, string json)
    {
        var script = InputScript.Parse("pad.json", Encoding.UTF8.GetBytes(json));
        script.Attach(w.Engine);
        return script;
    }

    [Fact]
    public void Held_pad_buttons_press_once_and_drive_the_bound_actions()
    {
        var w = new HeadlessWorld();
        Attach(w, """[ { "frames": 2, "pad": ["A", "Start"] }, { "wait": 1 } ]""");
        // Down and Escape are true only in the frame of the press, while Use follows the held
        // button. The third frame falls in the wait step, where all are released.
        var seen = new List<(bool Down, bool Use, bool Escape)>();
        for (var i = 0; i < 3; i++)
        {
            w.Frames(1);
            var input = w.Engine.Input;
            seen.Add((input.GetPadButtonDown(PadButton.A), input.GetButton(InputBindings.Use), input.GetKeyDown(KeyCode.Escape)));
        }
        // A goes down once and is held for its two frames; Start is the pause key.
        Assert.Equal(new[] { (true, true, true), (false, true, false), (false, false, false) }, seen);
    }

    [Fact]
    public void Sticks_walk_and_look_past_the_dead_zone()
    {
        var w = new HeadlessWorld();
        Attach(w, """[ { "frames": 1, "sticks": { "LeftY": 1, "LeftX": -0.1, "RightX": 0.5 } } ]""");
        w.Frames(1);
        var input = w.Engine.Input;
        Assert.Equal(1f, input.GetAxis("Vertical"));
        Assert.Equal(0f, input.GetAxis("Horizontal")); // inside the dead zone
        Assert.True(input.GetAxis("Mouse X") > 0f);
        // The pad axis keeps the value from the script, while the named axes above come after the
        // dead zone.
        Assert.Equal(0.5f, input.GetPadAxis(PadAxis.RightX));
    }

    [Theory]
    [InlineData("[ { \"pad\": [\"Square\"] } ]", 1, 0, "unknown pad button 'Square'")]
    [InlineData("[ { \"pad\": \"A\" } ]", 1, 0, "\"pad\" is an array of names")]
    [InlineData("[ { \"pad\": [\"3\"] } ]", 1, 0, "unknown pad button '3'")]
    [InlineData("[ { \"wait\": 2 },\n  { \"sticks\": { \"RightY\": \"up\" } } ]", 2, 1, "the stick 'RightY' needs a number from -1 to 1")]
    [InlineData("[ { \"wait\": 2 }, { \"wait\": 2 },\n\n  { \"sticks\": [1] } ]", 3, 2, "\"sticks\" is an object of stick names and values")]
    [InlineData("{ \"steps\": [\n  { \"sticks\": { \"LeftZ\": 1 } } ] }", 2, 0, "unknown stick 'LeftZ'")]
    [InlineData("[ { \"click\": \"Go\", \"pad\": [\"A\"] } ]", 1, 0, "unknown or misplaced field 'pad'")]
    public void A_bad_pad_step_names_the_file_the_line_and_the_step(string json, int line, int step, string problem)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse("runs/pad.json", Encoding.UTF8.GetBytes(json)));
        Assert.Equal((line, step), (e.Line, e.Step));
        Assert.StartsWith($"runs/pad.json: line {line}: step {step}: {problem}", e.Message);
    }
}
