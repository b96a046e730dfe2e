using System.Text.Json;
using Gloam.Platform.Content;
using static Gloam.Platform.Content.ContentJson;

namespace Gloam.Platform.Audio.Synth;

/// <summary>One voice of a recipe: a wave or a noise, shaped by an envelope and a filter, placed once or many times.</summary>
public sealed class RecipeLayer
{
    public WaveShape wave = WaveShape.Sine;
    public float freq = 220f;
    /// <summary>Frequency at the end of the layer (an exponential glide); 0 keeps <see cref="freq"/>.</summary>
    public float sweep;
    /// <summary>Vibrato: rate in Hz and depth in Hz.</summary>
    public float vibratoRate, vibratoDepth;
    /// <summary>Tremolo: rate in Hz and depth 0..1.</summary>
    public float tremoloRate, tremoloDepth;
    /// <summary>Frequency modulation of a sine: carrier-to-modulator ratio and index.</summary>
    public float fmRatio, fmIndex;
    /// <summary>Clicks per second of the crackle wave.</summary>
    public float density = 20f;
    public float start;
    /// <summary>Seconds the layer sounds; 0 = to the end of the clip.</summary>
    public float length;
    public float attack = 0.005f, decay, sustain = 1f, release = 0.01f;
    public FilterKind filter = FilterKind.None;
    public float cutoff = 1000f, cutoffEnd, q = 0.707f;
    public float gain = 1f;
    /// <summary>Soft saturation, 0 clean .. 10 torn.</summary>
    public float drive;
    /// <summary>Extra start times of the same layer (a knock repeated, a heartbeat).</summary>
    public float[] at = Array.Empty<float>();
    /// <summary>This many more copies at seeded random times across the clip (drips, barks, branches).</summary>
    public int scatter;
    /// <summary>Each copy's frequency and gain wander by this fraction.</summary>
    public float hitJitter;
}

/// <summary>A sound described as data: layers mixed, then echo and room, then set to a peak.</summary>
public sealed class SoundRecipe
{
    public string name = "";
    public float seconds = 1f;
    public bool loop;
    public float peak = 0.8f;
    /// <summary>How many takes to make; each play picks one, so a door never creaks twice the same.</summary>
    public int variants = 1;
    /// <summary>How far each take's pitches wander from the recipe (a fraction).</summary>
    public float jitter;
    /// <summary>Plays on the music bus (beds, drones, cues) rather than the effects bus.</summary>
    public bool music;
    /// <summary>Inside the player's head (heartbeat, breath): no room, no dulling, no wall.</summary>
    public bool near;
    public float echoTime, echoFeedback, echoMix;
    public float reverbMix, reverbRoom = 0.5f, reverbDamp = 0.5f;
    public List<RecipeLayer> layers = new();

    /// <summary>Reads the recipe book; a fault names the file, the sound and the field.</summary>
    public static List<SoundRecipe> ReadBook(string json, string fileName)
    {
        using var doc = ContentJson.Parse(json, fileName, "sounds", out var sounds);
        var book = new List<SoundRecipe>();
        foreach (var s in sounds.EnumerateObject())
            book.Add(Read(s.Name, s.Value, $"{fileName}: sound '{s.Name}'"));
        return book;
    }

    private static SoundRecipe Read(string name, JsonElement e, string where)
    {
        var r = new SoundRecipe { name = name };
        foreach (var p in Fields(e, where))
        {
            var at = $"{where}, field '{p.Name}'";
            switch (p.Name)
            {
                case "seconds": r.seconds = Positive(p.Value, at); break;
                case "loop": r.loop = Bool(p.Value, at); break;
                case "peak": r.peak = Range(p.Value, at, 0.01f, 1f); break;
                case "variants": r.variants = (int)Range(p.Value, at, 1, 16); break;
                case "jitter": r.jitter = Range(p.Value, at, 0, 0.5f); break;
                case "music": r.music = Bool(p.Value, at); break;
                case "near": r.near = Bool(p.Value, at); break;
                case "echo":
                    var echo = Floats(p.Value, at, 3);
                    (r.echoTime, r.echoFeedback, r.echoMix) = (Math.Clamp(echo[0], 0.01f, 2f), echo[1], echo[2]);
                    break;
                case "reverb":
                    var rv = Floats(p.Value, at, 3);
                    (r.reverbMix, r.reverbRoom, r.reverbDamp) = (rv[0], rv[1], rv[2]);
                    break;
                case "layers":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw Fault(at, "expected a list of layers");
                    var i = 0;
                    foreach (var l in p.Value.EnumerateArray()) r.layers.Add(ReadLayer(l, $"{where}, layer {++i}"));
                    break;
                case "about": break;
                default: throw Fault(at, "unknown field");
            }
        }
        if (r.layers.Count == 0) throw Fault(where, "has no layers");
        return r;
    }

