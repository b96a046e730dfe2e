using System.Globalization;
using System.Numerics;
using System.Text;

namespace Gloam.Platform.Input;

/// <summary>
/// Passes every sample of another input source through and writes it down, frame by frame, as an
/// input script (<see cref="InputScript"/>): what was held, the axes, the pad and the pointer. Runs of
/// equal frames become one step. A press that came and went between two frames is written as held
/// for that frame, which the script plays back as the same press.
/// </summary>
public sealed class InputRecorder : IInputSource
{
    private readonly IInputSource _inner;
    private readonly List<string> _frames = new();
    private Vector2 _pointer;
    private string? _click;

    public InputRecorder(IInputSource inner)
    {
        _inner = inner;
        // A script's click by name reaches the button, not the input: it is written as that step.
        if (inner is InputScript script) script.Clicked = target => _click = target;
    }

    /// <summary>Frames recorded so far.</summary>
    public int FrameCount => _frames.Count;

    public void Sample(long frame, InputSample into)
    {
        _click = null;
        _inner.Sample(frame, into);
        var body = Body(into);
        _frames.Add(_click != null ? Click + System.Text.Json.JsonSerializer.Serialize(_click) : body);
    }

    /// <summary>One frame as the body of a held step ("" for a frame with nothing in it).</summary>
    private string Body(InputSample s)
    {
        var parts = new List<string>();
        var buttons = s.Buttons.Union(s.PressedButtons).Order(StringComparer.Ordinal).ToList();
        if (buttons.Count > 0) parts.Add("\"hold\": [" + string.Join(", ", buttons.Select(b => $"\"{b}\"")) + "]");
        var keys = s.Keys.Union(s.PressedKeys).Where(k => k != KeyCode.None).Select(k => k.ToString()).Order(StringComparer.Ordinal).ToList();
        if (keys.Count > 0) parts.Add("\"keys\": [" + string.Join(", ", keys.Select(k => $"\"{k}\"")) + "]");
        var axes = s.Axes.Where(a => a.Value != 0f).OrderBy(a => a.Key, StringComparer.Ordinal).ToList();
        if (axes.Count > 0) parts.Add("\"axes\": {" + string.Join(", ", axes.Select(a => $"\"{a.Key}\": {Number(a.Value)}")) + "}");
        var pad = s.PadButtons.Union(s.PressedPadButtons).Select(b => b.ToString()).Order(StringComparer.Ordinal).ToList();
        if (pad.Count > 0) parts.Add("\"pad\": [" + string.Join(", ", pad.Select(b => $"\"{b}\"")) + "]");
        var sticks = s.PadAxes.Where(a => a.Value != 0f).OrderBy(a => a.Key.ToString(), StringComparer.Ordinal).ToList();
        if (sticks.Count > 0) parts.Add("\"sticks\": {" + string.Join(", ", sticks.Select(a => $"\"{a.Key}\": {Number(Math.Clamp(a.Value, -1f, 1f))}")) + "}");
        // The pointer is written where it moves to; a script keeps it there until the next move.
        if (s.Pointer != _pointer)
        {
            _pointer = s.Pointer;
            parts.Add($"\"pointer\": [{Number(s.Pointer.X)}, {Number(s.Pointer.Y)}]");
        }
        if (s.PointerDown || s.PointerClicked) parts.Add("\"pointerDown\": true");
        return string.Join(", ", parts);
    }

    private const string Click = "\u0001click:";

    private static string Number(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>The frames so far as an input script: an array of steps, one per run of equal frames.</summary>
    public string ToScript(IEnumerable<string>? before = null, IEnumerable<string>? after = null)
    {
        var sb = new StringBuilder("[\n");
        var lines = new List<string>();
        if (before != null) lines.AddRange(before);
        for (var i = 0; i < _frames.Count;)
        {
            var j = i;
            while (j < _frames.Count && _frames[j] == _frames[i]) j++;
            var body = _frames[i];
            if (body.StartsWith(Click, StringComparison.Ordinal))
            {
                // Each click is a step of its own, however many come in a row.
                lines.Add($"{{ \"click\": {body[Click.Length..]} }}");
                i++;
                continue;
            }
            lines.Add(body.Length == 0 ? $"{{ \"wait\": {j - i} }}" : $"{{ \"frames\": {j - i}, {body} }}");
            i = j;
        }
        if (after != null) lines.AddRange(after);
        for (var i = 0; i < lines.Count; i++) sb.Append("  ").Append(lines[i]).Append(i < lines.Count - 1 ? ",\n" : "\n");
        return sb.Append("]\n").ToString();
    }
}
