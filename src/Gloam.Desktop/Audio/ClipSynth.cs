/*
 * Synthesises the game's sound clips as mono float samples from formulas and seeded noise.
 * Catalogue is the one list of names, lengths and loop flags: RegisterLengths passes its lengths
 * to the engine without rendering, and Make looks a name up in it to size the buffer. Make then
 * hands the zeroed buffer to one generator, which fills it in place, and levels the result; looped
 * clips are faded at both ends last. Nothing is cached, so each Make call renders afresh. ToPcm16
 * turns finished samples into 16-bit values.
 */
using Gloam.Platform.Audio;

namespace Gloam.Desktop.Audio;

/// <summary>One synthesised clip: mono samples in -1..1 at <see cref="ClipSynth.SampleRate"/>.</summary>
public sealed record SynthClip(string Name, float[] Samples, bool Loop)
{
    /// <summary>
    /// Taken from the samples, so it can differ from the catalogue length by a fraction of a
    /// sample: footstep has 5512 samples, 0.24998 s against 0.25 s.
    /// </summary>
    public float Seconds => Samples.Length / (float)ClipSynth.SampleRate;
}

/// <summary>
/// Makes every sound of the game from numbers at start-up, so nothing is downloaded and the
/// lengths are the same on every machine (the headless engine registers them too).
/// Seeded noise keeps each clip identical from run to run.
/// </summary>
public static class ClipSynth
{
    /// <summary>
    /// Generators work in seconds, so pitches and decays follow a change here, but the LowPass
    /// coefficients and the 200-sample release in Beep are per sample and would shift.
    /// </summary>
    public const int SampleRate = 22050;

    /// <summary>Clip names and lengths in seconds; <see cref="Make"/> yields exactly this many samples.</summary>
    public static readonly IReadOnlyList<(string Name, float Seconds, bool Loop)> Catalogue = new[]
    {
        ("door_creak", 1.2f, false),
        ("locked_rattle", 0.6f, false),
        ("pickup_chime", 0.5f, false),
        ("key_pickup", 0.7f, false),
        ("fuse_pickup", 0.6f, false),
        ("radio_music", 8f, true),
        ("sting", 1.6f, false),
        ("ambience_drone", 6f, true),
        ("footstep", 0.25f, false),
        ("gunshot", 0.45f, false),
        ("enemy_groan", 1.4f, false),
        ("cheer", 1.5f, false),
        ("ui_click", 0.08f, false),
        ("defuse_beep", 0.2f, false),
        ("generator_hum", 3f, true),
    };

    /// <summary>Tells the engine how long each clip lasts (sources report isPlaying from it).</summary>
    public static void RegisterLengths(AudioSystem audio)
    {
        foreach (var (name, seconds, _) in Catalogue) audio.RegisterLength(name, seconds);
    }

    /// <summary>
    /// Lazy: a clip is rendered when the caller reaches it, and enumerating again renders again.
    /// </summary>
    public static IEnumerable<SynthClip> MakeAll()
    {
        foreach (var (name, _, _) in Catalogue) yield return Make(name);
    }

