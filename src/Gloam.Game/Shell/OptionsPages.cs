using System.Collections.Immutable;
using System.Numerics;
using Gloam.Platform.App;
using Gloam.Platform.Input;
using Gloam.Platform.Scene;
using Gloam.Platform.UI;

namespace Gloam.Game.Shell;

/// <summary>
/// The whole options screen, in pages behind a row of tabs: Audio, Controls, Keys, Display and
/// Accessibility. Each page shows the rows of <see cref="LookOptions"/> that name it, in the table's
/// order, laid out one under another; a page with more than fit goes into columns. The panel's own
/// controls (the volume slider, mouse sensitivity, invert-Y) take the places of their rows, so the
/// main menu and the pause menu show the same screen. Each change goes to the look settings at once.
/// The keys walk a page row by row (<see cref="NavigationRows"/>): the tabs, the page's rows in
/// order, then its "Reset to defaults", Back and "Reset all options"; Left and Right change a row's
/// value either way. The pad's shoulder buttons turn the pages. Keys: each action has a primary and a
/// secondary key and a pad button; a key button waits for the next key for its own place (Escape
/// cancels, Backspace clears the place), a pad button for the next pad button.
/// </summary>
[SwitchesOffWithoutRequired]
public sealed class OptionsPages : Component
{
    public static ImmutableArray<string> PageNames => LookOptions.Pages;
    /// <summary>The rows a column holds: the tenth would sit on Back.</summary>
    public const int RowsPerColumn = 9;
    public const string ResetAllLabel = "Reset all options", ResetAllConfirm = "Press again to reset all";
    public const string ResetPageLabel = "Reset to defaults";
    /// <summary>What a master volume goes back to: what the volume slider shows with nothing stored.</summary>
    public const float DefaultVolume = 0.75f;

    [Required] public GameObject optionsPanel = null!;
    [Required] public Slider volumeSlider = null!;
    [Required] public Text volumeLabel = null!;
    [Required] public Slider sensitivitySlider = null!;
    [Required] public Text sensitivityLabel = null!;
    [Required] public Button invertYButton = null!;
    [Required] public Button fullscreenButton = null!;
    [Required] public Button backButton = null!;
    [Required] public Text title = null!;
    /// <summary>A quick mute on the Audio page: silences the game until the level starts again; the stored volume is kept.</summary>
    public Button? muteButton;
    /// <summary>The brightness screen, opened from the Display page.</summary>
    public CalibrationScreen? calibration;

    private readonly List<GameObject> _pages = new();
    private readonly List<Button> _tabs = new();
    private readonly List<Action> _refresh = new();
    private readonly Dictionary<string, (Button Primary, Button Secondary, Button Pad)> _bindingButtons = new();
    private Text _conflicts = null!;
    private int _page;
    private Button? _resetAll;
    private bool _resetAsked;
    /// <summary>The action and the place waiting for a key (<see cref="InputBindings.Primary"/>, <see cref="InputBindings.Secondary"/>), or -1 for its pad button.</summary>
    private (string Action, int Slot)? _waiting;
    private const int PadSlot = -1;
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

    public void ShowPage(string name) => ShowPage(PageNames.IndexOf(name));

    public void ShowPage(int index)
    {
        _page = Math.Clamp(index, 0, _pages.Count - 1);
        AskReset(false);
        for (var i = 0; i < _pages.Count; i++) _pages[i].SetActive(i == _page);
        for (var i = 0; i < _tabs.Count; i++) _tabs[i].color = i == _page ? new Color(0.36f, 0.16f, 0.14f) : new Color(0.16f, 0.15f, 0.19f);
        // Up from the page's first row comes to its own tab.
        _pages[_page].GetComponent<NavigationRows>()?.Remember(0, _tabs[_page]);
        StopWaiting();
        if (optionsPanel.activeInHierarchy) UiNavigation.For(Engine).Focus(FirstControl(_pages[_page]) ?? _tabs[_page]);
    }

