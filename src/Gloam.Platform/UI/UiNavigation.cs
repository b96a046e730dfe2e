using System.Numerics;
using Gloam.Platform.Input;
using Gloam.Platform.Kits.Ads;
using Gloam.Platform.Kits.Consent;
using Gloam.Platform.Scene;

namespace Gloam.Platform.UI;

/// <summary>A component that reads Escape itself (the pause menu): Escape is then not a menu's way back.</summary>
public interface IReadsEscape { }

/// <summary>
/// Menus without a mouse. One control has the focus (the window draws it): the arrow keys, the
/// d-pad or the left stick move it, Return, Space or the pad's A press it (Space only once the menu
/// has been up a moment), and Backspace, the pad's B or Back (or Escape, where nothing in the scene
/// reads Escape) press the menu's cancel button, one step back; on a question Escape and Tab are its
/// Cancel and reach nothing else. A held direction repeats. Where a screen lays its controls out in rows
/// (<see cref="NavigationRows"/>) Up and Down walk the rows in order; elsewhere they go to the
/// nearest row of controls that way, and within it to the control nearest across. Left and right
/// change a focused slider, or a button that steps, both ways; on any other control, or a slider at
/// its end, they go to the control beside it (a page's other column). Return on a slider moves on
/// to the next control. Tab is never used: in a level it pauses. The controls are the visible buttons and
/// sliders not covered by a solid picture drawn above them, so a panel opened over a menu takes the
/// focus and gives it back when it closes, and a menu that opens anew starts at its first control.
/// When a menu frees the cursor, the pointer is put on the focused control. The consent dialog and
/// the advertisement, when up, take the keys instead. One per engine (<see cref="For"/>).
/// </summary>
public sealed class UiNavigation
{
    /// <summary>Stick travel that counts as a push.</summary>
    public const float StickPush = 0.5f;
    /// <summary>A held direction repeats after <see cref="RepeatDelay"/>, then every <see cref="RepeatEvery"/>; on a value, faster.</summary>
    public const double RepeatDelay = 0.4, RepeatEvery = 0.12, ValueRepeatEvery = 0.04;
    /// <summary>Pixels a pointer may move in one frame and still be the player's hand.</summary>
    public const float MaxHoverJump = 400f;

    private readonly Engine _engine;
    private readonly List<UiDraw> _draws = new();
    private readonly List<UiDraw> _targets = new();
    private readonly List<Rect> _covers = new();
    private readonly List<Rect> _rects = new();
    private Vector2 _dir;
    private bool _dirFresh;
    private double _repeatAt;
    private object? _scene;
    private Vector2? _lastPointer;
    private bool _cursorWasLocked;
    private Vector2? _placedAt;
    private long _placedFrame;
    private readonly List<UIElement> _controls = new();
    private readonly Stack<UIElement> _openedFrom = new();
    private UIElement? _startAt;

    private UiNavigation(Engine engine) => _engine = engine;

    public static UiNavigation For(Engine engine) => engine.Service(static e => new UiNavigation(e));

    /// <summary>The control with the focus, or null when no menu is up.</summary>
    public UIElement? Focused { get; private set; }

    /// <summary>While true the keys go to someone else (an option waiting for a key to bind).</summary>
    public bool Held { get; set; }

    /// <summary>Whether a menu control can take the focus now (the window hides the crosshair then).</summary>
    public bool MenuOpen => Focused != null;

    /// <summary>Gives the focus to a control (a menu that opens says where to start); the one that had it is remembered for the way back.</summary>
    public void Focus(UIElement? element)
    {
        if (element != null && Focused is { IsAlive: true } was && !ReferenceEquals(was, element) && was.Visible) _openedFrom.Push(was);
        Focused = element;
    }

    /// <summary>Where a menu that opens anew starts, in place of its first control (the level select: the next level to play).</summary>
    public void StartAt(UIElement? element) => _startAt = element;

    /// <summary>The controls that can have the focus now, in draw order.</summary>
    public IReadOnlyList<UiDraw> Targets(GameScene scene)
    {
        Collect(scene);
        return _targets;
    }

    /// <summary>A button or slider was created (its object activated for the first time).</summary>
    internal void Add(UIElement control) => _controls.Add(control);

    private bool AnyControlShown(GameScene scene)
    {
        var shown = false;
        for (var i = _controls.Count - 1; i >= 0; i--)
        {
            var c = _controls[i];
            if (!c.IsAlive) { _controls.RemoveAt(i); continue; }
            if (!shown && ReferenceEquals(c.Scene, scene) && c.Visible) shown = true;
        }
        return shown;
    }

