/*
 * Builds an engine whose sound goes through MixerBackend, and holds the recipe book the sound
 * tests share. A test makes a world, may call Dry to silence the room, adds sources and then calls
 * Listen, which steps the engine and the offline render together and returns the samples. The
 * world keeps its state between calls, so each Listen carries on where the last one ended.
 */
using System.Numerics;
using Gloam.Platform.App;
using Gloam.Platform.Audio;
using Gloam.Platform.Audio.Synth;
using Gloam.Platform.Input;
using Gloam.Platform.Scene;
using Gloam.Platform.Storage;

namespace Gloam.Platform.Tests.Sound;

/// <summary>A small world heard through the real mixer: a listener at the origin looking along +Z, and test sounds.</summary>
internal sealed class MixerWorld
{
    /// <summary>
    /// The steady tones fit the sample rate of 44100 evenly: 441 Hz takes 100 samples a cycle,
    /// 220.5 Hz takes 200 and 110.25 Hz takes 400. Tests use these sounds by name and lean on their
    /// figures, as the gunshot test does on the bang being over after 0.7 s, so change them with
    /// care.
    /// </summary>
    public const string Book = """
    {"sounds": {
      "hiss": {"seconds": 1, "loop": true, "peak": 0.5, "layers": [{"wave": "white"}]},
      "tone": {"seconds": 1, "loop": true, "peak": 0.5, "layers": [{"wave": "sine", "freq": 441}]},
      "music_hiss": {"seconds": 1, "loop": true, "music": true, "peak": 0.5, "layers": [{"wave": "white"}]},
      "bed_hiss": {"seconds": 1, "loop": true, "bus": "ambience", "peak": 0.5, "layers": [{"wave": "white"}]},
      "music_tone": {"seconds": 1, "loop": true, "music": true, "peak": 0.5, "layers": [{"wave": "sine", "freq": 220.5}]},
      "blip": {"seconds": 0.5, "peak": 0.5, "layers": [{"wave": "sine", "freq": 441, "length": 0.5, "env": [0.001, 0, 1, 0.005]}]},
      "click": {"seconds": 1, "peak": 0.8, "layers": [{"wave": "white", "length": 0.01, "env": [0.0005, 0, 1, 0.001]}]},
      "loud": {"seconds": 1, "loop": true, "peak": 1, "layers": [{"wave": "square", "freq": 110.25}]},
      "bang": {"seconds": 0.7, "peak": 0.9, "layers": [
        {"wave": "white", "length": 0.5, "env": [0.0005, 0.06, 0, 0.2], "filter": ["lowpass", 9000, 0.7, 1400], "drive": 3},
        {"wave": "sine", "freq": 120, "sweep": 42, "length": 0.4, "env": [0.0005, 0.09, 0, 0.15], "gain": 1.2}]},
      "threat_drone": {"seconds": 4, "loop": true, "music": true, "peak": 0.6, "layers": [
        {"wave": "saw", "freq": 55, "filter": ["lowpass", 320], "gain": 0.5},
        {"wave": "pink", "filter": ["bandpass", 180, 1.2], "gain": 0.2}]}
    }}
    """;

    /// <summary>
    /// One library serves all tests that do not bring their own, so a sound may already be made
    /// when a test starts. A test that needs unmade sounds has to build its own from Book.
    /// </summary>
    public static readonly SoundLibrary Library = SoundLibrary.FromJson(Book, "test book");

    public MixerWorld(SoundLibrary? library = null)
    {
        library ??= Library;
        Backend = new MixerBackend(library);
        Engine = new Gloam.Platform.Engine(new EngineOptions { Log = new Log(), Store = new MemoryProgressStore(), Input = new ManualInput(), AudioBackend = Backend, App = new HeadlessApp() });
        // The engine learns its clip lengths from the same library the backend plays from, so the
        // two agree on when a sound ends.
        library.RegisterLengths(Engine.Audio);
        Engine.Scenes.Register("Test", _ => { });
        // A scene must be active before the ears are created, because Scene reads the engine's
        // active one.
        Engine.Scenes.LoadNow("Test");
        Ears = Scene.CreateObject("Ears");
        Ears.AddComponent<AudioListener>();
    }

    /// <summary>A level-wide dead room, so only the sound itself is heard.</summary>
    public MixerWorld Dry()
    {
        Scene.CreateObject("Dead room").AddComponent<ReverbZone>(z => { z.wet = 0f; z.echo = 0f; });
        return this;
    }

    public Gloam.Platform.Engine Engine { get; }
    public MixerBackend Backend { get; }
    public GameObject Ears { get; }
    public GameScene Scene => Engine.ActiveScene;

    public AudioSource Source(string clip, Vector3 at, float spatial = 1f, bool loop = true, bool play = true)
    {
        var go = Scene.CreateObject("Source " + clip);
        go.transform.position = at;
        var s = go.AddComponent<AudioSource>(a => { a.clip = AudioClip.Named(clip); a.loop = loop; a.spatialBlend = spatial; });
        if (play) s.Play();
        return s;
    }

    /// <summary>Runs frames for <paramref name="seconds"/> and returns what was heard (left, right, ...).</summary>
    public float[] Listen(double seconds)
    {
        var heard = new List<float>();
        var render = new OfflineRender(Backend);
        // Each block is copied out as it arrives, so the result does not depend on the block
        // staying unchanged afterwards.
        render.Rendered += m => heard.AddRange(m.Span.ToArray());
        // Time is rounded to whole frames of a sixtieth of a second: 0.1 s is 6 frames and 2.5 s
        // is 150. Less than half a frame runs nothing and returns an empty array.
        var frames = (int)Math.Round(seconds * 60);
        for (var i = 0; i < frames; i++)
        {
            // The engine goes first, so what a component changes in a frame is heard in the
            // stretch rendered for that same frame.
            Engine.Frame(1.0 / 60);
            render.Advance(1.0 / 60);
        }
        return heard.ToArray();
    }
}
