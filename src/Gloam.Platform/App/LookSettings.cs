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
/// at a scene change and on <see cref="Flush"/>; a write goes to a temporary file that is then
/// renamed over the old one. A broken file is kept beside as <c>look.json.broken</c>, a warning is
/// logged and the defaults are used. Without a folder the settings live in memory only.
/// </para>
/// </summary>
public sealed class LookSettings
{
    public const string FileName = "look.json";
    public const float MinSensitivity = 0.1f, MaxSensitivity = 3f, DefaultSensitivity = 1f;
    public const float MinGamma = 0.5f, MaxGamma = 2.5f, DefaultGamma = 1f;
    public const int MaxFrameCap = 360;
    private const double WriteDelaySeconds = 0.5;

    private readonly Log? _log;
    private float _sensitivity = DefaultSensitivity;
    private bool _invertY;
    private bool _fullscreen;
    private float _gamma = DefaultGamma;
    private bool _msaa;
    private bool _postProcess = true;
    private int _frameCap;
    private bool _reduceFlashing;
    private bool _dirty;
    private double _dirtyAt;
    private double _clock;

    private LookSettings(string? folder, Log? log)
    {
        Folder = folder == null ? null : Path.GetFullPath(folder);
        _log = log;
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

    /// <summary>The picture's gamma: above 1 lifts the shadows, below 1 deepens them.</summary>
    public float gamma
    {
        get => _gamma;
        set
        {
            var v = float.IsFinite(value) ? Math.Clamp(value, MinGamma, MaxGamma) : DefaultGamma;
            if (v == _gamma) return;
            _gamma = v;
            Changed();
        }
    }

    /// <summary>4x multisampling of the world's edges; off by default (it halves the frame rate of a software renderer). Read when the window opens.</summary>
    public bool msaa
    {
        get => _msaa;
        set { if (value == _msaa) return; _msaa = value; Changed(); }
    }

    /// <summary>Film grain, vignette, the red pulse of low health and the jolt of a scare.</summary>
    public bool postProcess
    {
        get => _postProcess;
        set { if (value == _postProcess) return; _postProcess = value; Changed(); }
    }

    /// <summary>Frames per second at most while playing; 0 follows the display's refresh rate.</summary>
    public int frameCap
    {
        get => _frameCap;
        set
        {
            var v = Math.Clamp(value, 0, MaxFrameCap);
            if (v == _frameCap) return;
            _frameCap = v;
            Changed();
        }
    }

    /// <summary>Nothing in the picture flashes more than three times a second, and scare flashes are dimmed.</summary>
    public bool reduceFlashing
    {
        get => _reduceFlashing;
        set { if (value == _reduceFlashing) return; _reduceFlashing = value; Changed(); }
    }

    /// <summary>
    /// The engine's look settings, made on first use: in the progress store's folder when the
    /// store is on disk, else in memory. The window may instead <c>SetService</c> its own.
    /// </summary>
    public static LookSettings For(Engine engine) => engine.Service(static e =>
    {
        var s = e.Store is Storage.FileProgressStore f ? Load(f.Folder, e.Log) : InMemory();
        s.Attach(e);
        return s;
    });

    public static LookSettings InMemory() => new(null, null);

    /// <summary>Reads <see cref="FileName"/> from the folder; a missing file gives the defaults, a broken one a warning and the defaults.</summary>
    public static LookSettings Load(string folder, Log log)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        var s = new LookSettings(folder, log);
        var path = s.FilePath!;
        string text;
        try
        {
            if (!File.Exists(path)) return s;
            if (new FileInfo(path).Length > 64 * 1024) throw new InvalidDataException("the file is too big to be look settings");
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            s.Broken(path, e.Message);
            return s;
        }
        try
        {
            var o = JsonNode.Parse(text) as JsonObject ?? throw new InvalidDataException("not a JSON object");
            s._sensitivity = Read(o, "sensitivity", n => n.GetValue<float>(), DefaultSensitivity, v => float.IsFinite(v) ? Math.Clamp(v, MinSensitivity, MaxSensitivity) : throw new InvalidDataException("sensitivity is not a number"));
            s._invertY = Read(o, "invertY", n => n.GetValue<bool>(), false, v => v);
            s._fullscreen = Read(o, "fullscreen", n => n.GetValue<bool>(), false, v => v);
            s._gamma = Read(o, "gamma", n => n.GetValue<float>(), DefaultGamma, v => float.IsFinite(v) ? Math.Clamp(v, MinGamma, MaxGamma) : throw new InvalidDataException("gamma is not a number"));
            s._msaa = Read(o, "msaa", n => n.GetValue<bool>(), false, v => v);
            s._postProcess = Read(o, "postProcess", n => n.GetValue<bool>(), true, v => v);
            s._frameCap = Read(o, "frameCap", n => n.GetValue<int>(), 0, v => Math.Clamp(v, 0, MaxFrameCap));
            s._reduceFlashing = Read(o, "reduceFlashing", n => n.GetValue<bool>(), false, v => v);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or FormatException)
        {
            s._sensitivity = DefaultSensitivity; s._invertY = false; s._fullscreen = false;
            s._gamma = DefaultGamma; s._msaa = false; s._postProcess = true; s._frameCap = 0; s._reduceFlashing = false;
            s.Broken(path, e.Message);
        }
        return s;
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
        if (Folder == null) return true;
        var path = FilePath!;
        var temp = path + ".tmp";
        var json = new JsonObject
        {
            ["sensitivity"] = Math.Round(_sensitivity, 4),
            ["invertY"] = _invertY,
            ["fullscreen"] = _fullscreen,
            ["gamma"] = Math.Round(_gamma, 4),
            ["msaa"] = _msaa,
            ["postProcess"] = _postProcess,
            ["frameCap"] = _frameCap,
            ["reduceFlashing"] = _reduceFlashing,
        }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        try
        {
            Directory.CreateDirectory(Folder);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(System.Text.Encoding.UTF8.GetBytes(json));
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            Writes++;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { if (File.Exists(temp)) File.Delete(temp); } catch (Exception x) when (x is IOException or UnauthorizedAccessException) { }
            _dirty = true;
            _dirtyAt = _clock + 5; // try again in a while, not every frame
            _log?.Warning($"Could not save the look settings to {path}: {e.Message}");
            return false;
        }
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

    private void Broken(string path, string why)
    {
        var kept = path + ".broken";
        try { File.Copy(path, kept, overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { kept = "(could not keep a copy: " + e.Message + ")"; }
        _log?.Warning($"The look settings in {path} could not be read ({why}); using the defaults. The old file is kept as {kept}.");
    }

    private static T Read<T, TRaw>(JsonObject o, string key, Func<JsonNode, TRaw> get, T fallback, Func<TRaw, T> check)
    {
        if (!o.TryGetPropertyValue(key, out var n) || n == null) return fallback;
        return check(get(n));
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"sensitivity {_sensitivity:0.##}, invertY {_invertY}, fullscreen {_fullscreen}");
}
