using Gloam.Platform.Audio.Synth;

namespace Gloam.Testing;

/// <summary>What the tests hear with: levels, the largest jump between samples, and a band's share of the energy.</summary>
public static class SoundMeasure
{
    public static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var v in s) sum += v * (double)v;
        return (float)Math.Sqrt(sum / Math.Max(1, s.Length));
    }

    public static float Peak(ReadOnlySpan<float> s)
    {
        var m = 0f;
        foreach (var v in s) m = MathF.Max(m, MathF.Abs(v));
        return m;
    }

    public static float Db(float linear) => 20f * MathF.Log10(MathF.Max(linear, 1e-9f));

    /// <summary>One ear of interleaved stereo.</summary>
    public static float[] Channel(ReadOnlySpan<float> stereo, int ear)
    {
        var c = new float[stereo.Length / 2];
        for (var i = 0; i < c.Length; i++) c[i] = stereo[2 * i + ear];
        return c;
    }

    /// <summary>The biggest step from one sample to the next over the whole clip.</summary>
    public static float LargestStep(ReadOnlySpan<float> s)
    {
        var m = 0f;
        for (var i = 1; i < s.Length; i++) m = MathF.Max(m, MathF.Abs(s[i] - s[i - 1]));
        return m;
    }

    /// <summary>Energy above <paramref name="hz"/> as a share of all the energy (a fourth-order high-pass of our own).</summary>
    public static float ShareAbove(ReadOnlySpan<float> s, float hz)
    {
        var a = new Biquad();
        var b = new Biquad();
        a.Set(FilterKind.HighPass, hz, 0.707f);
        b.Set(FilterKind.HighPass, hz, 0.707f);
        double high = 0, all = 0;
        foreach (var v in s)
        {
            var h = b.Process(a.Process(v));
            high += h * (double)h;
            all += v * (double)v;
        }
        return all <= 0 ? 0 : (float)(high / all);
    }

    /// <summary>The spectral centre of mass in Hz, from a plain DFT over a window (short clips only).</summary>
    public static float Centroid(ReadOnlySpan<float> s)
    {
        var n = Math.Min(s.Length, 4096);
        double weighted = 0, total = 0;
        for (var k = 1; k < n / 2; k += 2)
        {
            double re = 0, im = 0;
            for (var i = 0; i < n; i++)
            {
                var w = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1));
                var ang = -2 * Math.PI * k * i / n;
                re += s[i] * w * Math.Cos(ang);
                im += s[i] * w * Math.Sin(ang);
            }
            var mag = Math.Sqrt(re * re + im * im);
            weighted += mag * k * Dsp.SampleRate / (double)n;
            total += mag;
        }
        return total <= 0 ? 0 : (float)(weighted / total);
    }
}
