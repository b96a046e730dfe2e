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
/// d-pad or the left stick move it to the nearest control that way, Return, Space or the pad's A
/// press it, and the pad's B (or Escape, where nothing in the scene reads Escape) presses the
/// menu's cancel button. Left and right move a focused slider. Tab is never used: in a level it
/// pauses. The controls are the visible buttons and sliders not covered by a solid picture drawn
/// above them, so a panel opened over a menu takes the focus, and a new menu focuses its first
/// control. The consent dialog and the advertisement, when up, take the keys instead.
/// One per engine (<see cref="For"/>).
/// </summary>
public sealed class UiNavigation
{
    /// <summary>Stick travel that counts as a push, and the repeat of a held direction.</summary>
    public const float StickPush = 0.5f;
    public const double RepeatDelay = 0.4, RepeatEvery = 0.15;
    /// <summary>Pixels a pointer may move in one frame and still be the player's hand.</summary>
    public const float MaxHoverJump = 400f;

    private readonly Engine _engine;
    private readonly List<UiDraw> _draws = new();
    private readonly List<UiDraw> _targets = new();
    private readonly List<Rect> _covers = new();
    private Vector2 _dir;
    private double _repeatAt;
    private object? _scene;
    private Vector2? _lastPointer;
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

    internal void Handle(GameScene scene)
    {
        if (!ReferenceEquals(scene, _scene)) { _scene = scene; Focused = null; Held = false; _openedFrom.Clear(); }
        var input = _engine.Input;
        var consent = ConsentDialogs.For(_engine);
        if (consent.IsShowing)
        {
            if (!Held) HandleConsent(consent, input);
            return;
        }
        var dir = Direction(input);
        // No control on show (play, most of the time): nothing to lay out.
        if (!AnyControlShown(scene)) { Focused = null; return; }
        Collect(scene);
        if (_targets.Count == 0) { Focused = null; return; }
        if (Focused == null || !Contains(Focused)) Refocus();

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

        if (Held) return;
        if (dir != Vector2.Zero)
        {
            if (Focused is Slider s && dir.Y == 0) Nudge(s, dir.X);
            else Move(dir);
        }
        if (Choose(input))
        {
            if (Focused is Button b) b.Click();
            return;
        }
        if (Back(input, scene)) Cancel()?.Click();
    }

    /// <summary>While an advertisement covers the game (the engine suspended) its skip button hears the keys.</summary>
    internal void HandleOverlays()
    {
        var ad = AdOverlay.For(_engine);
        if (!ad.IsShowing) return;
        var input = _engine.Input;
        if (Choose(input) || input.GetKeyDown(KeyCode.Escape) || input.GetPadButtonDown(PadButton.B)) ad.Skip();
    }

    private void HandleConsent(ConsentDialogs consent, InputState input)
    {
        // Escape and B do nothing here: no one accepts by reflex.
        var dir = Direction(input);
        if (dir.X > 0 || dir.Y > 0) consent.MoveFocus(+1);
        else if (dir != Vector2.Zero) consent.MoveFocus(-1);
        if (Choose(input)) consent.ChooseFocused();
    }

    private static bool Choose(InputState input) =>
        input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.Space) || input.GetPadButtonDown(PadButton.A);

    private static bool Back(InputState input, GameScene scene)
    {
        if (input.GetPadButtonDown(PadButton.B)) return true;
        return input.GetKeyDown(KeyCode.Escape) && !EscapeTaken(scene);
    }

    private static bool EscapeTaken(GameScene scene)
    {
        foreach (var c in scene.FindComponents<IReadsEscape>())
            if (c is Component { IsAlive: true, enabled: true } comp && comp.gameObject.activeInHierarchy) return true;
        return false;
    }

    /// <summary>Up, down, left or right this frame (y down, as the screen): keys, d-pad, or the stick with repeat.</summary>
    private Vector2 Direction(InputState input)
    {
        if (input.GetKeyDown(KeyCode.UpArrow) || input.GetPadButtonDown(PadButton.DPadUp)) return new Vector2(0, -1);
        if (input.GetKeyDown(KeyCode.DownArrow) || input.GetPadButtonDown(PadButton.DPadDown)) return new Vector2(0, 1);
        if (input.GetKeyDown(KeyCode.LeftArrow) || input.GetPadButtonDown(PadButton.DPadLeft)) return new Vector2(-1, 0);
        if (input.GetKeyDown(KeyCode.RightArrow) || input.GetPadButtonDown(PadButton.DPadRight)) return new Vector2(1, 0);

        var x = input.GetPadAxis(PadAxis.LeftX); var y = input.GetPadAxis(PadAxis.LeftY);
        Vector2 stick = Vector2.Zero;
        if (MathF.Abs(x) >= StickPush || MathF.Abs(y) >= StickPush)
            stick = MathF.Abs(x) > MathF.Abs(y) ? new Vector2(MathF.Sign(x), 0) : new Vector2(0, -MathF.Sign(y));
        var now = _engine.Clock.unscaledTime;
        if (stick == Vector2.Zero) { _dir = Vector2.Zero; return Vector2.Zero; }
        if (stick != _dir) { _dir = stick; _repeatAt = now + RepeatDelay; return stick; }
        if (now >= _repeatAt) { _repeatAt = now + RepeatEvery; return stick; }
        return Vector2.Zero;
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

    private bool Contains(UIElement e)
    {
        foreach (var t in _targets) if (ReferenceEquals(t.Element, e)) return true;
        return false;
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

    /// <summary>The nearest control whose middle lies that way; sideways distance counts double.</summary>
    private void Move(Vector2 dir)
    {
        Rect from = default;
        foreach (var t in _targets) if (ReferenceEquals(t.Element, Focused)) from = t.Rect;
        UIElement? best = null;
        var bestScore = float.PositiveInfinity;
        foreach (var t in _targets)
        {
            if (ReferenceEquals(t.Element, Focused)) continue;
            var d = t.Rect.center - from.center;
            var along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            var side = MathF.Abs(dir.X != 0 ? d.Y : d.X);
            var score = along + 2f * side;
            if (score < bestScore) { bestScore = score; best = t.Element; }
        }
        if (best != null)
        {
            Focused = best;
            UiSounds.Play(_engine, UiSounds.Move);
        }
    }

    private void Nudge(Slider s, float sign)
    {
        var step = s.wholeNumbers ? 1f : (s.maxValue - s.minValue) / 20f;
        var before = s.value;
        _engine.GuardCall(s, "slider " + s.name, () => s.value += sign * step);
        if (s.value != before) UiSounds.Play(_engine, UiSounds.Step);
    }
}
