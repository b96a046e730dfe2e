using System.Numerics;
using Gloam.Platform.Scene;

namespace Gloam.Platform.UI;

/// <summary>A rectangle in screen pixels, origin top-left, y down.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);

    /// <summary>The right and bottom edges belong to the next rectangle: a point on the line between two buttons is on one of them, never on both.</summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X < xMax && p.Y >= y && p.Y < yMax;
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A colour with components from 0 to 1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public Color WithAlpha(float alpha) => this with { a = alpha };
}

/// <summary>Groups UI elements; a higher <see cref="sortingOrder"/> draws on top.</summary>
public sealed class Canvas : Component
{
    public int sortingOrder;
}

/// <summary>
/// Base of the UI canvas elements. Laid out at the reference resolution of 1280x720:
/// <see cref="anchor"/> is a point of the screen (0..1, top-left origin), <see cref="position"/>
/// the element's offset from it and <see cref="size"/> its size, both in reference pixels,
/// scaled uniformly to the window.
/// </summary>
public abstract class UIElement : Component
{
    public const float ReferenceWidth = 1280f, ReferenceHeight = 720f;

    public Vector2 anchor = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 position;
    public Vector2 size = new(160, 40);
    /// <summary>Stretches to the whole screen (backgrounds, fades, slides).</summary>
    public bool fullScreen;
    public Color color = Color.White;

    public static float ScaleFor(float screenW, float screenH) => MathF.Min(screenW / ReferenceWidth, screenH / ReferenceHeight);

    /// <summary>Where the element lies on a screen of the given size.</summary>
    public Rect ScreenRect(float screenW, float screenH)
    {
        if (fullScreen) return new Rect(0, 0, screenW, screenH);
        var s = ScaleFor(screenW, screenH);
        var w = size.X * s; var h = size.Y * s;
        var ax = anchor.X * screenW + position.X * s;
        var ay = anchor.Y * screenH + position.Y * s;
        return new Rect(ax - pivot.X * w, ay - pivot.Y * h, w, h);
    }

    public bool Visible => IsAlive && enabled && gameObject.activeInHierarchy;
}

public sealed class Text : UIElement
{
    public string text = "";
    public int fontSize = 28;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    /// <summary>
    /// Where the window puts a level's message, whatever the level's own layout: <see cref="GoalSlot"/>
    /// (the one goal line; the newest shown wins) or <see cref="SubtitleSlot"/> (the subtitle area,
    /// stacked newest lowest); empty, the text stays where it is placed.
    /// </summary>
    public string slot = "";

    public const string GoalSlot = "goal", SubtitleSlot = "subtitle";
}

/// <summary>A picture: a named sprite drawn tinted by <see cref="UIElement.color"/>. Disabled, it stops drawing while its object stays active.</summary>
public sealed class Image : UIElement
{
    public string sprite = "";
}

public sealed class Button : UIElement
{
    public bool interactable = true;
    public string label = "";
    public int fontSize = 26;
    public EventList onClick = new();
    /// <summary>What a press on a locked button does (a sound, a hint); the button itself stays locked.</summary>
    public EventList onRefused = new();
    /// <summary>The menu's way back: Backspace, the pad's B or Back (and Escape where no one else reads it) press it.</summary>
    public bool cancel;
    /// <summary>A question asked before the bound calls run ("Replay the level?"); empty for none. Cancel has the focus.</summary>
    public string confirm = "";

    /// <summary>What Left (-1) and Right (+1) do while the button has the focus (an option row's value); null moves the focus across the row.</summary>
    public Action<int>? Stepped { get; set; }

    /// <summary>Real time of the last press on the locked button (the window shakes it a moment), or -inf.</summary>
    public double RefusedAt { get; private set; } = double.NegativeInfinity;

    // The menu navigation keeps its own list of controls, so a frame with no menu up looks at none of the scene.
    protected internal override void OnCreate() => UiNavigation.For(Engine).Add(this);

    /// <summary>What a click does: the bound calls, in order, if the button can be pressed; first the question, where it has one.</summary>
    public void Click()
    {
        Check();
        if (!Visible) return;
        if (!interactable)
        {
            RefusedAt = Engine.Clock.unscaledTime;
            // A locked button with a reaction of its own (a rattle, a hint) is heard through it.
            if (onRefused.Count == 0) UiSounds.Play(Engine, UiSounds.Locked);
            Engine.GuardCall(this, "locked button " + name, () => onRefused.Invoke());
            return;
        }
        UiSounds.Play(Engine, cancel ? UiSounds.Back : UiSounds.Choose);
        if (confirm.Length > 0) { Confirmation.Ask(this); return; }
        Press();
    }

    /// <summary>A press heard but not taken yet (a screen's guard holds it): the window shakes the button.</summary>
    internal void ShowRefused() => RefusedAt = Engine.Clock.unscaledTime;

