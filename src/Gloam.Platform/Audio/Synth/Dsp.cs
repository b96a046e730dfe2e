using System.Collections.Immutable;

namespace Gloam.Platform.Audio.Synth;

/// <summary>The building blocks every synthesised sound is made of; all run at <see cref="Dsp.SampleRate"/>.</summary>
public static class Dsp
{
    public const int SampleRate = 44100;
    public const float Tau = MathF.PI * 2;

    /// <summary>One cycle of a wave at phase 0..1.</summary>
    public static float Wave(WaveShape shape, double phase)
    {
        var p = (float)(phase - Math.Floor(phase));
        return shape switch
        {
            WaveShape.Sine => MathF.Sin(Tau * p),
            WaveShape.Triangle => p < 0.5f ? 4 * p - 1 : 3 - 4 * p,
            WaveShape.Saw => 2 * p - 1,
            WaveShape.Square => p < 0.5f ? 1 : -1,
            _ => 0,
        };
    }

    /// <summary>Coefficient of a one-pole low-pass at <paramref name="hz"/>; 1 passes everything.</summary>
    public static float OnePole(float hz) =>
        hz >= SampleRate * 0.45f ? 1f : 1f - MathF.Exp(-Tau * MathF.Max(hz, 1f) / SampleRate);
}

public enum WaveShape { Sine, Triangle, Saw, Square, White, Pink, Brown, Crackle }

public enum FilterKind { None, LowPass, HighPass, BandPass }

/// <summary>White, pink (Kellet's three poles) and brown noise from a seeded generator, so a clip is the same every run.</summary>
public struct NoiseSource
{
    private uint _state;
    private float _b0, _b1, _b2, _brown;

    public NoiseSource(int seed) { _state = (uint)seed * 2654435761u | 1u; _b0 = _b1 = _b2 = _brown = 0; }

    public float White()
    {
        _state ^= _state << 13; _state ^= _state >> 17; _state ^= _state << 5;
        return (_state & 0xFFFFFF) / (float)0x800000 - 1f;
    }

    public float Uniform() => (White() + 1f) * 0.5f;

    public float Pink()
    {
        var w = White();
        _b0 = 0.99765f * _b0 + w * 0.0990460f;
        _b1 = 0.96300f * _b1 + w * 0.2965164f;
        _b2 = 0.57000f * _b2 + w * 1.0526913f;
        return (_b0 + _b1 + _b2 + w * 0.1848f) * 0.25f;
    }

    public float Brown()
    {
        _brown = (_brown + 0.02f * White()) * 0.998f;
        return _brown * 3.5f;
    }
}

/// <summary>A two-pole filter (the audio cookbook's low, high and band pass), retuned as it runs for sweeps.</summary>
public struct Biquad
{
    private float _b0, _b1, _b2, _a1, _a2, _x1, _x2, _y1, _y2;
    public FilterKind Kind;

    public void Set(FilterKind kind, float hz, float q)
    {
        Kind = kind;
        if (kind == FilterKind.None) return;
        hz = Math.Clamp(hz, 10f, Dsp.SampleRate * 0.45f);
        q = MathF.Max(q, 0.1f);
        var w = Dsp.Tau * hz / Dsp.SampleRate;
        var cos = MathF.Cos(w);
        var alpha = MathF.Sin(w) / (2 * q);
        float b0, b1, b2;
        switch (kind)
        {
            case FilterKind.LowPass: b0 = (1 - cos) / 2; b1 = 1 - cos; b2 = b0; break;
            case FilterKind.HighPass: b0 = (1 + cos) / 2; b1 = -(1 + cos); b2 = b0; break;
            default: b0 = alpha; b1 = 0; b2 = -alpha; break;
        }
        var a0 = 1 + alpha;
        _b0 = b0 / a0; _b1 = b1 / a0; _b2 = b2 / a0;
        _a1 = -2 * cos / a0; _a2 = (1 - alpha) / a0;
    }

    public float Process(float x)
    {
        if (Kind == FilterKind.None) return x;
        var y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
        return y;
    }
}

