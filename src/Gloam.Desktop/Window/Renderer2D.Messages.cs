using Gloam.Platform.UI;
using UiColor = Gloam.Platform.UI.Color;

namespace Gloam.Desktop.Window;

/// <summary>
/// A level's messages in one system, in the same places in every level: the goal line (the newest
/// goal text shown wins, top right of the counters) and the subtitle area (level texts marked for it
/// and the trigger boxes' subtitles, stacked newest lowest above the bottom of the screen, wrapped to
/// 60 % of its width, at the player's subtitle size on the subtitle plate). Nothing of it is drawn
/// while a menu or an end screen is up.
/// </summary>
internal sealed partial class Renderer2D
{
    private readonly MessageAges _ages = new();
    private readonly List<(string Text, UiColor Color, long Since)> _subtitles = new();
    private (string? Text, UiColor Color, float Size, long Since) _goal;

    /// <summary>Starts a frame's messages; <paramref name="frame"/> tells which of them came first.</summary>
    public void BeginMessages(long frame)
    {
        _ages.Begin(frame);
        _subtitles.Clear();
        _goal = default;
    }

    private long ShownSince(object key) => _ages.Since(key);

    /// <summary>Where this frame's goal line ends, in pixels from the top; 0 with none drawn.</summary>
    public float GoalBottom { get; private set; }

    /// <summary>
    /// In a level, its messages are taken under a menu too (and not drawn there), so that they keep
    /// their age: after a pause the goal line is the goal it was before.
    /// </summary>
    private bool TakesMessages => LevelText || InLevel;

    /// <summary>A level text in a slot is taken for the goal line or the subtitle area; false for any other text.</summary>
    private bool TakeMessage(Text t, string text, float scale)
    {
        if (!TakesMessages || text.Length == 0) return false;
        if (t.slot == Text.GoalSlot)
        {
            var since = ShownSince(t);
            if (_goal.Text == null || since >= _goal.Since) _goal = (text, t.color, t.fontSize * scale * SubtitleScale, since);
            return true;
        }
        if (t.slot != Text.SubtitleSlot) return false;
        _subtitles.Add((text, t.color, ShownSince(t)));
        return true;
    }

    /// <summary>A trigger box's subtitle line joins the subtitle area.</summary>
    private bool TakeLabel(GuiLabel l, string text)
    {
        if (!TakesMessages || text.Length == 0 || l.Style.normalTextColor.a <= 0) return false;
        _subtitles.Add((text, l.Style.normalTextColor, ShownSince(l.Text)));
        return true;
    }

    /// <summary>Draws the goal line and the subtitle area, unless a menu is up; forgets what is no longer shown.</summary>
    public void DrawMessages(int w, int h, float scale, bool menuOpen)
    {
        _ages.End();
        GoalBottom = 0;
        if (menuOpen) return;

        if (_goal.Text is { } goal)
        {
            var r = new Rect(w / 2f - 250 * scale, 20 * scale, 880 * scale, 40 * scale);
            DrawText(goal, r, MathF.Min(_goal.Size, 26 * scale * SubtitleScale), _goal.Color, TextAnchor.MiddleCenter, wrap: true, bold: false, plate: SubtitlePlate, shadow: !SubtitlePlate);
            if (_lastBlock.height > 0)
            {
                LevelTextBlocks.Add(_lastBlock);
                GoalBottom = _lastBlock.yMax;
            }
        }
        if (_subtitles.Count == 0) return;
        // Oldest first, so the newest ends up lowest.
        _subtitles.Sort(static (a, b) => a.Since.CompareTo(b.Since));
        var size = 24 * scale * SubtitleScale;
        var width = MathF.Max(w * 0.6f, 200 * scale);
        var box = SubtitleBox.For(w, h);
        var bottom = box.y + box.height - 14 * scale;
        var lineH = size * 1.15f;
        for (var i = _subtitles.Count - 1; i >= 0; i--)
        {
            var (text, color, _) = _subtitles[i];
            Layout(text, size, false, false, width);
            var height = _lines.Count * lineH;
            var r = new Rect(box.center.X - width / 2, bottom - height, width, height);
            DrawText(text, r, size, color, TextAnchor.MiddleCenter, wrap: true, bold: false, plate: SubtitlePlate, shadow: !SubtitlePlate);
            if (_lastBlock.height > 0) LevelTextBlocks.Add(_lastBlock);
            bottom -= height + size * 0.6f;
        }
    }
}
