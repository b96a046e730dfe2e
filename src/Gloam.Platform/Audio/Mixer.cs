using Gloam.Platform.Audio.Synth;

namespace Gloam.Platform.Audio;

/// <summary>
/// Mixes the playing voices into stereo: each voice is read at its own pitch, dulled by its own
/// low-pass (a wall, the player's failing hearing), panned, faded in and out, put on its bus and sent
/// to the room. Each bus has its level (the player's, times ducking: the ambience and the music dip
/// while a scare sounds); the master volume is over every bus; a true-peak limiter (four times
/// oversampled, looking 1.5 ms ahead) keeps the sum under <see cref="Ceiling"/>. Levels change
/// smoothly across a block so nothing clicks. Everything is made up front: rendering allocates nothing.
/// </summary>
public sealed class Mixer
{
    public const int MaxVoices = 64;
    public const int BlockFrames = 256;
    /// <summary>-1.3 dBFS: the true peak the limiter holds the sum under, a little below -1 dBTP for the 16-bit rounding.</summary>
    public const float Ceiling = 0.861f;
    public static readonly int BusCount = Enum.GetValues<Bus>().Length;

    private struct Voice
    {
        public float[]? Data;
        public float[]? RightData;
        public double Position;
        public float Rate;
        public bool Loop, Wide, Stopping;
        public int Bus;
        public int Generation;
        public long Started;
        public float Left, Right, Send, Low;
        public float LeftTarget, RightTarget, SendTarget, LowTarget;
        public float Fade, FadeStep;
        public float Z1, Z2, W1, W2;
    }

    private readonly Voice[] _voices = new Voice[MaxVoices];
    private readonly float[] _left = new float[BlockFrames], _right = new float[BlockFrames], _send = new float[BlockFrames];
    private readonly Reverb _reverb = new();
    private readonly Echo _echo = new(0.6f, 0.2f);
    private readonly TruePeakLimiter _limiter = new(Ceiling);
    private float _wet = 0.2f, _wetTarget = 0.2f, _echoWet, _echoTarget;
    private float _echoDelay = 0.42f, _echoDelayTarget = 0.42f;
    private float _master = 1f, _masterTarget = 1f;
    private readonly float[] _busLevel = new float[BusCount], _busNow = new float[BusCount], _busBefore = new float[BusCount];
    private float _duck = 1f, _duckTarget = 1f;
    private long _starts;

    public Mixer()
    {
        Array.Fill(_busLevel, 1f);
        Array.Fill(_busNow, 1f);
        Array.Fill(_busBefore, 1f);
    }

    /// <summary>
    /// The listener volume the output moves to. It gets there over up to <see cref="MasterRampSeconds"/>,
    /// as a mixer's fader would: a silenced game fades out (what started as it fell silent is heard
    /// going), and a game given its sound back comes in.
    /// </summary>
    public float MasterVolume { get => _masterTarget; set => _masterTarget = Clamp01(value); }

    /// <summary>Seconds the output takes to go from full volume to silence, or back.</summary>
    public const float MasterRampSeconds = 0.5f;

    /// <summary>The level of a bus (the player's level times the mix's own), before ducking and the master.</summary>
    public void SetBusLevel(Bus bus, float level) => _busLevel[(int)bus] = MathF.Max(0f, float.IsNaN(level) ? 0f : level);

    public float BusLevel(Bus bus) => _busLevel[(int)bus];

    /// <summary>How far the ambience and the music are pulled down now, in decibels (0: not at all).</summary>
    public float DuckDb
    {
        get => -20f * MathF.Log10(MathF.Max(_duckTarget, 1e-6f));
        set => _duckTarget = MathF.Pow(10f, -MathF.Max(0f, value) / 20f);
    }

    /// <summary>Seconds the room's echo takes to come back now (it follows the far walls as the listener moves).</summary>
    public float EchoDelay => _echoDelayTarget;

    /// <summary>The largest gain reduction the limiter has applied since it was last asked, in decibels.</summary>
    public float TakeLimiterReductionDb() => _limiter.TakeDeepestDb();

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

    /// <summary>The room the listener stands in: size and damping of the reverb, its level, and an echo from far walls (its level and delay).</summary>
    public void SetRoom(float room, float damp, float wet, float echo, float echoDelay = 0.42f, bool jump = false)
    {
        _reverb.Set(room, damp);
        _wetTarget = Clamp01(wet);
        _echoTarget = Clamp01(echo);
        _echoDelayTarget = Math.Clamp(echoDelay, 0.03f, 0.58f);
        if (jump) { _wet = _wetTarget; _echoWet = _echoTarget; _echoDelay = _echoDelayTarget; }
    }

