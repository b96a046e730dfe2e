/*
 * Builds a tabbed options screen once, in OnStart, and then drives it. Build makes one hidden page
 * per name in PageNames, and the row builders fill the pages, leaving closures in _refresh that
 * redraw the rows from current values when RefreshAll runs. Rebinding is a small state machine on
 * _waiting: Rebind starts it, OnFrame reads the next press, and StopWaiting ends it and releases
 * the menu navigation. OnStart has to run before Opened or ShowPage, which need the page list
 * filled. Flushing the look settings is left to OptionsMenu.CloseOptions.
 */
using System.Globalization;
using System.Numerics;
using Gloam.Platform.App;
using Gloam.Platform.Input;
using Gloam.Platform.Scene;
using Gloam.Platform.UI;

namespace Gloam.Game.Shell;

/// <summary>
/// The whole options screen, in pages behind a row of tabs: Audio, Controls, Keys, Display and
/// Accessibility. It lays out the panel's own controls (the volume slider, mouse sensitivity,
/// invert-Y) and builds every other row itself, so the main menu and the pause menu show the same
/// screen. Each change goes to the look settings at once. The pad's shoulder buttons turn the pages.
/// Keys: a key button waits for the next key (Escape cancels); a pad button for the next pad button.
/// </summary>
public sealed class OptionsPages : Component
{
    /// <summary>
    /// Position matters: Build hands _pages[0] to BuildAudio, _pages[1] to BuildControls and so on,
    /// so a new or moved name needs the matching change there.
    /// </summary>
    public static readonly string[] PageNames = { "Audio", "Controls", "Keys", "Display", "Accessibility" };
    /// <summary>
    /// The frame cap row steps through these in order; 0 is shown as "Display".
    /// </summary>
    private static readonly int[] FrameCaps = { 0, 30, 60, 90, 120, 144, 240 };

    public GameObject optionsPanel = null!;
    public Slider volumeSlider = null!;
    public Text volumeLabel = null!;
    public Slider sensitivitySlider = null!;
    public Text sensitivityLabel = null!;
    public Button invertYButton = null!;
    public Button fullscreenButton = null!;
    public Button backButton = null!;
    public Text title = null!;
    /// <summary>A quick mute on the Audio page: silences the game until the level starts again; the stored volume is kept.</summary>
    public Button? muteButton;
    /// <summary>The brightness screen, opened from the Display page.</summary>
    public CalibrationScreen? calibration;

    private readonly List<GameObject> _pages = new();
    private readonly List<Button> _tabs = new();
    /// <summary>
    /// Filled only while building. An entry must not call RefreshAll, directly or through a
    /// control's listener, or the redraw would never end.
    /// </summary>
    private readonly List<Action> _refresh = new();
    private readonly Dictionary<string, (Button Key, Button Pad)> _bindingButtons = new();
    private Text _conflicts = null!;
    private int _page;
    /// <summary>
    /// Null when no rebind is running. Pad decides which of the action's two buttons shows the
    /// prompt and which device's presses can be bound.
    /// </summary>
    private (string Action, bool Pad)? _waiting;
    private long _waitFrom;

    private LookSettings Look => LookSettings.For(Engine);
    private InputBindings Bindings => Look.bindings;

    /// <summary>The page on show.</summary>
    public string Page => PageNames[_page];

    /// <summary>The action waiting for a key or pad button, or null.</summary>
    public string? WaitingFor => _waiting?.Action;

    protected override void OnStart()
    {
        // ShowPage indexes the pages and tabs made here, so this comes first. A second run would
        // append another set of pages, rows and listeners.
        Build();
        ShowPage(0);
    }

    /// <summary>The panel was opened: the current page's first control takes the focus.</summary>
    public void Opened()
    {
        // ShowPage redraws the rows only when it ends a wait, so the refresh after it is what
        // picks up settings changed while the panel was closed. OptionsMenu activates the panel
        // before calling Opened, which lets ShowPage set the focus.
        ShowPage(_page);
        RefreshAll();
    }