    /// <summary>The bound calls, asked or not (the confirmation's yes).</summary>
    internal void Press() => Engine.GuardCall(this, "button " + name, () => onClick.Invoke());
}

/// <summary>A value in a range; listeners hear of it only when the value really changes.</summary>
public sealed class Slider : UIElement
{
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    public bool interactable = true;
    /// <summary>How far a press of Left or Right moves it, on a grid of that step; 0 for a twentieth of its range.</summary>
    public float step;
    public EventList onValueChanged = new();
    public float m_Value;

    public Slider() { size = new Vector2(320, 32); }

    protected internal override void OnCreate() => UiNavigation.For(Engine).Add(this);

    public float value
    {
        get => m_Value;
        set
        {
            var v = Clamp(value);
            if (v == m_Value) return;
            m_Value = v;
            onValueChanged.Invoke(v);
        }
    }

    /// <summary>Sets the value without telling the listeners (scene load).</summary>
    public void SetValueWithoutNotify(float v) => m_Value = Clamp(v);

    public float normalizedValue => maxValue == minValue ? 0 : (m_Value - minValue) / (maxValue - minValue);

    private float Clamp(float v)
    {
        if (float.IsNaN(v)) v = minValue;
        var lo = MathF.Min(minValue, maxValue); var hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        return wholeNumbers ? MathF.Round(v) : v;
    }
}

/// <summary>One element to draw, with its place on the screen.</summary>
public readonly record struct UiDraw(UIElement Element, Rect Rect, int Order = 0, int Index = 0);

/// <summary>The UI canvas as the window sees it: draw order, pointer clicks and slider drags.</summary>
public static class Ui
{
    private sealed class PointerState { public Slider? Dragging; }

    /// <summary>Visible elements in draw order (canvas sort order, then scene order).</summary>
    public static void Collect(GameScene scene, float w, float h, List<UiDraw> into)
    {
        into.Clear();
        var sorted = true;
        var lastOrder = int.MinValue;
        var objects = scene.Objects;
        for (var o = 0; o < objects.Count; o++)
        {
            var go = objects[o];
            if (!go.activeInHierarchy) continue;
            var comps = go.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not UIElement e || !e.Visible) continue;
                var order = go.GetComponentInParent<Canvas>()?.sortingOrder ?? 0;
                if (order < lastOrder) sorted = false;
                lastOrder = order;
                into.Add(new UiDraw(e, e.ScreenRect(w, h), order, into.Count));
            }
        }
        // Canvases usually come in order already; otherwise a stable sort by canvas order.
        if (!sorted) into.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index));
    }

    /// <summary>Pointer clicks and drags, then the keys and the pad (<see cref="UiNavigation"/>).</summary>
    internal static void HandleInput(Engine engine, GameScene scene) => UiNavigation.For(engine).Handle(scene);

    /// <summary>
    /// A press acts on what lay under the pointer when it was pressed, whatever a frame before
    /// showed lit: the hit is found again at the press's own point.
    /// </summary>
    internal static void HandlePointer(Engine engine, GameScene scene)
    {
        var input = engine.Input;
        var state = engine.Service(static _ => new PointerState());
        if (state.Dragging != null && (!input.PointerDown || !state.Dragging.Visible)) state.Dragging = null;
        if (state.Dragging != null) { Drag(engine, state.Dragging); return; }
        if (!input.PointerPressed) return;
        if (UiNavigation.For(engine).PressBeforePlaced(input) is Button placed) { placed.Click(); return; }
        var scratch = engine.Service(static _ => new List<UiDraw>());
        Collect(scene, engine.ScreenWidth, engine.ScreenHeight, scratch);
        var at = input.PointerPressedAt;
        for (var i = scratch.Count - 1; i >= 0; i--)
        {
            var d = scratch[i];
            if (!d.Rect.Contains(at)) continue;
            if (d.Element is Button or Slider && PressGuard.Holds(d.Element)) return;
            if (d.Element is Button b) { b.Click(); return; }
            if (d.Element is Slider s && s.interactable) { state.Dragging = s; Drag(engine, s); return; }
            if (d.Element is Image { color.a: > 0.5f }) return; // a solid picture (a panel over a menu too) catches the click
        }
    }

    private static void Drag(Engine engine, Slider s)
    {
        var r = s.ScreenRect(engine.ScreenWidth, engine.ScreenHeight);
        var t = r.width <= 0 ? 0 : Math.Clamp((engine.Input.PointerPosition.X - r.x) / r.width, 0, 1);
        var before = s.value;
        engine.GuardCall(s, "slider " + s.name, () => s.value = s.minValue + t * (s.maxValue - s.minValue));
        if (s.value != before) UiSounds.Play(engine, UiSounds.Step);
    }
}
