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
    public List<List<UIElement>> Rows { get; } = new();
}
