using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Gloam.Platform.App;

/// <summary>
/// The player's look settings: mouse sensitivity (a factor on the look's own sensitivities),
/// inverted pitch, and fullscreen. They live in <see cref="FileName"/> in the data folder, a file
/// of their own beside the progress store. The first-person look reads <see cref="sensitivity"/>
/// and <see cref="invertY"/>; the window reads <see cref="fullscreen"/> every frame.
/// <para>
/// Changes are written a short while after the last one (a slider drag is one write, not sixty),
/// at a scene change and on <see cref="Flush"/>. Reading and writing go through
/// <see cref="Storage.PlayerFile"/>, as the progress store does: a fresh temporary file renamed over
/// the old one, which becomes <c>look.json.bak</c>; a broken file (or a folder or pipe in its place)
/// is kept beside under a dated name, the game goes on from the backup or the defaults and says so
/// once. Without a folder the settings live in memory only.
/// </para>
/// </summary>
public sealed class LookSettings
{
    public const string FileName = "look.json";
    public const float MinSensitivity = 0.05f, MaxSensitivity = 10f, DefaultSensitivity = 1f;
    public const float MinGamma = 0.5f, MaxGamma = 2.5f, DefaultGamma = 1f;
    public const float MinFieldOfView = 60f, MaxFieldOfView = 110f, DefaultFieldOfView = 65f;
    public const float MinPadSensitivity = 0.1f, MaxPadSensitivity = 5f;
    public const float MaxPadDeadZone = 0.6f, DefaultPadDeadZone = 0.2f;
    public const int MaxFrameCap = 1000;
    /// <summary>The subtitle sizes, small to large; the middle one is the default.</summary>
    public static readonly IReadOnlyList<string> SubtitleSizes = new[] { "Small", "Medium", "Large" };
    public static readonly IReadOnlyList<string> DisplayModes = new[] { "windowed", "fullscreen", "borderless" };
    /// <summary>The difficulties, gentlest first; "Normal" is what the levels are tuned for.</summary>
    public static readonly IReadOnlyList<string> Difficulties = new[] { "Easy", "Normal", "Hard" };
    private const double WriteDelaySeconds = 0.5;

    /// <summary>Anything bigger is not look settings.</summary>
    private const long MaxFileBytes = 64 * 1024;

    private readonly Log? _log;
    private readonly Storage.PlayerFile? _file;
    private float _sensitivity = DefaultSensitivity;
    private bool _invertY;
    private bool _fullscreen;
    private float _gamma = 1f;
    // Off by default: 4x MSAA alone doubles a frame's cost under a software renderer.
    private bool _msaa;
    private bool _postProcess = true;
    // Off unless asked for: under a software renderer the torch's shadows cost a quarter of a frame.
    private bool _shadows;
    private int _frameCap;
    private bool _reduceFlashing;
    private float _musicLevel = 1f;
    private float _effectsLevel = 1f;
    private float _fieldOfView = DefaultFieldOfView;
    private float _padSensitivity = 1f;
    private float _padDeadZone = DefaultPadDeadZone;
    private int _subtitleSize = 1;
    private bool _subtitlePlate = true;
    private bool _soundCaptions = true;
    private bool _headBob = true;
    private bool _cameraShake = true;
    private string _displayMode = "windowed";
    private bool _vsync = true;
    private bool _showFps;
    private string _difficulty = "Normal";
    private bool _calibrated;
    private bool _systemFont;
    private bool _rumble = true;
    private bool _dirty;
    private bool _failing;
    private double _dirtyAt;
    private double _clock;

    private LookSettings(string? folder, Log? log, StartupNotices? notices = null)
    {
        Folder = folder == null ? null : Path.GetFullPath(folder);
        _log = log;
        if (Folder != null) _file = new Storage.PlayerFile(Path.Combine(Folder, FileName), "look settings", log ?? new Log(), notices, MaxFileBytes);
        bindings.Changed += Changed;
    }

