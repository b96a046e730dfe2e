/*
 * Checks the shipped recipe book on the rendered takes themselves, without the mixer. The theories
 * draw their rows from the book's names, so a new recipe is tested as soon as it is in the book,
 * and a looped one gets the seam test as well. Two further tests pin named sounds: the takes of
 * door_creak, and the spectra of step_wood and step_stone.
 */
using Gloam.Testing;
using Gloam.Platform.Audio;
using Gloam.Platform.App;
using Gloam.Platform.Audio.Synth;
using Gloam.Game.Content;

namespace Gloam.Game.Tests.Sound;

/// <summary>Every sound of the game's recipe book, rendered and measured.</summary>
public sealed class SoundBookTests
{
    private static SoundLibrary Book => ShippedContent.Game.Sounds;

    public static TheoryData<string> Names()
    {
        var d = new TheoryData<string>();
        foreach (var n in Book.Names) d.Add(n);
        return d;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_sound_is_as_long_as_its_recipe_says_the_same_every_run_heard_and_never_clips(string name)
    {
        var recipe = Book.Recipe(name);
        var clip = Book.Get(name)!;
        Assert.Equal(recipe.variants, clip.Takes.Count);
        // Renders the last take afresh and compares it sample by sample, so a take may depend on
        // nothing but its recipe and its index.
        Assert.Equal(ClipRenderer.Render(recipe, clip.Takes.Count - 1), clip.Takes[^1]);
        foreach (var take in clip.Takes)
        {
            Assert.Equal(recipe.seconds, take.Length / (float)Dsp.SampleRate, 3);
            // The small allowance above the recipe's peak is for rounding; the floor of 0.01
            // catches a take that came out empty.
            Assert.InRange(SoundMeasure.Peak(take), 0.01f, recipe.peak + 1e-4f);
            Assert.True(SoundMeasure.Rms(take) > 0.01f, $"{name} is near silent (rms {SoundMeasure.Rms(take)})");
        }
        var audio = new HeadlessWorld().Engine.Audio;
        Book.RegisterLengths(audio);
        // The engine must report the recipe's length too, to three decimals, as the takes did
        // above.
        Assert.Equal(recipe.seconds, audio.LengthOf(AudioClip.Named(name)), 3);
    }

    public static TheoryData<string> Loops()
    {
        var d = new TheoryData<string>();
        foreach (var n in Book.Names.Where(n => Book.Recipe(n).loop)) d.Add(n);
        return d;
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void A_looping_sound_starts_again_without_a_click(string name)
    {
        var clip = Book.Get(name)!;
        foreach (var take in clip.Takes)
        {
            // The step across the seam is no bigger than the steps the sound makes anyway (twice the 99th in a hundred).
            var seam = MathF.Abs(take[0] - take[^1]);
            var usual = SoundMeasure.StepAtShare(take, 0.99f);
            // The floor of 0.02 keeps very smooth sounds from failing on a tiny step: a usual step
            // of 0.005 allows 0.02, one of 0.03 allows 0.06.
            Assert.True(seam <= MathF.Max(2f * usual, 0.02f), $"{name} jumps {seam:0.000} at its loop point (99 in 100 of its steps are below {usual:0.000})");
        }
    }

    [Fact]
    public void Takes_of_a_varied_sound_differ_from_one_another()
    {
        var creak = Book.Get("door_creak")!;
        Assert.True(creak.Takes.Count >= 3);
        for (var i = 1; i < creak.Takes.Count; i++) Assert.NotEqual(creak.Takes[0], creak.Takes[i]);
    }

    [Fact]
    public void Footsteps_on_wood_and_on_stone_differ_in_spectrum()
    {
        var wood = Book.Get("step_wood")!.Takes[0];
        var stone = Book.Get("step_stone")!.Takes[0];
        var woodCentre = SoundMeasure.Centroid(wood);
        var stoneCentre = SoundMeasure.Centroid(stone);
        // Wood knocks low and hollow; stone clicks and grits high.
        Assert.True(stoneCentre > woodCentre * 1.5f, $"stone centre {stoneCentre:0} Hz, wood centre {woodCentre:0} Hz");
        // A second view of the same difference, by share and not by centre: if 0.2 of the wood
        // lies above 2000 Hz, more than 0.4 of the stone must.
        Assert.True(SoundMeasure.ShareAbove(stone, 2000) > SoundMeasure.ShareAbove(wood, 2000) * 2);
    }
}
