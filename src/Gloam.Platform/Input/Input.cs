using System.Numerics;

namespace Gloam.Platform.Input;

/// <summary>Keys that the game and the desktop build read.</summary>
public enum KeyCode
{
    None, P, Escape, Tab, W, A, S, D, E, F, R, Q, UpArrow, DownArrow, LeftArrow, RightArrow,
    LeftShift, Space, Return, F11, Alpha1, Alpha2, Alpha3,
}

/// <summary>One sample of the devices: what is held now, and the look/walk axes for this frame.</summary>
public sealed class InputSample
{
    public readonly HashSet<string> Buttons = new(StringComparer.Ordinal);
    public readonly HashSet<KeyCode> Keys = new();
    public readonly Dictionary<string, float> Axes = new(StringComparer.Ordinal);
    /// <summary>Pointer position in screen pixels, and whether its primary button is down (UI clicks).</summary>
    public Vector2 Pointer;
    public bool PointerDown;

    public void Clear()
    {
        Buttons.Clear(); Keys.Clear(); Axes.Clear(); PointerDown = false;
    }

    public void CopyFrom(InputSample o)
    {
        Buttons.Clear(); foreach (var b in o.Buttons) Buttons.Add(b);
        Keys.Clear(); foreach (var k in o.Keys) Keys.Add(k);
        Axes.Clear(); foreach (var kv in o.Axes) Axes[kv.Key] = kv.Value;
        Pointer = o.Pointer; PointerDown = o.PointerDown;
    }
}

/// <summary>Where input comes from: the window's devices, a scripted list, or a test.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="into"/> with the state for frame <paramref name="frame"/>.</summary>
    void Sample(long frame, InputSample into);
}

/// <summary>
/// The touch kit's view of input as components read it: buttons "Use" and "Fire" held or
/// pressed this frame, keys pressed this frame, the axes "Mouse X" and "Mouse Y" (and the
/// walk axes "Horizontal"/"Vertical"), and the cursor's lock state and visibility.
/// </summary>
public sealed class InputState
{
    private InputSample _now = new();
    private InputSample _before = new();

    public IInputSource Source { get; set; } = new ManualInput();

    public bool CursorLocked { get; set; }
    public bool CursorVisible { get; set; } = true;

    /// <summary>Pointer position in screen pixels.</summary>
    public Vector2 PointerPosition => _now.Pointer;
    public bool PointerDown => _now.PointerDown;
    public bool PointerPressed => _now.PointerDown && !_before.PointerDown;

    internal void Sample(long frame)
    {
        (_before, _now) = (_now, _before);
        _now.Clear();
        Source.Sample(frame, _now);
    }

    /// <summary>True in every frame while the button is down.</summary>
    public bool GetButton(string name) => _now.Buttons.Contains(name);

    /// <summary>True only in the frame the button went down.</summary>
    public bool GetButtonDown(string name) => _now.Buttons.Contains(name) && !_before.Buttons.Contains(name);

    public bool GetButtonUp(string name) => !_now.Buttons.Contains(name) && _before.Buttons.Contains(name);

    public bool GetKey(KeyCode k) => _now.Keys.Contains(k);

    public bool GetKeyDown(KeyCode k) => _now.Keys.Contains(k) && !_before.Keys.Contains(k);

    public float GetAxis(string name) => _now.Axes.TryGetValue(name, out var v) ? v : 0f;
}

/// <summary>Input set by hand (tests, the walkthrough runner): what is set stays held until released.</summary>
public sealed class ManualInput : IInputSource
{
    public readonly InputSample State = new();
    private readonly HashSet<KeyCode> _tapKeys = new();
    private readonly HashSet<string> _tapButtons = new();

    public void Hold(string button) => State.Buttons.Add(button);
    public void Release(string button) => State.Buttons.Remove(button);
    public void Hold(KeyCode key) => State.Keys.Add(key);
    public void Release(KeyCode key) => State.Keys.Remove(key);
    /// <summary>Down for the next sampled frame only.</summary>
    public void Tap(KeyCode key) => _tapKeys.Add(key);
    public void Tap(string button) => _tapButtons.Add(button);
    public void SetAxis(string axis, float value) => State.Axes[axis] = value;
    public void ReleaseAll() { State.Clear(); _tapKeys.Clear(); _tapButtons.Clear(); }

    public void Sample(long frame, InputSample into)
    {
        into.CopyFrom(State);
        foreach (var k in _tapKeys) into.Keys.Add(k);
        foreach (var b in _tapButtons) into.Buttons.Add(b);
        _tapKeys.Clear(); _tapButtons.Clear();
    }
}
