using Gloam.Platform.Audio;
using Gloam.Platform.Content;
using Gloam.Platform.Input;
using Gloam.Platform.Scene;
using Gloam.Platform.Storage;

namespace Gloam.Platform.App;

/// <summary>
/// An engine with an empty scene, hand-set input and recording audio and app services:
/// what tests and tools use to build a small world in code and step it.
/// </summary>
public sealed class HeadlessWorld
{
    /// <param name="content">The sounds and creatures the world plays with (default: none, until a scene file brings its own).</param>
    public HeadlessWorld(IProgressStore? store = null, GameSettings? settings = null, int seed = 1, GameContent? content = null)
    {
        Input = new ManualInput();
        Audio = new HeadlessAudioBackend();
        var log = new Log();
        App = new HeadlessApp(settings, log);
        Engine = new Engine(new EngineOptions { Log = log, Store = store ?? new MemoryProgressStore(), Input = Input, AudioBackend = Audio, App = App, Settings = settings, Seed = seed });
        content?.Give(Engine);
        Engine.Scenes.Register("Test", _ => { });
        Engine.Scenes.LoadNow("Test");
    }

    public Engine Engine { get; }
    public ManualInput Input { get; }
    public HeadlessAudioBackend Audio { get; }
    public HeadlessApp App { get; }
    public GameScene Scene => Engine.ActiveScene;
    public Log Log => Engine.Log;
    public IProgressStore Store => Engine.Store;

    public GameObject Create(string name, string tag = GameObject.Untagged, GameObject? parent = null, bool active = true)
    {
        var go = Scene.CreateObject(name, parent, active: false);
        go.tag = tag;
        if (active) go.SetActive(true);
        return go;
    }

    /// <summary>Runs <paramref name="count"/> frames of 1/60 s real time.</summary>
    public void Frames(int count = 1, double frameSeconds = 1.0 / 60.0)
    {
        for (var i = 0; i < count; i++) Engine.Frame(frameSeconds);
    }

    /// <summary>Runs frames of 1/60 s until <paramref name="seconds"/> of real time have passed.</summary>
    public void Seconds(double seconds) => Engine.Run(seconds);
}
