using System.Globalization;
using System.Runtime.CompilerServices;
using Gloam.Platform;
using Gloam.Platform.App;
using Gloam.Platform.Input;
using Gloam.Platform.Scene;
using Gloam.Platform.Storage;
using Gloam.Platform.UI;

namespace Gloam.Game.Tests.Levels;

/// <summary>
/// What a played level leaves behind, frame by frame: every log line, every store write, every
/// scene change, and the objects that came, went, turned on or off or changed their label's text. A walkthrough's trace is kept under Levels/traces/ and a rerun must match it line
/// for line, so a clean-up of the code cannot quietly change what the game does.
/// When a level changes on purpose, write every trace again with
/// <c>GLOAM_WRITE_TRACES=1 dotnet test tests/Gloam.Game.Tests</c> and read the diff.
/// </summary>
internal sealed class GoldenTrace
{
    public const string WriteVariable = "GLOAM_WRITE_TRACES";

    private static readonly ConditionalWeakTable<Engine, GoldenTrace> Traces = new();
    private static readonly AsyncLocal<GoldenTrace?> Latest = new();

    private readonly List<string> _lines = new();
    private Engine? _engine;
    private bool _heard;
    private InputRecorder? _recorder;

    /// <summary>The scene the traced play started in (the first one loaded into the world).</summary>
    public string? StartScene { get; private set; }

    public IReadOnlyList<string> Lines => _lines;

    /// <summary>What the player did, frame by frame, as an input script (every sample the engine took).</summary>
    public InputRecorder? Input => _recorder;

    /// <summary>The trace of the last world made by <see cref="World"/> in this test's flow.</summary>
    public static GoldenTrace? Last => Latest.Value;

    private static readonly AsyncLocal<Action<HeadlessWorld>?> Watchers = new();

    /// <summary>Told of each world <see cref="World"/> makes in this test's flow, before anything plays in it.</summary>
    public static Action<HeadlessWorld>? Watch { get => Watchers.Value; set => Watchers.Value = value; }

    private long FrameNow => _engine?.Clock.frameCount ?? 0;

    /// <summary>While set, a world made here is also heard through the game's mixer, frame by frame, into this meter (its trace is then not compared).</summary>
    public static readonly AsyncLocal<Action<ReadOnlyMemory<float>>?> Listening = new();

    /// <summary>A headless world whose log, store and scene changes are traced from here on.</summary>
    public static HeadlessWorld World()
    {
        var trace = new GoldenTrace();
        var store = new TracingStore(trace);
        var w = new HeadlessWorld(store);
        if (Listening.Value is { } ears)
        {
            // As the game hears it: the mixer, and the clips' real lengths.
            var mixer = new Gloam.Platform.Audio.MixerBackend(ShippedScenes.Content.Sounds);
            ShippedScenes.Content.Sounds.RegisterLengths(w.Engine.Audio);
            w.Audio.Also = mixer;
            var render = new Gloam.Platform.Audio.OfflineRender(mixer);
            render.Rendered += ears;
            w.Engine.FrameEnded += () => render.Advance(1.0 / 60);
            trace._heard = true;
        }
        trace._engine = w.Engine;
        // Every sample is written down, so the walkthrough can be played again as an input script.
        trace._recorder = new InputRecorder(w.Input);
        w.Engine.Input.Source = trace._recorder;
        w.Log.Written += e => trace.Add(e.Frame, $"log {e.Level}: {e.Message}");
        w.Engine.Scenes.Loaded += s =>
        {
            trace.StartScene ??= s.name;
            trace.Add(trace.FrameNow, $"scene {s.name}");
        };
        w.Engine.FrameEnded += trace.CompareObjects;
        Traces.Add(w.Engine, trace);
        Latest.Value = trace;
        Watch?.Invoke(w);
        return w;
    }

    private readonly Dictionary<GameObject, (bool Active, string? Text)> _seen = new();
    private GameScene? _sceneSeen;
    private readonly HashSet<GameObject> _now = new();
    private readonly List<GameObject> _gone = new();