    public void ShowPage(int index)
    {
        // An index out of range lands on the nearest end: with five pages, 7 becomes 4. With no
        // pages the upper bound would be -1 and Math.Clamp would throw.
        _page = Math.Clamp(index, 0, _pages.Count - 1);
        for (var i = 0; i < _pages.Count; i++) _pages[i].SetActive(i == _page);
        for (var i = 0; i < _tabs.Count; i++) _tabs[i].color = i == _page ? new Color(0.36f, 0.16f, 0.14f) : new Color(0.16f, 0.15f, 0.19f);
        // Changing page gives up a running rebind, and does so before the focus moves, so that
        // navigation is no longer held by then.
        StopWaiting();
        // OnStart may get here while the panel is closed; the check keeps a hidden control from
        // taking the focus.
        if (optionsPanel.activeInHierarchy) UiNavigation.For(Engine).Focus(FirstControl(_pages[_page]) ?? _tabs[_page]);
    }

    protected override void OnFrame()
    {
        // If the panel is closed in the middle of a wait, this ends the wait; otherwise navigation
        // would stay held in the menu behind it.
        if (!optionsPanel.activeInHierarchy) { StopWaiting(); return; }
        var input = Input;
        if (_waiting is { } w)
        {
            // The press that started the wait is not the key to bind.
            if (Engine.Clock.frameCount <= _waitFrom) return;
            if (w.Pad)
            {
                if (input.FirstPadButtonDown() is { } b)
                {
                    // Start ends the wait but leaves the action's pad button as it was.
                    if (b != PadButton.Start) Bindings.SetPad(w.Action, b);
                    StopWaiting();
                }
                else if (input.GetKeyDown(KeyCode.Escape)) StopWaiting();
            }
            else
            {
                var k = input.FirstKeyDown();
                // Tested before SetKey, so Escape can only cancel and never reaches the bindings.
                if (k == KeyCode.Escape) StopWaiting();
                else if (k != KeyCode.None)
                {
                    // A refused key leaves the wait running, so the player can press another.
                    // RefreshKeys recognises this message by the words "cannot be bound"; reword
                    // both together.
                    if (!Bindings.SetKey(w.Action, k)) _conflicts.text = $"{InputBindings.KeyName(k)} is kept for the menus and cannot be bound";
                    else StopWaiting();
                }
                else if (input.GetPadButtonDown(PadButton.B) || input.GetPadButtonDown(PadButton.Start)) StopWaiting();
            }
            // The page turning below is skipped during a wait, so a shoulder button can be bound
            // without also changing the page.
            return;
        }
        // Adding Count - 1 instead of subtracting 1 keeps the remainder from going negative: from
        // page 0 of 5, (0 + 4) % 5 = 4, the last page.
        if (input.GetPadButtonDown(PadButton.LeftBumper)) ShowPage((_page + _pages.Count - 1) % _pages.Count);
        else if (input.GetPadButtonDown(PadButton.RightBumper)) ShowPage((_page + 1) % _pages.Count);
    }

    /// <summary>Starts waiting for the key (or pad button) that <paramref name="action"/> should have.</summary>
    public void Rebind(string action, bool pad)
    {
        // Set before RefreshAll, so that RefreshKeys draws the prompt. A call during another wait
        // simply replaces it, and the earlier action's label returns.
        _waiting = (action, pad);
        // A click handled in frame 100 stores 100, so the first press OnFrame reads is that of
        // frame 101.
        _waitFrom = Engine.Clock.frameCount;
        // Only StopWaiting clears this, so every way out of a wait has to go through it.
        UiNavigation.For(Engine).Held = true;
        RefreshAll();
    }

    public void ResetKeys()
    {
        Bindings.ResetToDefaults();
        RefreshAll();
    }

    private void StopWaiting()
    {
        // OnFrame calls this in each frame the panel is hidden; the early return spares a full
        // redraw when nothing is waiting.
        if (_waiting == null) return;
        // Cleared before the redraw, so that RefreshKeys puts the bound names back and replaces
        // the prompt with the list of clashes.
        _waiting = null;
        UiNavigation.For(Engine).Held = false;
        RefreshAll();
    }

    private void RefreshAll()
    {
        foreach (var r in _refresh) r();
    }

    /// <summary>
    /// Searches depth first in child order and skips switched-off children with all they contain.
    /// Returns null for a page with no button or slider; ShowPage then focuses the tab.
    /// </summary>
    private static UIElement? FirstControl(GameObject page)
    {
        foreach (var child in page.transform.Children)
        {
            if (!child.gameObject.activeSelf) continue;
            if (child.gameObject.GetComponent<Button>() is { } b) return b;
            if (child.gameObject.GetComponent<Slider>() is { } s) return s;
            if (FirstControl(child.gameObject) is { } inner) return inner;
        }
        return null;
    }

    // ---- building ----------------------------------------------------------------------

    private const float RowTop = 215, RowStep = 50;

