using System.Numerics;
using System.Text.Json;
using Gloam.Platform.SceneFiles;
using Gloam.Platform.Storage;
using Gloam.Platform.UI;

namespace Gloam.Platform.Input;

/// <summary>A fault in an input script file, naming the file, the line and the step.</summary>
public sealed class InputScriptException : Exception
{
    public InputScriptException(string file, int? step, string message, bool missing = false, int? line = null)
        : base($"{file}: {Place(line, step)}{message}")
    {
        File = file;
        Step = step;
        Line = line;
        Problem = message;
        Missing = missing;
    }

    /// <summary>True when there is no such file: the command line named it wrong, the data is not at fault.</summary>
    public bool Missing { get; }

    public string File { get; }
    public int? Step { get; }
    /// <summary>The line (from 1) the step starts on, when the fault is in a step.</summary>
    public int? Line { get; }
    /// <summary>What is wrong, without the file and step.</summary>
    public string Problem { get; }
    /// <summary>The fault as a line under the file's name prints it: "line 4: step 3: ...".</summary>
    public string Where => Place(Line, Step) + Problem;

    private static string Place(int? line, int? step) =>
        (line is { } l ? $"line {l}: " : "") + (step is { } s ? $"step {s}: " : "");
}

/// <summary>
/// Input played from a JSON list of steps, each held for a number of frames, by the headless run
/// and by the window:
/// <c>{"frames": 30, "hold": ["Use"], "keys": ["W"], "axes": {"Mouse X": 0.5}}</c>; a pad's buttons
/// and sticks the same way, <c>{"frames": 1, "pad": ["A"]}</c>, <c>{"frames": 30, "sticks": {"LeftY": 1}}</c>;
/// the pointer with <c>"pointer": [x, y]</c> and <c>"pointerDown": true</c> in a held step, or
/// <c>{"clickAt": [x, y]}</c>, a click there (one frame);
/// <c>{"click": "PlayButton"}</c> clicks the named button of the active scene (one frame);
/// <c>{"wait": 60}</c> is 60 frames of nothing; <c>{"until": "scene:C1_Outskirts", "max": 600}</c>
/// holds nothing until that scene is active and fails the run if it is not within max frames;
/// <c>{"screenshot": "shot.png"}</c> asks the window for a picture of what it shows (no frame).
/// Steps can be added while the script plays (<see cref="Append"/>): the window's step mode.
/// </summary>
public sealed class InputScript : IInputSource
{
    public const int DefaultUntilMax = 600;

    private enum Kind { Hold, Click, Until, Screenshot, ClickAt }

    /// <summary>What the next frame of the script is, as the window asks before it runs one.</summary>
    public enum Ahead
    {
        /// <summary>A step that runs frames (a hold, a wait, a click, an until).</summary>
        Frame,
        /// <summary>A picture is asked for before the next frame (<see cref="PendingScreenshot"/>).</summary>
        Screenshot,
        /// <summary>Every step so far has been played.</summary>
        Nothing,
    }

    private sealed class Step
    {
        public Kind Kind;
        public int Frames = 1;
        public readonly List<string> Buttons = new();
        public readonly List<KeyCode> Keys = new();
        public readonly Dictionary<string, float> Axes = new(StringComparer.Ordinal);
        public readonly List<PadButton> Pad = new();
        public readonly Dictionary<PadAxis, float> Sticks = new();
        public Vector2? Pointer;
        public bool PointerDown;
        public string Target = "";
        public int Index;
    }

    private readonly List<Step> _steps;
    private readonly List<int> _lines;
    private Engine? _engine;
    private int _current;
    private int _done;          // frames spent in the current step
    private object? _sceneSeen; // the scene at the last sample: a click waits until its scene has run a frame
    private Vector2 _pointer;   // where the last step put the pointer; it stays there

    private InputScript(string file, List<Step> steps, List<int> lines)
    {
        File = file;
        _steps = steps;
        _lines = lines;
    }

    public string File { get; }
    public int StepCount => _steps.Count;

    /// <summary>True once every step has been played.</summary>
    public bool Finished => _current >= _steps.Count;

    /// <summary>The most frames the script can take: every hold and wait, every until's max, and a click
    /// with the frame it may wait for its scene to start. A run without a frame limit stops there.</summary>
    public long MaxFrames => _steps.Sum(s => s.Kind switch { Kind.Click => 2L, Kind.ClickAt => 1L, Kind.Screenshot => 0L, _ => s.Frames }) + 1;

    /// <summary>The scenes the script's <c>until</c> steps wait for, with their step numbers.</summary>
    public IEnumerable<(int Step, string Scene)> AwaitedScenes =>
        _steps.Where(s => s.Kind == Kind.Until).Select(s => (s.Index, s.Target));

