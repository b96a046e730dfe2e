using Gloam.Platform.Audio.Synth;

namespace Gloam.Platform.Audio;

/// <summary>
/// Mixes the playing voices into stereo: each voice is read at its own pitch, dulled by its own
/// low-pass (a wall, the player's failing hearing), panned, and sent to the room. Levels change
/// smoothly across a block so nothing clicks. The music and effects buses have the player's own
/// levels under the master volume; a limiter keeps the sum under -1 dBFS. Everything is made
/// up front: rendering allocates nothing.
/// </summary>
public sealed class Mixer
{
    public const int MaxVoices = 64;
    public const int BlockFrames = 256;
    /// <summary>-1 dBFS: the loudest a sample may be.</summary>
    public const float Ceiling = 0.891f;

    private struct Voice
    {
        public float[]? Data;
        public double Position;
        public float Rate;
        public bool Loop, Music, Wide, Stopping;
        public int Generation;
        public long Started;
        public float Left, Right, Send, Low;
        public float LeftTarget, RightTarget, SendTarget, LowTarget;
        public float Z1, Z2, W1, W2;
    }

    private readonly Voice[] _voices = new Voice[MaxVoices];
    private readonly float[] _left = new float[BlockFrames], _right = new float[BlockFrames], _send = new float[BlockFrames];
    private readonly Reverb _reverb = new();
    private readonly Echo _echo = new(0.42f, 0.2f);
    private float _wet = 0.2f, _wetTarget = 0.2f, _echoWet, _echoTarget;
    private float _master = 1f, _masterTarget = 1f;
    private float _limiter = 1f;
    private long _starts;

    public float MasterVolume { get => _masterTarget; set => _masterTarget = Clamp01(value); }
    public float MusicLevel { get; set; } = 1f;
    public float EffectsLevel { get; set; } = 1f;

    /// <summary>Frames rendered since the mixer was made.</summary>
    public long FramesRendered { get; private set; }

    public int ActiveVoices
    {
        get
        {
            var n = 0;
            foreach (ref readonly var v in _voices.AsSpan()) if (v.Data != null) n++;
            return n;
        }
    }

    /// <summary>The room the listener stands in: size and damping of the reverb, its level, and an outdoor echo.</summary>
    public void SetRoom(float room, float damp, float wet, float echo, bool jump = false)
    {
        _reverb.Set(room, damp);
        _wetTarget = Clamp01(wet);
        _echoTarget = Clamp01(echo);
        if (jump) { _wet = _wetTarget; _echoWet = _echoTarget; }
    }

    /// <summary>
    /// Starts a voice; when all are busy the oldest one-shot gives way. Returns a handle. A wide
    /// loop (a level's bed) gives each ear a different half of itself, so it surrounds the
    /// player instead of sitting in the middle of the head.
    /// </summary>
    public VoiceHandle Start(float[] data, bool loop, bool music, bool wide = false)
    {
        var slot = -1;
        for (var i = 0; i < MaxVoices; i++) if (_voices[i].Data == null) { slot = i; break; }
        if (slot < 0)
        {
            var oldest = long.MaxValue;
            for (var i = 0; i < MaxVoices; i++)
                if (!_voices[i].Loop && _voices[i].Started < oldest) { oldest = _voices[i].Started; slot = i; }
            if (slot < 0) return default;
        }
        ref var v = ref _voices[slot];
        var gen = v.Generation + 1;
        v = default;
        v.Generation = gen;
        v.Data = data;
        v.Loop = loop;
        v.Music = music;
        v.Wide = wide && loop;
        v.Rate = 1f;
        v.Low = v.LowTarget = 1f;
        v.Started = ++_starts;
        return new VoiceHandle(slot, gen);
    }

    public bool IsPlaying(VoiceHandle h) => Valid(h) && !_voices[h.Slot].Stopping;

    /// <summary>
    /// Where the voice should be heard: its gain in each ear, its level into the room, the cut-off
    /// of its low-pass and its pitch. <paramref name="jump"/> sets them at once (a voice just started).
    /// </summary>
    public void Set(VoiceHandle h, float left, float right, float send, float lowPassHz, float pitch, bool jump = false)
    {
        if (!Valid(h)) return;
        ref var v = ref _voices[h.Slot];
        if (v.Stopping) return;
        v.LeftTarget = left;
        v.RightTarget = right;
        v.SendTarget = send;
        v.LowTarget = Dsp.OnePole(lowPassHz);
        v.Rate = Math.Clamp(pitch, 0.05f, 4f);
        if (jump) { v.Left = left; v.Right = right; v.Send = send; v.Low = v.LowTarget; }
    }

    /// <summary>Fades the voice out over one block, then frees it.</summary>
    public void Stop(VoiceHandle h)
    {
        if (!Valid(h)) return;
        ref var v = ref _voices[h.Slot];
        v.Stopping = true;
        v.LeftTarget = v.RightTarget = v.SendTarget = 0;
    }

