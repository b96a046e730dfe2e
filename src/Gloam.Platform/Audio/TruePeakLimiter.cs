using Gloam.Platform.Audio.Synth;

namespace Gloam.Platform.Audio;

/// <summary>
/// The master's limiter: it looks at the sum four times finer than the samples (the peaks a
/// speaker's converter makes between two samples), sees them 1.5 ms before they are played, and
/// brings the level down smoothly in time, so the true peak never passes the ceiling and nothing
/// is clipped. It lets go over a tenth of a second. Made once; processing allocates nothing.
/// </summary>
public sealed class TruePeakLimiter
{
    private const int Taps = 16, Half = Taps / 2;
    /// <summary>Samples of look-ahead: the time the gain takes to come down before a peak.</summary>
    public const int LookAhead = 64;
    private const int MinWindow = 2 * LookAhead;

    // Windowed-sinc taps for the three points between two samples (a quarter, a half, three quarters).
    private readonly float[][] Phases = MakePhases();

    private readonly float _ceiling;
    private readonly float _release;
    private readonly float[] _histL = new float[Taps], _histR = new float[Taps];
    private int _hist;
    private readonly float[] _delayL = new float[LookAhead + 1], _delayR = new float[LookAhead + 1];
    private int _delay;
    private readonly float[] _need = new float[MinWindow];
    private readonly long[] _queue = new long[MinWindow];
    private int _head, _count;
    private long _n;
    private readonly float[] _avg = new float[LookAhead];
    private int _avgAt;
    private double _avgSum = LookAhead;
    private float _held = 1f;
    private float _deepest = 1f;

    public TruePeakLimiter(float ceiling)
    {
        _ceiling = ceiling;
        _release = 1f - MathF.Exp(-1f / (0.1f * Dsp.SampleRate));
        Array.Fill(_avg, 1f);
    }

    public void Process(float inL, float inR, out float outL, out float outR)
    {
        _histL[_hist] = inL;
        _histR[_hist] = inR;
        _hist = (_hist + 1) % Taps;
        // The sample between the look at the past and the future: Half samples ago.
        var c = (_hist + Half - 1) % Taps;
        var xl = _histL[c];
        var xr = _histR[c];
        var peak = MathF.Max(MathF.Abs(xl), MathF.Abs(xr));
        foreach (var taps in Phases)
        {
            float sl = 0, sr = 0;
            for (var k = 0; k < Taps; k++)
            {
                // Tap k is the sample k - (Half - 1) after the centre.
                var at = (c + k - (Half - 1) + Taps) % Taps;
                sl += _histL[at] * taps[k];
                sr += _histR[at] * taps[k];
            }
            peak = MathF.Max(peak, MathF.Max(MathF.Abs(sl), MathF.Abs(sr)));
        }
        var need = peak > _ceiling ? _ceiling / peak : 1f;

        // The least gain any sample in the window ahead needs (a queue of rising minima, by sample number).
        while (_count > 0 && _queue[_head] <= _n - MinWindow) { _head = (_head + 1) % MinWindow; _count--; }
        while (_count > 0 && _need[_queue[(_head + _count - 1) % MinWindow] % MinWindow] >= need) _count--;
        _need[_n % MinWindow] = need;
        _queue[(_head + _count) % MinWindow] = _n;
        _count++;
        var least = _need[_queue[_head] % MinWindow];
        _n++;

        _held = MathF.Min(least, _held + (1f - _held) * _release);
        _avgSum += _held - _avg[_avgAt];
        _avg[_avgAt] = _held;
        _avgAt = (_avgAt + 1) % LookAhead;
        var gain = (float)(_avgSum / LookAhead);
        _deepest = MathF.Min(_deepest, gain);

        var dl = _delayL[_delay];
        var dr = _delayR[_delay];
        _delayL[_delay] = xl;
        _delayR[_delay] = xr;
        _delay = (_delay + 1) % _delayL.Length;
        outL = Math.Clamp(dl * gain, -_ceiling, _ceiling);
        outR = Math.Clamp(dr * gain, -_ceiling, _ceiling);
    }

    public float TakeDeepestDb()
    {
        var d = -20f * MathF.Log10(MathF.Max(_deepest, 1e-6f));
        _deepest = 1f;
        return d;
    }

    private static float[][] MakePhases()
    {
        var phases = new float[3][];
        for (var p = 0; p < 3; p++)
        {
            var frac = (p + 1) / 4f;
            var taps = new float[Taps];
            for (var k = 0; k < Taps; k++)
            {
                var t = frac - (k - (Half - 1));
                var sinc = MathF.Abs(t) < 1e-6f ? 1f : MathF.Sin(MathF.PI * t) / (MathF.PI * t);
                var w = 0.5f + 0.5f * MathF.Cos(MathF.PI * t / (Half + 0.5f));
                taps[k] = sinc * w;
            }
            phases[p] = taps;
        }
        return phases;
    }
}