    /// <summary>The line (from 1) a step starts on in the file.</summary>
    public int? LineOf(int step) => step >= 0 && step < _lines.Count ? _lines[step] : null;

    /// <summary>True when no step has input left to give: the run may end before the next frame.</summary>
    public bool Done =>
        _current >= _steps.Count
        || (_current == _steps.Count - 1 && _steps[_current].Kind == Kind.Hold && _done >= _steps[_current].Frames);

    /// <summary>Told the name of each button a <c>click</c> step clicks (a recording writes the click down as a step).</summary>
    public Action<string>? Clicked { get; set; }

    /// <summary>Why the run failed (an <c>until</c> that ran out), or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>A script with no steps yet, to be fed with <see cref="Append"/> as steps arrive.</summary>
    public static InputScript Empty(string file) => new(file, new List<Step>(), new List<int>());

    /// <summary>Adds the steps of another script after this one's, numbered on from here.</summary>
    public void Append(InputScript more)
    {
        for (var i = 0; i < more._steps.Count; i++)
        {
            var s = more._steps[i];
            s.Index = _steps.Count;
            _steps.Add(s);
            _lines.Add(i < more._lines.Count ? more._lines[i] : 0);
        }
    }

    /// <summary>The steps played so far (the one under way included once it has started).</summary>
    public int StepsPlayed => _current;

    public static InputScript Load(string path)
    {
        byte[] bytes;
        try { bytes = JsonFileReader.ReadBytes(path, SceneFileLoader.MaxFileBytes); }
        catch (JsonFileException e) { throw new InputScriptException(path, null, e.Where, e.Fault == JsonFileFault.Missing); }
        return Parse(path, bytes);
    }