    /// <summary>The folder of the file, or null for settings kept in memory.</summary>
    public string? Folder { get; }

    public string? FilePath => Folder == null ? null : Path.Combine(Folder, FileName);

    /// <summary>How many times the file was written.</summary>
    public int Writes { get; private set; }

    public bool IsDirty => _dirty;

    /// <summary>Factor on the look's sensitivities, from <see cref="MinSensitivity"/> to <see cref="MaxSensitivity"/>.</summary>
    public float sensitivity
    {
        get => _sensitivity;
        set
        {
            var v = float.IsFinite(value) ? Math.Clamp(value, MinSensitivity, MaxSensitivity) : DefaultSensitivity;
            if (v == _sensitivity) return;
            _sensitivity = v;
            Changed();
        }
    }

    /// <summary>Moving the mouse up looks down.</summary>
    public bool invertY
    {
        get => _invertY;
        set { if (value == _invertY) return; _invertY = value; Changed(); }
    }

    /// <summary>Not in a window: F11 flips it. Switching it on from a window chooses borderless.</summary>
    public bool fullscreen
    {
        get => _fullscreen;
        set
        {
            if (value == _fullscreen) return;
            _fullscreen = value;
            _displayMode = value ? (_displayMode == "windowed" ? "borderless" : _displayMode) : "windowed";
            Changed();
        }
    }

    /// <summary>Brightness: the picture's gamma, 1 as made; the first-start screen sets it.</summary>
    public float gamma { get => _gamma; set => Set(ref _gamma, Clamp(value, MinGamma, MaxGamma, 1f)); }

    /// <summary>Smoothed edges (taken at the next start of the window).</summary>
    public bool msaa { get => _msaa; set => Set(ref _msaa, value); }

    /// <summary>The post-process pass (grain, vignette, scare effects) at full quality.</summary>
    public bool postProcess { get => _postProcess; set => Set(ref _postProcess, value); }

    /// <summary>The flashlight and the level's key light cast shadows.</summary>
    public bool shadows { get => _shadows; set => Set(ref _shadows, value); }

    /// <summary>Most frames a second; 0 follows the display.</summary>
    public int frameCap { get => _frameCap; set => Set(ref _frameCap, Math.Clamp(value, 0, MaxFrameCap)); }

    /// <summary>Nothing on screen flashes more than three times a second, and scare flashes are dimmed.</summary>
    public bool reduceFlashing { get => _reduceFlashing; set => Set(ref _reduceFlashing, value); }

    /// <summary>Music and effects under the master volume, 0 to 1.</summary>
    public float musicLevel { get => _musicLevel; set => Set(ref _musicLevel, Clamp(value, 0f, 1f, 1f)); }
    public float effectsLevel { get => _effectsLevel; set => Set(ref _effectsLevel, Clamp(value, 0f, 1f, 1f)); }

    /// <summary>The player's view, in degrees from top to bottom.</summary>
    public float fieldOfView { get => _fieldOfView; set => Set(ref _fieldOfView, Clamp(value, MinFieldOfView, MaxFieldOfView, DefaultFieldOfView)); }

    /// <summary>Factor on the right stick's look speed.</summary>
    public float padSensitivity { get => _padSensitivity; set => Set(ref _padSensitivity, Clamp(value, MinPadSensitivity, MaxPadSensitivity, 1f)); }

    /// <summary>Stick travel that counts as rest.</summary>
    public float padDeadZone { get => _padDeadZone; set => Set(ref _padDeadZone, Clamp(value, 0f, MaxPadDeadZone, DefaultPadDeadZone)); }

    /// <summary>Which keys and pad buttons drive which actions.</summary>
    public Input.InputBindings bindings { get; } = new();

    /// <summary>Size of subtitles and messages: 0 small, 1 medium, 2 large.</summary>
    public int subtitleSize { get => _subtitleSize; set => Set(ref _subtitleSize, Math.Clamp(value, 0, SubtitleSizes.Count - 1)); }

