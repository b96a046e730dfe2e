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

    /// <summary>The step between two samples that this share of all the steps stays under.</summary>
    public static float StepAtShare(ReadOnlySpan<float> s, float share)
    {
        if (s.Length < 2) return 0;
        var steps = new float[s.Length - 1];
        for (var i = 1; i < s.Length; i++) steps[i - 1] = MathF.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        return steps[Math.Clamp((int)(share * steps.Length), 0, steps.Length - 1)];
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

/// <summary>
/// The measures a mix is judged by: loudness in LUFS (K-weighted, gated, as broadcasters measure
/// it), true peak in dBTP (four times oversampled), third-octave band levels, how much an
/// envelope repeats itself, and how far a loop's level moves at its loop point.
/// </summary>
public static class MixMeasure
{
    /// <summary>Integrated loudness of interleaved stereo in LUFS: 400 ms blocks every 100 ms, gated at -70 LUFS and 10 LU under the ungated mean.</summary>
    public static double IntegratedLufs(ReadOnlySpan<float> stereo)
    {
        var m = new LoudnessMeter();
        m.Add(stereo);
        return m.IntegratedLufs;
    }

    /// <summary>True peak in dBTP of interleaved stereo: the samples and three points between each two.</summary>
    public static double TruePeakDb(ReadOnlySpan<float> stereo)
    {
        var m = new LoudnessMeter();
        m.Add(stereo);
        return m.TruePeakDb;
    }

    /// <summary>Centres of the third-octave bands measured, 50 Hz to 12.5 kHz.</summary>
    public static readonly IReadOnlyList<double> ThirdOctaves = Enumerable.Range(0, 25).Select(i => 1000 * Math.Pow(2, (i - 13) / 3.0)).ToArray();

    /// <summary>The level of each third-octave band (dB), from averaged 8192-point spectra of a mono signal.</summary>
    public static double[] ThirdOctaveLevels(ReadOnlySpan<float> mono)
    {
        const int n = 8192;
        var power = new double[n / 2];
        var re = new double[n];
        var im = new double[n];
        var frames = 0;
        for (var start = 0; start + n <= mono.Length; start += n / 2)
        {
            for (var i = 0; i < n; i++)
            {
                re[i] = mono[start + i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1)));
                im[i] = 0;
            }
            Fft(re, im);
            for (var k = 0; k < n / 2; k++) power[k] += re[k] * re[k] + im[k] * im[k];
            frames++;
        }
        var bands = new double[ThirdOctaves.Count];
        for (var b = 0; b < bands.Length; b++)
        {
            var lo = ThirdOctaves[b] / Math.Pow(2, 1 / 6.0);
            var hi = ThirdOctaves[b] * Math.Pow(2, 1 / 6.0);
            double sum = 0;
            for (var k = (int)Math.Ceiling(lo * n / Dsp.SampleRate); k <= (int)(hi * n / Dsp.SampleRate) && k < n / 2; k++) sum += power[k];
            bands[b] = 10 * Math.Log10(Math.Max(sum / Math.Max(frames, 1), 1e-20));
        }
        return bands;
    }

    /// <summary>How unlike two spectra are in shape: the RMS over the bands of their difference in dB, once their overall levels are matched.</summary>
    public static double SpectralDistanceDb(IReadOnlyList<double> a, IReadOnlyList<double> b)
    {
        var diff = a.Zip(b, (x, y) => x - y).ToArray();
        var mean = diff.Average();
        return Math.Sqrt(diff.Select(d => (d - mean) * (d - mean)).Average());
    }

    /// <summary>
    /// The most a level envelope (50 ms steps, in dB) resembles itself shifted by any lag between
    /// <paramref name="fromSeconds"/> and <paramref name="toSeconds"/>: 1 a pattern that repeats exactly, near 0 none.
    /// </summary>
    public static (double Correlation, double AtSeconds) MostRepeating(ReadOnlySpan<float> mono, double fromSeconds, double toSeconds)
    {
        var step = Dsp.SampleRate / 20;
        var env = new double[mono.Length / step];
        for (var i = 0; i < env.Length; i++) env[i] = 10 * Math.Log10(Math.Max(SoundMeasure.Rms(mono.Slice(i * step, step)) * (double)SoundMeasure.Rms(mono.Slice(i * step, step)), 1e-12));
        var mean = env.Average();
        for (var i = 0; i < env.Length; i++) env[i] -= mean;
        double best = double.NegativeInfinity, at = 0;
        for (var lag = (int)(fromSeconds * 20); lag <= (int)(toSeconds * 20) && lag < env.Length - 20; lag++)
        {
            double xy = 0, xx = 0, yy = 0;
            for (var i = 0; i + lag < env.Length; i++) { xy += env[i] * env[i + lag]; xx += env[i] * env[i]; yy += env[i + lag] * env[i + lag]; }
            var c = xx > 0 && yy > 0 ? xy / Math.Sqrt(xx * yy) : 0;
            if (c > best) { best = c; at = lag / 20.0; }
        }
        return (best, at);
    }

    /// <summary>
    /// How far (dB) a looped clip's level at its loop point (a 0.4 s window across it) stands from its
    /// level around there and from its level over the whole loop; a clip that pulses (a heartbeat, a
    /// siren) is compared with the same window one pulse earlier and one later instead.
    /// </summary>
    public static double LoopPointDeviationDb(float[] clip)
    {
        var len = clip.Length;
        var tiles = Math.Max(2, (int)Math.Ceiling(4.0 * Dsp.SampleRate / len) + 1);
        var looped = new float[len * tiles];
        for (var t = 0; t < tiles; t++) Array.Copy(clip, 0, looped, t * len, len);
        var seam = len * (tiles / 2);
        var w = (int)(0.4 * Dsp.SampleRate);
        double Level(int centre) => SoundMeasure.Db(SoundMeasure.Rms(looped.AsSpan(Math.Clamp(centre - w / 2, 0, looped.Length - w), w)));
        var at = Level(seam);
        var pulse = Pulse(clip);
        if (pulse > 0) return Math.Max(Math.Abs(at - Level(seam - pulse)), Math.Abs(at - Level(seam + pulse)));
        var around = SoundMeasure.Db(SoundMeasure.Rms(looped.AsSpan(Math.Max(0, seam - 4 * w), Math.Min(8 * w, looped.Length - Math.Max(0, seam - 4 * w)))));
        var mean = SoundMeasure.Db(SoundMeasure.Rms(clip));
        return Math.Max(Math.Abs(at - around), Math.Abs(at - mean));
    }

    /// <summary>
    /// The period in samples of a clip that pulses (its envelope repeats within itself), else 0. The clip
    /// is a loop, so its envelope is compared with itself shifted round: every lag weighs the whole loop.
    /// </summary>
    private static int Pulse(float[] clip)
    {
        var step = Dsp.SampleRate / 100;
        var env = new double[clip.Length / step];
        for (var i = 0; i < env.Length; i++) env[i] = SoundMeasure.Rms(clip.AsSpan(i * step, step));
        var mean = env.Average();
        var var = env.Sum(e => (e - mean) * (e - mean));
        if (var <= 0) return 0;
        double best = 0;
        var at = 0;
        for (var lag = 15; lag <= env.Length / 2; lag++)
        {
            double c = 0;
            for (var i = 0; i < env.Length; i++) c += (env[i] - mean) * (env[(i + lag) % env.Length] - mean);
            c /= var;
            if (c > best) { best = c; at = lag; }
        }
        return best > 0.4 ? at * step : 0;
    }

    private static void Fft(double[] re, double[] im)
    {
        var n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        for (var len = 2; len <= n; len <<= 1)
        {
            var ang = -2 * Math.PI / len;
            double wr = Math.Cos(ang), wi = Math.Sin(ang);
            for (var i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (var k = 0; k < len / 2; k++)
                {
                    var ur = re[i + k]; var ui = im[i + k];
                    var vr = re[i + k + len / 2] * cr - im[i + k + len / 2] * ci;
                    var vi = re[i + k + len / 2] * ci + im[i + k + len / 2] * cr;
                    re[i + k] = ur + vr; im[i + k] = ui + vi;
                    re[i + k + len / 2] = ur - vr; im[i + k + len / 2] = ui - vi;
                    var t = cr * wr - ci * wi; ci = cr * wi + ci * wr; cr = t;
                }
            }
        }
    }
}