    /// <summary>The menus' frame: the focus first, then the pointer's press, then the keys.</summary>
    internal void Handle(GameScene scene)
    {
        if (!ReferenceEquals(scene, _scene)) { _scene = scene; Focused = null; Held = false; _openedFrom.Clear(); }
        var input = _engine.Input;
        var freed = _cursorWasLocked && !input.CursorLocked;
        _cursorWasLocked = input.CursorLocked;
        var consent = ConsentDialogs.For(_engine);
        if (consent.IsShowing)
        {
            Ui.HandlePointer(_engine, scene);
            if (!Held) HandleConsent(consent, input);
            return;
        }
        var dir = Direction(input);
        // No control on show (play, most of the time): nothing to lay out, and the next menu starts afresh.
        if (!AnyControlShown(scene)) { Forget(); Ui.HandlePointer(_engine, scene); return; }
        Collect(scene);
        if (_targets.Count == 0) { Forget(); Ui.HandlePointer(_engine, scene); return; }
        var opened = Focused == null;
        if (Focused == null || !Contains(Focused)) Refocus();
        // A menu that comes up over play, or frees the cursor, has the pointer on its focused control.
        if ((freed || (opened && input.CursorLocked)) && RectOf(Focused) is { } placed)
        {
            input.PlacePointer(placed.center);
            _placedAt = placed.center;
            _placedFrame = _engine.Clock.frameCount;
        }
        Ui.HandlePointer(_engine, scene);

        // Only a pointer that really moved takes the focus; one resting where it was does not.
        var pointer = input.PointerPosition;
        // A jump across half the screen is the window placing the cursor (at start, after a lock), not the player.
        if (_lastPointer is { } last && pointer != last && Vector2.Distance(pointer, last) < MaxHoverJump && !input.CursorLocked)
            foreach (var t in _targets)
                if (t.Rect.Contains(pointer))
                {
                    if (!ReferenceEquals(Focused, t.Element)) UiSounds.Play(_engine, UiSounds.Move);
                    Focused = t.Element;
                    break;
                }
        _lastPointer = pointer;

        if (opened) _openedAt = _engine.Clock.unscaledTime;
        if (Held) return;
        // Escape or Tab on a question is its Cancel, and goes no further: no pause opens behind it.
        if (OpenQuestion(scene) is { } question && (input.GetKeyDown(KeyCode.Escape) || input.GetKeyDown(KeyCode.Tab)))
        {
            input.TakeKeyDown(KeyCode.Escape);
            input.TakeKeyDown(KeyCode.Tab);
            UiSounds.Play(_engine, UiSounds.Back);
            question.Close();
            return;
        }
        if (dir != Vector2.Zero) Steer(scene, dir);
        if (Choose(input) || (input.GetKeyDown(KeyCode.Space) && SpaceChooses()))
        {
            if (Focused != null && PressGuard.Holds(Focused))
            {
                // Said on the screen: the press was heard, and the button shakes its "not yet".
                if (Focused is Button early) early.ShowRefused();
                return;
            }
            if (Focused is Button b) b.Click();
            else if (Focused is Slider) Steer(scene, new Vector2(0, 1));
            return;
        }
        if (Back(input, scene) && Cancel() is { } cancel && !PressGuard.Holds(cancel)) cancel.Click();
    }

    private void Forget()
    {
        Focused = null;
        _openedFrom.Clear();
        _placedAt = null;
    }

    /// <summary>Frames a placed pointer may take to get there (the window moves it when it next frees the cursor).</summary>
    private const int PlacingFrames = 3;

    /// <summary>
    /// A press made while the pointer is still on its way to a menu's focused control (the frame the
    /// pause comes up, before the window has moved it) is a press of that control: the pointer was
    /// put there for it, and where it was left by the play is no choice of the player's.
    /// </summary>
    internal UIElement? PressBeforePlaced(InputState input)
    {
        if (_placedAt is not { } at) return null;
        if (Vector2.Distance(input.PointerPosition, at) < 2f || _engine.Clock.frameCount - _placedFrame > PlacingFrames) { _placedAt = null; return null; }
        return Focused;
    }

    /// <summary>While an advertisement covers the game (the engine suspended) its skip button hears the keys.</summary>
    internal void HandleOverlays()
    {
        var ad = AdOverlay.For(_engine);
        if (!ad.IsShowing) return;
        var input = _engine.Input;
        if (Choose(input) || input.GetKeyDown(KeyCode.Space) || input.GetKeyDown(KeyCode.Escape) || input.GetPadButtonDown(PadButton.B)) ad.Skip();
    }

