namespace Gloam.Platform.Scene;

/// <summary>Makes a scene by name; the file loader is one, tests register their own.</summary>
public delegate bool SceneFactory(string name, GameScene into);

/// <summary>
/// Loads scenes by name or build index. A load requested in a callback takes effect when the
/// frame ends; the last request of a frame wins. Time scale and master volume are untouched.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly Dictionary<string, Action<GameScene>> _builders = new(StringComparer.Ordinal);
    private readonly List<string> _buildOrder = new();
    private string? _pending;

    internal SceneManager(Engine engine) => _engine = engine;

    public GameScene Active { get; private set; } = null!;

    /// <summary>File-backed scenes; asked when no builder is registered under a name.</summary>
    public SceneFactory? Source { get; set; }

    /// <summary>Scene names in build order (index 0 first).</summary>
    public IReadOnlyList<string> BuildOrder => _buildOrder;

    /// <summary>Raised after a new scene is active and its components are created.</summary>
    public event Action<GameScene>? Loaded;

    /// <summary>Raised just before <see cref="Loaded"/>: the engine's kits ready what the new scene needs (the creatures' sound pool).</summary>
    internal event Action<GameScene>? Readying;

    public string? PendingLoad => _pending;

    public void SetBuildOrder(IEnumerable<string> names)
    {
        _buildOrder.Clear();
        _buildOrder.AddRange(names);
    }

    /// <summary>Registers a scene made in code (tests, generated levels).</summary>
    public void Register(string name, Action<GameScene> build)
    {
        _builders[name] = build;
        if (!_buildOrder.Contains(name)) _buildOrder.Add(name);
    }

    public bool Exists(string name) => _builders.ContainsKey(name) || _buildOrder.Contains(name);

    internal void SetEmpty() => Active = new GameScene(_engine, "", -1);

    /// <summary>Requests the scene of that name; it replaces the current scene when the frame ends.</summary>
    public void LoadScene(string name) => _pending = name ?? throw new MissingReferenceException("no scene name was set");

    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _buildOrder.Count)
            throw new MissingReferenceException($"no scene with build index {buildIndex}");
        _pending = _buildOrder[buildIndex];
    }

    /// <summary>Requests the active scene again, by its build index.</summary>
    public void ReloadActive() => LoadScene(Active.buildIndex);

    /// <summary>Loads a scene at once, outside a frame (start-up, tests).</summary>
    public void LoadNow(string name)
    {
        _engine.MakeCurrent();
        _pending = name;
        ApplyPending();
    }

    internal void ApplyPending()
    {
        // The load lives in its own method: its closure must not be allocated in every frame.
        if (_pending != null) Load(_pending);
    }

    private void Load(string name)
    {
        _pending = null;
        var index = _buildOrder.IndexOf(name);
        if (!_builders.ContainsKey(name) && Source == null)
        {
            _engine.Log.Error($"Scene '{App.OneLine.Quote(name)}' does not exist");
            return;
        }
        var next = new GameScene(_engine, name, index);
        next.BeginBuilding();
        bool ok;
        try
        {
            if (_builders.TryGetValue(name, out var b)) { b(next); ok = true; }
            else ok = Source!(name, next);
        }
        catch (Exception e)
        {
            _engine.Log.Error($"Scene '{name}' could not be loaded: {e.Message}");
            ok = false;
        }
        if (!ok)
        {
            if (!_engine.Log.Entries.Any(x => x.Message.Contains($"'{name}'", StringComparison.Ordinal) && x.Frame == _engine.Log.Frame))
                _engine.Log.Error($"Scene '{App.OneLine.Quote(name)}' does not exist");
            return;
        }
        var old = Active;
        _engine.Sequences.Clear();
        _engine.Audio.StopAll();
        old.Unload();
        _engine.Store.Flush();
        Active = next;
        _engine.Log.Info($"Scene loaded: {name}");
        next.FinishBuilding();
        Readying?.Invoke(next);
        Loaded?.Invoke(next);
    }
}
