using System.Numerics;

namespace Gloam.Platform.Input;

/// <summary>
/// Keys that the game and the desktop build read, the mouse buttons among them (a mouse button
/// can be bound to an action like a key). New keys go at the end: scripts name keys by name.
/// </summary>
public enum KeyCode
{
    None, P, Escape, Tab, W, A, S, D, E, F, R, Q, UpArrow, DownArrow, LeftArrow, RightArrow,
    LeftShift, Space, Return, F11, Alpha1, Alpha2, Alpha3,
    B, C, G, H, I, J, K, L, M, N, O, T, U, V, X, Y, Z,
    Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9, Alpha0,
    RightShift, LeftControl, RightControl, LeftAlt, RightAlt, Backspace, CapsLock,
    Mouse0, Mouse1, Mouse2,
}

/// <summary>The buttons of a standard gamepad, named by their place (A is the bottom face button).</summary>
public enum PadButton
{
    A, B, X, Y, DPadUp, DPadDown, DPadLeft, DPadRight,
    LeftBumper, RightBumper, LeftTrigger, RightTrigger, LeftStick, RightStick, Start, Back,
}

/// <summary>The sticks of a gamepad; Y is up, as the walk and look axes are.</summary>
public enum PadAxis { LeftX, LeftY, RightX, RightY }

/// <summary>
/// One sample of the devices: what is held now, what went down since the last sample (a press
/// and release between two samples still counts as a press), the pad, and the look/walk axes.
/// </summary>
public sealed class InputSample
{
    public readonly HashSet<string> Buttons = new(StringComparer.Ordinal);
    public readonly HashSet<KeyCode> Keys = new();
    public readonly Dictionary<string, float> Axes = new(StringComparer.Ordinal);
    /// <summary>Keys and buttons that went down since the last sample, held now or not.</summary>
    public readonly HashSet<KeyCode> PressedKeys = new();
    public readonly HashSet<string> PressedButtons = new(StringComparer.Ordinal);
    /// <summary>The pad: buttons held, buttons that went down since the last sample, and its sticks.</summary>
    public readonly HashSet<PadButton> PadButtons = new();
    public readonly HashSet<PadButton> PressedPadButtons = new();
    public readonly Dictionary<PadAxis, float> PadAxes = new();
    /// <summary>Pointer position in screen pixels, and whether its primary button is down (UI clicks).</summary>
    public Vector2 Pointer;
    public bool PointerDown;
    /// <summary>The primary button went down since the last sample, even if it is up again.</summary>
    public bool PointerClicked;
    /// <summary>Where the pointer was when that press was heard; null for where it is now.</summary>
    public Vector2? PressedAt;
    /// <summary>Real seconds this sample stands for (the pad's look speed).</summary>
    public float FrameSeconds = 1f / 60f;

    public void Clear()
    {
        Buttons.Clear(); Keys.Clear(); Axes.Clear(); PointerDown = false;
        PressedKeys.Clear(); PressedButtons.Clear(); PointerClicked = false; PressedAt = null;
        PadButtons.Clear(); PressedPadButtons.Clear(); PadAxes.Clear();
        FrameSeconds = 1f / 60f;
    }

    public void CopyFrom(InputSample o)
    {
        Buttons.Clear(); foreach (var b in o.Buttons) Buttons.Add(b);
        Keys.Clear(); foreach (var k in o.Keys) Keys.Add(k);
        Axes.Clear(); foreach (var kv in o.Axes) Axes[kv.Key] = kv.Value;
        PressedKeys.Clear(); foreach (var k in o.PressedKeys) PressedKeys.Add(k);
        PressedButtons.Clear(); foreach (var b in o.PressedButtons) PressedButtons.Add(b);
        PadButtons.Clear(); foreach (var b in o.PadButtons) PadButtons.Add(b);
        PressedPadButtons.Clear(); foreach (var b in o.PressedPadButtons) PressedPadButtons.Add(b);
        PadAxes.Clear(); foreach (var kv in o.PadAxes) PadAxes[kv.Key] = kv.Value;
        Pointer = o.Pointer; PointerDown = o.PointerDown; PointerClicked = o.PointerClicked; PressedAt = o.PressedAt;
        FrameSeconds = o.FrameSeconds;
    }
}

