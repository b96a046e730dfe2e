using System.Collections.Frozen;
using System.Collections.Immutable;

namespace Gloam.Platform.Input;

/// <summary>
/// The player's bindings: for each action the game reads through the input map, the keys (mouse
/// buttons among them) and the pad button that drive it. Escape, Tab and P are read by name by
/// the menus and cannot be bound; Start pauses and cannot be bound either.
/// </summary>
public sealed class InputBindings
{
    public const string Use = "Use", Fire = "Fire", Run = "Run", Jump = "Jump", Reload = "Reload", Shove = "Shove";
    public const string WalkForward = "Walk forward", WalkBack = "Walk back", WalkLeft = "Walk left", WalkRight = "Walk right";
    public const string LookUp = "Look up", LookDown = "Look down", LookLeft = "Look left", LookRight = "Look right";

    /// <summary>Every bindable action, in the order the options list them.</summary>
    public static readonly IReadOnlyList<string> Actions = new[]
    {
        Use, Fire, Reload, Shove, Run, Jump, WalkForward, WalkBack, WalkLeft, WalkRight, LookUp, LookDown, LookLeft, LookRight,
    };

    /// <summary>Keys the menus read by name; they keep their meaning whatever is bound.</summary>
    public static readonly IReadOnlyList<KeyCode> FixedKeys = new[] { KeyCode.Escape, KeyCode.Tab, KeyCode.P };

    public static readonly IReadOnlyList<PadButton> FixedPadButtons = new[] { PadButton.Start };

    private sealed record Binding(List<KeyCode> Keys, PadButton? Pad);

    private static readonly FrozenDictionary<string, (ImmutableArray<KeyCode> Keys, PadButton? Pad)> Defaults = new Dictionary<string, (ImmutableArray<KeyCode> Keys, PadButton? Pad)>(StringComparer.Ordinal)
    {
        [Use] = ([KeyCode.E, KeyCode.Mouse1], PadButton.A),
        // F beside the mouse button, so the keyboard alone can shoot.
        [Fire] = ([KeyCode.Mouse0, KeyCode.F], PadButton.RightTrigger),
        [Reload] = ([KeyCode.R], PadButton.Y),
        [Shove] = ([KeyCode.V, KeyCode.Mouse2], PadButton.LeftBumper),
        [Run] = ([KeyCode.LeftShift, KeyCode.RightShift], PadButton.LeftStick),
        [Jump] = ([KeyCode.Space], PadButton.X),
        [WalkForward] = ([KeyCode.W, KeyCode.UpArrow], null),
        [WalkBack] = ([KeyCode.S, KeyCode.DownArrow], null),
        [WalkLeft] = ([KeyCode.A, KeyCode.LeftArrow], null),
        [WalkRight] = ([KeyCode.D, KeyCode.RightArrow], null),
        // The arrows walk (and move in the menus), so the keyboard looks with the keys beside them.
        [LookUp] = ([KeyCode.I], null),
        [LookDown] = ([KeyCode.K], null),
        [LookLeft] = ([KeyCode.J], null),
        [LookRight] = ([KeyCode.L], null),
    }.ToFrozenDictionary(StringComparer.Ordinal);

    private readonly Dictionary<string, Binding> _map = new(StringComparer.Ordinal);

    // Prompts are drawn every frame: each text is put together once per binding, not once per frame.
    private readonly Dictionary<(string Text, bool WithPad), string> _expanded = new();

    public InputBindings() => ResetToDefaults(notify: false);

    /// <summary>Raised after any binding changed (the settings write themselves).</summary>
    public event Action? Changed;

    public static bool IsAction(string action) => Defaults.ContainsKey(action);

    public IReadOnlyList<KeyCode> Keys(string action) => Get(action).Keys;

    /// <summary>The same list, for the input map's loop in every frame (no enumerator to allocate).</summary>
    internal List<KeyCode> KeyList(string action) => Get(action).Keys;

    /// <summary>The key shown for an action: the first one bound, or None.</summary>
    public KeyCode Key(string action) => Get(action).Keys is { Count: > 0 } k ? k[0] : KeyCode.None;

    public PadButton? Pad(string action) => Get(action).Pad;

    /// <summary>The primary key (shown in prompts) and the secondary: the first two of an action's list.</summary>
    public const int Primary = 0, Secondary = 1;

