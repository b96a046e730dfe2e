using System.Text;

namespace Gloam.Platform.Input;

/// <summary>
/// Steps of an input script as they arrive on a stream (the window's <c>--input -</c>): each
/// step object, or an array of steps, is read as soon as it is complete, one per line or spread
/// over several; commas between them are allowed. A step at fault is named by its line and left
/// out, and the steps after it still come.
/// </summary>
public sealed class ArrivingSteps
{
    private readonly string _name;
    private readonly StringBuilder _value = new();
    private int _depth;
    private bool _inString, _escaped;
    private int _line = 1;
    private int _valueLine;

    public ArrivingSteps(string name) => _name = name;

    /// <summary>Reads more text; the steps completed by it come in <paramref name="steps"/>, faults as lines in <paramref name="faults"/>.</summary>
    public void Feed(ReadOnlySpan<char> text, List<InputScript> steps, List<string> faults)
    {
        foreach (var c in text)
        {
            if (_depth == 0)
            {
                if (c == '\n') _line++;
                if (char.IsWhiteSpace(c) || c == ',') continue;
                if (c is '{' or '[')
                {
                    _valueLine = _line;
                    _value.Clear().Append(c);
                    _depth = 1;
                    continue;
                }
                // Anything else outside a step is a fault of that line; the rest of the line is let go.
                faults.Add($"{_name}: line {_line}: a step is a JSON object, e.g. {{\"frames\": 30, \"keys\": [\"W\"]}} (got '{c}')");
                _depth = -1;
                continue;
            }
            if (_depth < 0)
            {
                if (c == '\n') { _line++; _depth = 0; }
                continue;
            }
            _value.Append(c);
            if (c == '\n') _line++;
            if (_inString)
            {
                if (_escaped) _escaped = false;
                else if (c == '\\') _escaped = true;
                else if (c == '"') _inString = false;
                continue;
            }
            if (c == '"') _inString = true;
            else if (c is '{' or '[') _depth++;
            else if (c is '}' or ']' && --_depth == 0) Complete(steps, faults);
        }
    }

    /// <summary>The stream has ended: a step left open is a fault.</summary>
    public void End(List<string> faults)
    {
        if (_depth > 0) faults.Add($"{_name}: line {_valueLine}: the step is not complete at the end of the input");
        _depth = 0;
        _value.Clear();
    }

    private void Complete(List<InputScript> steps, List<string> faults)
    {
        var text = _value.ToString();
        _value.Clear();
        _inString = _escaped = false;
        // One object is one step; an array is a list of them.
        var json = text.StartsWith('{') ? "[" + text + "]" : text;
        try { steps.Add(InputScript.Parse(_name, Encoding.UTF8.GetBytes(json), _valueLine)); }
        catch (InputScriptException e) { faults.Add(e.Message); }
    }
}