    protected override void OnFrame()
    {
        if (!optionsPanel.activeInHierarchy) { StopWaiting(); return; }
        var input = Input;
        if (_waiting is { } w)
        {
            // The press that started the wait is not the key to bind.
            if (Engine.Clock.frameCount <= _waitFrom) return;
            if (w.Slot == PadSlot)
            {
                if (input.FirstPadButtonDown() is { } b)
                {
                    if (b != PadButton.Start) Bindings.SetPad(w.Action, b);
                    StopWaiting();
                }
                else if (input.GetKeyDown(KeyCode.Escape)) StopWaiting();
            }
            else
            {
                var k = input.FirstKeyDown();
                if (k == KeyCode.Escape) StopWaiting();
                else if (k == KeyCode.Backspace) { Bindings.ClearKey(w.Action, w.Slot); StopWaiting(); }
                else if (k != KeyCode.None)
                {
                    if (!Bindings.SetKey(w.Action, k, w.Slot)) _conflicts.text = $"{InputBindings.KeyName(k)} is kept for the menus and cannot be bound";
                    else StopWaiting();
                }
                else if (input.GetPadButtonDown(PadButton.B) || input.GetPadButtonDown(PadButton.Start)) StopWaiting();
            }
            return;
        }
        if (input.GetPadButtonDown(PadButton.LeftBumper)) ShowPage((_page + _pages.Count - 1) % _pages.Count);
        else if (input.GetPadButtonDown(PadButton.RightBumper)) ShowPage((_page + 1) % _pages.Count);
    }

    /// <summary>Starts waiting for the key (or pad button) that <paramref name="action"/> should have in that place.</summary>
    public void Rebind(string action, bool pad, int slot = InputBindings.Primary)
    {
        _waiting = (action, pad ? PadSlot : slot);
        _waitFrom = Engine.Clock.frameCount;
        UiNavigation.For(Engine).Held = true;
        RefreshAll();
    }

    public void ResetKeys() => ResetPage("Keys");

    /// <summary>
    /// The page's options back to how the game ships; the other pages keep theirs. On the Audio page
    /// the master volume goes back through its slider, so the volume's own component stores it.
    /// </summary>
    public void ResetPage(string page)
    {
        Look.ResetPage(page);
        if (page == "Audio") volumeSlider.value = DefaultVolume;
        RefreshAll();
    }

    /// <summary>Every option and key back to how the game ships, on the second press: one press alone could cost a player all their settings.</summary>
    public void ResetAll()
    {
        if (!_resetAsked) { AskReset(true); return; }
        AskReset(false);
        Look.ResetToDefaults();
        RefreshAll();
    }