    public static SynthClip Make(string name)
    {
        var entry = Catalogue.FirstOrDefault(c => c.Name == name);
        // The catalogue holds value tuples, so a failed lookup gives a default tuple whose Name is
        // null.
        if (entry.Name == null) throw new ArgumentException($"no synthesised clip named '{name}'", nameof(name));
        // Halves round to the even number: 0.25 s * 22050 = 5512.5 becomes 5512.
        var n = (int)MathF.Round(entry.Seconds * SampleRate);
        var s = new float[n];
        // The seed is folded from the characters because string.GetHashCode varies between .NET
        // processes, which would change the noise on each run.
        var rng = new Random(name.Aggregate(17, (h, ch) => h * 31 + ch));
        // A catalogue name with no case here keeps its zeroed buffer and comes out silent.
        switch (name)
        {
            case "door_creak": Creak(s, rng); break;
            case "locked_rattle": Rattle(s, rng); break;
            case "pickup_chime": Chime(s, [880f, 1320f], 0.12f); break;
            case "key_pickup": Chime(s, [1046f, 1318f, 1568f], 0.1f); break;
            case "fuse_pickup": Zap(s, rng); break;
            case "radio_music": Music(s, rng); break;
            case "sting": Sting(s, rng); break;
            case "ambience_drone": Drone(s, rng); break;
            case "footstep": Thud(s, rng, 90f, 0.05f); break;
            case "gunshot": Gunshot(s, rng); break;
            case "enemy_groan": Groan(s, rng); break;
            case "cheer": Cheer(s, rng); break;
            case "ui_click": Thud(s, rng, 1800f, 0.01f); break;
            case "defuse_beep": Beep(s, 1400f); break;
            case "generator_hum": Hum(s, rng); break;
        }
        // Generators may sum past 1, so levelling is needed; the fade after it only lowers
        // samples, so the 0.8 ceiling holds.
        Normalise(s, 0.8f);
        if (entry.Loop) SmoothSeam(s);
        return new SynthClip(name, s, entry.Loop);
    }

    private const float Tau = MathF.PI * 2;

    private static float Noise(Random r) => (float)(r.NextDouble() * 2 - 1);

    private static float T(int i) => i / (float)SampleRate;