/// <summary>
/// Loudness and true peak of a long render as it comes, without keeping it: K-weighting (a high
/// shelf for the head, +4 dB above 1.5 kHz, and a high-pass at 38 Hz), 400 ms blocks every 100 ms,
/// gated at -70 LUFS and 10 LU under the ungated mean; true peak from the samples and three points
/// between each two (a 48-tap windowed sinc).
/// </summary>
public sealed class LoudnessMeter
{
    private const int Hop = Dsp.SampleRate / 10;
    private const int Half = 12;
    private static readonly double[,] Taps = MakeTaps();
    private readonly Ear _l = new(), _r = new();
    private readonly List<double> _hops = new();
    private double _hop;
    private int _inHop;
    private readonly float[] _histL = new float[2 * Half], _histR = new float[2 * Half];
    private int _hist;
    private long _frames;
    private double _peak;

    private sealed class Ear
    {
        private readonly double _b0, _b1, _b2, _a1, _a2, _d1, _d2;
        private double _x1, _x2, _y1, _y2, _u1, _u2, _w1, _w2;

        public Ear()
        {
            const double fs = Dsp.SampleRate;
            double f0 = 1681.974450955533, g = 3.999843853973347, q = 0.7071752369554196;
            var k = Math.Tan(Math.PI * f0 / fs);
            var vh = Math.Pow(10, g / 20);
            var vb = Math.Pow(vh, 0.4996667741545416);
            var a0 = 1 + k / q + k * k;
            (_b0, _b1, _b2) = ((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0);
            (_a1, _a2) = (2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
            double f1 = 38.13547087602444, q1 = 0.5003270373238773;
            var k1 = Math.Tan(Math.PI * f1 / fs);
            var c0 = 1 + k1 / q1 + k1 * k1;
            (_d1, _d2) = (2 * (k1 * k1 - 1) / c0, (1 - k1 / q1 + k1 * k1) / c0);
        }

        public double Weigh(double x)
        {
            var s = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
            _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = s;
            var h = s - 2 * _u1 + _u2 - _d1 * _w1 - _d2 * _w2;
            _u2 = _u1; _u1 = s; _w2 = _w1; _w1 = h;
            return h;
        }
    }

    public void Add(ReadOnlySpan<float> stereo)
    {
        for (var i = 0; i + 1 < stereo.Length; i += 2)
        {
            var l = _l.Weigh(stereo[i]);
            var r = _r.Weigh(stereo[i + 1]);
            _hop += l * l + r * r;
            if (++_inHop == Hop) { _hops.Add(_hop / Hop); _hop = 0; _inHop = 0; }
            _histL[_hist] = stereo[i];
            _histR[_hist] = stereo[i + 1];
            _hist = (_hist + 1) % _histL.Length;
            _frames++;
            _peak = Math.Max(_peak, Math.Max(Math.Abs(stereo[i]), Math.Abs(stereo[i + 1])));
            if (_frames < 2 * Half) continue;
            // The points between the sample Half ago and the one after it.
            for (var p = 0; p < 3; p++)
            {
                double vl = 0, vr = 0;
                for (var k = 0; k < 2 * Half; k++)
                {
                    var at = (_hist + k) % _histL.Length;
                    vl += _histL[at] * Taps[p, k];
                    vr += _histR[at] * Taps[p, k];
                }
                _peak = Math.Max(_peak, Math.Max(Math.Abs(vl), Math.Abs(vr)));
            }
        }
    }

    public double Seconds => _frames / (double)Dsp.SampleRate;

    public double TruePeakDb => 20 * Math.Log10(Math.Max(_peak, 1e-9));

    public double IntegratedLufs
    {
        get
        {
            var blocks = new List<double>();
            for (var i = 0; i + 4 <= _hops.Count; i++) blocks.Add((_hops[i] + _hops[i + 1] + _hops[i + 2] + _hops[i + 3]) / 4);
            static double Lufs(double p) => -0.691 + 10 * Math.Log10(Math.Max(p, 1e-12));
            var loud = blocks.Where(p => Lufs(p) > -70).ToList();
            if (loud.Count == 0) return double.NegativeInfinity;
            var relative = Lufs(loud.Average()) - 10;
            var kept = loud.Where(p => Lufs(p) > relative).ToList();
            return kept.Count == 0 ? double.NegativeInfinity : Lufs(kept.Average());
        }
    }

    private static double[,] MakeTaps()
    {
        var taps = new double[3, 2 * Half];
        for (var p = 0; p < 3; p++)
            for (var k = 0; k < 2 * Half; k++)
            {
                // Tap k is the sample k - (Half - 1) after the one the point follows; the ring's oldest is tap 0.
                var t = (p + 1) / 4.0 - (k - (Half - 1));
                var sinc = Math.Abs(t) < 1e-9 ? 1 : Math.Sin(Math.PI * t) / (Math.PI * t);
                taps[p, k] = sinc * (0.5 + 0.5 * Math.Cos(Math.PI * t / (Half + 0.5)));
            }
        return taps;
    }
}
