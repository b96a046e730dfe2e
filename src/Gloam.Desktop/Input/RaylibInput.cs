using System.Numerics;
using Gloam.Platform.Input;
using Raylib_cs;

namespace Gloam.Desktop.Input;

/// <summary>
/// Keyboard, mouse and gamepad standing in for the touch kit: E or the right mouse button is
/// "Use", the left mouse button "Fire" (unless it went down on an on-screen control), mouse
/// motion the look axes, WASD or the arrows walk, Shift runs, Space jumps.
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    /// <summary>Look units per pixel of mouse motion: with the smoothed look's 15 degrees per unit, about 0.3 degrees a pixel.</summary>
    public const float MouseUnitsPerPixel = 0.02f;
    /// <summary>Look units per second of a fully tilted right stick.</summary>
    public const float StickLookPerSecond = 12f;
    private const float StickDeadZone = 0.2f;

    private static readonly (KeyCode Code, KeyboardKey Key)[] KeyMap =
    {
        (KeyCode.P, KeyboardKey.P), (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Tab, KeyboardKey.Tab),
        (KeyCode.W, KeyboardKey.W), (KeyCode.A, KeyboardKey.A), (KeyCode.S, KeyboardKey.S), (KeyCode.D, KeyboardKey.D),
        (KeyCode.E, KeyboardKey.E), (KeyCode.F, KeyboardKey.F), (KeyCode.R, KeyboardKey.R), (KeyCode.Q, KeyboardKey.Q),
        (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
        (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
        (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.LeftShift, KeyboardKey.RightShift),
        (KeyCode.Space, KeyboardKey.Space), (KeyCode.Return, KeyboardKey.Enter), (KeyCode.Return, KeyboardKey.KpEnter),
        (KeyCode.F11, KeyboardKey.F11),
        (KeyCode.Alpha1, KeyboardKey.One), (KeyCode.Alpha2, KeyboardKey.Two), (KeyCode.Alpha3, KeyboardKey.Three),
    };

    private readonly Func<Vector2, bool> _overUi;
    private bool _fireCaptured;
    private bool _leftWasDown;
    private int _ignoreMouseFrames = 2;

    /// <param name="overUi">Whether a screen point lies on an on-screen control (a click there is not "Fire").</param>
    public RaylibInput(Func<Vector2, bool> overUi) => _overUi = overUi;

    /// <summary>Whether mouse motion turns the view (the cursor is locked in a level).</summary>
    public bool MouseLook { get; set; }

    /// <summary>An overlay (advertisement, consent dialog) has the mouse: the game sees no clicks, no use, no fire.</summary>
    public bool Blocked { get; set; }

    /// <summary>Real seconds of the frame being sampled (the stick's look speed).</summary>
    public float FrameSeconds { get; set; } = 1f / 60f;

    /// <summary>Drops the next mouse motion: after a lock, a refocus or a window change it is a jump, not a look.</summary>
    public void IgnoreMouseMotion(int frames = 2) => _ignoreMouseFrames = Math.Max(_ignoreMouseFrames, frames);

    public void Sample(long frame, InputSample into)
    {
        foreach (var (code, key) in KeyMap)
            if (Raylib.IsKeyDown(key)) into.Keys.Add(code);

        var pointer = Raylib.GetMousePosition();
        bool left = Raylib.IsMouseButtonDown(MouseButton.Left) && !Blocked;
        into.Pointer = pointer;
        into.PointerDown = left;

        // A press on a button or a slider belongs to the UI until it is released.
        if (left && !_leftWasDown) _fireCaptured = !MouseLook && _overUi(pointer);
        if (!left) _fireCaptured = false;
        _leftWasDown = left;

        bool use = Raylib.IsKeyDown(KeyboardKey.E) || Raylib.IsMouseButtonDown(MouseButton.Right);
        var fire = left && !_fireCaptured;

        float h = 0, v = 0;
        if (Raylib.IsKeyDown(KeyboardKey.D) || Raylib.IsKeyDown(KeyboardKey.Right)) h += 1;
        if (Raylib.IsKeyDown(KeyboardKey.A) || Raylib.IsKeyDown(KeyboardKey.Left)) h -= 1;
        if (Raylib.IsKeyDown(KeyboardKey.W) || Raylib.IsKeyDown(KeyboardKey.Up)) v += 1;
        if (Raylib.IsKeyDown(KeyboardKey.S) || Raylib.IsKeyDown(KeyboardKey.Down)) v -= 1;

        float lookX = 0, lookY = 0;
        var delta = Raylib.GetMouseDelta();
        if (_ignoreMouseFrames > 0) _ignoreMouseFrames--;
        else if (MouseLook)
        {
            lookX = delta.X * MouseUnitsPerPixel;
            lookY = -delta.Y * MouseUnitsPerPixel; // screen y grows downwards; "Mouse Y" is up
        }

        bool run = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        bool jump = Raylib.IsKeyDown(KeyboardKey.Space);

        const int pad = 0;
        if (Raylib.IsGamepadAvailable(pad))
        {
            h += Dead(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX));
            v -= Dead(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
            lookX += Dead(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightX)) * StickLookPerSecond * FrameSeconds;
            lookY -= Dead(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightY)) * StickLookPerSecond * FrameSeconds;
            use = use || Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceDown);
            jump = jump || Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceLeft);
            run = run || Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftThumb);
            // Triggers rest at -1 on most pads.
            fire |= Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger) > 0.3f;
            if (Raylib.IsGamepadButtonDown(pad, GamepadButton.MiddleRight)) into.Keys.Add(KeyCode.Escape);
        }

        if (Blocked) { use = false; fire = false; }
        if (use) into.Buttons.Add("Use");
        if (fire) into.Buttons.Add("Fire");
        if (run) { into.Buttons.Add("Run"); into.Keys.Add(KeyCode.LeftShift); }
        if (jump) { into.Buttons.Add("Jump"); into.Keys.Add(KeyCode.Space); }
        into.Axes["Horizontal"] = Math.Clamp(h, -1, 1);
        into.Axes["Vertical"] = Math.Clamp(v, -1, 1);
        into.Axes["Mouse X"] = lookX;
        into.Axes["Mouse Y"] = lookY;
    }

    private static float Dead(float x) => MathF.Abs(x) < StickDeadZone ? 0 : x;
}