    private void HandleConsent(ConsentDialogs consent, InputState input)
    {
        // Escape and B do nothing here: no one accepts by reflex.
        var dir = Direction(input);
        if (dir != Vector2.Zero)
        {
            var choices = Enum.GetValues<ConsentChoice>();
            _rects.Clear();
            foreach (var c in choices) _rects.Add(ConsentDialogs.PlaceOf(c, _engine.ScreenWidth, _engine.ScreenHeight));
            var next = Nearest(_rects, Array.IndexOf(choices, consent.Focused), dir);
            if (next >= 0) consent.Focused = choices[next];
        }
        if (Choose(input) || input.GetKeyDown(KeyCode.Space)) consent.ChooseFocused();
    }

    private static bool Choose(InputState input) =>
        input.GetKeyDown(KeyCode.Return) || input.GetPadButtonDown(PadButton.A);

    /// <summary>Real seconds after a menu comes up before Space chooses in it: a jump made as the pause came up resumes nothing.</summary>
    public const double SpaceAfter = 0.35;
    private double _openedAt = double.NegativeInfinity;

    /// <summary>Space chooses too, once the menu has been up a moment: the press began while the menu was there to be seen.</summary>
    private bool SpaceChooses() => _engine.Clock.unscaledTime - _openedAt >= SpaceAfter;

    private static Confirmation? OpenQuestion(GameScene scene)
    {
        foreach (var q in scene.FindComponents<Confirmation>())
            if (q.IsAlive && q.gameObject.activeInHierarchy) return q;
        return null;
    }

    private static bool Back(InputState input, GameScene scene)
    {
        if (input.GetKeyDown(KeyCode.Backspace) || input.GetPadButtonDown(PadButton.B) || input.GetPadButtonDown(PadButton.Back)) return true;
        return input.GetKeyDown(KeyCode.Escape) && !EscapeTaken(scene);
    }

    private static bool EscapeTaken(GameScene scene)
    {
        foreach (var c in scene.FindComponents<IReadsEscape>())
            if (c is Component { IsAlive: true, enabled: true } comp && comp.gameObject.activeInHierarchy) return true;
        return false;
    }

    /// <summary>
    /// Up, down, left or right this frame (y down, as the screen): a press of a key or the d-pad, a
    /// push of the stick, or one of them held long enough to repeat.
    /// </summary>
    private Vector2 Direction(InputState input)
    {
        var now = _engine.Clock.unscaledTime;
        var pressed = Pressed(input);
        _dirFresh = pressed != Vector2.Zero;
        if (pressed != Vector2.Zero) { _dir = pressed; _repeatAt = now + RepeatDelay; return pressed; }
        var held = HeldWay(input);
        if (held == Vector2.Zero) { _dir = Vector2.Zero; return Vector2.Zero; }
        if (held != _dir) { _dir = held; _repeatAt = now + RepeatDelay; return held; }
        if (now < _repeatAt) return Vector2.Zero;
        _repeatAt = now + (TakesSteps(Focused) && held.Y == 0 ? ValueRepeatEvery : RepeatEvery);
        return held;
    }

    private static Vector2 Pressed(InputState input)
    {
        if (input.GetKeyDown(KeyCode.UpArrow) || input.GetPadButtonDown(PadButton.DPadUp)) return new Vector2(0, -1);
        if (input.GetKeyDown(KeyCode.DownArrow) || input.GetPadButtonDown(PadButton.DPadDown)) return new Vector2(0, 1);
        if (input.GetKeyDown(KeyCode.LeftArrow) || input.GetPadButtonDown(PadButton.DPadLeft)) return new Vector2(-1, 0);
        if (input.GetKeyDown(KeyCode.RightArrow) || input.GetPadButtonDown(PadButton.DPadRight)) return new Vector2(1, 0);
        return Vector2.Zero;
    }

    private static Vector2 HeldWay(InputState input)
    {
        if (input.GetKey(KeyCode.UpArrow) || input.GetPadButton(PadButton.DPadUp)) return new Vector2(0, -1);
        if (input.GetKey(KeyCode.DownArrow) || input.GetPadButton(PadButton.DPadDown)) return new Vector2(0, 1);
        if (input.GetKey(KeyCode.LeftArrow) || input.GetPadButton(PadButton.DPadLeft)) return new Vector2(-1, 0);
        if (input.GetKey(KeyCode.RightArrow) || input.GetPadButton(PadButton.DPadRight)) return new Vector2(1, 0);
        var x = input.GetPadAxis(PadAxis.LeftX); var y = input.GetPadAxis(PadAxis.LeftY);
        if (MathF.Abs(x) < StickPush && MathF.Abs(y) < StickPush) return Vector2.Zero;
        return MathF.Abs(x) > MathF.Abs(y) ? new Vector2(MathF.Sign(x), 0) : new Vector2(0, -MathF.Sign(y));
    }