    /// <param name="firstLine">The line of the file the bytes start on (a piece read from a stream).</param>
    public static InputScript Parse(string file, byte[] bytes, int firstLine = 1)
    {
        JsonDocument doc;
        try { doc = JsonFileReader.Parse(file, bytes); }
        catch (JsonFileException e) { throw new InputScriptException(file, null, e.Where); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("steps", out var inner) && root.EnumerateObject().Count() == 1) root = inner;
            if (root.ValueKind != JsonValueKind.Array)
                throw new InputScriptException(file, null, "an input script is an array of steps (or { \"steps\": [...] })");
            var lines = StepLines(JsonFileReader.WithoutByteOrderMark(bytes).Span, nested: root.ValueKind == JsonValueKind.Array && doc.RootElement.ValueKind == JsonValueKind.Object);
            if (firstLine != 1) for (var l = 0; l < lines.Count; l++) lines[l] += firstLine - 1;
            var steps = new List<Step>();
            var i = 0;
            foreach (var e in root.EnumerateArray())
            {
                steps.Add(ReadStep(file, e, i, i < lines.Count ? lines[i] : null));
                i++;
            }
            return new InputScript(file, steps, lines);
        }
    }

    /// <summary>
    /// The line each step starts on, read from the text the reader has already checked: the
    /// elements of the top array, or of the "steps" array when the steps are wrapped in an object.
    /// </summary>
    private static List<int> StepLines(ReadOnlySpan<byte> text, bool nested)
    {
        var lines = new List<int>();
        var reader = new Utf8JsonReader(text, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = JsonFileReader.MaxDepth });
        var stepDepth = nested ? 2 : 1;
        while (reader.Read())
        {
            if (reader.CurrentDepth == stepDepth && reader.TokenType is not (JsonTokenType.PropertyName or JsonTokenType.EndObject or JsonTokenType.EndArray or JsonTokenType.Comment))
                lines.Add(JsonFileReader.LineAt(text, reader.TokenStartIndex));
            if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray && reader.CurrentDepth >= stepDepth) reader.Skip();
        }
        return lines;
    }

    private static Step ReadStep(string file, JsonElement e, int index, int? line)
    {
        InputScriptException Bad(string m) => new(file, index, m, line: line);
        if (e.ValueKind != JsonValueKind.Object) throw Bad("a step is an object, e.g. {\"frames\": 30, \"hold\": [\"Use\"]}");
        var s = new Step { Index = index };
        var kinds = 0;
        bool has(string n) => e.TryGetProperty(n, out _);
        if (has("click")) { s.Kind = Kind.Click; kinds++; }
        if (has("clickAt")) { s.Kind = Kind.ClickAt; kinds++; }
        if (has("until")) { s.Kind = Kind.Until; kinds++; s.Frames = DefaultUntilMax; }
        if (has("screenshot")) { s.Kind = Kind.Screenshot; kinds++; }
        if (has("wait")) kinds++;
        if (kinds > 1) throw Bad("a step is one of a hold, a \"wait\", a \"click\", a \"clickAt\", an \"until\" or a \"screenshot\"");
        foreach (var p in e.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "frames" when s.Kind == Kind.Hold && !has("wait"):
                case "wait":
                    if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var n) || n < 0)
                        throw Bad($"\"{p.Name}\" is a number of frames, 0 or more");
                    s.Frames = n;
                    break;
                case "max" when s.Kind == Kind.Until:
                    if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var max) || max < 1)
                        throw Bad("\"max\" is a number of frames, 1 or more");
                    s.Frames = max;
                    break;
                case "hold" when s.Kind == Kind.Hold && !has("wait"):
                    foreach (var b in Strings(v, "hold", Bad)) s.Buttons.Add(b);
                    break;
                case "keys" when s.Kind == Kind.Hold && !has("wait"):
                    foreach (var k in Strings(v, "keys", Bad))
                    {
                        if (Array.IndexOf(Enum.GetNames<KeyCode>(), k) < 0 || !Enum.TryParse<KeyCode>(k, false, out var key))
                            throw Bad($"unknown key '{Q(k)}' (keys: {string.Join(", ", Enum.GetNames<KeyCode>())})");
                        s.Keys.Add(key);
                    }
                    break;
                case "axes" when s.Kind == Kind.Hold && !has("wait"):
                    if (v.ValueKind != JsonValueKind.Object) throw Bad("\"axes\" is an object of axis names and values");
                    foreach (var a in v.EnumerateObject())
                    {
                        if (a.Value.ValueKind != JsonValueKind.Number || !a.Value.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > 1e6)
                            throw Bad($"the axis '{Q(a.Name)}' needs a number");
                        s.Axes[a.Name] = (float)d;
                    }
                    break;
                case "pad" when s.Kind == Kind.Hold && !has("wait"):
                    foreach (var b in Strings(v, "pad", Bad))
                    {
                        if (Array.IndexOf(Enum.GetNames<PadButton>(), b) < 0 || !Enum.TryParse<PadButton>(b, false, out var button))
                            throw Bad($"unknown pad button '{Q(b)}' (pad buttons: {string.Join(", ", Enum.GetNames<PadButton>())})");
                        s.Pad.Add(button);
                    }
                    break;
                case "sticks" when s.Kind == Kind.Hold && !has("wait"):
                    if (v.ValueKind != JsonValueKind.Object) throw Bad("\"sticks\" is an object of stick names and values, e.g. {\"LeftY\": 1}");
                    foreach (var a in v.EnumerateObject())
                    {
                        if (Array.IndexOf(Enum.GetNames<PadAxis>(), a.Name) < 0 || !Enum.TryParse<PadAxis>(a.Name, false, out var stick))
                            throw Bad($"unknown stick '{Q(a.Name)}' (sticks: {string.Join(", ", Enum.GetNames<PadAxis>())})");
                        if (a.Value.ValueKind != JsonValueKind.Number || !a.Value.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > 1)
                            throw Bad($"the stick '{Q(a.Name)}' needs a number from -1 to 1");
                        s.Sticks[stick] = (float)d;
                    }
                    break;
                case "pointer" when s.Kind == Kind.Hold && !has("wait"):
                    s.Pointer = Point(v, "pointer", Bad);
                    break;
                case "pointerDown" when s.Kind == Kind.Hold && !has("wait"):
                    if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Bad("\"pointerDown\" is true or false");
                    s.PointerDown = v.GetBoolean();
                    break;
                case "clickAt":
                    s.Pointer = Point(v, "clickAt", Bad);
                    s.PointerDown = true;
                    break;
                case "screenshot":
                    if (v.ValueKind != JsonValueKind.String || v.GetString() is not { Length: > 0 } shot || !shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        throw Bad("\"screenshot\" names a PNG file to write (ending in .png)");
                    s.Target = shot;
                    break;
                case "click":
                    if (v.ValueKind != JsonValueKind.String || v.GetString() is not { Length: > 0 } name) throw Bad("\"click\" names a button object");
                    s.Target = name;
                    break;
                case "until":
                    if (v.ValueKind != JsonValueKind.String || v.GetString() is not { } u || !u.StartsWith("scene:", StringComparison.Ordinal) || u.Length == 6)
                        throw Bad("\"until\" is \"scene:NAME\"");
                    s.Target = u[6..];
                    break;
                default:
                    throw Bad($"unknown or misplaced field '{Q(p.Name)}'");
            }
        }
        return s;
    }

    /// <summary>A point on the screen in pixels from the top left: <c>[x, y]</c>.</summary>
    private static Vector2 Point(JsonElement v, string field, Func<string, InputScriptException> bad)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2
            || v[0].ValueKind != JsonValueKind.Number || v[1].ValueKind != JsonValueKind.Number
            || !v[0].TryGetDouble(out var x) || !v[1].TryGetDouble(out var y)
            || !double.IsFinite(x) || !double.IsFinite(y) || Math.Abs(x) > 1e5 || Math.Abs(y) > 1e5)
            throw bad($"\"{field}\" is a point in screen pixels, [x, y]");
        return new Vector2((float)x, (float)y);
    }

    /// <summary>A name from the script as a message quotes it: escaped, and short.</summary>
    private static string Q(string name) => App.OneLine.Quote(name, 40);

    private static List<string> Strings(JsonElement v, string field, Func<string, InputScriptException> bad)
    {
        if (v.ValueKind != JsonValueKind.Array) throw bad($"\"{field}\" is an array of names");
        var list = new List<string>();
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String || item.GetString() is not { Length: > 0 } s) throw bad($"\"{field}\" holds names");
            list.Add(s);
        }
        return list;
    }

    /// <summary>Binds the script to the engine whose buttons it clicks and whose scene it waits for.</summary>
    public void Attach(Engine engine)
    {
        _engine = engine;
        engine.Input.Source = this;
    }

    /// <summary>
    /// What comes before the next frame: steps already played are passed over, so the window knows
    /// whether to run a frame, take a picture first, or hold the world still until more steps come.
    /// </summary>
    public Ahead Peek()
    {
        while (_current < _steps.Count && Failure == null)
        {
            var s = _steps[_current];
            if (s.Kind == Kind.Hold && _done >= s.Frames) { Next(); continue; }
            if (s.Kind == Kind.Until && _engine?.ActiveScene.name == s.Target) { Next(); continue; }
            return s.Kind == Kind.Screenshot ? Ahead.Screenshot : Ahead.Frame;
        }
        return Ahead.Nothing;
    }

    /// <summary>The file the screenshot step under way asks for, or null.</summary>
    public string? PendingScreenshot =>
        _current < _steps.Count && _steps[_current].Kind == Kind.Screenshot ? _steps[_current].Target : null;

    /// <summary>The window has taken the picture asked for: on to the next step.</summary>
    public void ScreenshotTaken()
    {
        if (PendingScreenshot != null) Next();
    }

    public void Sample(long frame, InputSample into)
    {
        var scene = _engine?.ActiveScene;
        var freshScene = !ReferenceEquals(scene, _sceneSeen);
        _sceneSeen = scene;
        into.Pointer = _pointer;
        while (_current < _steps.Count && Failure == null)
        {
            var s = _steps[_current];
            switch (s.Kind)
            {
                case Kind.Screenshot:
                    // Only a window takes pictures; played without one, the step is passed over.
                    _engine?.Log.Info($"Input script: no window here, so no screenshot '{s.Target}'");
                    Next();
                    continue;
                case Kind.ClickAt:
                    _pointer = s.Pointer!.Value;
                    into.Pointer = _pointer;
                    into.PointerDown = into.PointerClicked = true;
                    Next();
                    return;
                case Kind.Hold:
                    if (_done >= s.Frames) { Next(); continue; }
                    if (s.Pointer is { } p) into.Pointer = _pointer = p;
                    into.PointerDown = s.PointerDown;
                    foreach (var b in s.Buttons) into.Buttons.Add(b);
                    foreach (var k in s.Keys) into.Keys.Add(k);
                    foreach (var kv in s.Axes) into.Axes[kv.Key] = kv.Value;
                    foreach (var b in s.Pad) into.PadButtons.Add(b);
                    foreach (var kv in s.Sticks) into.PadAxes[kv.Key] = kv.Value;
                    _done++;
                    return;
                case Kind.Until:
                    if (scene?.name == s.Target) { Next(); continue; }
                    if (_done >= s.Frames)
                    {
                        Failure = $"{File}: step {s.Index}: the scene '{s.Target}' was not active within {s.Frames} frames (active: '{scene?.name}')";
                        _engine?.Log.Error(Failure);
                        return;
                    }
                    _done++;
                    return;
                case Kind.Click:
                    // A scene loaded at the end of the last frame has not started yet; its buttons set themselves up first.
                    if (freshScene) return;
                    Click(s);
                    Next();
                    return;
            }
        }
    }

    private void Next()
    {
        _current++;
        _done = 0;
    }

    private void Click(Step s)
    {
        var engine = _engine;
        if (engine == null) return;
        var scene = engine.ActiveScene;
        Button? found = null;
        foreach (var go in scene.Objects)
        {
            if (go.name != s.Target || !go.activeInHierarchy) continue;
            found = go.GetComponent<Button>();
            if (found != null) break;
        }
        if (found == null)
        {
            engine.Log.Error($"{File}: step {s.Index}: no active button '{s.Target}' in scene '{scene.name}'");
            return;
        }
        engine.Log.Info($"Input script clicks '{s.Target}'");
        Clicked?.Invoke(s.Target);
        found.Click();
    }
}
