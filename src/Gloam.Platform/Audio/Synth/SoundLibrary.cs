using System.Collections.Frozen;
using System.Collections.Immutable;

namespace Gloam.Platform.Audio.Synth;

/// <summary>A rendered sound: its takes (at least one), all of the same length.</summary>
public sealed class SoundClip
{
    internal SoundClip(SoundRecipe recipe, float[][] takes) { Recipe = recipe; Takes = takes; }

    public SoundRecipe Recipe { get; }
    public string Name => Recipe.name;
    public bool Loop => Recipe.loop;
    public bool Music => Recipe.music;
    public IReadOnlyList<float[]> Takes { get; }
    public float Seconds => Takes[0].Length / (float)Dsp.SampleRate;
}

/// <summary>
/// The sounds of a game, from its recipe books (the game's own <c>sounds.json</c>, given at start-up).
/// A sound is rendered the first time it is asked for and kept; the recipes are the same on every
/// machine, so the samples are too, and one library serves every engine of a run.
/// </summary>
public sealed class SoundLibrary
{
    private readonly FrozenDictionary<string, SoundRecipe> _recipes;
    private readonly FrozenDictionary<string, Lazy<SoundClip>> _clips;

    private SoundLibrary(IEnumerable<SoundRecipe> recipes, IEnumerable<string> order)
    {
        _recipes = recipes.ToFrozenDictionary(r => r.name, StringComparer.Ordinal);
        _clips = _recipes.Values.ToFrozenDictionary(r => r.name, r => new Lazy<SoundClip>(() => Make(r)), StringComparer.Ordinal);
        Names = order.ToImmutableArray();
    }

    /// <summary>No sounds at all: an engine given no content plays names it cannot render.</summary>
    public static readonly SoundLibrary Empty = new(Array.Empty<SoundRecipe>(), Array.Empty<string>());

    public static SoundLibrary FromJson(string json, string fileName) => Read((json, fileName));

    /// <summary>The sounds of several books; a sound two books (or one book twice) write is a fault naming the second.</summary>
    public static SoundLibrary Read(params (string Json, string FileName)[] books)
    {
        var recipes = new Dictionary<string, SoundRecipe>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (var (json, fileName) in books)
            foreach (var r in SoundRecipe.ReadBook(json, fileName))
            {
                if (!recipes.TryAdd(r.name, r)) throw new InvalidDataException($"{fileName}: sound '{r.name}' is written twice");
                order.Add(r.name);
            }
        foreach (var r in recipes.Values)
        {
            foreach (var part in r.with)
                if (!recipes.TryGetValue(part, out var p) || !p.loop)
                    throw new InvalidDataException($"sound '{r.name}': field 'with': '{part}' is not a looping sound of the book");
            foreach (var ev in r.events)
                if (!recipes.ContainsKey(ev.sound))
                    throw new InvalidDataException($"sound '{r.name}': event '{ev.sound}' is not a sound of the book");
        }
        return new SoundLibrary(recipes.Values, order);
    }

    /// <summary>The names of the sounds, in the order the books write them.</summary>
    public IReadOnlyList<string> Names { get; }

    public bool Has(string name) => _recipes.ContainsKey(name);

    public SoundRecipe Recipe(string name) => _recipes[name];

    /// <summary>The rendered sound, or null when the book has no such name.</summary>
    public SoundClip? Get(string name) => _clips.TryGetValue(name, out var c) ? c.Value : null;

    /// <summary>Tells the engine how long each sound lasts (sources report isPlaying from it) without rendering any.</summary>
    public void RegisterLengths(AudioSystem audio)
    {
        foreach (var r in _recipes.Values) audio.RegisterLength(r.name, MathF.Round(r.seconds * Dsp.SampleRate) / Dsp.SampleRate);
    }

    /// <summary>Renders every sound now (the window does so at start-up, so no play waits for one).</summary>
    public void RenderAll()
    {
        Parallel.ForEach(_clips.Values, c => _ = c.Value);
    }

    private static SoundClip Make(SoundRecipe r)
    {
        var takes = new float[r.variants][];
        for (var v = 0; v < takes.Length; v++) takes[v] = ClipRenderer.Render(r, v);
        return new SoundClip(r, takes);
    }
}
