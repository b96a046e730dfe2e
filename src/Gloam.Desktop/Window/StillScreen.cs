using System.Numerics;
using Gloam.Platform.UI;

namespace Gloam.Desktop.Window;

/// <summary>
/// A menu over a still picture is drawn again only when something on it changes: the focus moves,
/// a slider steps, the pointer hovers elsewhere, a text or a colour changes. Each frame sums up
/// what the screen would show (every element's place and look, the pointer, the focus, the labels);
/// while that sum is the one last shown, the frame is not drawn and the screen keeps the picture
/// it has. Once a second it is drawn all the same, so nothing the sum misses (a window uncovered)
/// stays wrong for long.
/// </summary>
internal sealed class StillScreen
{
    /// <summary>Seconds a screen at rest goes at most without being drawn.</summary>
    public const double RedrawAtLeastEvery = 1.0;

    private int _shown;
    private bool _any;
    private double _shownAt;

    /// <summary>Screens left undrawn so far (for the tests and the bench).</summary>
    public long Skipped { get; private set; }

    /// <summary>
    /// What the screen would show; two frames with the same sum look alike. Null when something on it
    /// moves by itself (a refused button shaking), so it must be drawn.
    /// </summary>
    public static int? Sum(IReadOnlyList<UiDraw> draws, IReadOnlyList<GuiLabel> labels, IReadOnlyList<string> captions,
        Vector2 pointer, bool pointerFree, UIElement? focused, bool menuOpen, int w, int h, double now)
    {
        var sum = new HashCode();
        sum.Add(w); sum.Add(h); sum.Add(pointerFree); sum.Add(menuOpen);
        if (pointerFree) { sum.Add(pointer.X); sum.Add(pointer.Y); }
        sum.Add(focused);
        foreach (var d in draws)
        {
            var e = d.Element;
            sum.Add(e); sum.Add(d.Rect); sum.Add(e.color);
            switch (e)
            {
                case Text t: sum.Add(t.text); sum.Add(t.fontSize); sum.Add(t.alignment); break;
                case Image i: sum.Add(i.sprite); break;
                case Button b:
                    if (now - b.RefusedAt < RedrawAtLeastEvery) return null;
                    sum.Add(b.interactable); sum.Add(b.label); sum.Add(b.fontSize);
                    break;
                case Slider s: sum.Add(s.m_Value); sum.Add(s.minValue); sum.Add(s.maxValue); sum.Add(s.interactable); break;
            }
        }
        foreach (var l in labels) { sum.Add(l.Rect); sum.Add(l.Text); sum.Add(l.Style); }
        foreach (var c in captions) sum.Add(c);
        return sum.ToHashCode();
    }

    /// <summary>Whether this frame may be left undrawn: the screen already shows <paramref name="sum"/>.</summary>
    public bool AtRest(int? sum, double now)
    {
        if (sum is not { } s || !_any || s != _shown || now - _shownAt >= RedrawAtLeastEvery) return false;
        Skipped++;
        return true;
    }

    /// <summary>The frame was drawn and shown, showing <paramref name="sum"/> (null: something else, or moving).</summary>
    public void Shown(int? sum, double now)
    {
        _any = sum.HasValue;
        _shown = sum ?? 0;
        _shownAt = now;
    }
}