    /// <summary>
    /// Starts a voice on a bus, fading in over <paramref name="fadeInSeconds"/> (0: at once; the
    /// clip's own first samples are its fade). When all voices are busy the oldest one-shot gives
    /// way. A wide loop (a level's bed) gives each ear a different half of itself, so it surrounds
    /// the player instead of sitting in the middle of the head (or another take, <paramref name="rightEar"/>, where the sound has one).
    /// </summary>
    public VoiceHandle Start(float[] data, bool loop, Bus bus, bool wide = false, float fadeInSeconds = 0f, float[]? rightEar = null, int from = 0)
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
        v.Bus = (int)bus;
        v.Wide = wide && loop;
        v.RightData = v.Wide && rightEar is { } r && r.Length == data.Length ? r : null;
        v.Rate = 1f;
        v.Position = Math.Clamp(from, 0, data.Length - 1);
        v.Low = v.LowTarget = 1f;
        v.Started = ++_starts;
        if (fadeInSeconds > 0f) { v.Fade = 0f; v.FadeStep = 1f / (fadeInSeconds * Dsp.SampleRate); }
        else v.Fade = 1f;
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
        v.LeftTarget = left;
        v.RightTarget = right;
        v.SendTarget = send;
        v.LowTarget = Dsp.OnePole(lowPassHz);
        v.Rate = Math.Clamp(pitch, 0.05f, 4f);
        if (jump) { v.Left = left; v.Right = right; v.Send = send; v.Low = v.LowTarget; }
    }

    /// <summary>Fades the voice out (over about one block unless told longer), then frees it.</summary>
    public void Stop(VoiceHandle h, float fadeOutSeconds = 0f)
    {
        if (!Valid(h)) return;
        ref var v = ref _voices[h.Slot];
        var step = 1f / (MathF.Max(fadeOutSeconds, BlockFrames / (float)Dsp.SampleRate) * Dsp.SampleRate);
        if (v.Stopping && v.FadeStep <= -step) return;
        v.Stopping = true;
        v.FadeStep = -step;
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

        // Ducking pulls down within a few blocks and lets go over about a second.
        var rate = _duckTarget < _duck ? 0.25f : 0.012f;
        _duck += (_duckTarget - _duck) * rate;
        for (var b = 0; b < BusCount; b++)
        {
            _busBefore[b] = _busNow[b];
            _busNow[b] = _busLevel[b] * (b == (int)Bus.Ambience || b == (int)Bus.Music ? _duck : 1f);
        }

        for (var i = 0; i < MaxVoices; i++)
        {
            ref var v = ref _voices[i];
            if (v.Data == null) continue;
            MixVoice(ref v, left, right, send, _busBefore[v.Bus], _busNow[v.Bus], inv);
            if (v.Stopping && v.Fade <= 0f) v.Data = null;
        }

        _wet += (_wetTarget - _wet) * 0.05f;
        _echoWet += (_echoTarget - _echoWet) * 0.05f;
        // The far wall moves slowly as the player walks: a millisecond a block at most.
        _echoDelay += Math.Clamp(_echoDelayTarget - _echoDelay, -0.001f, 0.001f);
        _echo.SetDelay(_echoDelay);
        _reverb.Process(send, left, right, _wet);
        if (_echoWet > 0.001f)
            for (var i = 0; i < n; i++)
            {
                var e = _echo.Process(send[i]) * _echoWet;
                left[i] += e;
                right[i] += e * 0.8f;
            }
        else for (var i = 0; i < n; i++) _echo.Process(send[i]);

        // The listener volume never cuts: it takes MasterRampSeconds from full to nothing, or back.
        const float masterStep = 1f / (MasterRampSeconds * Dsp.SampleRate);
        for (var i = 0; i < n; i++)
        {
            _master += Math.Clamp(_masterTarget - _master, -masterStep, masterStep);
            _limiter.Process(left[i] * _master, right[i] * _master, out output[2 * i], out output[2 * i + 1]);
        }
    }

    private static void MixVoice(ref Voice v, Span<float> left, Span<float> right, Span<float> send, float bus0, float bus1, float inv)
    {
        var data = v.Data!;
        var len = data.Length;
        var pos = v.Position;
        var rate = (double)v.Rate;
        float gl = v.Left * bus0, gr = v.Right * bus0, gs = v.Send * bus0, a = v.Low;
        var dl = (v.LeftTarget * bus1 - gl) * inv;
        var dr = (v.RightTarget * bus1 - gr) * inv;
        var ds = (v.SendTarget * bus1 - gs) * inv;
        var da = (v.LowTarget - a) * inv;
        float z1 = v.Z1, z2 = v.Z2, w1 = v.W1, w2 = v.W2;
        var fade = v.Fade;
        var fadeStep = v.FadeStep;
        var half = len / 2;
        var n = left.Length;
        for (var i = 0; i < n; i++)
        {
            var at = (int)pos;
            if (at >= len)
            {
                if (!v.Loop) { v.Stopping = true; fade = 0f; break; }
                pos -= len;
                at = (int)pos;
            }
            var frac = (float)(pos - at);
            var next = at + 1 < len ? data[at + 1] : (v.Loop ? data[0] : 0f);
            var x = data[at] + (next - data[at]) * frac;
            z1 += a * (x - z1);
            z2 += a * (z1 - z2);
            // Fades keep the power of two unlike sounds crossing: a bed moving to another part of itself never dips.
            var g = fade >= 1f ? 1f : fade * (1.5f - 0.5f * fade * fade);
            var y2 = z2 * g;
            left[i] += y2 * gl;
            send[i] += y2 * gs;
            if (v.Wide)
            {
                // The right ear hears another take of the loop where there is one, else the other half of this one.
                var ear = v.RightData ?? data;
                var other = v.RightData != null ? at : at + half;
                if (other >= len) other -= len;
                var y = ear[other] + ((other + 1 < len ? ear[other + 1] : ear[0]) - ear[other]) * frac;
                w1 += a * (y - w1);
                w2 += a * (w1 - w2);
                right[i] += w2 * g * gr;
            }
            else right[i] += y2 * gr;
            gl += dl; gr += dr; gs += ds; a += da;
            fade = Math.Clamp(fade + fadeStep, 0f, 1f);
            pos += rate;
        }
        v.Position = pos;
        v.Fade = fade;
        if (fade >= 1f && fadeStep > 0f) v.FadeStep = 0f;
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