    /// <summary>A dark plate behind subtitles and messages.</summary>
    public bool subtitlePlate { get => _subtitlePlate; set => Set(ref _subtitlePlate, value); }

    public bool headBob { get => _headBob; set => Set(ref _headBob, value); }
    public bool cameraShake { get => _cameraShake; set => Set(ref _cameraShake, value); }

    /// <summary>"windowed", "fullscreen" or "borderless".</summary>
    public string displayMode
    {
        get => _displayMode;
        set
        {
            var v = DisplayModes.Contains(value) ? value : "windowed";
            if (v == _displayMode) return;
            _displayMode = v;
            _fullscreen = v != "windowed";
            Changed();
        }
    }

    public bool vsync { get => _vsync; set => Set(ref _vsync, value); }
    public bool showFps { get => _showFps; set => Set(ref _showFps, value); }

    /// <summary>"Easy", "Normal" or "Hard": the damage creatures deal and how fast they chase.</summary>
    public string difficulty
    {
        get => _difficulty;
        set { var v = Difficulties.Contains(value) ? value : "Normal"; if (v == _difficulty) return; _difficulty = v; Changed(); }
    }

    /// <summary>The first-start screen (brightness, flashing) has been seen.</summary>
    public bool calibrated { get => _calibrated; set => Set(ref _calibrated, value); }

    /// <summary>Text in a font of the system in place of the game's own face.</summary>
    public bool systemFont { get => _systemFont; set => Set(ref _systemFont, value); }

    /// <summary>Words in the subtitle area for what only the ears would tell: a creature's cry, a blow from behind.</summary>
    public bool soundCaptions { get => _soundCaptions; set => Set(ref _soundCaptions, value); }

    /// <summary>The pad shakes on hits and scares, where it can.</summary>
    public bool rumble { get => _rumble; set => Set(ref _rumble, value); }

    /// <summary>Factor on the damage a creature deals at this difficulty.</summary>
    public float DamageFactor => _difficulty switch { "Easy" => 0.5f, "Hard" => 1.5f, _ => 1f };

    /// <summary>Factor on a creature's chase speed at this difficulty.</summary>
    public float ChaseFactor => _difficulty switch { "Easy" => 0.8f, "Hard" => 1.2f, _ => 1f };

    /// <summary>Every option back to how the game ships (brightness included); the file keeps the change.</summary>
    public void ResetToDefaults()
    {
        var fresh = InMemory();
        _sensitivity = fresh._sensitivity; _invertY = fresh._invertY; _fullscreen = fresh._fullscreen;
        CopyOptions(fresh, this);
        bindings.ResetToDefaults();
        Changed();
    }

    private static void CopyOptions(LookSettings from, LookSettings to)
    {
        to._gamma = from._gamma; to._msaa = from._msaa; to._postProcess = from._postProcess; to._shadows = from._shadows; to._frameCap = from._frameCap;
        to._reduceFlashing = from._reduceFlashing; to._musicLevel = from._musicLevel; to._effectsLevel = from._effectsLevel;
        to._fieldOfView = from._fieldOfView; to._padSensitivity = from._padSensitivity; to._padDeadZone = from._padDeadZone;
        to._subtitleSize = from._subtitleSize; to._subtitlePlate = from._subtitlePlate; to._soundCaptions = from._soundCaptions; to._headBob = from._headBob;
        to._cameraShake = from._cameraShake; to._displayMode = from._displayMode; to._vsync = from._vsync;
        to._showFps = from._showFps; to._difficulty = from._difficulty; to._systemFont = from._systemFont; to._rumble = from._rumble;
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Changed();
    }

    private static float Clamp(float v, float lo, float hi, float fallback) => float.IsFinite(v) ? Math.Clamp(v, lo, hi) : fallback;

    /// <summary>
    /// The engine's look settings, made on first use: in the progress store's folder when the
    /// store is on disk, else in memory. The window may instead <c>SetService</c> its own.
    /// </summary>
    public static LookSettings For(Engine engine) => engine.Service(static e =>
    {
        var s = e.Store.Folder is { } folder ? Load(folder, e.Log, StartupNotices.For(e)) : InMemory();
        s.Attach(e);
        return s;
    });

