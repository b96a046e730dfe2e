namespace Gloam.Platform.UI;

/// <summary>
/// Reduce flashing, for what the window draws of the UI: a full-screen see-through picture (a
/// scare's tint, a hit's flash) changes between shown and hidden at most once every
/// <see cref="MinSecondsBetweenChanges"/> (so it flashes at most three times a second) and is
/// drawn at half strength. It changes only what is drawn: the objects stay as the level switches them.
/// </summary>
public sealed class FlashGuard
{
    public const double MinSecondsBetweenChanges = 1.0 / 6.0;
    public const float Dim = 0.5f;

    private sealed class Seen { public bool Drawn; public double ChangedAt = double.NegativeInfinity; public UiDraw Last; public bool Wanted; }

    private readonly Dictionary<UIElement, Seen> _seen = new(ReferenceEqualityComparer.Instance);
    private readonly List<UIElement> _gone = new();

    /// <summary>
    /// A picture whose switching can flash: full screen, see-through and coloured. Menus' solid
    /// backdrops are not, and neither are black fades, which only darken.
    /// </summary>
    public static bool CanFlash(UIElement e) =>
        e is Image { fullScreen: true } i && i.color.a < 0.99f && MathF.Max(i.color.r, MathF.Max(i.color.g, i.color.b)) > 0.1f;

    /// <summary>
    /// Filters the frame's draw list in place: held pictures stay (or stay away) until their time is
    /// up, and the flashing ones are dimmed. Without <paramref name="reduce"/> it only keeps count.
    /// </summary>
    public void Apply(List<UiDraw> draws, double now, bool reduce)
    {
        foreach (var s in _seen.Values) s.Wanted = false;
        for (var i = draws.Count - 1; i >= 0; i--)
        {
            var d = draws[i];
            if (!CanFlash(d.Element)) continue;
            if (!_seen.TryGetValue(d.Element, out var s)) _seen[d.Element] = s = new Seen();
            s.Wanted = true;
            s.Last = d;
        }
        _gone.Clear();
        foreach (var (e, s) in _seen)
        {
            if (s.Wanted == s.Drawn) { if (!s.Wanted && !e.IsAlive) _gone.Add(e); continue; }
            if (!reduce || now - s.ChangedAt >= MinSecondsBetweenChanges)
            {
                s.Drawn = s.Wanted;
                s.ChangedAt = now;
            }
        }
        foreach (var e in _gone) _seen.Remove(e);
        if (!reduce) return;
        // Wanted but held back: out of the list. Gone but held: drawn once more where it was.
        for (var i = draws.Count - 1; i >= 0; i--)
            if (_seen.TryGetValue(draws[i].Element, out var s) && !s.Drawn) draws.RemoveAt(i);
        foreach (var s in _seen.Values)
            if (s.Drawn && !s.Wanted) draws.Add(s.Last);
    }

    /// <summary>How strongly a picture is drawn: dimmed if it is one that can flash and flashing is reduced.</summary>
    public static float Strength(UIElement e, bool reduce) => reduce && CanFlash(e) ? Dim : 1f;

    /// <summary>Whether the picture is drawn now, as last decided.</summary>
    public bool IsDrawn(UIElement e) => _seen.TryGetValue(e, out var s) && s.Drawn;
}