/// <summary>An echo: a delay line fed back into itself; its delay can be moved (a far wall nearer or further) up to the length it was made with.</summary>
public sealed class Echo
{
    private readonly float[] _line;
    private int _at;
    private int _delay;
    private readonly float _feedback;

    public Echo(float seconds, float feedback)
    {
        _line = new float[Math.Max(2, (int)(seconds * Dsp.SampleRate))];
        _delay = _line.Length;
        _feedback = Math.Clamp(feedback, 0f, 0.95f);
    }

    public void SetDelay(float seconds) => _delay = Math.Clamp((int)(seconds * Dsp.SampleRate), 1, _line.Length);

    /// <summary>The echoed signal (the wet part only).</summary>
    public float Process(float x)
    {
        var read = _at - _delay;
        if (read < 0) read += _line.Length;
        var y = _line[read];
        _line[_at] = x + y * _feedback;
        if (++_at == _line.Length) _at = 0;
        return y;
    }
}

/// <summary>
/// A small room: four damped combs in parallel, then two all-passes (the classic Schroeder
/// shape), one set per ear with slightly different lengths so the tail is wide. Made once,
/// then <see cref="Process"/> runs without allocating.
/// </summary>
public sealed class Reverb
{
    private static readonly ImmutableArray<int> CombLengths = [1116, 1188, 1277, 1356];
    private static readonly ImmutableArray<int> PassLengths = [556, 441];
    private const int Spread = 23;

    private readonly float[][] _combs = new float[8][];
    private readonly int[] _combAt = new int[8];
    private readonly float[] _combLow = new float[8];
    private readonly float[][] _passes = new float[4][];
    private readonly int[] _passAt = new int[4];
    private float _feedback = 0.8f, _damp = 0.3f;

    public Reverb()
    {
        for (var i = 0; i < 4; i++)
        {
            _combs[i] = new float[CombLengths[i]];
            _combs[i + 4] = new float[CombLengths[i] + Spread];
        }
        for (var i = 0; i < 2; i++)
        {
            _passes[i] = new float[PassLengths[i]];
            _passes[i + 2] = new float[PassLengths[i] + Spread];
        }
    }

    /// <summary>Room size 0 (a cupboard) .. 1 (a vault); damping 0 (bright stone) .. 1 (soft, dull).</summary>
    public void Set(float room, float damp)
    {
        _feedback = 0.7f + 0.28f * Math.Clamp(room, 0f, 1f);
        _damp = 0.05f + 0.6f * Math.Clamp(damp, 0f, 1f);
    }

    public void Clear()
    {
        foreach (var c in _combs) Array.Clear(c);
        foreach (var p in _passes) Array.Clear(p);
        Array.Clear(_combLow);
    }

    /// <summary>Adds the room's answer to <paramref name="input"/> into the two ears.</summary>
    public void Process(ReadOnlySpan<float> input, Span<float> left, Span<float> right, float wet)
    {
        for (var i = 0; i < input.Length; i++)
        {
            var x = input[i] * 0.12f;
            left[i] += Ear(x, 0) * wet;
            right[i] += Ear(x, 4) * wet;
        }
    }

    /// <summary>A mono clip's room tail, for the synthesiser: the average of both ears.</summary>
    public float ProcessMono(float x) => (Ear(x * 0.12f, 0) + Ear(x * 0.12f, 4)) * 0.5f;

    private float Ear(float x, int first)
    {
        var sum = 0f;
        for (var c = first; c < first + 4; c++)
        {
            var line = _combs[c];
            var at = _combAt[c];
            var y = line[at];
            _combLow[c] = y + (_combLow[c] - y) * _damp;
            line[at] = x + _combLow[c] * _feedback;
            _combAt[c] = at + 1 == line.Length ? 0 : at + 1;
            sum += y;
        }
        var p0 = first / 2;
        for (var p = p0; p < p0 + 2; p++)
        {
            var line = _passes[p];
            var at = _passAt[p];
            var b = line[at];
            line[at] = sum + b * 0.5f;
            sum = b - sum;
            _passAt[p] = at + 1 == line.Length ? 0 : at + 1;
        }
        return sum;
    }
}