/// <summary>Where input comes from: the window's devices, a scripted list, or a test.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="into"/> with the state for frame <paramref name="frame"/>.</summary>
    void Sample(long frame, InputSample into);
}

/// <summary>A source whose pointer the game can put somewhere (on a menu's focused control when the cursor is freed).</summary>
public interface IPlacesPointer
{
    void PlacePointer(Vector2 at);
}

/// <summary>
/// The touch kit's view of input as components read it: buttons "Use" and "Fire" held or
/// pressed this frame, keys pressed this frame, the axes "Mouse X" and "Mouse Y" (and the
/// walk axes "Horizontal"/"Vertical"), and the cursor's lock state and visibility.
/// Keys and pad buttons reach the actions through <see cref="Map"/>, the player's bindings.
/// A press counts in the frame it happened even when the key was up again before the sample.
/// </summary>
public sealed class InputState
{
    private InputSample _now = new();
    private InputSample _before = new();
    private readonly HashSet<KeyCode> _taken = new();

    public IInputSource Source { get; set; } = new ManualInput();

    /// <summary>Which keys and pad buttons drive which actions.</summary>
    public InputMap Map { get; } = new();

    public bool CursorLocked { get; set; }
    public bool CursorVisible { get; set; } = true;

    /// <summary>Frees the cursor for a menu: unlocked, then shown.</summary>
    public void FreeCursor()
    {
        CursorLocked = false;
        CursorVisible = true;
    }

    /// <summary>Pointer position in screen pixels.</summary>
    public Vector2 PointerPosition => _now.Pointer;
    public bool PointerDown => _now.PointerDown;
    public bool PointerPressed => _now.PointerClicked || (_now.PointerDown && !_before.PointerDown);

    /// <summary>Where this frame's press was made: the pointer when it was heard, not where it has gone since.</summary>
    public Vector2 PointerPressedAt => _now.PressedAt ?? _now.Pointer;

    /// <summary>Puts the pointer there, where the source can move it (the window, a test); elsewhere nothing happens.</summary>
    public void PlacePointer(Vector2 at)
    {
        if (Source is IPlacesPointer p) p.PlacePointer(at);
    }


    internal void Sample(long frame)
    {
        (_before, _now) = (_now, _before);
        _now.Clear();
        _taken.Clear();
        Source.Sample(frame, _now);
        Map.Apply(_now);
    }

    /// <summary>True in every frame while the button is down.</summary>
    public bool GetButton(string name) => _now.Buttons.Contains(name);

    /// <summary>True only in the frame the button went down.</summary>
    public bool GetButtonDown(string name) =>
        _now.PressedButtons.Contains(name) || (_now.Buttons.Contains(name) && !_before.Buttons.Contains(name));

    public bool GetButtonUp(string name) => !_now.Buttons.Contains(name) && _before.Buttons.Contains(name);

    public bool GetKey(KeyCode k) => _now.Keys.Contains(k);

    public bool GetKeyDown(KeyCode k) => !_taken.Contains(k) && (_now.PressedKeys.Contains(k) || (_now.Keys.Contains(k) && !_before.Keys.Contains(k)));

    /// <summary>
    /// A press a menu answered (Escape on a question is its Cancel): nothing after it in this frame
    /// hears the key go down.
    /// </summary>
    public void TakeKeyDown(KeyCode k) => _taken.Add(k);

    public float GetAxis(string name) => _now.Axes.TryGetValue(name, out var v) ? v : 0f;

    public bool GetPadButton(PadButton b) => _now.PadButtons.Contains(b);

