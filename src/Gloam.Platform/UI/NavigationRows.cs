using Gloam.Platform.Scene;

namespace Gloam.Platform.UI;

/// <summary>
/// The controls of a screen in the order the keys visit them, row by row (an options page, whose
/// rows may stand in columns): Up and Down go to the row before or after, to the control nearest
/// across; Left and Right move along a row, or change the value of a slider or a stepping button.
/// A row's label is no stop of its own. Laid on the screen's object by the code that builds it.
/// </summary>
public sealed class NavigationRows : Component
{
    private readonly Dictionary<int, UIElement> _last = new();

    public List<List<UIElement>> Rows { get; } = new();

    /// <summary>Where coming back into a row lands: the control last left there (the page's own tab), not merely the nearest.</summary>
    public void Remember(int row, UIElement control) => _last[row] = control;

    internal UIElement? Remembered(int row) => _last.TryGetValue(row, out var e) && e.IsAlive ? e : null;
}