    private void AskReset(bool asked)
    {
        _resetAsked = asked;
        if (_resetAll != null) _resetAll.label = asked ? ResetAllConfirm : ResetAllLabel;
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

    private const float RowTop = 215, RowStep = 50, ColumnWidth = 600, PanelWidth = 1220;

    /// <summary>Where the layout puts one row, in reference pixels from the top middle: the middle of its column, the column's width, the row's middle.</summary>
    public readonly record struct RowSpot(float X, float Width, float Y, bool OneColumn);

    private void Build()
    {
        Place(title, new Vector2(0, 70), new Vector2(600, 70));
        title.fontSize = 52;
        Place(backButton, new Vector2(0, 668), new Vector2(240, 48));
        NewText(optionsPanel, "Keys hint", KeysHint(Scene.FindComponents<PauseMenu>(includeInactive: true).Any()),
            new Vector2(0, 705), new Vector2(900, 24), TextAnchor.MiddleCenter, 17);
        for (var i = 0; i < PageNames.Length; i++)
        {
            var index = i;
            var page = Scene.CreateObject("Options page " + PageNames[i], optionsPanel, active: false);
            _pages.Add(page);
            var tab = NewButton(optionsPanel, "Tab " + PageNames[i], PageNames[i], new Vector2(-440 + 220 * i, 138), new Vector2(200, 44));
            tab.fontSize = 22;
            tab.onClick.Add(() => ShowPage(index));
            _tabs.Add(tab);
        }
        _resetAll = NewButton(optionsPanel, "Reset all", ResetAllLabel, new Vector2(330, 668), new Vector2(300, 44));
        _resetAll.fontSize = 20;
        _resetAll.onClick.Add(ResetAll);
        for (var i = 0; i < PageNames.Length; i++)
        {
            var page = _pages[i];
            var name = PageNames[i];
            var walk = new List<List<UIElement>> { new(_tabs) };
            if (name == "Keys") walk.AddRange(BuildKeys(page));
            else
            {
                var rows = new List<(Action<RowSpot> Place, UIElement Control)>();
                if (name == "Audio") rows.Add(VolumeRow(page));
                foreach (var row in LookOptions.On(name)) rows.Add(Row(page, row));
                if (name == "Audio" && muteButton != null) rows.Add(MuteRow(page, muteButton));
                var note = name == "Accessibility";
                var spots = Spots(rows.Count + (note ? 1 : 0));
                for (var r = 0; r < rows.Count; r++) rows[r].Place(spots[r]);
                if (note) DifficultyNote(page, spots[^1]);
                walk.AddRange(rows.ConvertAll(r => new List<UIElement> { r.Control }));
            }
            var reset = NewButton(page, "Reset " + name, ResetPageLabel, new Vector2(-330, 668), new Vector2(260, 44));
            reset.fontSize = 20;
            reset.onClick.Add(() => ResetPage(name));
            walk.Add(new List<UIElement> { reset, backButton, _resetAll });
            page.AddComponent<NavigationRows>().Rows.AddRange(walk);
        }
        // The designer's fullscreen button gives way to the display mode row.
        fullscreenButton.gameObject.SetActive(false);
        RefreshAll();
    }

    /// <summary>
    /// The keys of the screen, under Back. In a level Escape is the pause's: it resumes the level
    /// from here, while Backspace goes one step back to the pause.
    /// </summary>
    public static string KeysHint(bool inLevel) => inLevel
        ? "Esc resume  \u00b7  Backspace back  \u00b7  Left/Right change  \u00b7  Return choose"
        : "Esc or Backspace back  \u00b7  Left/Right change  \u00b7  Return choose";

    /// <summary>
    /// Where a page of that many rows puts each, top down; more than <see cref="RowsPerColumn"/>
    /// split into columns of equal length side by side, so no row sits on Back or off the screen.
    /// </summary>
    public static IReadOnlyList<RowSpot> Spots(int rows)
    {
        var columns = Math.Max(1, (rows + RowsPerColumn - 1) / RowsPerColumn);
        var perColumn = Math.Max(1, (rows + columns - 1) / columns);
        var width = Math.Min(ColumnWidth, PanelWidth / columns);
        var spots = new RowSpot[rows];
        for (var i = 0; i < rows; i++)
            spots[i] = new RowSpot((i / perColumn - (columns - 1) / 2f) * width, width, RowTop + i % perColumn * RowStep, columns == 1);
        return spots;
    }

    /// <summary>The control a row gets: the panel's own where it has one, else a slider or a button that steps.</summary>
    private (Action<RowSpot>, UIElement) Row(GameObject page, LookOption row)
    {
        if (ReferenceEquals(row, LookOptions.Sensitivity))
        {
            var sensitivity = LookOptions.Sensitivity;
            Adopt(sensitivityLabel, page); Adopt(sensitivitySlider, page);
            sensitivitySlider.minValue = sensitivity.SliderMin;
            sensitivitySlider.maxValue = sensitivity.SliderMax;
            sensitivitySlider.step = sensitivity.Step;
            void ShowSensitivity() { sensitivitySlider.SetValueWithoutNotify(sensitivity.ToSlider(Look.sensitivity)); sensitivityLabel.text = Said(row); }
            sensitivitySlider.onValueChanged.Add(_ => ShowSensitivity());
            _refresh.Add(ShowSensitivity);
            return (at => PlaceSliderRow(sensitivityLabel, sensitivitySlider, at), sensitivitySlider);
        }
        if (ReferenceEquals(row, LookOptions.InvertY))
        {
            Adopt(invertYButton, page);
            invertYButton.Stepped = _ => { Look.invertY = !Look.invertY; RefreshAll(); };
            _refresh.Add(() => invertYButton.label = Said(row));
            return (at => PlaceButton(invertYButton, at), invertYButton);
        }
        if (ReferenceEquals(row, LookOptions.Gamma))
        {
            var b = NewButton(page, row.Label, row.Label + "...", default, default);
            b.onClick.Add(() => calibration?.Open());
            return (at => PlaceButton(b, at), b);
        }
        return row.Slides ? SliderRow(page, (NumberOption)row) : CycleRow(page, row);
    }

    private (Action<RowSpot>, UIElement) VolumeRow(GameObject page)
    {
        Adopt(volumeLabel, page); Adopt(volumeSlider, page);
        volumeSlider.step = 0.05f;
        // Muted for now: the slider still shows the volume the game will come back to.
        void ShowVolume() => volumeLabel.text = "Master volume: " + (Muted() ? "muted" : NumberOption.Percent(volumeSlider.value));
        volumeSlider.onValueChanged.Add(_ => { ShowVolume(); ShowMute(); });
        _refresh.Add(ShowVolume);
        return (at => PlaceSliderRow(volumeLabel, volumeSlider, at), volumeSlider);
    }

    private bool Muted() => Audio.masterVolume <= 0f && volumeSlider.value > 0f;

    private void ShowMute()
    {
        if (muteButton != null) muteButton.label = Muted() ? "Muted (move the volume slider to undo)" : "Mute until the level starts again";
    }

    private (Action<RowSpot>, UIElement) MuteRow(GameObject page, Button mute)
    {
        Adopt(mute, page);
        mute.onClick.Add(RefreshAll);
        _refresh.Add(ShowMute);
        return (at => PlaceButton(mute, at), mute);
    }

    /// <summary>A line under the page's rows: no stop of the keys, just words.</summary>
    private void DifficultyNote(GameObject page, RowSpot at)
    {
        // Hung from the top of its place, so a larger text grows down into the free room, not over the row above.
        var t = NewText(page, "Difficulty note", "Easy: creatures hit half as hard and chase slower. Hard: harder and faster. Timers never change.",
            default, default, TextAnchor.UpperCenter, 20);
        Place(t, new Vector2(at.X, at.Y + 10), new Vector2(at.OneColumn ? 900 : at.Width - 20, 40));
    }

    /// <summary>The Keys page: one row per action, its primary and secondary key and its pad button; the rows the keys walk.</summary>
    private List<List<UIElement>> BuildKeys(GameObject page)
    {
        const float Label = -430, First = -150, Second = 85, Pad = 320, Width = 220;
        var y = 196f;
        NewText(page, "Keys header", "Action", new Vector2(Label, y), new Vector2(240, 30), TextAnchor.MiddleLeft, 20);
        NewText(page, "Keys header keyboard", "Key", new Vector2(First, y), new Vector2(Width, 30), TextAnchor.MiddleCenter, 20);
        NewText(page, "Keys header second", "Second key", new Vector2(Second, y), new Vector2(Width, 30), TextAnchor.MiddleCenter, 20);
        NewText(page, "Keys header pad", "Pad", new Vector2(Pad, y), new Vector2(Width, 30), TextAnchor.MiddleCenter, 20);
        var rows = new List<List<UIElement>>();
        for (var i = 0; i < InputBindings.Actions.Count; i++)
        {
            var action = InputBindings.Actions[i];
            // Fourteen actions fit above the conflicts line at this pitch.
            var row = 226 + 26 * i;
            NewText(page, "Key label " + action, action, new Vector2(Label, row), new Vector2(240, 24), TextAnchor.MiddleLeft, 19);
            var key = NewButton(page, "Key " + action, "", new Vector2(First, row), new Vector2(Width, 24));
            var second = NewButton(page, "Second key " + action, "", new Vector2(Second, row), new Vector2(Width, 24));
            var pad = NewButton(page, "Pad " + action, "", new Vector2(Pad, row), new Vector2(Width, 24));
            key.fontSize = second.fontSize = pad.fontSize = 17;
            key.onClick.Add(() => Rebind(action, pad: false, InputBindings.Primary));
            second.onClick.Add(() => Rebind(action, pad: false, InputBindings.Secondary));
            pad.onClick.Add(() => Rebind(action, pad: true));
            _bindingButtons[action] = (key, second, pad);
            rows.Add(new List<UIElement> { key, second, pad });
        }
        _conflicts = NewText(page, "Key conflicts", "", new Vector2(0, 604), new Vector2(1000, 28), TextAnchor.MiddleCenter, 20);
        _conflicts.color = new Color(0.95f, 0.55f, 0.4f);
        _refresh.Add(RefreshKeys);
        return rows;
    }

    private void RefreshKeys()
    {
        var clash = new List<string>();
        var told = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (action, (primary, second, pad)) in _bindingButtons)
        {
            primary.label = KeyLabel(action, InputBindings.Primary);
            second.label = KeyLabel(action, InputBindings.Secondary);
            pad.label = _waiting is { } w && w.Action == action && w.Slot == PadSlot ? "Press a button..." : PadLabel(action);
            var others = Bindings.ConflictsWith(action);
            primary.color = second.color = pad.color = others.Count > 0 ? new Color(0.45f, 0.14f, 0.12f) : new Color(0.16f, 0.15f, 0.19f);
            if (others.Count > 0 && told.Add(action))
            {
                foreach (var o in others) told.Add(o);
                clash.Add($"{action} and {string.Join(", ", others)} share a key or button");
            }
        }
        if (_waiting == null) _conflicts.text = string.Join("; ", clash.Take(2));
        else if (!_conflicts.text.Contains("cannot be bound", StringComparison.Ordinal)) _conflicts.text = "Escape cancels, Backspace clears";
    }