    public void StopAll()
    {
        for (var i = 0; i < MaxVoices; i++)
            if (_voices[i].Data != null) Stop(new VoiceHandle(i, _voices[i].Generation));
    }

    private bool Valid(VoiceHandle h) => h.Generation != 0 && _voices[h.Slot].Generation == h.Generation && _voices[h.Slot].Data != null;

    /// <summary>Fills <paramref name="stereo"/> (left, right, left, ...) with what plays next.</summary>
    public void Render(Span<float> stereo)
    {
        var frames = stereo.Length / 2;
        var done = 0;
        while (done < frames)
        {
            var n = Math.Min(BlockFrames, frames - done);
            RenderBlock(stereo.Slice(done * 2, n * 2), n);
            done += n;
        }
        FramesRendered += frames;
    }

    private void RenderBlock(Span<float> output, int n)
    {
        var left = _left.AsSpan(0, n);
        var right = _right.AsSpan(0, n);
        var send = _send.AsSpan(0, n);
        left.Clear(); right.Clear(); send.Clear();
        var inv = 1f / n;
        for (var i = 0; i < MaxVoices; i++)
        {
            ref var v = ref _voices[i];
            if (v.Data == null) continue;
            var bus = v.Music ? MusicLevel : EffectsLevel;
            MixVoice(ref v, left, right, send, bus, inv);
            if (v.Stopping) { v.Data = null; continue; }
        }

        _wet += (_wetTarget - _wet) * 0.05f;
        _echoWet += (_echoTarget - _echoWet) * 0.05f;
        _reverb.Process(send, left, right, _wet);
        if (_echoWet > 0.001f)
            for (var i = 0; i < n; i++)
            {
                var e = _echo.Process(send[i]) * _echoWet;
                left[i] += e;
                right[i] += e * 0.8f;
            }
        else for (var i = 0; i < n; i++) _echo.Process(send[i]);

        var m0 = _master;
        var dm = (_masterTarget - m0) * inv;
        var g = _limiter;
        for (var i = 0; i < n; i++)
        {
            var m = m0 + dm * i;
            var l = left[i] * m;
            var r = right[i] * m;
            var peak = MathF.Max(MathF.Abs(l), MathF.Abs(r)) * g;
            if (peak > Ceiling) g *= Ceiling / peak;
            else g += (1f - g) * 0.0002f;
            output[2 * i] = Math.Clamp(l * g, -Ceiling, Ceiling);
            output[2 * i + 1] = Math.Clamp(r * g, -Ceiling, Ceiling);
        }
        _limiter = g;
        _master = _masterTarget;
    }

    private static void MixVoice(ref Voice v, Span<float> left, Span<float> right, Span<float> send, float bus, float inv)
    {
        var data = v.Data!;
        var len = data.Length;
        var pos = v.Position;
        var rate = (double)v.Rate;
        float gl = v.Left * bus, gr = v.Right * bus, gs = v.Send * bus, a = v.Low;
        var dl = (v.LeftTarget * bus - gl) * inv;
        var dr = (v.RightTarget * bus - gr) * inv;
        var ds = (v.SendTarget * bus - gs) * inv;
        var da = (v.LowTarget - a) * inv;
        float z1 = v.Z1, z2 = v.Z2, w1 = v.W1, w2 = v.W2;
        var half = len / 2;
        var n = left.Length;
        for (var i = 0; i < n; i++)
        {
            var at = (int)pos;
            if (at >= len)
            {
                if (!v.Loop) { v.Stopping = true; break; }
                pos -= len;
                at = (int)pos;
            }
            var frac = (float)(pos - at);
            var next = at + 1 < len ? data[at + 1] : (v.Loop ? data[0] : 0f);
            var x = data[at] + (next - data[at]) * frac;
            z1 += a * (x - z1);
            z2 += a * (z1 - z2);
            left[i] += z2 * gl;
            send[i] += z2 * gs;
            if (v.Wide)
            {
                var other = at + half;
                if (other >= len) other -= len;
                var y = data[other] + ((other + 1 < len ? data[other + 1] : data[0]) - data[other]) * frac;
                w1 += a * (y - w1);
                w2 += a * (w1 - w2);
                right[i] += w2 * gr;
            }
            else right[i] += z2 * gr;
            gl += dl; gr += dr; gs += ds; a += da;
            pos += rate;
        }
        v.Position = pos;
        v.Z1 = z1; v.Z2 = z2; v.W1 = w1; v.W2 = w2;
        v.Left = v.LeftTarget; v.Right = v.RightTarget; v.Send = v.SendTarget; v.Low = v.LowTarget;
    }

    private static float Clamp01(float x) => float.IsNaN(x) ? 0f : Math.Clamp(x, 0f, 1f);
}

/// <summary>A playing voice of the mixer; stale once the voice ends or is reused.</summary>
public readonly record struct VoiceHandle(int Slot, int Generation)
{
    public bool IsSet => Generation != 0;
}