    private static bool TakesSteps(UIElement? e) => e is Slider || e is Button { Stepped: not null };

    /// <summary>One move of the focus, or one step of the focused value.</summary>
    private void Steer(GameScene scene, Vector2 dir)
    {
        if (dir.Y == 0)
        {
            // A slider at its end goes on, on a fresh press, to the control beside it (the other column).
            if (Focused is Slider s) { if (!Nudge(s, dir.X) && _dirFresh) Across(dir); return; }
            if (Focused is Button { Stepped: { } step } b)
            {
                if (!PressGuard.Holds(b)) _engine.GuardCall(b, "button " + b.name, () => step((int)dir.X));
                return;
            }
        }
        var from = Focused;
        if (RowsOf(scene, Focused) is not { } rows || !MoveInRows(rows, dir)) Move(dir);
        if (!ReferenceEquals(from, Focused)) UiSounds.Play(_engine, UiSounds.Move);
    }

    private void Collect(GameScene scene)
    {
        Ui.Collect(scene, _engine.ScreenWidth, _engine.ScreenHeight, _draws);
        _targets.Clear();
        _covers.Clear();
        // From the top down: a control counts unless a solid picture above it covers its middle.
        for (var i = _draws.Count - 1; i >= 0; i--)
        {
            var d = _draws[i];
            var covered = false;
            foreach (var c in _covers) if (c.Contains(d.Rect.center)) { covered = true; break; }
            if (d.Element is Image { color.a: > 0.5f }) _covers.Add(d.Rect);
            if (covered) continue;
            if (d.Element is Button || d.Element is Slider { interactable: true }) _targets.Insert(0, d);
        }
    }

    private bool Contains(UIElement e) => RectOf(e) != null;

    private Rect? RectOf(UIElement? e)
    {
        foreach (var t in _targets) if (ReferenceEquals(t.Element, e)) return t.Rect;
        return null;
    }

    /// <summary>
    /// The focused control went away. Back from a panel, the control that opened it has the focus
    /// again; a panel that opened over it starts at its first control, and remembers where it came from.
    /// </summary>
    private void Refocus()
    {
        // The newest remembered control still on show; the ones that went with a closed panel are dropped.
        while (_openedFrom.Count > 0)
        {
            var back = _openedFrom.Pop();
            if (back.IsAlive && Contains(back)) { Focused = back; return; }
            if (back.IsAlive && back.gameObject.activeInHierarchy) { _openedFrom.Push(back); break; }
        }
        if (Focused is { IsAlive: true } was && was.gameObject.activeInHierarchy && was.enabled) _openedFrom.Push(was);
        Focused = First();
    }

    /// <summary>A new menu starts at its first control that can be pressed.</summary>
    private UIElement First()
    {
        if (_startAt is { IsAlive: true } start && Contains(start)) return start;
        foreach (var t in _targets)
            if (t.Element is Button { interactable: true } or Slider) return t.Element;
        return _targets[0].Element;
    }

    private Button? Cancel()
    {
        foreach (var t in _targets)
            if (t.Element is Button { cancel: true } b) return b;
        return null;
    }

    /// <summary>The rows laid on the screen that holds the focused control, or null.</summary>
    private static NavigationRows? RowsOf(GameScene scene, UIElement? focused)
    {
        if (focused == null) return null;
        foreach (var rows in scene.FindComponents<NavigationRows>())
            foreach (var row in rows.Rows)
                if (row.Contains(focused)) return rows;
        return null;
    }

