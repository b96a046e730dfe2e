/*
 * Feeds the MixMeasure functions with tones, silence and noise made here, whose loudness, peak,
 * band or period can be worked out by hand. Each test compares the reading with that answer inside
 * a narrow range. If one of these fails, the mix checks built on the same functions cannot be
 * relied on either.
 */
using Gloam.Testing;

namespace Gloam.Platform.Tests.Sound;

/// <summary>The measures the mix is judged by, against signals whose answers are known.</summary>
public sealed class MixMeasureTests
{
    /// <summary>
    /// Writes the same wave to both channels, interleaved, so 0.1 s gives 8820 values. The level is
    /// that of the wave's top: -20 dB gives an amplitude of 0.1.
    /// </summary>
    private static float[] Sine(double hz, double dbfs, double seconds, double phase = 0)
    {
        var a = Math.Pow(10, dbfs / 20);
        var s = new float[(int)(seconds * 44100) * 2];
        for (var i = 0; i < s.Length / 2; i++) s[2 * i] = s[2 * i + 1] = (float)(a * Math.Sin(2 * Math.PI * hz * i / 44100 + phase));
        return s;
    }

    [Theory]
    [InlineData(1000, -23, -23)]   // a 1 kHz tone in both ears reads its own level
    [InlineData(1000, -33, -33)]
    public void A_steady_tone_reads_the_loudness_broadcasters_give_it(double hz, double dbfs, double lufs)
    {
        Assert.InRange(MixMeasure.IntegratedLufs(Sine(hz, dbfs, 5)), lufs - 0.3, lufs + 0.3);
    }

    [Fact]
    public void Silence_between_sounds_does_not_lower_the_loudness()
    {
        var tone = Sine(1000, -23, 5);
        // Five seconds of stereo silence after five of tone. A plain average over all ten would
        // read about 3 dB lower, near -26, and miss the range.
        var gapped = tone.Concat(new float[44100 * 2 * 5]).ToArray();
        Assert.InRange(MixMeasure.IntegratedLufs(gapped), -23.3, -22.7);
    }

    [Fact]
    public void A_peak_between_two_samples_is_found()
    {
        // A quarter of the sample rate at 45 degrees: every sample is at 0.707 of the wave's top.
        var s = Sine(11025, 0, 0.1, Math.PI / 4);
        // 0.707 is about -3 dB, which is all the samples show, while the wave between them reaches
        // 0 dB.
        Assert.InRange(SoundMeasure.Db(SoundMeasure.Peak(s)), -3.2, -2.9);
        Assert.InRange(MixMeasure.TruePeakDb(s), -0.3, 0.1);
    }

    [Fact]
    public void A_tone_lands_in_its_third_octave_band_and_two_tones_are_far_apart()
    {
        var bands = MixMeasure.ThirdOctaveLevels(SoundMeasure.Channel(Sine(1000, -20, 2), 0));
        Assert.Equal(1000, MixMeasure.ThirdOctaves[Array.IndexOf(bands, bands.Max())], 1);
        var low = MixMeasure.ThirdOctaveLevels(SoundMeasure.Channel(Sine(200, -20, 2), 0));
        Assert.True(MixMeasure.SpectralDistanceDb(bands, low) > 10);
        Assert.True(MixMeasure.SpectralDistanceDb(bands, bands.Select(b => b - 6).ToArray()) < 0.01, "a level apart is no difference of shape");
    }

    [Fact]
    public void A_pattern_that_comes_back_is_found_at_its_period_and_noise_has_none()
    {
        // The fixed seed gives the same noise on each run.
        var rng = new Random(3);
        var noise = new float[44100 * 40];
        for (var i = 0; i < noise.Length; i++) noise[i] = (float)(rng.NextDouble() * 2 - 1) * (float)(0.2 + 0.2 * rng.NextDouble());
        var bursts = new float[noise.Length];
        // One loud second in every seven, the rest at a tenth. The noise beneath never repeats, so
        // only the rise and fall can be recognised.
        for (var i = 0; i < bursts.Length; i++) bursts[i] = noise[i] * (i % (44100 * 7) < 44100 ? 1f : 0.1f);
        var (c, at) = MixMeasure.MostRepeating(bursts, 1, 20);
        // A multiple of the period counts as well: 14.1 s is 2.014 periods, 0.014 from a whole
        // number, and passes.
        Assert.True(c > 0.8 && Math.Abs(at / 7 - Math.Round(at / 7)) < 0.03, $"{c:0.00} at {at:0.0} s");
        Assert.True(MixMeasure.MostRepeating(noise, 1, 20).Correlation < 0.3);
    }
}
