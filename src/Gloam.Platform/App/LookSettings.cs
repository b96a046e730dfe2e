using System.Collections.Frozen;
using System.Collections.Immutable;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Gloam.Platform.App;

/// <summary>
/// The player's options: every row of <see cref="LookOptions"/> (the look, the picture, the sound
/// buses, the pad, subtitles, difficulty) and the key bindings. They live in <see cref="FileName"/>
/// in the data folder, a file of their own beside the progress store. Readers take a value when
/// they need it (<c>look.shadows</c>, or <c>look[LookOptions.Shadows]</c> for any row); one that keeps
/// a copy takes it again on <see cref="Changed"/>.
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
    public const float MinKeyLookSpeed = 0.25f, MaxKeyLookSpeed = 3f;
    public const float MaxPadDeadZone = 0.6f, DefaultPadDeadZone = 0.2f;
    /// <summary>A frame cap is 0 (none: the display's rate) or from <see cref="MinFrameCap"/> to <see cref="MaxFrameCap"/>.</summary>
    public const int MinFrameCap = 20, MaxFrameCap = 1000;
    /// <summary>The subtitle sizes, small to large; the middle one is the default.</summary>
    public static readonly ImmutableArray<string> SubtitleSizes = ["Small", "Medium", "Large"];
    /// <summary>The factors on the menus' and the HUD's text, as made to larger.</summary>
    public static readonly ImmutableArray<float> TextScales = [1f, 1.25f, 1.5f];
    private const double WriteDelaySeconds = 0.5;

    /// <summary>Written beside the bindings by this build: a file without it is from the build before the second keys.</summary>
    public const string BindingsVersionKey = "bindingsVersion";
    public const int BindingsVersion = 2;

    /// <summary>
    /// The keys the build before the second keys shipped where today's defaults differ: a file of
    /// that build holding them had them as its defaults, not as a choice, and gets today's.
    /// </summary>
    private static readonly FrozenDictionary<string, ImmutableArray<Input.KeyCode>> ShippedBefore =
        new Dictionary<string, ImmutableArray<Input.KeyCode>>(StringComparer.Ordinal)
        {
            [Input.InputBindings.Fire] = [Input.KeyCode.Mouse0],
            [Input.InputBindings.LookUp] = [],
            [Input.InputBindings.LookDown] = [],
            [Input.InputBindings.LookLeft] = [],
            [Input.InputBindings.LookRight] = [],
        }.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>Anything bigger is not look settings.</summary>
    private const long MaxFileBytes = 64 * 1024;

    private readonly Log? _log;
    private readonly Storage.PlayerFile? _file;
    // Every row's value, at the row's place in LookOptions.All.
    private readonly float[] _values = LookOptions.All.Select(r => r.Default).ToArray();
    private bool _dirty;
    private bool _failing;
    private double _dirtyAt;
    private double _clock;

    private LookSettings(string? folder, Log? log, StartupNotices? notices = null)
    {
        Folder = folder == null ? null : Path.GetFullPath(folder);
        _log = log;
        if (Folder != null) _file = new Storage.PlayerFile(Path.Combine(Folder, FileName), "look settings", log ?? new Log(), notices, MaxFileBytes);
        bindings.Changed += MarkChanged;
    }

    /// <summary>The folder of the file, or null for settings kept in memory.</summary>
    public string? Folder { get; }

    public string? FilePath => Folder == null ? null : Path.Combine(Folder, FileName);

    /// <summary>How many times the file was written.</summary>
    public int Writes { get; private set; }

    public bool IsDirty => _dirty;

    /// <summary>An on/off row's value.</summary>
    public bool this[ToggleOption row]
    {
        get => _values[LookOptions.SlotOf(row)] != 0f;
        set => Set(row, value ? 1f : 0f);
    }

    /// <summary>A number row's value, in its range.</summary>
    public float this[NumberOption row]
    {
        get => _values[LookOptions.SlotOf(row)];
        set => Set(row, value);
    }

    /// <summary>A choice row's word; a word not among its choices sets the default.</summary>
    public string this[ChoiceOption row]
    {
        get => row.Choices[(int)_values[LookOptions.SlotOf(row)]];
        set => Set(row, row.IndexOf(value));
    }

    /// <summary>Any row's value as the settings keep it (see <see cref="LookOption"/>).</summary>
    public float ValueOf(LookOption row) => _values[LookOptions.SlotOf(row)];

    /// <summary>Sets any row's value as the settings keep it; the row limits it first.</summary>
    public void Set(LookOption row, float value)
    {
        var slot = LookOptions.SlotOf(row);
        var v = row.Limit(value);
        if (v == _values[slot]) return;
        _values[slot] = v;
        Linked(row);
        MarkChanged();
    }

    /// <summary>
    /// Fullscreen and the display mode say the same thing twice: switching fullscreen on from a
    /// window chooses borderless, and any mode but windowed is fullscreen.
    /// </summary>
    private void Linked(LookOption row)
    {
        int fullscreen = LookOptions.SlotOf(LookOptions.Fullscreen), mode = LookOptions.SlotOf(LookOptions.DisplayMode);
        var windowed = LookOptions.DisplayMode.IndexOf("windowed");
        if (ReferenceEquals(row, LookOptions.Fullscreen))
            _values[mode] = _values[fullscreen] == 0f ? windowed : _values[mode] == windowed ? LookOptions.DisplayMode.IndexOf("borderless") : _values[mode];
        else if (ReferenceEquals(row, LookOptions.DisplayMode))
            _values[fullscreen] = _values[mode] != windowed ? 1f : 0f;
    }

    // The names the game has always read them by.

    /// <summary>Factor on the look's sensitivities, from <see cref="MinSensitivity"/> to <see cref="MaxSensitivity"/>.</summary>
    public float sensitivity { get => this[LookOptions.Sensitivity]; set => this[LookOptions.Sensitivity] = value; }
    public bool invertY { get => this[LookOptions.InvertY]; set => this[LookOptions.InvertY] = value; }
    /// <summary>Not in a window: F11 flips it. Switching it on from a window chooses borderless.</summary>
    public bool fullscreen { get => this[LookOptions.Fullscreen]; set => this[LookOptions.Fullscreen] = value; }
    /// <summary>Brightness: the picture's gamma, 1 as made; the first-start screen sets it.</summary>
    public float gamma { get => this[LookOptions.Gamma]; set => this[LookOptions.Gamma] = value; }
    public bool msaa { get => this[LookOptions.Msaa]; set => this[LookOptions.Msaa] = value; }
    public bool postProcess { get => this[LookOptions.PostProcess]; set => this[LookOptions.PostProcess] = value; }
    public bool shadows { get => this[LookOptions.Shadows]; set => this[LookOptions.Shadows] = value; }
    /// <summary>Most frames a second; 0 follows the display.</summary>
    public int frameCap { get => (int)this[LookOptions.FrameCap]; set => this[LookOptions.FrameCap] = value; }
    public bool reduceFlashing { get => this[LookOptions.ReduceFlashing]; set => this[LookOptions.ReduceFlashing] = value; }
    public float musicLevel { get => this[LookOptions.MusicLevel]; set => this[LookOptions.MusicLevel] = value; }
    public float effectsLevel { get => this[LookOptions.EffectsLevel]; set => this[LookOptions.EffectsLevel] = value; }
    /// <summary>The player's view, in degrees from top to bottom.</summary>
    public float fieldOfView { get => this[LookOptions.FieldOfView]; set => this[LookOptions.FieldOfView] = value; }
    public float padSensitivity { get => this[LookOptions.PadSensitivity]; set => this[LookOptions.PadSensitivity] = value; }
    public float keyLookSpeed { get => this[LookOptions.KeyLookSpeed]; set => this[LookOptions.KeyLookSpeed] = value; }
    public float padDeadZone { get => this[LookOptions.PadDeadZone]; set => this[LookOptions.PadDeadZone] = value; }
    /// <summary>Size of subtitles and messages: 0 small, 1 medium, 2 large.</summary>
    public int subtitleSize { get => (int)this[LookOptions.SubtitleSize]; set => this[LookOptions.SubtitleSize] = value; }
    public bool subtitlePlate { get => this[LookOptions.SubtitlePlate]; set => this[LookOptions.SubtitlePlate] = value; }
    public bool headBob { get => this[LookOptions.HeadBob]; set => this[LookOptions.HeadBob] = value; }
    public bool cameraShake { get => this[LookOptions.CameraShake]; set => this[LookOptions.CameraShake] = value; }
    /// <summary>"windowed", "fullscreen" or "borderless".</summary>
    public string displayMode { get => this[LookOptions.DisplayMode]; set => this[LookOptions.DisplayMode] = value; }
    public bool vsync { get => this[LookOptions.Vsync]; set => this[LookOptions.Vsync] = value; }
    public bool showFps { get => this[LookOptions.ShowFps]; set => this[LookOptions.ShowFps] = value; }
    /// <summary>"Easy", "Normal" or "Hard": the damage creatures deal and how fast they chase.</summary>
    public string difficulty { get => this[LookOptions.Difficulty]; set => this[LookOptions.Difficulty] = value; }
    /// <summary>The first-start screen (brightness, flashing) has been seen.</summary>
    public bool calibrated { get => this[LookOptions.Calibrated]; set => this[LookOptions.Calibrated] = value; }
    public bool storySeen { get => this[LookOptions.StorySeen]; set => this[LookOptions.StorySeen] = value; }
    public bool systemFont { get => this[LookOptions.SystemFont]; set => this[LookOptions.SystemFont] = value; }
    public bool soundCaptions { get => this[LookOptions.SoundCaptions]; set => this[LookOptions.SoundCaptions] = value; }
    public bool rumble { get => this[LookOptions.Rumble]; set => this[LookOptions.Rumble] = value; }

    /// <summary>Which keys and pad buttons drive which actions.</summary>
    public Input.InputBindings bindings { get; } = new();

    /// <summary>Factor on the damage a creature deals at this difficulty.</summary>
    public float DamageFactor => difficulty switch { "Easy" => 0.5f, "Hard" => 1.5f, _ => 1f };

    /// <summary>Factor on a creature's chase speed at this difficulty.</summary>
    public float ChaseFactor => difficulty switch { "Easy" => 0.8f, "Hard" => 1.2f, _ => 1f };

    /// <summary>The factor on the menus' and the HUD's text.</summary>
    public float textScale => TextScales[(int)this[LookOptions.TextScale]];

    /// <summary>
    /// The options of one page back to how the game ships ("Keys": the bindings); the other pages
    /// keep theirs. A row on two pages (Difficulty) goes back from either.
    /// </summary>
    public void ResetPage(string page)
    {
        if (page == "Keys") { bindings.ResetToDefaults(); return; }
        foreach (var row in LookOptions.On(page))
            if (!row.KeptOnReset) _values[LookOptions.SlotOf(row)] = row.Default;
        Linked(LookOptions.DisplayMode);
        MarkChanged();
    }

    /// <summary>Every option back to how the game ships (brightness and the keys included); the file keeps the change.</summary>
    public void ResetToDefaults()
    {
        foreach (var row in LookOptions.All)
            if (!row.KeptOnReset) _values[LookOptions.SlotOf(row)] = row.Default;
        bindings.ResetToDefaults();
        MarkChanged();
    }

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
            var path = Path.Combine(folder, FileName);
            using var doc = Storage.JsonFileReader.Parse(path, Storage.JsonFileReader.ReadBytes(path, MaxFileBytes, followLinks: false));
            return doc.RootElement.ValueKind == JsonValueKind.Object
                   && doc.RootElement.TryGetProperty(LookOptions.Msaa.Key, out var v) && v.ValueKind == JsonValueKind.True;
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
        // Each value on its own: one read other than as written is named with what it is now, the others are kept.
        var bad = new List<string>();
        foreach (var row in LookOptions.All)
        {
            // A file from before the display mode has only fullscreen, read just above it.
            var fallback = ReferenceEquals(row, LookOptions.DisplayMode) && s.fullscreen ? LookOptions.DisplayMode.IndexOf("borderless") : row.Default;
            s._values[LookOptions.SlotOf(row)] = Field(o, row, fallback, bad);
        }
        foreach (var (key, _) in o)
            if (key != "bindings" && key != BindingsVersionKey && !LookOptions.All.Any(r => r.Key == key)) bad.Add($"'{OneLine.Quote(key)}' is no option of the game's; it is dropped");
        if (o.TryGetPropertyValue("bindings", out var b) && b != null) ReadBindings(s.bindings, b, bad, before: !o.ContainsKey(BindingsVersionKey));
        s.Linked(LookOptions.DisplayMode);
        // The file the values came from: the backup, when the game went on from it.
        if (bad.Count > 0) _log?.Warning($"Some look settings in {_file?.Reading ?? FilePath} could not be read as written ({string.Join("; ", bad)}); the rest are kept.");
        return null;
    }

    /// <summary>
    /// The one way a row's value comes out of the file: missing gives the fallback; a value the row
    /// cannot take is named in <paramref name="bad"/> and gets the fallback, and one it takes only
    /// brought into range (or to a whole number) is named with the value kept.
    /// </summary>
    private static float Field(JsonObject o, LookOption row, float fallback, List<string> bad)
    {
        if (!o.TryGetPropertyValue(row.Key, out var n)) return fallback;
        if (n == null)
        {
            bad.Add($"'{row.Key}' is null, not {row.Takes}; it is {row.Named(fallback)} again");
            return fallback;
        }
        try
        {
            var written = row.Read(n);
            var kept = row.Limit(written);
            if (kept != written) bad.Add($"'{row.Key}' is {Shown(n)}, not {row.Takes}; it is {row.Named(kept)}");
            return kept;
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException or FormatException)
        {
            bad.Add($"'{row.Key}' is {Shown(n)}, not {e.Message}; it is {row.Named(fallback)} again");
            return fallback;
        }
    }

    private static string Shown(JsonNode n)
    {
        var t = n.ToJsonString();
        return t.Length > 40 ? t[..40] + "..." : t;
    }

    /// <summary>
    /// <c>"bindings": {"Use": {"keys": ["E", "Mouse1"], "pad": "A"}}</c>: for each action its keys in
    /// order (the first is the primary, the second the secondary), as a list of key names or as one
    /// text of names apart by commas (<c>"E, Mouse1"</c>); an unknown action is named and skipped, a
    /// key list with a name that is no key is named and the action keeps its default keys, and so
    /// does a list with no key it can take (the menus' own keys are never bound). A file without
    /// <see cref="BindingsVersionKey"/> is from the build before the second keys: where it holds that
    /// build's default keys (the mouse alone for Fire, none for looking) it gets today's.
    /// </summary>
    private static void ReadBindings(Input.InputBindings into, JsonNode node, List<string> bad, bool before)
    {
        if (node is not JsonObject all) { bad.Add("'bindings' is not an object of actions; the default keys are used"); return; }
        foreach (var (action, value) in all)
        {
            if (!Input.InputBindings.IsAction(action)) { bad.Add($"'bindings' names no action '{OneLine.Quote(action)}'"); continue; }
            if (value is not JsonObject one) { bad.Add($"the binding of '{action}' is not an object"); continue; }
            if (one.TryGetPropertyValue("keys", out var keys) && keys != null)
            {
                var names = new List<string>();
                var ok = true;
                if (keys is JsonValue text && text.TryGetValue<string>(out var joined)) names.AddRange(joined.Split(','));
                else if (keys is JsonArray arr)
                    foreach (var k in arr)
                    {
                        if (k is JsonValue kv && kv.TryGetValue<string>(out var name)) names.AddRange(name.Split(','));
                        else { ok = false; break; }
                    }
                else ok = false;
                var list = new List<Input.KeyCode>();
                string? unknown = null;
                foreach (var raw in ok ? names : [])
                {
                    var name = raw.Trim();
                    if (name.Length == 0 && names.Count == 1) continue; // "" is no key at all
                    if (KeyNamed(name) is { } code) list.Add(code);
                    else { unknown = name; break; }
                }
                if (!ok) bad.Add($"the keys of '{action}' are not a list of key names; its default keys are kept");
                else if (unknown != null) bad.Add($"the keys of '{action}' name no key \"{OneLine.Quote(unknown)}\"; its default keys are kept");
                // No key at all is what a build before the look keys wrote for them; every action keeps one key now.
                else if (before && ShippedBefore.TryGetValue(action, out var then) && list.SequenceEqual(then)) { } // that build's default: today's
                else
                {
                    // The menus keep Escape, Tab and P for themselves: a binding of one is dropped, and said.
                    foreach (var held in list.Where(Input.InputBindings.FixedKeys.Contains).Distinct())
                        bad.Add($"the keys of '{action}' hold {held}, which the menus keep for themselves; it is dropped");
                    if (list.Exists(k => !Input.InputBindings.FixedKeys.Contains(k))) into.SetKeys(action, list, notify: false);
                }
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

    /// <summary>A key by its name in the file ("E", "Mouse1", "UpArrow"), or null.</summary>
    private static Input.KeyCode? KeyNamed(string name) =>
        Enum.TryParse<Input.KeyCode>(name, false, out var code) && Enum.IsDefined(code) && code != Input.KeyCode.None && !int.TryParse(name, out _) ? code : null;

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
        var file = new JsonObject();
        foreach (var row in LookOptions.All) file[row.Key] = row.Write(_values[LookOptions.SlotOf(row)]);
        file["bindings"] = keys;
        file[BindingsVersionKey] = BindingsVersion;
        var json = file.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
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
        Changed += () => ApplyPad(engine);
        engine.FrameEnded += () => Tick(engine.Clock.unscaledDeltaTime);
        engine.Scenes.Loaded += _ => Flush();
    }

    /// <summary>Any option or binding changed (a reset too): whoever keeps a copy of one takes it again.</summary>
    public event Action? Changed;

    private void ApplyPad(Engine engine)
    {
        engine.Input.Map.PadDeadZone = padDeadZone;
        engine.Input.Map.PadLookSensitivity = padSensitivity;
        engine.Input.Map.KeyLookSpeed = keyLookSpeed;
        engine.Input.Map.ToggleRun = this[LookOptions.ToggleRun];
        engine.Input.Map.ToggleUse = this[LookOptions.ToggleUse];
    }

    private void MarkChanged()
    {
        _dirtyAt = _clock;
        _dirty = true;
        Changed?.Invoke();
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"sensitivity {sensitivity:0.##}, invertY {invertY}, fullscreen {fullscreen}");
}
