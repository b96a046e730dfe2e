using System.Numerics;
using Gloam.Platform;
using Gloam.Platform.App;
using Gloam.Platform.Audio;
using Gloam.Platform.Audio.Synth;
using Gloam.Platform.Input;
using Gloam.Platform.Physics;
using Gloam.Platform.Storage;

// The mixing cost: 32 voices placed and mixed each frame (the backend's frame work and the
// render of that frame's samples), timed against the sound's own length, and against one voice
// interleaved in the same run on the benches' shared harness (Paired.cs), with the bytes allocated
// once warm. Exit 1 when mixing is under 50x real time or a frame allocates.
const int Voices = 32;
const double FrameSeconds = 1.0 / 60;
const double MeasuredSeconds = 60;
const double RequiredRatio = 50;

var library = Gloam.Game.Content.ShippedContent.Game.Sounds;
library.RenderAll();

var one = Prepare(1);
var many = Prepare(Voices);
var pair = Gloam.Bench.Paired.Measure($"a frame of {Voices} voices vs 1 voice", many, one, double.PositiveInfinity);
var ratio = FrameSeconds * 1e9 / pair.NsA;
var bytes = Gloam.Bench.Paired.BytesPerCall(many, (int)(MeasuredSeconds / FrameSeconds));
Console.WriteLine($"mixing 1 voice:   {FrameSeconds * 1e9 / pair.NsB,7:0}x real time");
Console.WriteLine($"mixing {Voices} voices: {ratio,7:0}x real time (needs {RequiredRatio}x)");
Console.WriteLine($"{Voices} voices cost {pair.Ratio:0.0}x one voice [{pair.Low:0.0}, {pair.High:0.0}] (median [lowest, highest] of {Gloam.Bench.Paired.Rounds} interleaved rounds)");
Console.WriteLine($"allocated once warm: {bytes} bytes a frame");
return ratio >= RequiredRatio && bytes == 0 ? 0 : 1;

// One frame of the mix: the backend places its voices, then renders the frame's samples.
Action Prepare(int voices)
{
    var backend = new MixerBackend(library);
    var engine = new Engine(new EngineOptions { Log = new Log(), Store = new MemoryProgressStore(), Input = new ManualInput(), AudioBackend = backend, App = new HeadlessApp() });
    library.RegisterLengths(engine.Audio);
    engine.Scenes.Register("Bench", _ => { });
    engine.Scenes.LoadNow("Bench");
    var scene = engine.ActiveScene;
    var ears = scene.CreateObject("Ears");
    ears.AddComponent<AudioListener>();
    var wall = scene.CreateObject("Wall");
    wall.transform.position = new Vector3(0, 0, 6);
    wall.AddComponent<BoxCollider>(b => b.size = new Vector3(8, 4, 0.3f));
    scene.CreateObject("Hall").AddComponent<ReverbZone>(z => z.size = new Vector3(40, 10, 40));
    // Every loop of the book, over and over, scattered round the listener at different pitches.
    var loops = library.Names.Where(n => library.Recipe(n).loop).ToArray();
    for (var i = 0; i < voices; i++)
    {
        var go = scene.CreateObject("Voice " + i);
        var angle = i * 2.4f;
        go.transform.position = new Vector3(MathF.Cos(angle) * (2 + i % 9), 1, MathF.Sin(angle) * (2 + i % 9));
        var s = go.AddComponent<AudioSource>(a =>
        {
            a.clip = AudioClip.Named(loops[i % loops.Length]);
            a.loop = true;
            a.spatialBlend = 1f;
            a.pitch = 0.8f + 0.05f * (i % 9);
        });
        s.Play();
    }
    var buffer = new float[(int)Math.Round(Dsp.SampleRate * FrameSeconds) * 2];
    var f = 0;
    void Frame()
    {
        ears.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, f++ * 0.01f);
        backend.Update(engine);
        backend.Render(buffer);
    }
    for (var i = 0; i < 120; i++) Frame();
    if (backend.Playing != voices) throw new InvalidOperationException($"{backend.Playing} voices played, not {voices}");
    return Frame;
}