    /// <summary>The key in one place of the action's list, or None.</summary>
    public KeyCode KeyAt(string action, int slot) => Get(action).Keys is var k && slot >= 0 && slot < k.Count ? k[slot] : KeyCode.None;

    /// <summary>
    /// Binds <paramref name="key"/> in one place of the action's list (the primary by default): the
    /// other keys stay (Use keeps the right mouse button when E is rebound). A place past the end
    /// adds the key; a key already in the list moves there. False (nothing changes) for a fixed key
    /// or an unknown action.
    /// </summary>
    public bool SetKey(string action, KeyCode key, int slot = Primary)
    {
        if (!IsAction(action) || key == KeyCode.None || FixedKeys.Contains(key) || slot < 0) return false;
        var keys = Get(action).Keys;
        if (KeyAt(action, slot) == key) return true;
        keys.Remove(key);
        if (slot < keys.Count) keys[slot] = key;
        else keys.Add(key);
        _expanded.Clear();
        Changed?.Invoke();
        return true;
    }

    /// <summary>
    /// Takes the key in one place of the action's list away (the ones after it move up). An action's
    /// last key stays: no one clears themselves out of walking. False when nothing was taken.
    /// </summary>
    public bool ClearKey(string action, int slot)
    {
        var keys = Get(action).Keys;
        if (slot < 0 || slot >= keys.Count || keys.Count == 1) return false;
        keys.RemoveAt(slot);
        _expanded.Clear();
        Changed?.Invoke();
        return true;
    }

    /// <summary>Sets every key of an action at once (reading the settings file). Fixed keys are dropped.</summary>
    public bool SetKeys(string action, IEnumerable<KeyCode> keys, bool notify = true)
    {
        if (!IsAction(action)) return false;
        var b = Get(action);
        b.Keys.Clear();
        foreach (var k in keys)
            if (k != KeyCode.None && !FixedKeys.Contains(k) && !b.Keys.Contains(k)) b.Keys.Add(k);
        _expanded.Clear();
        if (notify) Changed?.Invoke();
        return true;
    }

    /// <summary>Binds a pad button (or none) to the action. False for Start or an unknown action.</summary>
    public bool SetPad(string action, PadButton? button, bool notify = true)
    {
        if (!IsAction(action) || (button is { } p && FixedPadButtons.Contains(p))) return false;
        if (Get(action).Pad == button) return true;
        _map[action] = Get(action) with { Pad = button };
        _expanded.Clear();
        if (notify) Changed?.Invoke();
        return true;
    }

    /// <summary>The other actions that share a key or the pad button with <paramref name="action"/>.</summary>
    public IReadOnlyList<string> ConflictsWith(string action)
    {
        var mine = Get(action);
        var list = new List<string>();
        foreach (var other in Actions)
        {
            if (other == action) continue;
            var b = Get(other);
            if (b.Keys.Any(mine.Keys.Contains) || (mine.Pad != null && b.Pad == mine.Pad)) list.Add(other);
        }
        return list;
    }

    public bool IsDefault =>
        Actions.All(a => Get(a).Keys.SequenceEqual(Defaults[a].Keys) && Get(a).Pad == Defaults[a].Pad);

    public void ResetToDefaults() => ResetToDefaults(notify: true);

    private void ResetToDefaults(bool notify)
    {
        foreach (var (action, d) in Defaults) _map[action] = new Binding(d.Keys.ToList(), d.Pad);
        _expanded.Clear();
        if (notify) Changed?.Invoke();
    }

    private Binding Get(string action) =>
        _map.TryGetValue(action, out var b) ? b : throw new ArgumentException($"no action '{action}'", nameof(action));

    /// <summary>
    /// A prompt with the player's keys in it: "{Use}" becomes the key bound to Use ("E", or
    /// "E / A" with a pad in use and a pad button bound); "{Fire+}" names every key of the action
    /// ("Left mouse or F"). Text without braces comes back as it is.
    /// </summary>
    public string Expand(string text, bool withPad = false)
    {
        if (string.IsNullOrEmpty(text) || text.IndexOf('{') < 0) return text;
        if (_expanded.TryGetValue((text, withPad), out var known)) return known;
        if (_expanded.Count > 256) _expanded.Clear(); // a label that counts down makes new texts all the time
        return _expanded[(text, withPad)] = ExpandNow(text, withPad);
    }

