using System.Numerics;
using Gloam.Platform.Input;
using Raylib_cs;

namespace Gloam.Desktop.Input;

/// <summary>
/// Keyboard, mouse and gamepad standing in for the touch kit. This reports the devices as they
/// are (keys and mouse buttons, the pad's buttons and sticks, mouse motion as the look axes); the
/// engine's input map turns them into "Use", "Fire", walking and the rest by the player's bindings.
/// A left click that went down on an on-screen control belongs to the UI and is not "Fire".
/// Key presses come from raylib's queue of presses and mouse presses from the display server
/// (<see cref="ClickEdges"/>), so a tap or a click shorter than a frame still counts, once, locked
/// cursor or not. The pad's buttons are read as the pad reports them in each frame.
/// </summary>
internal sealed class RaylibInput : IInputSource, IPlacesPointer
{
    /// <summary>Look units per pixel of mouse motion: with the smoothed look's 15 degrees per unit, about 0.3 degrees a pixel.</summary>
    public const float MouseUnitsPerPixel = 0.02f;
    private const int Pad = 0;

    private static readonly (KeyCode Code, KeyboardKey Key)[] KeyMap = BuildKeyMap();

    private static readonly (PadButton Button, GamepadButton Raylib)[] PadMap =
    {
        (PadButton.A, GamepadButton.RightFaceDown), (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft), (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.DPadUp, GamepadButton.LeftFaceUp), (PadButton.DPadDown, GamepadButton.LeftFaceDown),
        (PadButton.DPadLeft, GamepadButton.LeftFaceLeft), (PadButton.DPadRight, GamepadButton.LeftFaceRight),
        (PadButton.LeftBumper, GamepadButton.LeftTrigger1), (PadButton.RightBumper, GamepadButton.RightTrigger1),
        (PadButton.LeftStick, GamepadButton.LeftThumb), (PadButton.RightStick, GamepadButton.RightThumb),
        (PadButton.Start, GamepadButton.MiddleRight), (PadButton.Back, GamepadButton.MiddleLeft),
    };

    private readonly Func<Vector2, bool> _overUi;
    private readonly Dictionary<KeyboardKey, KeyCode> _byRaylibKey = new();
    private readonly HashSet<KeyCode> _keysAgain = new();
    private bool _fireCaptured;
    private bool _leftTriggerWas, _rightTriggerWas;
    private int _ignoreMouseFrames = 2;

    private readonly QuickClicks? _quick;
    private readonly ClickEdges _left = new(), _right = new(), _middle = new();

    /// <param name="overUi">Whether a screen point lies on an on-screen control (a click there is not "Fire").</param>
    /// <param name="quick">Presses heard from the display server, so a click quicker than a frame still counts.</param>
    public RaylibInput(Func<Vector2, bool> overUi, QuickClicks? quick = null)
    {
        _overUi = overUi;
        _quick = quick;
        foreach (var (code, key) in KeyMap) _byRaylibKey[key] = code;
    }

    /// <summary>Whether mouse motion turns the view (the cursor is locked in a level).</summary>
    public bool MouseLook { get; set; }

    /// <summary>An overlay (advertisement, consent dialog) has the mouse: the game sees no clicks, no use, no fire.</summary>
    public bool Blocked { get; set; }

    /// <summary>The left button went down since the last frame, overlay or not (the overlays' own buttons read it).</summary>
    public bool Clicked { get; private set; }

    /// <summary>Where the pointer was when this frame's left press was heard; null without one.</summary>
    public Vector2? PressedAt { get; private set; }

    /// <summary>The pointer as the last frame sampled it, in window pixels.</summary>
    public Vector2 Pointer { get; private set; }

    private Vector2? _placeAt;

    /// <summary>The game asks for the pointer on a control; it goes there once the cursor is free (<see cref="PlaceWaitingPointer"/>).</summary>
    public void PlacePointer(Vector2 at) => _placeAt = at;

    /// <summary>Moves the pointer where the game asked, now that the cursor is free; called after the window unlocks it, which moves it too.</summary>
    public void PlaceWaitingPointer()
    {
        if (_placeAt is not { } at || MouseLook) return;
        _placeAt = null;
        Raylib.SetMousePosition((int)at.X, (int)at.Y);
    }

    /// <summary>Real seconds of the frame being sampled (the stick's look speed).</summary>
    public float FrameSeconds { get; set; } = 1f / 60f;

    /// <summary>Drops the next mouse motion: after a lock, a refocus or a window change it is a jump, not a look.</summary>
    public void IgnoreMouseMotion(int frames = 2) => _ignoreMouseFrames = Math.Max(_ignoreMouseFrames, frames);

