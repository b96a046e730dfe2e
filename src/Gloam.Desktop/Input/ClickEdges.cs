using System.Numerics;

namespace Gloam.Desktop.Input;

/// <summary>
/// One mouse button's presses as edges that are never lost. The display server tells every press
/// (<see cref="QuickClicks"/>), however short, and tells it no later than the window's own state
/// shows it; the window tells whether the button is down when a frame samples it. So a press heard
/// from the server is the edge, and the window's state is the hold. Each press reads as pressed,
/// and as held, in one frame: the first frame that samples after it, even when the button is up
/// again by then. Two presses heard between two frames are two edges: the second is read in the
/// next frame, so a click is never swallowed by another (a frame reads at most one press of a
/// button). Each press keeps where the pointer was in the frame it was heard, so what it acts on
/// can be found under that point rather than under a hover of an earlier frame.
/// </summary>
internal sealed class ClickEdges
{
    /// <summary>Presses waiting to be read; more than this many between frames is a flood, not clicks.</summary>
    public const int MaxWaiting = 4;

    private readonly Queue<Vector2> _waiting = new();
    private bool _windowWasDown;
    // A press the window showed down before the server told of it (or that the server never tells,
    // as for a touchscreen's pointer): the server's word on it, one frame later, is the same press.
    private bool _windowAhead;
    // A press heard from the server before the window showed it down: the window's hold that
    // starts in the next frame is that press, not a new one.
    private bool _heardAhead;

    /// <summary>What one frame tells of the button.</summary>
    /// <param name="Heard">Presses the display server told since the last frame; null where it tells nothing (then a hold the window shows starting is all there is).</param>
    /// <param name="WindowDown">The button is down as the window samples it.</param>
    /// <param name="Focused">The window has the keyboard focus.</param>
    /// <param name="Locked">The cursor is locked in the window (it grabs the pointer).</param>
    /// <param name="Pointer">The pointer in window pixels.</param>
    /// <param name="Screen">The window's size in pixels.</param>
    public readonly record struct Report(int? Heard, bool WindowDown, bool Focused, bool Locked, Vector2 Pointer, Vector2 Screen)
    {
        /// <summary>Presses heard now are this window's: it has the focus, and it holds the pointer or the pointer is on it.</summary>
        public bool Ours => Focused && (Locked || (Pointer.X >= 0 && Pointer.Y >= 0 && Pointer.X < Screen.X && Pointer.Y < Screen.Y));
    }

    /// <summary>What a frame reads of the button.</summary>
    /// <param name="Pressed">A press to act on in this frame.</param>
    /// <param name="Down">The button reads as held: down when sampled, or pressed in this frame.</param>
    /// <param name="At">Where the pointer was in the frame the press was heard (the pointer now when there is no press).</param>
    public readonly record struct Click(bool Pressed, bool Down, Vector2 At);

    /// <summary>Takes one frame's report and says what the frame reads.</summary>
    public Click Next(Report r)
    {
        var holdStarts = r.WindowDown && !_windowWasDown;
        _windowWasDown = r.WindowDown;
        if (r.Heard is not { } count) return new Click(holdStarts, r.WindowDown, r.Pointer);

        if (!r.Ours) count = 0;
        if (_windowAhead && count > 0) count--;
        for (var i = 0; i < count && _waiting.Count < MaxWaiting; i++) _waiting.Enqueue(r.Pointer);
        var heardAhead = _heardAhead;
        _windowAhead = _heardAhead = false;
        if (_waiting.Count > 0)
        {
            _heardAhead = !r.WindowDown;
            return new Click(true, true, _waiting.Dequeue());
        }
        if (holdStarts && !heardAhead)
        {
            _windowAhead = true;
            return new Click(true, true, r.Pointer);
        }
        return new Click(false, r.WindowDown, r.Pointer);
    }
}
