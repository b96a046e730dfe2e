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
/// <para>
/// The window's library (<see cref="WithCache"/>) also keeps what it made on disk, and makes its sounds
/// on workers of its own (<see cref="MakeInBackground"/>), the ones the first screen plays first, so
/// the game's start never waits for a sound; a sound asked for by <see cref="Hurry"/> is made next.
/// </para>
/// </summary>
public sealed class SoundLibrary
{
    private readonly FrozenDictionary<string, SoundRecipe> _recipes;
    private readonly FrozenDictionary<string, Lazy<SoundClip>> _clips;
    private readonly ClipCache? _cache;
    // The workers' order: names hurried come first, then the given ones, then the book's.
    private readonly Lock _queue = new();
    private readonly Stack<string> _hurried = new();
    private readonly List<string> _planned = new();
    private int _nextPlanned;
    private int _rendered;

    private SoundLibrary(IEnumerable<SoundRecipe> recipes, IEnumerable<string> order, ClipCache? cache = null)
    {
        _cache = cache;
        _recipes = recipes.ToFrozenDictionary(r => r.name, StringComparer.Ordinal);
        _clips = _recipes.Values.ToFrozenDictionary(r => r.name, r => new Lazy<SoundClip>(() => Make(r)), StringComparer.Ordinal);
        Names = order.ToImmutableArray();
    }

    /// <summary>The same sounds, made afresh for this library and kept in (and read back from) <paramref name="cache"/>.</summary>
    public SoundLibrary WithCache(ClipCache cache) => new(_recipes.Values, Names, cache);

    /// <summary>Sounds made by the synthesiser so far (not read from the cache).</summary>
    public int Rendered => Volatile.Read(ref _rendered);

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

    /// <summary>The rendered sound, or null when the book has no such name; made now (and waited for) when it is not made yet.</summary>
    public SoundClip? Get(string name) => _clips.TryGetValue(name, out var c) ? c.Value : null;

    /// <summary>Whether <see cref="Get"/> would answer without making anything (a name the book lacks answers at once).</summary>
    public bool IsReady(string name) => !_clips.TryGetValue(name, out var c) || c.IsValueCreated;

    /// <summary>
    /// Starts <paramref name="workers"/> background threads that make every sound, <paramref name="first"/>
    /// before the rest of the book, and end when all are made.
    /// </summary>
    public void MakeInBackground(IEnumerable<string> first, int workers)
    {
        lock (_queue)
        {
            _planned.AddRange(first.Where(Has));
            _planned.AddRange(Names);
        }
        for (var i = 0; i < workers; i++)
            new Thread(Work) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "sound maker" }.Start();
    }

    /// <summary>Has the workers make this sound next (a play is waiting for it).</summary>
    public void Hurry(string name)
    {
        if (IsReady(name)) return;
        lock (_queue)
            if (!_hurried.Contains(name)) _hurried.Push(name);
    }

    private void Work()
    {
        while (NextToMake() is { } name) _ = _clips[name].Value;
    }

    private string? NextToMake()
    {
        lock (_queue)
        {
            while (_hurried.TryPop(out var name))
                if (!IsReady(name)) return name;
            while (_nextPlanned < _planned.Count)
            {
                var name = _planned[_nextPlanned++];
                if (!IsReady(name)) return name;
            }
            return null;
        }
    }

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

    private SoundClip Make(SoundRecipe r)
    {
        if (_cache?.Load(r) is { } kept) return new SoundClip(r, kept);
        var takes = new float[r.variants][];
        for (var v = 0; v < takes.Length; v++) takes[v] = ClipRenderer.Render(r, v);
        Interlocked.Increment(ref _rendered);
        _cache?.Store(r, takes);
        return new SoundClip(r, takes);
    }
}