    private static void Creak(float[] s, Random r)
    {
        // A slow stick-slip: bursts of a rough tone whose pitch wanders like a hinge.
        double phase = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var f = 180 + 120 * MathF.Sin(t * 2.3f) + 40 * MathF.Sin(t * 9f);
            // The pitch moves between 20 and 340 Hz, so cycles are summed sample by sample;
            // multiplying the current f by t would make the phase jump about as f changes.
            phase += f / SampleRate;
            var saw = (float)(phase % 1.0) * 2 - 1;
            var grain = 0.5f + 0.5f * MathF.Sin(Tau * 23 * t);
            var env = MathF.Min(1, t * 8) * MathF.Min(1, (s.Length - i) / (0.2f * SampleRate));
            s[i] = env * grain * (saw * 0.7f + Noise(r) * 0.15f);
        }
        LowPass(s, 0.25f);
    }

    private static void Rattle(float[] s, Random r)
    {
        // Three knocks of a handle in a locked frame.
        for (var k = 0; k < 3; k++)
        {
            // Knocks start at 0, 0.18 and 0.36 s and last 0.12 s, so they do not overlap; by its
            // end each has decayed to exp(-4.8), under 1%.
            var start = (int)(k * 0.18f * SampleRate);
            for (var i = 0; i < 0.12f * SampleRate && start + i < s.Length; i++)
            {
                var t = T(i);
                s[start + i] += MathF.Exp(-t * 40) * (Noise(r) * 0.6f + MathF.Sin(Tau * 420 * t) * 0.5f + MathF.Sin(Tau * 930 * t) * 0.3f);
            }
        }
    }

    private static void Chime(float[] s, ReadOnlySpan<float> notes, float gap)
    {
        for (var k = 0; k < notes.Length; k++)
        {
            var start = (int)(k * gap * SampleRate);
            for (var i = start; i < s.Length; i++)
            {
                var t = T(i - start);
                // Added, not assigned: earlier notes ring on under later ones until the clip ends.
                // The partial at 2.01 times the pitch sits just off the octave, giving a slow
                // beat.
                s[i] += MathF.Exp(-t * 7) * (MathF.Sin(Tau * notes[k] * t) + 0.3f * MathF.Sin(Tau * notes[k] * 2.01f * t));
            }
        }
    }

    private static void Zap(float[] s, Random r)
    {
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var f = 300 + 900 * t;
            // Because f itself grows with t, the heard pitch is the slope of f * t, 300 + 1800t:
            // about 1380 Hz at 0.6 s, not 840.
            s[i] = MathF.Exp(-t * 5) * (MathF.Sign(MathF.Sin(Tau * f * t)) * 0.4f + Noise(r) * 0.2f);
        }
        LowPass(s, 0.3f);
    }

    private static void Music(float[] s, Random r)
    {
        // A music box a little out of tune, minor and slow, with radio hiss.
        float[] melody = { 220f, 261.6f, 329.6f, 311.1f, 293.7f, 261.6f, 246.9f, 207.7f, 220f, 329.6f, 392f, 349.2f, 329.6f, 293.7f, 261.6f, 220f };
        var noteLen = s.Length / melody.Length;
        for (var k = 0; k < melody.Length; k++)
        {
            var f = melody[k] * 1.004f;
            // Each note rings for two slots, overlapping the next; at 8 s a slot is 11025 samples,
            // or 0.5 s. The length check cuts the last note at the buffer's end.
            for (var i = 0; i < noteLen * 2 && k * noteLen + i < s.Length; i++)
            {
                var t = T(i);
                var env = MathF.Exp(-t * 2.2f) * MathF.Min(1, t * 200);
                s[k * noteLen + i] += env * (MathF.Sin(Tau * f * t) * 0.6f + MathF.Sin(Tau * f * 3 * t) * 0.12f) * (0.8f + 0.2f * MathF.Sin(Tau * 5 * t));
            }
        }
        for (var i = 0; i < s.Length; i++) s[i] += Noise(r) * 0.04f;
    }

    private static void Sting(float[] s, Random r)
    {
        // A sudden cluster of dissonant strings and a noise burst.
        float[] cluster = { 311f, 330f, 466f, 494f, 622f };
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var env = MathF.Min(1, t * 300) * MathF.Exp(-t * 1.8f);
            var v = 0f;
            // The inner sine swings the phase by 3 radians at 6 Hz, a vibrato of up to 18 Hz
            // either side of each pitch.
            foreach (var f in cluster) v += MathF.Sin(Tau * f * t + 3 * MathF.Sin(Tau * 6 * t)) * 0.25f;
            s[i] = env * (v + Noise(r) * MathF.Exp(-t * 10) * 0.8f);
        }
    }

    private static void Drone(float[] s, Random r)
    {
        // Whole cycles only, so the loop does not click.
        var seconds = s.Length / (float)SampleRate;
        // Rounds a frequency to a whole number of cycles per clip: over 6 s, 0.33 Hz is 1.98
        // cycles, so it becomes 2 / 6 = 0.333 Hz.
        float Cyc(float f) => MathF.Round(f * seconds) / seconds;
        var f1 = Cyc(55); var f2 = Cyc(55.5f); var f3 = Cyc(82.5f); var lfo = Cyc(0.33f);
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            s[i] = (MathF.Sin(Tau * f1 * t) * 0.5f + MathF.Sin(Tau * f2 * t) * 0.4f + MathF.Sin(Tau * f3 * t) * 0.2f)
                   * (0.7f + 0.3f * MathF.Sin(Tau * lfo * t)) + Noise(r) * 0.05f;
        }
        LowPass(s, 0.1f);
    }

    /// <summary>
    /// decay is a time constant in seconds: the level falls to about 37% after each such span, so a
    /// smaller value gives a shorter click.
    /// </summary>
    private static void Thud(float[] s, Random r, float f, float decay)
    {
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            s[i] = MathF.Exp(-t / decay) * (MathF.Sin(Tau * f * t) * 0.7f + Noise(r) * 0.5f);
        }
        LowPass(s, 0.4f);
    }

    private static void Gunshot(float[] s, Random r)
    {
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            // The 70 Hz thump dies faster than the noise, which is left as the tail.
            s[i] = MathF.Exp(-t * 14) * Noise(r) + MathF.Exp(-t * 25) * MathF.Sin(Tau * 70 * t) * 0.8f;
        }
        LowPass(s, 0.5f);
    }

    private static void Groan(float[] s, Random r)
    {
        double phase = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var f = 95 - 25 * t + 6 * MathF.Sin(Tau * 4.5f * t);
            phase += f / SampleRate;
            var p = (float)(phase % 1.0);
            // A lopsided triangle: up from -1 to 1 over the first 0.4 of the cycle, down over the
            // other 0.6.
            var v = (p < 0.4f ? p / 0.4f : (1 - p) / 0.6f) * 2 - 1;
            // Half a sine over 1.4 s, the clip's catalogue length; change both together, or the
            // swell will not end at zero.
            var env = MathF.Sin(MathF.PI * t / 1.4f);
            s[i] = env * (v * 0.8f + Noise(r) * 0.25f);
        }
        LowPass(s, 0.15f);
    }

    private static void Cheer(float[] s, Random r)
    {
        float[] notes = { 523f, 659f, 784f, 1046f };
        for (var k = 0; k < notes.Length; k++)
        {
            var start = (int)(k * 0.15f * SampleRate);
            for (var i = start; i < s.Length; i++)
            {
                var t = T(i - start);
                s[i] += MathF.Exp(-t * 2.5f) * MathF.Sin(Tau * notes[k] * t) * 0.5f;
            }
        }
        // The hiss swells and fades over 1.5 s, which must match the catalogue length as well.
        for (var i = 0; i < s.Length; i++) s[i] += Noise(r) * 0.08f * MathF.Sin(MathF.PI * T(i) / 1.5f);
    }

    private static void Beep(float[] s, float f)
    {
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            // The 2.5 ms rise and the 200-sample fall, about 9 ms, keep the tone from clicking at
            // either end.
            s[i] = MathF.Sin(Tau * f * t) * MathF.Min(1, t * 400) * MathF.Min(1, (s.Length - i) / 200f);
        }
    }

    private static void Hum(float[] s, Random r)
    {
        var seconds = s.Length / (float)SampleRate;
        float Cyc(float f) => MathF.Round(f * seconds) / seconds;
        // At 3 s these are already whole cycles (50 Hz is 150); the rounding matters once the
        // length or a pitch changes.
        var f1 = Cyc(50); var f2 = Cyc(100); var f3 = Cyc(150); var rattle = Cyc(12);
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            s[i] = MathF.Sin(Tau * f1 * t) * 0.5f + MathF.Sin(Tau * f2 * t) * 0.3f + MathF.Sin(Tau * f3 * t) * 0.15f
                   + Noise(r) * 0.1f * (0.5f + 0.5f * MathF.Sin(Tau * rattle * t));
        }
    }

    /// <summary>
    /// One-pole smoothing in place: y moves a fraction a of the way to each sample, so a smaller a
    /// gives a duller sound and 1 changes nothing. With a = 0.25, a steady input of 1 gives 0.25,
    /// 0.4375 and so on.
    /// </summary>
    private static void LowPass(float[] s, float a)
    {
        var y = 0f;
        for (var i = 0; i < s.Length; i++) s[i] = y += a * (s[i] - y);
    }

    private static void Normalise(float[] s, float peak)
    {
        var max = 0f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        // A silent or empty buffer is left alone, since dividing by its peak would blow up.
        if (max < 1e-6f) return;
        var k = peak / max;
        for (var i = 0; i < s.Length; i++) s[i] *= k;
    }

    /// <summary>Dips the first and last few milliseconds to silence so a loop starts again without a click.</summary>
    private static void SmoothSeam(float[] s)
    {
        // 110 samples, about 5 ms. The quarter-length cap keeps the two ramps apart, and under 4
        // samples n is 0 and the loop does not run.
        var n = Math.Min(s.Length / 4, SampleRate / 200);
        for (var i = 0; i < n; i++)
        {
            // Starts at 0, so the first and last samples are exactly silent.
            var w = i / (float)n;
            s[i] *= w;
            s[s.Length - 1 - i] *= w;
        }
    }

    /// <summary>16-bit little-endian PCM of a clip (what the speaker backend loads).</summary>
    public static short[] ToPcm16(float[] samples)
    {
        var pcm = new short[samples.Length];
        // 0.8 becomes 26214. Clamping happens while the value is still an int, so 1.5 (49150)
        // stops at 32767 instead of wrapping negative in the cast.
        for (var i = 0; i < samples.Length; i++)
            pcm[i] = (short)Math.Clamp((int)MathF.Round(samples[i] * 32767f), short.MinValue, short.MaxValue);
        return pcm;
    }
}