    private string ExpandNow(string text, bool withPad)
    {
        var sb = new System.Text.StringBuilder(text.Length + 8);
        var i = 0;
        while (i < text.Length)
        {
            var open = text.IndexOf('{', i);
            var close = open < 0 ? -1 : text.IndexOf('}', open + 1);
            if (open < 0 || close < 0) { sb.Append(text, i, text.Length - i); break; }
            sb.Append(text, i, open - i);
            var name = text.Substring(open + 1, close - open - 1);
            var every = name.EndsWith('+') && IsAction(name[..^1]);
            if (every) name = name[..^1];
            if (IsAction(name))
            {
                if (every) sb.AppendJoin(" or ", Keys(name).Select(KeyName));
                else sb.Append(KeyName(Key(name)));
                if (withPad && Pad(name) is { } p) sb.Append(" / ").Append(PadName(p));
            }
            else sb.Append(text, open, close - open + 1);
            i = close + 1;
        }
        return sb.ToString();
    }

    /// <summary>What a prompt shows for a key: "E", "Left mouse", "Shift".</summary>
    public static string KeyName(KeyCode k) => k switch
    {
        KeyCode.None => "(none)",
        KeyCode.Mouse0 => "Left mouse",
        KeyCode.Mouse1 => "Right mouse",
        KeyCode.Mouse2 => "Middle mouse",
        KeyCode.LeftShift => "Shift",
        KeyCode.RightShift => "Right Shift",
        KeyCode.LeftControl => "Ctrl",
        KeyCode.RightControl => "Right Ctrl",
        KeyCode.LeftAlt => "Alt",
        KeyCode.RightAlt => "Right Alt",
        KeyCode.UpArrow => "Up",
        KeyCode.DownArrow => "Down",
        KeyCode.LeftArrow => "Left",
        KeyCode.RightArrow => "Right",
        KeyCode.Return => "Enter",
        KeyCode.CapsLock => "Caps Lock",
        >= KeyCode.Alpha1 and <= KeyCode.Alpha3 => ((int)(k - KeyCode.Alpha1) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
        >= KeyCode.Alpha4 and <= KeyCode.Alpha9 => ((int)(k - KeyCode.Alpha4) + 4).ToString(System.Globalization.CultureInfo.InvariantCulture),
        KeyCode.Alpha0 => "0",
        _ => k.ToString(),
    };

    public static string PadName(PadButton? b) => b switch
    {
        null => "(none)",
        PadButton.DPadUp => "D-pad up",
        PadButton.DPadDown => "D-pad down",
        PadButton.DPadLeft => "D-pad left",
        PadButton.DPadRight => "D-pad right",
        PadButton.LeftBumper => "LB",
        PadButton.RightBumper => "RB",
        PadButton.LeftTrigger => "LT",
        PadButton.RightTrigger => "RT",
        PadButton.LeftStick => "Left stick press",
        PadButton.RightStick => "Right stick press",
        _ => b.Value.ToString(),
    };
}

/// <summary>
/// Turns the devices' keys, buttons and sticks into the actions and axes the game reads, through
/// the player's <see cref="InputBindings"/>. What a source already set as an action (a scripted
/// "Use", a recorded walk axis) stays; the map adds to it. Start on the pad is Escape (pause).
/// </summary>
public sealed class InputMap
{
    /// <summary>Look units per second of a fully tilted right stick, before the pad sensitivity.</summary>
    public const float StickLookPerSecond = 12f;
    /// <summary>Look units per second of a held look key.</summary>
    public const float KeyLookPerSecond = 8f;
    public const float DefaultDeadZone = 0.2f;

    private static readonly ImmutableArray<string> ButtonActions = [InputBindings.Use, InputBindings.Fire, InputBindings.Reload, InputBindings.Shove, InputBindings.Run, InputBindings.Jump];

    public InputBindings Bindings { get; set; } = new();

    /// <summary>Stick travel that counts as rest, 0 to 0.9.</summary>
    public float PadDeadZone { get; set; } = DefaultDeadZone;

    /// <summary>Factor on the look keys' steady turn.</summary>
    public float KeyLookSpeed { get; set; } = 1f;

    /// <summary>Factor on the right stick's look speed.</summary>
    public float PadLookSensitivity { get; set; } = 1f;

    /// <summary>A tap of Run switches running on until the next tap.</summary>
    public bool ToggleRun { get; set; }

    /// <summary>
    /// A tap of Use is a press in its frame, and Use then reads as held until the next tap: walking
    /// into a volume that wants Use held fires it, as a held button would.
    /// </summary>
    public bool ToggleUse { get; set; }