    private static (KeyCode, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Tab, KeyboardKey.Tab),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.Space, KeyboardKey.Space), (KeyCode.Return, KeyboardKey.Enter), (KeyCode.Return, KeyboardKey.KpEnter),
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.CapsLock, KeyboardKey.CapsLock), (KeyCode.F11, KeyboardKey.F11),
            (KeyCode.Alpha1, KeyboardKey.One), (KeyCode.Alpha2, KeyboardKey.Two), (KeyCode.Alpha3, KeyboardKey.Three),
            (KeyCode.Alpha4, KeyboardKey.Four), (KeyCode.Alpha5, KeyboardKey.Five), (KeyCode.Alpha6, KeyboardKey.Six),
            (KeyCode.Alpha7, KeyboardKey.Seven), (KeyCode.Alpha8, KeyboardKey.Eight), (KeyCode.Alpha9, KeyboardKey.Nine),
            (KeyCode.Alpha0, KeyboardKey.Zero),
        };
        // The letters share their names with raylib's keys.
        for (var c = 'A'; c <= 'Z'; c++)
            if (Enum.TryParse<KeyCode>(c.ToString(), out var code) && Enum.TryParse<KeyboardKey>(c.ToString(), out var key)) list.Add((code, key));
        return list.ToArray();
    }

    public void Sample(long frame, InputSample into)
    {
        into.FrameSeconds = FrameSeconds;
        foreach (var (code, key) in KeyMap)
            if (Raylib.IsKeyDown(key)) into.Keys.Add(code);
        // Every press since the last frame, even one already released; a key pressed twice between
        // two frames is pressed again in the next one.
        foreach (var code in _keysAgain) into.PressedKeys.Add(code);
        _keysAgain.Clear();
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (_byRaylibKey.TryGetValue((KeyboardKey)k, out var code) && !into.PressedKeys.Add(code)) _keysAgain.Add(code);

        // The display server's word where it gives it: the window's own can be a warp behind.
        var pointer = (!MouseLook ? _quick?.PointerIn(Raylib.GetWindowPosition()) : null) ?? Raylib.GetMousePosition();
        Pointer = pointer;
        // Presses come from the display server where it tells them, so a click shorter than a frame still counts.
        var heard = _quick?.TakePresses();
        var focused = Raylib.IsWindowFocused();
        var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        ClickEdges.Report Report(int? presses, MouseButton b) => new(presses, Raylib.IsMouseButtonDown(b), focused, MouseLook, pointer, screen);
        var left = _left.Next(Report(heard?.Left, MouseButton.Left));
        var right = _right.Next(Report(heard?.Right, MouseButton.Right));
        var middle = _middle.Next(Report(heard?.Middle, MouseButton.Middle));
        Clicked = left.Pressed;
        PressedAt = left.Pressed ? left.At : null;
        into.Pointer = pointer;
        into.PointerDown = left.Down && !Blocked;
        into.PointerClicked = left.Pressed && !Blocked;
        into.PressedAt = left.Pressed ? left.At : null;

        // A press on a button or a slider belongs to the UI until it is released.
        if (left.Pressed) _fireCaptured = !MouseLook && _overUi(left.At);
        else if (!left.Down) _fireCaptured = false;
        if (!Blocked)
        {
            if (!_fireCaptured) Add(into, KeyCode.Mouse0, left);
            Add(into, KeyCode.Mouse1, right);
            Add(into, KeyCode.Mouse2, middle);
        }

        var delta = Raylib.GetMouseDelta();
        if (_ignoreMouseFrames > 0) _ignoreMouseFrames--;
        else if (MouseLook)
        {
            into.Axes["Mouse X"] = delta.X * MouseUnitsPerPixel;
            into.Axes["Mouse Y"] = -delta.Y * MouseUnitsPerPixel; // screen y grows downwards; "Mouse Y" is up
        }

        if (Raylib.IsGamepadAvailable(Pad)) SamplePad(into);

        if (Blocked)
        {
            // The overlay keeps the mouse; the pad and keys still drive it.
            into.Keys.Remove(KeyCode.Mouse0); into.Keys.Remove(KeyCode.Mouse1);
        }
    }

    /// <summary>A mouse button into the sample: held, and pressed in the frame it went down.</summary>
    private static void Add(InputSample into, KeyCode key, ClickEdges.Click c)
    {
        if (c.Down) into.Keys.Add(key);
        if (c.Pressed) into.PressedKeys.Add(key);
    }

    private void SamplePad(InputSample into)
    {
        foreach (var (b, rl) in PadMap)
        {
            if (Raylib.IsGamepadButtonDown(Pad, rl)) into.PadButtons.Add(b);
            if (Raylib.IsGamepadButtonPressed(Pad, rl)) into.PressedPadButtons.Add(b);
        }
        into.PadAxes[PadAxis.LeftX] = Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX);
        into.PadAxes[PadAxis.LeftY] = -Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY);
        into.PadAxes[PadAxis.RightX] = Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.RightX);
        into.PadAxes[PadAxis.RightY] = -Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.RightY);
        // Triggers rest at -1 on most pads; past a third of their travel they count as a button.
        var lt = Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftTrigger) > 0.3f;
        var rt = Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.RightTrigger) > 0.3f;
        if (lt) into.PadButtons.Add(PadButton.LeftTrigger);
        if (rt) into.PadButtons.Add(PadButton.RightTrigger);
        if (lt && !_leftTriggerWas) into.PressedPadButtons.Add(PadButton.LeftTrigger);
        if (rt && !_rightTriggerWas) into.PressedPadButtons.Add(PadButton.RightTrigger);
        _leftTriggerWas = lt; _rightTriggerWas = rt;
    }
}