    private static RecipeLayer ReadLayer(JsonElement e, string where)
    {
        var l = new RecipeLayer();
        foreach (var p in Fields(e, where))
        {
            var at = $"{where}, field '{p.Name}'";
            switch (p.Name)
            {
                case "wave":
                    l.wave = p.Value.GetString() switch
                    {
                        "sine" => WaveShape.Sine,
                        "triangle" => WaveShape.Triangle,
                        "saw" => WaveShape.Saw,
                        "square" => WaveShape.Square,
                        "white" => WaveShape.White,
                        "pink" => WaveShape.Pink,
                        "brown" => WaveShape.Brown,
                        "crackle" => WaveShape.Crackle,
                        _ => throw Fault(at, "expected sine, triangle, saw, square, white, pink, brown or crackle"),
                    };
                    break;
                case "freq": l.freq = Positive(p.Value, at); break;
                case "sweep": l.sweep = Positive(p.Value, at); break;
                case "vibrato": var v = Floats(p.Value, at, 2); (l.vibratoRate, l.vibratoDepth) = (v[0], v[1]); break;
                case "tremolo": var t = Floats(p.Value, at, 2); (l.tremoloRate, l.tremoloDepth) = (t[0], Math.Clamp(t[1], 0f, 1f)); break;
                case "fm": var f = Floats(p.Value, at, 2); (l.fmRatio, l.fmIndex) = (f[0], f[1]); break;
                case "density": l.density = Positive(p.Value, at); break;
                case "start": l.start = Range(p.Value, at, 0, 600); break;
                case "length": l.length = Range(p.Value, at, 0, 600); break;
                case "env":
                    var env = Floats(p.Value, at, 4);
                    (l.attack, l.decay, l.sustain, l.release) = (MathF.Max(env[0], 0), MathF.Max(env[1], 0), Math.Clamp(env[2], 0f, 1f), MathF.Max(env[3], 0));
                    break;
                case "filter":
                    if (p.Value.ValueKind != JsonValueKind.Array || p.Value.GetArrayLength() is < 2 or > 4) throw Fault(at, "expected [kind, cutoff, q?, cutoffEnd?]");
                    l.filter = p.Value[0].GetString() switch
                    {
                        "lowpass" => FilterKind.LowPass,
                        "highpass" => FilterKind.HighPass,
                        "bandpass" => FilterKind.BandPass,
                        _ => throw Fault(at, "expected lowpass, highpass or bandpass first"),
                    };
                    l.cutoff = Positive(p.Value[1], at);
                    if (p.Value.GetArrayLength() > 2) l.q = Positive(p.Value[2], at);
                    if (p.Value.GetArrayLength() > 3) l.cutoffEnd = Positive(p.Value[3], at);
                    break;
                case "gain": l.gain = Range(p.Value, at, 0, 4); break;
                case "drive": l.drive = Range(p.Value, at, 0, 10); break;
                case "at":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw Fault(at, "expected a list of start times");
                    l.at = p.Value.EnumerateArray().Select(x => Range(x, at, 0, 600)).ToArray();
                    break;
                case "scatter": l.scatter = (int)Range(p.Value, at, 0, 500); break;
                case "hitJitter": l.hitJitter = Range(p.Value, at, 0, 1); break;
                default: throw Fault(at, "unknown field");
            }
        }
        return l;
    }
}