    private void Build()
    {
        Place(title, new Vector2(0, 70), new Vector2(600, 70));
        title.fontSize = 52;
        Place(backButton, new Vector2(0, 668), new Vector2(240, 48));
        for (var i = 0; i < PageNames.Length; i++)
        {
            // Each tab needs its own copy: the lambdas would share the loop's i, which ends at 5,
            // and every tab would open the last page after clamping.
            var index = i;
            var page = Scene.CreateObject("Options page " + PageNames[i], optionsPanel, active: false);
            _pages.Add(page);
            // The centres run from -440 to 440 in steps of 220, which leaves 20 between tabs 200
            // wide. A sixth name would put the row off centre.
            var tab = NewButton(optionsPanel, "Tab " + PageNames[i], PageNames[i], new Vector2(-440 + 220 * i, 138), new Vector2(200, 44));
            tab.fontSize = 22;
            tab.onClick.Add(() => ShowPage(index));
            _tabs.Add(tab);
        }
        BuildAudio(_pages[0]);
        BuildControls(_pages[1]);
        BuildKeys(_pages[2]);
        BuildDisplay(_pages[3]);
        BuildAccessibility(_pages[4]);
        // The designer's fullscreen button gives way to the display mode row.
        fullscreenButton.gameObject.SetActive(false);
        // Cycle rows and key buttons are created with empty labels; this first redraw fills them
        // in.
        RefreshAll();
    }

    private void BuildAudio(GameObject page)
    {
        Adopt(volumeLabel, page); Adopt(volumeSlider, page);
        PlaceSliderRow(volumeLabel, volumeSlider, 0);
        // Muted for now: the slider still shows the volume the game will come back to.
        bool Muted() => Audio.masterVolume <= 0f && volumeSlider.value > 0f;
        // The slider, not the master volume, supplies the number. At 0.75 it reads "75 %", or
        // "muted" while the master volume is 0; a slider at 0 reads "0 %", since Muted() needs it
        // above 0.
        void ShowVolume() => volumeLabel.text = "Master volume: " + (Muted() ? "muted" : Shown(volumeSlider.value, 1f, false));
        void ShowMute() { if (muteButton != null) muteButton.label = Muted() ? "Muted (move the volume slider to undo)" : "Mute until the level starts again"; }
        // Muted() reads the live master volume, so these labels drop "muted" at once only if the
        // listener that applies the new volume has already run.
        volumeSlider.onValueChanged.Add(_ => { ShowVolume(); ShowMute(); });
        _refresh.Add(ShowVolume);
        _refresh.Add(ShowMute);
        SliderRow(page, 1, "Music", 0, 1, () => Look.musicLevel, v => Look.musicLevel = v);
        SliderRow(page, 2, "Effects", 0, 1, () => Look.effectsLevel, v => Look.effectsLevel = v);
        // The button is optional, and is placed only if it was assigned before OnStart.
        if (muteButton is { } mute)
        {
            Adopt(mute, page);
            Place(mute, new Vector2(0, RowTop + 3 * RowStep), new Vector2(560, 44));
            // This only redraws the labels; nothing in this class writes the master volume.
            mute.onClick.Add(RefreshAll);
        }
    }

    private void BuildControls(GameObject page)
    {
        Adopt(sensitivityLabel, page); Adopt(sensitivitySlider, page); Adopt(invertYButton, page);
        // The limits go in before the value, so that the stored sensitivity is shown against the
        // final range.
        sensitivitySlider.minValue = LookSettings.MinSensitivity;
        sensitivitySlider.maxValue = LookSettings.MaxSensitivity;
        sensitivitySlider.SetValueWithoutNotify(Look.sensitivity);
        PlaceSliderRow(sensitivityLabel, sensitivitySlider, 0);
        // Reads the setting rather than the slider, so OptionsMenu.SetSensitivity has to store the
        // new value before this runs. Here and below, the maximum passed to Shown picks the
        // format: 0.5 reads "50 %" if it is at most 1, else "0.50".
        void ShowSensitivity() => sensitivityLabel.text = "Mouse sensitivity: " + Shown(Look.sensitivity, LookSettings.MaxSensitivity, false);
        sensitivitySlider.onValueChanged.Add(_ => ShowSensitivity());
        _refresh.Add(ShowSensitivity);
        // Only moved here: OptionsMenu writes this row's label, so no entry goes into _refresh for
        // it.
        Place(invertYButton, new Vector2(0, RowTop + RowStep), new Vector2(560, 44));
        SliderRow(page, 2, "Pad look speed", LookSettings.MinPadSensitivity, LookSettings.MaxPadSensitivity, () => Look.padSensitivity, v => Look.padSensitivity = v);
        SliderRow(page, 3, "Pad dead zone", 0, LookSettings.MaxPadDeadZone, () => Look.padDeadZone, v => Look.padDeadZone = v);
        CycleRow(page, 4, "Difficulty", () => Look.difficulty, () => Look.difficulty = Next(LookSettings.Difficulties, Look.difficulty));
        CycleRow(page, 5, "Head bob", () => OnOff(Look.headBob), () => Look.headBob = !Look.headBob);
        CycleRow(page, 6, "Camera shake", () => OnOff(Look.cameraShake), () => Look.cameraShake = !Look.cameraShake);
        CycleRow(page, 7, "Pad rumble", () => OnOff(Look.rumble), () => Look.rumble = !Look.rumble);
    }