    /// <summary>The key in one place of an action's list, or what the place waits for.</summary>
    private string KeyLabel(string action, int slot)
    {
        if (_waiting is { } w && w.Action == action && w.Slot == slot) return "Press a key...";
        var k = Bindings.KeyAt(action, slot);
        return k == KeyCode.None ? "-" : InputBindings.KeyName(k);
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

    // ---- rows ----------------------------------------------------------------------------

    private string Said(LookOption row) => $"{row.Label}: {row.Shown(Look.ValueOf(row))}";

    /// <summary>A button that steps through the row's values: a press and Right go on, Left goes back.</summary>
    private (Action<RowSpot>, UIElement) CycleRow(GameObject page, LookOption row)
    {
        var b = NewButton(page, row.Label, "", default, default);
        b.onClick.Add(() => { Look.Set(row, row.Next(Look.ValueOf(row))); RefreshAll(); });
        // Switching the display takes Return, never a stray arrow: Left and Right go across the page.
        if (ReferenceEquals(row, LookOptions.DisplayMode)) { _refresh.Add(() => b.label = Said(row)); return (at => PlaceButton(b, at), b); }
        b.Stepped = way => { Look.Set(row, way > 0 ? row.Next(Look.ValueOf(row)) : row.Previous(Look.ValueOf(row))); RefreshAll(); };
        _refresh.Add(() => b.label = Said(row));
        return (at => PlaceButton(b, at), b);
    }

    private (Action<RowSpot>, UIElement) SliderRow(GameObject page, NumberOption row)
    {
        var label = NewText(page, row.Label + " label", row.Label, default, default, TextAnchor.MiddleLeft, 26);
        var go = Scene.CreateObject(row.Label, page);
        var s = go.AddComponent<Slider>(x =>
        {
            x.minValue = row.SliderMin;
            x.maxValue = row.SliderMax;
            x.wholeNumbers = row.SlidesWhole && !row.Logarithmic;
            x.step = row.Step;
        });
        s.SetValueWithoutNotify(row.ToSlider(Look[row]));
        void Show() => label.text = Said(row);
        s.onValueChanged.Add(v => { Look[row] = row.FromSlider(v); Show(); });
        _refresh.Add(() => { s.SetValueWithoutNotify(row.ToSlider(Look[row])); Show(); });
        return (at => PlaceSliderRow(label, s, at), s);
    }

    private static void PlaceButton(Button b, RowSpot at) => Place(b, new Vector2(at.X, at.Y), new Vector2(at.Width - 40, 44));

    /// <summary>A label and its slider: in one column the label to the left and a long slider; in several, half and half.</summary>
    private static void PlaceSliderRow(Text label, Slider slider, RowSpot at)
    {
        label.alignment = TextAnchor.MiddleLeft;
        label.fontSize = 26;
        if (at.OneColumn)
        {
            Place(label, new Vector2(at.X - 280, at.Y), new Vector2(340, 40));
            Place(slider, new Vector2(at.X + 140, at.Y), new Vector2(400, 30));
            return;
        }
        // Within the width of the column's buttons, so the column's edges stay straight.
        var inner = at.Width - 40;
        label.fontSize = 22;
        Place(label, new Vector2(at.X - inner / 4, at.Y), new Vector2(inner / 2 - 10, 40));
        Place(slider, new Vector2(at.X + inner / 4, at.Y), new Vector2(inner / 2 - 10, 30));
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

}
