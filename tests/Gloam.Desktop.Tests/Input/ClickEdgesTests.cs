/*
 * Runs scripted frames through `ClickEdges.Next` and compares what each frame reads with what the
 * script expects. Each step pairs two sources that may disagree by a frame: how many presses the
 * display server heard since the last frame, and whether the window shows the button down now.
 * Focus, cursor lock and pointer position decide whether a press belongs to the game. The steps of
 * a case share one `ClickEdges`, so their order matters.
 */
using System.Numerics;
using Gloam.Desktop.Input;

namespace Gloam.Desktop.Tests.Input;

/// <summary>
/// A mouse button's presses frame by frame: what the display server heard and what the window
/// showed between two frames, against what the game reads in each frame.
/// </summary>
public sealed class ClickEdgesTests
{
    /// <summary>
    /// Outside has a negative x, which puts it off the left edge of the window; the other two
    /// points lie on it.
    /// </summary>
    private static readonly Vector2 Screen = new(1280, 720), Middle = new(640, 360), Button = new(200, 300), Outside = new(-30, 300);

    /// <summary>One frame: the reports, then what the frame must read ("P" pressed, "D" held, "PD" both, "" neither).</summary>
    private sealed record Step(int? Heard, bool Down, string Reads, bool Focused = true, bool Locked = true, Vector2? Pointer = null, Vector2? At = null);

    /// <summary>
    /// Down defaults to false: the button was pressed and let go again before the frame looked.
    /// </summary>
    private static Step Heard(int n, string reads, bool down = false) => new(n, down, reads);
    /// <summary>
    /// A count of 0 says the server heard no press; that differs from null, which says the server
    /// gives no word at all and leaves the window's state as the one source.
    /// </summary>
    private static Step Window(bool down, string reads) => new(0, down, reads);

    /// <summary>
    /// Presses that do not fit in a frame wait for the next ones. With two clicks heard at once,
    /// frame 1 reads "PD", frame 2 reads "PD" although nothing new came in, and frame 3 reads "".
    /// The wait is bounded: 40 presses heard at once give four frames of "PD" and then nothing. A
    /// hold that both sources report one frame apart must stay one press, so the later report reads
    /// "D" or, if already released, "".
    /// </summary>
    private static readonly Dictionary<string, Step[]> Cases = new()
    {
        ["a click inside one frame reads as pressed and held in the next frame only"] =
            [Heard(1, "PD"), Window(false, ""), Window(false, "")],
        ["a long hold is one press, then held until released"] =
            [Heard(1, "PD", down: true), Window(true, "D"), Window(true, "D"), Window(false, ""), Window(false, "")],
        ["a hold the window shows a frame after the server told of it is the same press"] =
            [Heard(1, "PD"), Window(true, "D"), Window(true, "D"), Window(false, "")],
        ["a hold the window shows before the server tells of it is the same press"] =
            [Window(true, "PD"), Heard(1, "D", down: true), Window(false, "")],
        ["a hold the server never tells of still presses once"] =
            [Window(true, "PD"), Window(true, "D"), Window(false, ""), Window(true, "PD"), Window(false, "")],
        ["two clicks in one frame are two presses, the second in the next frame"] =
            [Heard(2, "PD"), Window(false, "PD"), Window(false, ""), Window(false, "")],
        ["a click, then a hold, in one frame: two presses, the hold goes on"] =
            [Heard(2, "PD", down: true), Window(true, "PD"), Window(true, "D"), Window(false, "")],
        ["a click in the next frame after a quick one is a press of its own"] =
            [Heard(1, "PD"), Heard(1, "PD"), Window(false, "")],
        ["clicks in every frame press in every frame"] =
            [Heard(1, "PD"), Heard(1, "PD"), Heard(1, "PD"), Window(false, "")],
        ["a flood of presses between two frames is a few presses, not a long run of them"] =
            [Heard(40, "PD"), Window(false, "PD"), Window(false, "PD"), Window(false, "PD"), Window(false, ""), Window(false, "")],
        ["a click in the frame the cursor locks counts once"] =
            [new(1, false, "PD", Locked: false, Pointer: Button), new(0, false, "", Locked: true, Pointer: Outside), new(0, false, "")],
        ["a click in the frame the cursor is freed counts once"] =
            [new(1, false, "PD", Locked: false, Pointer: Middle), new(0, false, "", Locked: false, Pointer: Middle)],
        ["a press held while the cursor locks is one press, held through"] =
            [new(1, true, "PD", Locked: false, Pointer: Button), new(0, true, "D", Locked: true, Pointer: Outside), new(0, true, "D"), new(0, false, "")],
        ["with the cursor locked a press counts wherever the pointer is"] =
            [new(1, false, "PD", Locked: true, Pointer: Outside), new(0, false, "")],
        ["with the cursor free a press off the window is another window's"] =
            [new(1, false, "", Locked: false, Pointer: Outside), new(0, false, "", Locked: false, Pointer: Outside)],
        ["a press heard while another window has the focus is that window's"] =
            [new(1, false, "", Focused: false), new(0, false, "")],
        ["without the server's word a quick click is lost, a hold presses once"] =
            [new(null, false, ""), new(null, true, "PD"), new(null, true, "D"), new(null, false, "")],
        ["a press keeps where the pointer was when it was heard"] =
            [new(2, false, "PD", Pointer: Button, At: Button), new(0, false, "PD", Pointer: Middle, At: Button), new(0, false, "", Pointer: Middle, At: Middle)],
    };

    /// <summary>
    /// The rows carry the name alone, which labels each case in the test results; the steps are
    /// looked up again by it.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Each_frame_reads_the_presses_it_must(string name)
    {
        var edges = new ClickEdges();
        var frame = 0;
        foreach (var s in Cases[name])
        {
            frame++;
            // Steps that name no pointer get the middle of the window, so position cannot be what
            // rejects their press.
            var pointer = s.Pointer ?? Middle;
            var c = edges.Next(new ClickEdges.Report(s.Heard, s.Down, s.Focused, s.Locked, pointer, Screen));
            var reads = (c.Pressed ? "P" : "") + (c.Down ? "D" : "");
            Assert.True(reads == s.Reads, $"{name}: frame {frame} reads '{reads}', not '{s.Reads}'");
            // Checked just where a step names a place: a press waiting its turn must keep the spot
            // where it was heard, even if the pointer has moved since.
            if (s.At is { } at) Assert.Equal(at, c.At);
        }
    }
}