    private void BuildKeys(GameObject page)
    {
        var y = 196f;
        NewText(page, "Keys header", "Action", new Vector2(-330, y), new Vector2(260, 30), TextAnchor.MiddleLeft, 20);
        NewText(page, "Keys header keyboard", "Keyboard / mouse", new Vector2(40, y), new Vector2(240, 30), TextAnchor.MiddleCenter, 20);
        NewText(page, "Keys header pad", "Pad", new Vector2(290, y), new Vector2(240, 30), TextAnchor.MiddleCenter, 20);
        for (var i = 0; i < InputBindings.Actions.Count; i++)
        {
            var action = InputBindings.Actions[i];
            // Key rows are packed tighter than RowStep. Row 11 is centred at 569 and ends at 583,
            // just above the conflict line, whose top edge is at 590; a row 12 would run into it.
            var row = 228 + 31 * i;
            NewText(page, "Key label " + action, action, new Vector2(-330, row), new Vector2(280, 28), TextAnchor.MiddleLeft, 20);
            var key = NewButton(page, "Key " + action, "", new Vector2(40, row), new Vector2(230, 28));
            var pad = NewButton(page, "Pad " + action, "", new Vector2(290, row), new Vector2(230, 28));
            key.fontSize = pad.fontSize = 18;
            // action is declared inside the loop, so each pair of lambdas keeps its own.
            key.onClick.Add(() => Rebind(action, pad: false));
            pad.onClick.Add(() => Rebind(action, pad: true));
            _bindingButtons[action] = (key, pad);
        }
        _conflicts = NewText(page, "Key conflicts", "", new Vector2(0, 604), new Vector2(1000, 28), TextAnchor.MiddleCenter, 20);
        _conflicts.color = new Color(0.95f, 0.55f, 0.4f);
        var reset = NewButton(page, "Reset keys", "Reset to defaults", new Vector2(-300, 668), new Vector2(260, 44));
        reset.fontSize = 20;
        reset.onClick.Add(ResetKeys);
        _refresh.Add(RefreshKeys);
    }