    public bool GetPadButtonDown(PadButton b) =>
        _now.PressedPadButtons.Contains(b) || (_now.PadButtons.Contains(b) && !_before.PadButtons.Contains(b));

    /// <summary>A stick as the pad reports it, before the dead zone.</summary>
    public float GetPadAxis(PadAxis a) => _now.PadAxes.TryGetValue(a, out var v) ? v : 0f;

    /// <summary>The first key (mouse buttons included) that went down this frame, or None.</summary>
    public KeyCode FirstKeyDown()
    {
        foreach (KeyCode k in Enum.GetValues<KeyCode>())
            if (k != KeyCode.None && GetKeyDown(k)) return k;
        return KeyCode.None;
    }

    /// <summary>The first pad button that went down this frame, or null.</summary>
    public PadButton? FirstPadButtonDown()
    {
        foreach (PadButton b in Enum.GetValues<PadButton>())
            if (GetPadButtonDown(b)) return b;
        return null;
    }
}

/// <summary>
/// Input set by hand (tests, the walkthrough runner): what is set stays held until released.
/// A tap is down for the next sampled frame only; a click is a press and release between two
/// samples, as a quick finger gives it: the frame sees the press but nothing held.
/// </summary>
public sealed class ManualInput : IInputSource, IPlacesPointer
{
    public readonly InputSample State = new();
    private readonly HashSet<KeyCode> _tapKeys = new();
    private readonly HashSet<string> _tapButtons = new();
    private readonly HashSet<PadButton> _tapPad = new();
    private readonly HashSet<KeyCode> _quickKeys = new();
    private readonly HashSet<PadButton> _quickPad = new();
    private bool _quickPointer;

    public void Hold(string button) => State.Buttons.Add(button);
    public void Release(string button) => State.Buttons.Remove(button);
    public void Hold(KeyCode key) => State.Keys.Add(key);
    public void Release(KeyCode key) => State.Keys.Remove(key);
    public void Hold(PadButton b) => State.PadButtons.Add(b);
    public void Release(PadButton b) => State.PadButtons.Remove(b);
    /// <summary>Down for the next sampled frame only.</summary>
    public void Tap(KeyCode key) => _tapKeys.Add(key);
    public void Tap(string button) => _tapButtons.Add(button);
    public void Tap(PadButton b) => _tapPad.Add(b);
    /// <summary>Pressed and released again before the next sample.</summary>
    public void QuickPress(KeyCode key) => _quickKeys.Add(key);
    public void QuickPress(PadButton b) => _quickPad.Add(b);
    /// <summary>The pointer's button pressed and released at <paramref name="at"/> before the next sample.</summary>
    public void QuickClick(Vector2 at) { State.Pointer = at; _quickPointer = true; }
    public void PlacePointer(Vector2 at) => State.Pointer = at;
    public void SetAxis(string axis, float value) => State.Axes[axis] = value;
    public void SetPadAxis(PadAxis axis, float value) => State.PadAxes[axis] = value;
    public void ReleaseAll()
    {
        State.Clear(); _tapKeys.Clear(); _tapButtons.Clear(); _tapPad.Clear();
        _quickKeys.Clear(); _quickPad.Clear(); _quickPointer = false;
    }

    public void Sample(long frame, InputSample into)
    {
        into.CopyFrom(State);
        foreach (var k in _tapKeys) into.Keys.Add(k);
        foreach (var b in _tapButtons) into.Buttons.Add(b);
        foreach (var b in _tapPad) into.PadButtons.Add(b);
        foreach (var k in _quickKeys) into.PressedKeys.Add(k);
        foreach (var b in _quickPad) into.PressedPadButtons.Add(b);
        if (_quickPointer) into.PointerClicked = true;
        _tapKeys.Clear(); _tapButtons.Clear(); _tapPad.Clear();
        _quickKeys.Clear(); _quickPad.Clear(); _quickPointer = false;
    }
}
