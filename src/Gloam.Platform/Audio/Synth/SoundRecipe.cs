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
    /// <summary>Crackle: each click rings up to this fraction above or below <see cref="freq"/>, so rain never whistles one note.</summary>
    public float spread;

    public RecipeLayer Clone() => (RecipeLayer)MemberwiseClone();
}

/// <summary>Where a sound is mixed: each bus has its own place in the mix under the master volume.</summary>
public enum Bus { World, Ambience, Music, Creatures, Player, Interface }

/// <summary>A one-shot a bed scatters about the player now and then: thunder, a dog, a twig, a drip.</summary>
public sealed class BedEvent
{
    public string sound = "";
    /// <summary>Seconds between two soundings, drawn between the two.</summary>
    public float everyMin = 10, everyMax = 30;
    public float levelMin = 0.5f, levelMax = 1f;
    public float pitchMin = 0.9f, pitchMax = 1.1f;
    /// <summary>How far to the sides it may sound, 0 (ahead) .. 1 (fully left or right).</summary>
    public float pan = 1f;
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
    /// <summary>The bus it is mixed on; unset: music for <see cref="music"/>, the player's for <see cref="near"/>, else the world's.</summary>
    public Bus? bus;
    /// <summary>Decibels it pulls the ambience and the music down by while it sounds (a scare, the boss, an alert).</summary>
    public float duck;
    /// <summary>Sounds of one group sound one at a time: a new one fades the one before it out (stings).</summary>
    public string group = "";
    /// <summary>Seconds within which the same sound from the same place is not started again (a creature's hurt cries).</summary>
    public float minGap;
    /// <summary>Other loops that play with this one as one bed, of lengths unrelated to its own.</summary>
    public List<string> with = new();
    /// <summary>One-shots the bed scatters about the player at random times.</summary>
    public List<BedEvent> events = new();
    /// <summary>Decibels a bed's loops wander below their level, slowly and each its own way, so no stretch sounds like another.</summary>
    public float drift;

    public Bus Bus => bus ?? (music ? Bus.Music : near ? Bus.Player : Bus.World);

    /// <summary>The recipe as its book wrote it: with the synthesiser's build, what its samples are a function of.</summary>
    public string Text { get; private set; } = "";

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
        var r = new SoundRecipe { name = name, Text = e.GetRawText() };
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
                case "bus":
                    r.bus = p.Value.GetString() switch
                    {
                        "world" => Bus.World,
                        "ambience" => Bus.Ambience,
                        "music" => Bus.Music,
                        "creatures" => Bus.Creatures,
                        "player" => Bus.Player,
                        "interface" => Bus.Interface,
                        _ => throw Fault(at, "expected world, ambience, music, creatures, player or interface"),
                    };
                    break;
                case "duck": r.duck = Range(p.Value, at, 0, 40); break;
                case "group": r.group = p.Value.GetString() ?? ""; break;
                case "minGap": r.minGap = Range(p.Value, at, 0, 10); break;
                case "drift": r.drift = Range(p.Value, at, 0, 20); break;
                case "with":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw Fault(at, "expected a list of sound names");
                    foreach (var w in p.Value.EnumerateArray())
                        r.with.Add(w.ValueKind == JsonValueKind.String && w.GetString() is { Length: > 0 } part ? part : throw Fault(at, "expected a list of sound names"));
                    break;
                case "events":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw Fault(at, "expected a list of events");
                    var k = 0;
                    foreach (var ev in p.Value.EnumerateArray()) r.events.Add(ReadEvent(ev, $"{where}, event {++k}"));
                    break;
                case "about": break;
                default: throw Fault(at, "unknown field");
            }
        }
        if (r.layers.Count == 0) throw Fault(where, "has no layers");
        if ((r.with.Count > 0 || r.events.Count > 0) && !r.loop) throw Fault(where, "has loops or events to play with it but is not a loop");
        return r;
    }

    private static BedEvent ReadEvent(JsonElement e, string where)
    {
        var ev = new BedEvent();
        foreach (var p in Fields(e, where))
        {
            var at = $"{where}, field '{p.Name}'";
            switch (p.Name)
            {
                case "sound": ev.sound = p.Value.GetString() is { Length: > 0 } s ? s : throw Fault(at, "expected a sound name"); break;
                case "every": var v = Floats(p.Value, at, 2); (ev.everyMin, ev.everyMax) = (MathF.Max(0.2f, v[0]), MathF.Max(MathF.Max(0.2f, v[0]), v[1])); break;
                case "level": var l = Floats(p.Value, at, 2); (ev.levelMin, ev.levelMax) = (Math.Clamp(l[0], 0, 1), Math.Clamp(l[1], 0, 1)); break;
                case "pitch": var q = Floats(p.Value, at, 2); (ev.pitchMin, ev.pitchMax) = (Math.Clamp(q[0], 0.25f, 4), Math.Clamp(q[1], 0.25f, 4)); break;
                case "pan": ev.pan = Range(p.Value, at, 0, 1); break;
                default: throw Fault(at, "unknown field");
            }
        }
        if (ev.sound.Length == 0) throw Fault(where, "names no sound");
        return ev;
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
                case "spread": l.spread = Range(p.Value, at, 0, 0.9f); break;
                default: throw Fault(at, "unknown field");
            }
        }
        return l;
    }
}