    private readonly HashSet<string> _latched = new(StringComparer.Ordinal);
    private readonly HashSet<string> _downBefore = new(StringComparer.Ordinal);

    /// <summary>A stick value past the dead zone, rescaled so it still runs from 0 to 1.</summary>
    public float Dead(float x)
    {
        var dz = Math.Clamp(PadDeadZone, 0f, 0.9f);
        var a = MathF.Abs(x);
        if (!float.IsFinite(x) || a <= dz) return 0f;
        return MathF.Sign(x) * MathF.Min(1f, (a - dz) / (1f - dz));
    }

    internal void Apply(InputSample s)
    {
        var b = Bindings;
        foreach (var action in ButtonActions)
        {
            var held = Held(s, b, action);
            var pressed = Pressed(s, b, action);
            if (Toggled(action))
            {
                var tapped = pressed || (held && !_downBefore.Contains(action));
                if (held) _downBefore.Add(action); else _downBefore.Remove(action);
                if (tapped && !_latched.Remove(action))
                {
                    _latched.Add(action);
                    s.PressedButtons.Add(action);
                }
                if (_latched.Contains(action)) s.Buttons.Add(action);
                continue;
            }
            _latched.Remove(action);
            if (held) s.Buttons.Add(action);
            if (pressed) { s.PressedButtons.Add(action); s.Buttons.Add(action); }
        }
        if (s.PadButtons.Contains(PadButton.Start)) s.Keys.Add(KeyCode.Escape);
        if (s.PressedPadButtons.Contains(PadButton.Start)) s.PressedKeys.Add(KeyCode.Escape);

        float h = Value(s, b, InputBindings.WalkRight) - Value(s, b, InputBindings.WalkLeft) + Dead(Stick(s, PadAxis.LeftX));
        float v = Value(s, b, InputBindings.WalkForward) - Value(s, b, InputBindings.WalkBack) + Dead(Stick(s, PadAxis.LeftY));
        Add(s, "Horizontal", h, clamp: true);
        Add(s, "Vertical", v, clamp: true);

        var dt = float.IsFinite(s.FrameSeconds) && s.FrameSeconds > 0 ? s.FrameSeconds : 1f / 60f;
        // A long frame (a hitch) turns no further than the game's own longest frame: a held key turns steadily.
        dt = MathF.Min(dt, (float)Time.GameClock.MaxFrameSeconds);
        var pad = StickLookPerSecond * MathF.Max(0f, PadLookSensitivity) * dt;
        var keys = KeyLookPerSecond * MathF.Max(0f, KeyLookSpeed) * dt;
        float lx = (Value(s, b, InputBindings.LookRight) - Value(s, b, InputBindings.LookLeft)) * keys + Dead(Stick(s, PadAxis.RightX)) * pad;
        float ly = (Value(s, b, InputBindings.LookUp) - Value(s, b, InputBindings.LookDown)) * keys + Dead(Stick(s, PadAxis.RightY)) * pad;
        Add(s, "Mouse X", lx, clamp: false);
        Add(s, "Mouse Y", ly, clamp: false);
    }

    private bool Toggled(string action) =>
        (ToggleRun && action == InputBindings.Run) || (ToggleUse && action == InputBindings.Use);

    private static float Stick(InputSample s, PadAxis a) => s.PadAxes.TryGetValue(a, out var v) ? v : 0f;

    private static bool Held(InputSample s, InputBindings b, string action)
    {
        foreach (var k in b.KeyList(action)) if (s.Keys.Contains(k)) return true;
        return b.Pad(action) is { } p && s.PadButtons.Contains(p);
    }

    private static bool Pressed(InputSample s, InputBindings b, string action)
    {
        foreach (var k in b.KeyList(action)) if (s.PressedKeys.Contains(k)) return true;
        return b.Pad(action) is { } p && s.PressedPadButtons.Contains(p);
    }

    private static float Value(InputSample s, InputBindings b, string action) => Held(s, b, action) ? 1f : 0f;

    private static void Add(InputSample s, string axis, float value, bool clamp)
    {
        if (value == 0f) return;
        var v = (s.Axes.TryGetValue(axis, out var was) ? was : 0f) + value;
        s.Axes[axis] = clamp ? Math.Clamp(v, -1f, 1f) : v;
    }
}
