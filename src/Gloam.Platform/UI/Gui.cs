namespace Gloam.Platform.UI;

/// <summary>A font by name; the window maps names to the fonts it has and falls back to its default.</summary>
public sealed class Font
{
    public string name = "";
}

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>The look of an immediate-mode label.</summary>
public sealed class GuiStyle
{
    /// <summary>Null uses the label's default font.</summary>
    public Font? font;
    public FontStyle fontStyle = FontStyle.Normal;
    public int fontSize = 24;
    public Color normalTextColor = Color.White;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool wordWrap = true;
    public bool richText;
}

public readonly record struct GuiLabel(Rect Rect, string Text, GuiStyle Style);

/// <summary>
/// Immediate-mode GUI: components draw labels from their GUI hook every frame; the window
/// draws them above the UI canvas. Coordinates are screen pixels, origin top-left.
/// </summary>
public sealed class Gui
{
    private readonly Engine _engine;
    private readonly List<GuiLabel> _labels = new();

    internal Gui(Engine engine) => _engine = engine;

    public IReadOnlyList<GuiLabel> Labels => _labels;

    public int ScreenWidth => _engine.ScreenWidth;
    public int ScreenHeight => _engine.ScreenHeight;

    internal void BeginFrame() => _labels.Clear();

    public void Label(Rect position, string text, GuiStyle? style = null) =>
        _labels.Add(new GuiLabel(position, text, style ?? DefaultStyle));

    /// <summary>The style of a label drawn without one; this engine's own, so a change to it stays in this run.</summary>
    public GuiStyle DefaultStyle { get; } = new();
}
