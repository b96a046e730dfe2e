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
    public const float MinSensitivity = 0.1f, MaxSensitivity = 3f, DefaultSensitivity = 1f;
    private const double WriteDelaySeconds = 0.5;

    /// <summary>Anything bigger is not look settings.</summary>
    private const long MaxFileBytes = 64 * 1024;

    private readonly Log? _log;
    private readonly Storage.PlayerFile? _file;
    private float _sensitivity = DefaultSensitivity;
    private bool _invertY;
    private bool _fullscreen;
    private bool _dirty;
    private bool _failing;
    private double _dirtyAt;
    private double _clock;

    private LookSettings(string? folder, Log? log, StartupNotices? notices = null)
    {
        Folder = folder == null ? null : Path.GetFullPath(folder);
        _log = log;
        if (Folder != null) _file = new Storage.PlayerFile(Path.Combine(Folder, FileName), "look settings", log ?? new Log(), notices, MaxFileBytes);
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

    public bool fullscreen
    {
        get => _fullscreen;
        set { if (value == _fullscreen) return; _fullscreen = value; Changed(); }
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

    /// <summary>Reads <see cref="FileName"/> from the folder; a missing file gives the defaults, a broken one the backup or the defaults, said once.</summary>
    public static LookSettings Load(string folder, Log log, StartupNotices? notices = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        var s = new LookSettings(folder, log, notices);
        var outcome = s._file!.Load(doc => s.ReadFrom(doc));
        if (outcome == Storage.PlayerFile.Outcome.FromBackup) s.Save();
        return s;
    }

    /// <summary>Takes the values of a checked document; null when they are all sound, else why not (and the defaults stay).</summary>
    private string? ReadFrom(JsonDocument doc)
    {
        var s = this;
        try
        {
            var o = JsonNode.Parse(doc.RootElement.GetRawText()) as JsonObject ?? throw new InvalidDataException("not a JSON object");
            s._sensitivity = Read(o, "sensitivity", n => n.GetValue<float>(), DefaultSensitivity, v => float.IsFinite(v) ? Math.Clamp(v, MinSensitivity, MaxSensitivity) : throw new InvalidDataException("sensitivity is not a number"));
            s._invertY = Read(o, "invertY", n => n.GetValue<bool>(), false, v => v);
            s._fullscreen = Read(o, "fullscreen", n => n.GetValue<bool>(), false, v => v);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or FormatException or OverflowException or ArgumentException)
        {
            s._sensitivity = DefaultSensitivity; s._invertY = false; s._fullscreen = false;
            return e.Message;
        }
        return null;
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
        var json = new JsonObject
        {
            ["sensitivity"] = Math.Round(_sensitivity, 4),
            ["invertY"] = _invertY,
            ["fullscreen"] = _fullscreen,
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
        engine.FrameEnded += () => Tick(engine.Clock.unscaledDeltaTime);
        engine.Scenes.Loaded += _ => Flush();
    }

    private void Changed()
    {
        _dirtyAt = _clock;
        _dirty = true;
    }

    private static T Read<T, TRaw>(JsonObject o, string key, Func<JsonNode, TRaw> get, T fallback, Func<TRaw, T> check)
    {
        if (!o.TryGetPropertyValue(key, out var n) || n == null) return fallback;
        return check(get(n));
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"sensitivity {_sensitivity:0.##}, invertY {_invertY}, fullscreen {_fullscreen}");
}