    public static LookSettings InMemory() => new(null, null);

    /// <summary>
    /// Whether the player asked for smoothed edges, read before the window exists. It only looks:
    /// a damaged file is left for the real load to set aside and tell about.
    /// </summary>
    public static bool PeekMsaa(string folder)
    {
        try
        {
            using var doc = Storage.JsonFileReader.Read(Path.Combine(folder, FileName), MaxFileBytes);
            return doc.RootElement.ValueKind == JsonValueKind.Object
                   && doc.RootElement.TryGetProperty("msaa", out var v) && v.ValueKind == JsonValueKind.True;
        }
        catch (Exception e) when (e is Storage.JsonFileException or IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Reads <see cref="FileName"/> from the folder; a missing file gives the defaults, a broken one the backup or the defaults, said once.</summary>
    public static LookSettings Load(string folder, Log log, StartupNotices? notices = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        var s = new LookSettings(folder, log, notices);
        var outcome = s._file!.Load(doc => s.ReadFrom(doc));
        if (outcome == Storage.PlayerFile.Outcome.FromBackup) s.Save();
        return s;
    }

    /// <summary>
    /// Takes the values of a checked document; null when it is a look-settings object, else why not
    /// (and the defaults stay). A single bad value is named in the log and only it gets its default.
    /// </summary>
    private string? ReadFrom(JsonDocument doc)
    {
        var s = this;
        JsonObject o;
        try
        {
            o = JsonNode.Parse(doc.RootElement.GetRawText()) as JsonObject ?? throw new InvalidDataException("not a JSON object");
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException)
        {
            return e.Message;
        }
        // Each value on its own: a bad one is named and gets its default, the others are kept.
        var bad = new List<string>();
        s._sensitivity = Field(o, "sensitivity", DefaultSensitivity, n => Number(n, MinSensitivity, MaxSensitivity), bad);
        s._invertY = Field(o, "invertY", false, Flag, bad);
        s._fullscreen = Field(o, "fullscreen", false, Flag, bad);
        s._gamma = Field(o, "gamma", 1f, n => Number(n, MinGamma, MaxGamma), bad);
        s._msaa = Field(o, "msaa", false, Flag, bad);
        s._postProcess = Field(o, "postProcess", true, Flag, bad);
        s._shadows = Field(o, "shadows", false, Flag, bad);
        s._frameCap = Field(o, "frameCap", 0, n => (int)Number(n, 0, MaxFrameCap), bad);
        s._reduceFlashing = Field(o, "reduceFlashing", false, Flag, bad);
        s._musicLevel = Field(o, "musicLevel", 1f, n => Number(n, 0, 1), bad);
        s._effectsLevel = Field(o, "effectsLevel", 1f, n => Number(n, 0, 1), bad);
        s._fieldOfView = Field(o, "fieldOfView", DefaultFieldOfView, n => Number(n, MinFieldOfView, MaxFieldOfView), bad);
        s._padSensitivity = Field(o, "padSensitivity", 1f, n => Number(n, MinPadSensitivity, MaxPadSensitivity), bad);
        s._padDeadZone = Field(o, "padDeadZone", DefaultPadDeadZone, n => Number(n, 0, MaxPadDeadZone), bad);
        s._subtitleSize = Field(o, "subtitleSize", 1, n => (int)Number(n, 0, SubtitleSizes.Count - 1), bad);
        s._subtitlePlate = Field(o, "subtitlePlate", true, Flag, bad);
        s._soundCaptions = Field(o, "soundCaptions", true, Flag, bad);
        s._headBob = Field(o, "headBob", true, Flag, bad);
        s._cameraShake = Field(o, "cameraShake", true, Flag, bad);
        s._displayMode = Field(o, "displayMode", s._fullscreen ? "borderless" : "windowed", n => OneOf(n, DisplayModes), bad);
        s._vsync = Field(o, "vsync", true, Flag, bad);
        s._showFps = Field(o, "showFps", false, Flag, bad);
        s._difficulty = Field(o, "difficulty", "Normal", n => OneOf(n, Difficulties), bad);
        s._calibrated = Field(o, "calibrated", false, Flag, bad);
        s._systemFont = Field(o, "systemFont", false, Flag, bad);
        s._rumble = Field(o, "rumble", true, Flag, bad);
        if (o.TryGetPropertyValue("bindings", out var b) && b != null) ReadBindings(s.bindings, b, bad);
        s._fullscreen = s._displayMode != "windowed";
        if (bad.Count > 0) _log?.Warning($"Some look settings in {FilePath} could not be read ({string.Join("; ", bad)}); the rest are kept.");
        return null;
    }

    private static T Field<T>(JsonObject o, string key, T fallback, Func<JsonNode, T> read, List<string> bad)
    {
        if (!o.TryGetPropertyValue(key, out var n) || n == null) return fallback;
        try { return read(n); }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException or FormatException)
        {
            bad.Add($"'{key}' is {Shown(n)}, not {e.Message}; it is {Convert.ToString(fallback, CultureInfo.InvariantCulture)} again");
            return fallback;
        }
    }

    private static string Shown(JsonNode n)
    {
        var t = n.ToJsonString();
        return t.Length > 40 ? t[..40] + "..." : t;
    }

    private static bool Flag(JsonNode n) =>
        n is JsonValue v && v.TryGetValue<bool>(out var b) ? b : throw new InvalidDataException("true or false");

    private static float Number(JsonNode n, float lo, float hi) =>
        n is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d) ? Math.Clamp((float)d, lo, hi)
            : throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture, $"a number from {lo} to {hi}"));

    private static string OneOf(JsonNode n, IReadOnlyList<string> choices) =>
        n is JsonValue v && v.TryGetValue<string>(out var s) && choices.Contains(s) ? s
            : throw new InvalidDataException("one of " + string.Join(", ", choices.Select(c => '"' + c + '"')));

    /// <summary><c>"bindings": {"Use": {"keys": ["E"], "pad": "A"}}</c>; an unknown action or key is named and skipped.</summary>
    private static void ReadBindings(Input.InputBindings into, JsonNode node, List<string> bad)
    {
        if (node is not JsonObject all) { bad.Add("'bindings' is not an object of actions; the default keys are used"); return; }
        foreach (var (action, value) in all)
        {
            if (!Input.InputBindings.IsAction(action)) { bad.Add($"'bindings' names no action '{action}'"); continue; }
            if (value is not JsonObject one) { bad.Add($"the binding of '{action}' is not an object"); continue; }
            if (one.TryGetPropertyValue("keys", out var keys) && keys != null)
            {
                var list = new List<Input.KeyCode>();
                var ok = keys is JsonArray;
                if (keys is JsonArray arr)
                    foreach (var k in arr)
                    {
                        if (k is JsonValue kv && kv.TryGetValue<string>(out var name) && Enum.TryParse<Input.KeyCode>(name, false, out var code)
                            && Enum.IsDefined(code) && code != Input.KeyCode.None && !int.TryParse(name, out _))
                            list.Add(code);
                        else { ok = false; break; }
                    }
                if (ok) into.SetKeys(action, list, notify: false);
                else bad.Add($"the keys of '{action}' are not a list of key names; its default keys are kept");
            }
            if (one.TryGetPropertyValue("pad", out var pad))
            {
                if (pad == null) into.SetPad(action, null, notify: false);
                else if (pad is JsonValue pv && pv.TryGetValue<string>(out var pname) && Enum.TryParse<Input.PadButton>(pname, false, out var pb)
                         && Enum.IsDefined(pb) && !int.TryParse(pname, out _) && into.SetPad(action, pb, notify: false)) { }
                else bad.Add($"the pad button of '{action}' is not a pad button name; its default is kept");
            }
        }
    }

    /// <summary>Writes now if anything changed (scene change, exit).</summary>
    public void Flush()
    {
        if (_dirty) Save();
    }

    /// <summary>Writes the file now (temporary file, then rename). A failure is logged and the values stay in memory.</summary>
    public bool Save()
    {
        _dirty = false;
        if (_file == null) return true;
        if (_file.WritesDisabled) return false; // the unusable file in its place is left alone, as the start said
        var keys = new JsonObject();
        foreach (var action in Input.InputBindings.Actions)
            keys[action] = new JsonObject
            {
                ["keys"] = new JsonArray(bindings.Keys(action).Select(k => (JsonNode)JsonValue.Create(k.ToString())!).ToArray()),
                ["pad"] = bindings.Pad(action) is { } p ? JsonValue.Create(p.ToString()) : null,
            };
        var json = new JsonObject
        {
            ["sensitivity"] = Math.Round(_sensitivity, 4),
            ["invertY"] = _invertY,
            ["fullscreen"] = _fullscreen,
            ["gamma"] = Math.Round(_gamma, 4),
            ["msaa"] = _msaa,
            ["postProcess"] = _postProcess,
            ["shadows"] = _shadows,
            ["frameCap"] = _frameCap,
            ["reduceFlashing"] = _reduceFlashing,
            ["musicLevel"] = Math.Round(_musicLevel, 4),
            ["effectsLevel"] = Math.Round(_effectsLevel, 4),
            ["fieldOfView"] = Math.Round(_fieldOfView, 2),
            ["padSensitivity"] = Math.Round(_padSensitivity, 4),
            ["padDeadZone"] = Math.Round(_padDeadZone, 4),
            ["subtitleSize"] = _subtitleSize,
            ["subtitlePlate"] = _subtitlePlate,
            ["soundCaptions"] = _soundCaptions,
            ["headBob"] = _headBob,
            ["cameraShake"] = _cameraShake,
            ["displayMode"] = _displayMode,
            ["vsync"] = _vsync,
            ["showFps"] = _showFps,
            ["difficulty"] = _difficulty,
            ["calibrated"] = _calibrated,
            ["systemFont"] = _systemFont,
            ["rumble"] = _rumble,
            ["bindings"] = keys,
        }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        if (_file.TryWrite(System.Text.Encoding.UTF8.GetBytes(json), out var error))
        {
            Writes++;
            _failing = false;
            return true;
        }
        _dirty = true;
        _dirtyAt = _clock + 5; // try again in a while, not every frame
        if (!_failing) _log?.Warning($"Could not save the look settings to {FilePath}: {error}; trying again every 5 s.");
        _failing = true;
        return false;
    }

    /// <summary>Advances the write delay by real seconds; writes once the settings have been quiet long enough.</summary>
    public void Tick(double realSeconds)
    {
        if (realSeconds > 0 && double.IsFinite(realSeconds)) _clock += realSeconds;
        if (_dirty && _clock - _dirtyAt >= WriteDelaySeconds) Save();
    }

    private void Attach(Engine engine)
    {
        // The input map reads the bindings and the pad's options from here, as they change.
        engine.Input.Map.Bindings = bindings;
        ApplyPad(engine);
        bindings.Changed += () => ApplyPad(engine);
        PadChanged += () => ApplyPad(engine);
        engine.FrameEnded += () => Tick(engine.Clock.unscaledDeltaTime);
        engine.Scenes.Loaded += _ => Flush();
    }

    private event Action? PadChanged;

    private void ApplyPad(Engine engine)
    {
        engine.Input.Map.PadDeadZone = _padDeadZone;
        engine.Input.Map.PadLookSensitivity = _padSensitivity;
    }

    private void Changed()
    {
        PadChanged?.Invoke();
        _dirtyAt = _clock;
        _dirty = true;
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"sensitivity {_sensitivity:0.##}, invertY {_invertY}, fullscreen {_fullscreen}");
}
