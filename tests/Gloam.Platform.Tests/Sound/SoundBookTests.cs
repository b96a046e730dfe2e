/*
 * Measures the sounds of SoundLibrary.Shared against their own recipes and checks how broken books
 * are refused. Names and LoopingNames turn the book into test cases, so a recipe added to it is
 * covered without a change here. Two further tests compare chosen sounds with each other, by take
 * and by spectrum. Faults supplies small broken books to SoundLibrary.FromJson together with the
 * words the error must contain.
 */
using Gloam.Testing;
using Gloam.Platform.Audio;
using Gloam.Platform.App;
using Gloam.Platform.Audio.Synth;

namespace Gloam.Platform.Tests.Sound;

/// <summary>Every sound of the recipe book, rendered and measured.</summary>
public sealed class SoundBookTests
{
    public static TheoryData<string> Names()
    {
        var d = new TheoryData<string>();
        foreach (var n in SoundLibrary.Shared.Names) d.Add(n);
        return d;
    }

    /// <summary>The sounds that loop: the only ones a seam can click in.</summary>
    public static TheoryData<string> LoopingNames()
    {
        var d = new TheoryData<string>();
        // Whether a sound loops is read from its clip, so listing the cases already asks the
        // library for each sound.
        foreach (var n in SoundLibrary.Shared.Names) if (SoundLibrary.Shared.Get(n)!.Loop) d.Add(n);
        return d;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_sound_is_as_long_as_its_recipe_says_the_same_every_run_heard_and_never_clips(string name)
    {
        var recipe = SoundLibrary.Shared.Recipe(name);
        var clip = SoundLibrary.Shared.Get(name)!;
        Assert.Equal(recipe.variants, clip.Takes.Count);
        // Renders the last take afresh and compares it sample by sample, which fails if the result
        // depends on anything that changes between calls.
        Assert.Equal(ClipRenderer.Render(recipe, clip.Takes.Count - 1), clip.Takes[^1]);
        foreach (var take in clip.Takes)
        {
            // Compared to three decimals, so a recipe whose length is not a whole number of
            // samples still passes.
            Assert.Equal(recipe.seconds, take.Length / (float)Dsp.SampleRate, 3);
            // The small allowance above the recipe's peak is for float rounding; the lower bound
            // catches a take that came out empty.
            Assert.InRange(SoundMeasure.Peak(take), 0.01f, recipe.peak + 1e-4f);
            Assert.True(SoundMeasure.Rms(take) > 0.01f, $"{name} is near silent (rms {SoundMeasure.Rms(take)})");
        }
        // The length must also reach the audio system, which is asked by clip name and not by
        // recipe.
        var audio = new HeadlessWorld().Engine.Audio;
        SoundLibrary.Shared.RegisterLengths(audio);
        Assert.Equal(recipe.seconds, audio.LengthOf(AudioClip.Named(name)), 3);
    }

    [Theory]
    [MemberData(nameof(LoopingNames))]
    public void A_looping_sound_starts_again_without_a_click(string name)
    {
        var clip = SoundLibrary.Shared.Get(name)!;
        foreach (var take in clip.Takes)
        {
            // The step across the seam is no bigger than the steps the sound makes anyway.
            var seam = MathF.Abs(take[0] - take[^1]);
            var usual = SoundMeasure.LargestStep(take);
            // The floor of 0.02 spares very smooth sounds: if the largest step inside is 0.005, a
            // seam of 0.015 still passes.
            Assert.True(seam <= MathF.Max(usual, 0.02f), $"{name} jumps {seam:0.000} at its loop point (its largest step inside is {usual:0.000})");
            // Caps what the first check allows for rough sounds: with steps of 0.3 inside, a seam
            // of 0.2 would pass above but fails here.
            Assert.True(seam < 0.1f, $"{name} jumps {seam:0.000} at its loop point");
        }
    }

    [Fact]
    public void Takes_of_a_varied_sound_differ_from_one_another()
    {
        var creak = SoundLibrary.Shared.Get("door_creak")!;
        // At least three takes are required, so the loop below has something to compare.
        Assert.True(creak.Takes.Count >= 3);
        for (var i = 1; i < creak.Takes.Count; i++) Assert.NotEqual(creak.Takes[0], creak.Takes[i]);
    }

    [Fact]
    public void Footsteps_on_wood_and_on_stone_differ_in_spectrum()
    {
        var wood = SoundLibrary.Shared.Get("step_wood")!.Takes[0];
        var stone = SoundLibrary.Shared.Get("step_stone")!.Takes[0];
        var woodCentre = SoundMeasure.Centroid(wood);
        var stoneCentre = SoundMeasure.Centroid(stone);
        // Wood knocks low and hollow; stone clicks and grits high.
        Assert.True(stoneCentre > woodCentre * 1.5f, $"stone centre {stoneCentre:0} Hz, wood centre {woodCentre:0} Hz");
        // The centre alone could be moved by a few strong partials, so the share of sound above
        // 2000 Hz is compared too.
        Assert.True(SoundMeasure.ShareAbove(stone, 2000) > SoundMeasure.ShareAbove(wood, 2000) * 2);
    }

    public static TheoryData<string, string> Faults() => new()
    {
        { """{"sounds": {"a": {"seconds": 1}}}""", "sound 'a': has no layers" },
        { """{"sounds": {"a": {"seconds": -1, "layers": [{}]}}}""", "sound 'a', field 'seconds': expected a number above 0" },
        { """{"sounds": {"a": {"layers": [{"wave": "kazoo"}]}}}""", "sound 'a', layer 1, field 'wave'" },
        { """{"sounds": {"a": {"layers": [{"filter": ["notch", 100]}]}}}""", "layer 1, field 'filter': expected lowpass" },
        { """{"sounds": {"a": {"layers": [{"freq": 100, "pitch": 2}]}}}""", "layer 1, field 'pitch': unknown field" },
        { """{"sounds": {"a": {"layers": [{}], "reverb": [1, 2]}}}""", "field 'reverb': expected a list of 3 numbers" },
        { """{"sound": {}}""", "expected an object with \"sounds\"" },
        { "{\"sounds\": {\n\"a\": {,}}}", "book.json: line 2" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_broken_recipe_is_refused_naming_the_file_the_sound_and_the_field(string json, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => SoundLibrary.FromJson(json, "book.json"));
        Assert.Contains(expected, e.Message);
        // The name given to FromJson has to lead the message, so a reader knows at once which book
        // to open.
        Assert.StartsWith("book.json", e.Message);
    }
}