    private void RefreshKeys()
    {
        // clash collects the messages and told the actions they already name. If A and B share a
        // key, A's message adds B to told, so B turns red too but gets no second message.
        var clash = new List<string>();
        var told = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (action, (key, pad)) in _bindingButtons)
        {
            var waiting = _waiting is { } w && w.Action == action;
            // Only the button being rebound shows a prompt; the action's other button keeps its
            // binding on show. An action without keys reads "(none)".
            key.label = waiting && !_waiting!.Value.Pad ? "Press a key..." : string.Join(", ", Bindings.Keys(action).Select(InputBindings.KeyName).DefaultIfEmpty("(none)"));
            pad.label = waiting && _waiting!.Value.Pad ? "Press a button..." : PadLabel(action);
            var others = Bindings.ConflictsWith(action);
            key.color = pad.color = others.Count > 0 ? new Color(0.45f, 0.14f, 0.12f) : new Color(0.16f, 0.15f, 0.19f);
            if (others.Count > 0 && told.Add(action))
            {
                foreach (var o in others) told.Add(o);
                clash.Add($"{action} and {string.Join(", ", others)} share a key or button");
            }
        }
        // The line has room for two messages, so further clashes show only by their red buttons.
        // During a wait it carries the cancel hint, unless a refused key has just been explained
        // there.
        if (_waiting == null) _conflicts.text = string.Join("; ", clash.Take(2));
        else if (!_conflicts.text.Contains("cannot be bound", StringComparison.Ordinal)) _conflicts.text = "Escape cancels";
    }

    /// <summary>The walk and look rows also move with the sticks, whatever button is bound.</summary>
    private string PadLabel(string action)
    {
        // Goes by the action's name, so renaming a Walk or Look action would drop the stick from
        // its label. Unbound, a Walk row reads "Left stick"; bound, the button's name follows
        // after a comma.
        var stick = action.StartsWith("Walk", StringComparison.Ordinal) ? "Left stick" : action.StartsWith("Look", StringComparison.Ordinal) ? "Right stick" : null;
        var b = Bindings.Pad(action);
        if (stick == null) return InputBindings.PadName(b);
        return b == null ? stick : stick + ", " + InputBindings.PadName(b);
    }

    private void BuildDisplay(GameObject page)
    {
        // Any mode other than the two named ones reads "Windowed".
        CycleRow(page, 0, "Display", () => Look.displayMode switch { "fullscreen" => "Fullscreen", "borderless" => "Borderless", _ => "Windowed" },
            () => Look.displayMode = Next(LookSettings.DisplayModes, Look.displayMode));
        CycleRow(page, 1, "VSync", () => OnOff(Look.vsync), () => Look.vsync = !Look.vsync);
        // A cap missing from FrameCaps, say 75, gives index -1, and -1 + 1 = 0 starts the cycle at
        // its first entry. From 240, (6 + 1) % 7 = 0 wraps round as well.
        CycleRow(page, 2, "Frame cap", () => Look.frameCap == 0 ? "Display" : Look.frameCap.ToString(CultureInfo.InvariantCulture),
            () => Look.frameCap = FrameCaps[(Array.IndexOf(FrameCaps, Look.frameCap) + 1) % FrameCaps.Length]);
        CycleRow(page, 3, "Smooth edges (MSAA, next start)", () => OnOff(Look.msaa), () => Look.msaa = !Look.msaa);
        CycleRow(page, 4, "Post-processing", () => Look.postProcess ? "High" : "Low", () => Look.postProcess = !Look.postProcess);
        CycleRow(page, 5, "FPS counter", () => OnOff(Look.showFps), () => Look.showFps = !Look.showFps);
        SliderRow(page, 6, "Field of view", LookSettings.MinFieldOfView, LookSettings.MaxFieldOfView, () => Look.fieldOfView, v => Look.fieldOfView = v, whole: true);
        var b = NewButton(page, "Brightness", "Brightness...", new Vector2(0, RowTop + 7 * RowStep), new Vector2(560, 44));
        // The field is read at the click, so the screen may be assigned after building; without
        // one the click does nothing.
        b.onClick.Add(() => calibration?.Open());
        // Row 8 is the last that fits: it ends at 615 + 22 = 637, and the back button begins at
        // 644.
        CycleRow(page, 8, "Shadows", () => OnOff(Look.shadows), () => Look.shadows = !Look.shadows);
    }

    private void BuildAccessibility(GameObject page)
    {
        // The setting is an index into SubtitleSizes, not a size. The remainder keeps it within
        // the list, which the label's lookup relies on.
        CycleRow(page, 0, "Subtitle size", () => LookSettings.SubtitleSizes[Look.subtitleSize], () => Look.subtitleSize = (Look.subtitleSize + 1) % LookSettings.SubtitleSizes.Count);
        CycleRow(page, 1, "Subtitle backing", () => OnOff(Look.subtitlePlate), () => Look.subtitlePlate = !Look.subtitlePlate);
        CycleRow(page, 2, "Sound captions", () => OnOff(Look.soundCaptions), () => Look.soundCaptions = !Look.soundCaptions);
        CycleRow(page, 3, "Reduce flashing", () => OnOff(Look.reduceFlashing), () => Look.reduceFlashing = !Look.reduceFlashing);
        CycleRow(page, 4, "Text", () => Look.systemFont ? "System font" : "Gloam", () => Look.systemFont = !Look.systemFont);
        // The same setting as the Difficulty row under Controls; both rows stay in step because a
        // click redraws all pages.
        CycleRow(page, 5, "Difficulty", () => Look.difficulty, () => Look.difficulty = Next(LookSettings.Difficulties, Look.difficulty));
        NewText(page, "Difficulty note", "Easy: creatures hit half as hard and chase slower. Hard: harder and faster. Timers never change.",
            new Vector2(0, RowTop + 6 * RowStep), new Vector2(900, 40), TextAnchor.MiddleCenter, 20);
    }

    // ---- rows ----------------------------------------------------------------------------

    private void CycleRow(GameObject page, int row, string name, Func<string> value, Action next)
    {
        var b = NewButton(page, name, "", new Vector2(0, RowTop + row * RowStep), new Vector2(560, 44));
        // The setting changes first, since the redraw reads it back through value().
        b.onClick.Add(() => { next(); RefreshAll(); });
        _refresh.Add(() => b.label = $"{name}: {value()}");
    }

    private void SliderRow(GameObject page, int row, string name, float min, float max, Func<float> get, Action<float> set, bool whole = false)
    {
        // The default size tells NewText not to place the label; PlaceSliderRow does that below.
        var label = NewText(page, name + " label", name, default, default, TextAnchor.MiddleLeft, 26);
        var go = Scene.CreateObject(name, page);
        var s = go.AddComponent<Slider>(x => { x.minValue = min; x.maxValue = max; x.wholeNumbers = whole; });
        s.SetValueWithoutNotify(get());
        void Show() => label.text = $"{name}: {Shown(get(), max, whole)}";
        // set comes before Show, because the label is read back through get() and would otherwise
        // lag one change behind.
        s.onValueChanged.Add(v => { set(v); Show(); });
        PlaceSliderRow(label, s, row);
        // Moves the slider without notifying, so a redraw never writes the setting.
        _refresh.Add(() => { s.SetValueWithoutNotify(get()); Show(); });
    }

    /// <summary>A slider's value as the row says it: levels in per cent, factors with two places.</summary>
    private static string Shown(float v, float max, bool whole) =>
        whole ? v.ToString("0", CultureInfo.InvariantCulture)
        : max <= 1f ? (v * 100f).ToString("0", CultureInfo.InvariantCulture) + " %"
        : v.ToString("0.00", CultureInfo.InvariantCulture);

    private static void PlaceSliderRow(Text label, Slider slider, int row)
    {
        // Row 3, for example, is centred at 215 + 3 * 50 = 365.
        var y = RowTop + row * RowStep;
        Place(label, new Vector2(-280, y), new Vector2(340, 40));
        label.alignment = TextAnchor.MiddleLeft;
        label.fontSize = 26;
        Place(slider, new Vector2(140, y), new Vector2(400, 30));
    }

    private Button NewButton(GameObject parent, string name, string label, Vector2 at, Vector2 size)
    {
        var go = Scene.CreateObject(name, parent);
        var b = go.AddComponent<Button>(x => { x.label = label; x.color = new Color(0.16f, 0.15f, 0.19f); x.fontSize = 22; });
        Place(b, at, size);
        return b;
    }

    private Text NewText(GameObject parent, string name, string text, Vector2 at, Vector2 size, TextAnchor align, int fontSize)
    {
        var go = Scene.CreateObject(name, parent);
        var t = go.AddComponent<Text>(x => { x.text = text; x.alignment = align; x.fontSize = fontSize; x.color = new Color(0.85f, 0.82f, 0.76f); });
        // A zero size means that the caller places the text itself.
        if (size != default) Place(t, at, size);
        return t;
    }

    /// <summary>Places an element by its centre, in reference pixels from the top middle of the screen.</summary>
    private static void Place(UIElement e, Vector2 centre, Vector2 size)
    {
        e.fullScreen = false;
        e.anchor = new Vector2(0.5f, 0f);
        e.pivot = new Vector2(0.5f, 0.5f);
        e.position = centre;
        e.size = size;
    }

    /// <summary>
    /// Makes a control from the panel a child of the page, so that it shows and hides with it.
    /// Callers set its position afterwards.
    /// </summary>
    private static void Adopt(Component c, GameObject page) => c.transform.SetParent(page.transform, false);

    private static string OnOff(bool on) => on ? "On" : "Off";

    /// <summary>
    /// Steps to the following entry and wraps at the end: in a list of three, index 2 leads to (2 +
    /// 1) % 3 = 0. The list must not be empty, or the remainder divides by zero.
    /// </summary>
    private static string Next(IReadOnlyList<string> list, string current) => list[(IndexOf(list, current) + 1) % list.Count];

    private static int IndexOf(IReadOnlyList<string> list, string v)
    {
        for (var i = 0; i < list.Count; i++) if (list[i] == v) return i;
        // An unknown value counts as the first entry, so Next moves on from it to the second.
        return 0;
    }
}
