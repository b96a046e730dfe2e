using System.Reflection;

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
/// Every sound of the game, from the recipe book <c>sounds.json</c> built into the platform.
/// A sound is rendered the first time it is asked for and kept; the recipes are the same on
/// every machine, so the samples are too, and one library serves every engine of a run.
/// </summary>
public sealed class SoundLibrary
{
    public const string BookName = "sounds.json";

    private readonly Dictionary<string, SoundRecipe> _recipes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Lazy<SoundClip>> _clips = new(StringComparer.Ordinal);

    private static readonly Lazy<SoundLibrary> BuiltIn = new(() => FromJson(ReadBuiltInBook(), BookName));

    public static SoundLibrary Shared => BuiltIn.Value;

    public static SoundLibrary FromJson(string json, string fileName)
    {
        var lib = new SoundLibrary();
        foreach (var r in SoundRecipe.ReadBook(json, fileName))
        {
            if (!lib._recipes.TryAdd(r.name, r)) throw new InvalidDataException($"{fileName}: sound '{r.name}' is written twice");
            var recipe = r;
            lib._clips[r.name] = new Lazy<SoundClip>(() => Make(recipe));
        }
        return lib;
    }

    private static string ReadBuiltInBook()
    {
        var asm = typeof(SoundLibrary).Assembly;
        var name = asm.GetManifestResourceNames().Single(n => n.EndsWith("." + BookName, StringComparison.Ordinal));
        using var stream = asm.GetManifestResourceStream(name)!;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    public IEnumerable<string> Names => _recipes.Keys;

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