    /// <summary>Along the laid-out rows: the next row that has a control on show, at the control nearest across; or along the row.</summary>
    private bool MoveInRows(NavigationRows rows, Vector2 dir)
    {
        var at = rows.Rows.FindIndex(r => r.Contains(Focused!));
        var from = RectOf(Focused);
        if (at < 0 || from is not { } f) return false;
        if (dir.X != 0)
        {
            UIElement? side = null;
            var best = float.PositiveInfinity;
            foreach (var e in rows.Rows[at])
            {
                if (RectOf(e) is not { } r || ReferenceEquals(e, Focused)) continue;
                var along = (r.center.X - f.center.X) * dir.X;
                if (along > 1f && along < best) { best = along; side = e; }
            }
            if (side != null) Focused = side;
            else Across(dir);
            return true;
        }
        rows.Remember(at, Focused!);
        for (var i = at + (int)dir.Y; i >= 0 && i < rows.Rows.Count; i += (int)dir.Y)
        {
            if (rows.Remembered(i) is { } back && Contains(back)) { Focused = back; return true; }
            UIElement? pick = null;
            var best = float.PositiveInfinity;
            foreach (var e in rows.Rows[i])
            {
                if (RectOf(e) is not { } r) continue;
                var across = MathF.Abs(r.center.X - f.center.X);
                if (across < best) { best = across; pick = e; }
            }
            if (pick != null) { Focused = pick; return true; }
        }
        return true;
    }

    /// <summary>To the nearest control that way whose place overlaps the focused one's height (the next column's row), if any.</summary>
    private void Across(Vector2 dir)
    {
        if (RectOf(Focused) is not { } f) return;
        UIElement? side = null;
        var best = float.PositiveInfinity;
        foreach (var t in _targets)
        {
            var r = t.Rect;
            var along = (r.center.X - f.center.X) * dir.X;
            if (ReferenceEquals(t.Element, Focused) || along <= 1f || r.y >= f.yMax || f.y >= r.yMax) continue;
            if (along < best) { best = along; side = t.Element; }
        }
        if (side != null) Focused = side;
    }

    private void Move(Vector2 dir)
    {
        _rects.Clear();
        var from = -1;
        foreach (var t in _targets)
        {
            if (ReferenceEquals(t.Element, Focused)) from = _rects.Count;
            _rects.Add(t.Rect);
        }
        var next = Nearest(_rects, from, dir);
        if (next >= 0) Focused = _targets[next].Element;
    }

    /// <summary>
    /// The control a move goes to from <paramref name="from"/>, or -1. Up and down go to the nearest
    /// row that way (centres within half a control's height are one row), and in it to the control
    /// nearest across. Left and right go to the nearest control beside it in its own row, else to the
    /// nearest that way with sideways distance counted double.
    /// </summary>
    public static int Nearest(IReadOnlyList<Rect> rects, int from, Vector2 dir)
    {
        if (from < 0 || from >= rects.Count) return -1;
        var f = rects[from];
        var best = -1;
        if (dir.Y != 0)
        {
            var nearestRow = float.PositiveInfinity;
            for (var i = 0; i < rects.Count; i++)
            {
                var along = (rects[i].center.Y - f.center.Y) * dir.Y;
                if (i != from && along > f.height / 2) nearestRow = MathF.Min(nearestRow, along);
            }
            var bestAcross = float.PositiveInfinity;
            for (var i = 0; i < rects.Count; i++)
            {
                var along = (rects[i].center.Y - f.center.Y) * dir.Y;
                if (i == from || along <= f.height / 2 || along > nearestRow + f.height / 2) continue;
                var across = MathF.Abs(rects[i].center.X - f.center.X);
                if (across < bestAcross) { bestAcross = across; best = i; }
            }
            return best;
        }
        var bestScore = float.PositiveInfinity;
        for (var i = 0; i < rects.Count; i++)
        {
            var r = rects[i];
            var along = (r.center.X - f.center.X) * dir.X;
            if (i == from || along <= 1f) continue;
            var sameRow = r.y < f.yMax && f.y < r.yMax;
            var score = sameRow ? along : 100000f + along + 2f * MathF.Abs(r.center.Y - f.center.Y);
            if (score < bestScore) { bestScore = score; best = i; }
        }
        return best;
    }

    /// <summary>One step of the slider's grid that way; a value between steps goes to the next one.</summary>
    private bool Nudge(Slider s, float sign)
    {
        if (PressGuard.Holds(s)) return true;
        var step = s.step > 0 ? s.step : s.wholeNumbers ? 1f : (s.maxValue - s.minValue) / 20f;
        if (!(step > 0) || !float.IsFinite(step)) return true;
        var k = s.value / step;
        var next = sign > 0 ? MathF.Floor(k + 1e-3f) + 1 : MathF.Ceiling(k - 1e-3f) - 1;
        var before = s.value;
        _engine.GuardCall(s, "slider " + s.name, () => s.value = MathF.Round(next * step, 5));
        if (s.value == before) return false;
        UiSounds.Play(_engine, UiSounds.Step);
        return true;
    }
}