    /// <summary>After each frame: what changed among the scene's objects since the last one (a new scene is taken as it is).</summary>
    private void CompareObjects()
    {
        var scene = _engine!.ActiveScene;
        var fresh = !ReferenceEquals(scene, _sceneSeen);
        if (fresh) { _seen.Clear(); _sceneSeen = scene; }
        var now = _now;
        now.Clear();
        foreach (var o in scene.Objects)
        {
            if (!o.IsAlive) continue;
            now.Add(o);
            var state = (o.activeSelf, o.GetComponent<Text>()?.text);
            var had = _seen.TryGetValue(o, out var before);
            _seen[o] = state;
            if (fresh) continue;
            var label = o.Id ?? o.name;
            if (!had) Add(FrameNow, $"object {label} new {(state.activeSelf ? "on" : "off")}");
            else
            {
                if (before.Active != state.activeSelf) Add(FrameNow, $"object {label} {(state.activeSelf ? "on" : "off")}");
                if (before.Text != state.Item2) Add(FrameNow, $"object {label} text \"{state.Item2?.ReplaceLineEndings("\\n")}\"");
            }
        }
        _gone.Clear();
        foreach (var o in _seen.Keys) if (!now.Contains(o)) _gone.Add(o);
        foreach (var o in _gone)
        {
            Add(FrameNow, $"object {o.Id ?? o.name} gone");
            _seen.Remove(o);
        }
    }

    private void Add(long frame, string what) => _lines.Add(string.Create(CultureInfo.InvariantCulture, $"{frame,6} {what}"));

    /// <summary>
    /// Compares the world's trace with the one kept for the calling test (or writes it, when
    /// <see cref="WriteVariable"/> is set).
    /// </summary>
    public static void Verify(HeadlessWorld w, [CallerFilePath] string file = "", [CallerMemberName] string test = "")
    {
        if (!Traces.TryGetValue(w.Engine, out var trace))
            throw new InvalidOperationException("this world was not made by GoldenTrace.World()");
        // A run listened to plays with the clips' real lengths, so its pooled sounds come and go at other frames.
        if (trace._heard) return;
        var name = Path.GetFileNameWithoutExtension(file) + "." + test + ".trace";
        var path = Path.Combine(Folder(), name);
        var actual = string.Join("\n", trace._lines) + "\n";
        if (Environment.GetEnvironmentVariable(WriteVariable) is { Length: > 0 })
        {
            File.WriteAllText(path, actual);
            return;
        }
        if (!File.Exists(path))
            Assert.Fail($"no golden trace {name}; record it with {WriteVariable}=1 dotnet test tests/Gloam.Game.Tests");
        var expected = File.ReadAllText(path).ReplaceLineEndings("\n").Split('\n');
        var got = actual.Split('\n');
        for (var i = 0; i < Math.Max(expected.Length, got.Length); i++)
        {
            var e = i < expected.Length ? expected[i] : "(end of trace)";
            var g = i < got.Length ? got[i] : "(end of trace)";
            if (e != g)
                Assert.Fail($"{name} differs at line {i + 1}:\n  kept:   {e}\n  played: {g}\n"
                    + $"If the change is meant, record again with {WriteVariable}=1 dotnet test tests/Gloam.Game.Tests");
        }
    }

    /// <summary>tests/Gloam.Game.Tests/Levels/traces in the source tree, found from the test's folder upwards.</summary>
    private static string Folder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Gloam.slnx")))
            {
                var traces = Path.Combine(dir.FullName, "tests", "Gloam.Game.Tests", "Levels", "traces");
                Directory.CreateDirectory(traces);
                return traces;
            }
        }
        throw new InvalidOperationException("no Gloam.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>A memory store that writes every change into the trace.</summary>
    private sealed class TracingStore : IProgressStore
    {
        private readonly MemoryProgressStore _inner = new();
        private readonly GoldenTrace _trace;

        public TracingStore(GoldenTrace trace) => _trace = trace;

        public bool HasKey(string key) => _inner.HasKey(key);
        public int GetInt(string key, int fallback) => _inner.GetInt(key, fallback);
        public float GetFloat(string key, float fallback) => _inner.GetFloat(key, fallback);

        public void SetInt(string key, int value)
        {
            _trace.Add(_trace.FrameNow, $"store {key} = {value}");
            _inner.SetInt(key, value);
        }

        public void SetFloat(string key, float value)
        {
            _trace.Add(_trace.FrameNow, string.Create(CultureInfo.InvariantCulture, $"store {key} = {value:R}f"));
            _inner.SetFloat(key, value);
        }

        public void DeleteAll()
        {
            _trace.Add(_trace.FrameNow, "store delete all");
            _inner.DeleteAll();
        }
    }
}
