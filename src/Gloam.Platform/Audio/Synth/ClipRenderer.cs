namespace Gloam.Platform.Audio.Synth;

/// <summary>
/// Turns a recipe into samples: a pure function of the recipe and the take, so a clip can be made
/// anywhere (a worker, a cache) and is the same every time. A looping clip is made as one period of
/// an endless sound: its steady layers run on through the loop point at whole cycles of the loop,
/// its hits repeat every period (a hit near the end rings on into the start), the room has been
/// ringing since before the clip begins, and what still differs at the seam (noise) is cross-faded
/// with a gain that keeps the level steady whatever the two sides share. A loop loses what lies under
/// hearing, and one of steady layers only is cut where its level is its own.
/// </summary>
public static class ClipRenderer
{
    /// <summary>How long a loop's room has been ringing before the clip begins.</summary>
    private const float PreRollSeconds = 2f;

    public static float[] Render(SoundRecipe recipe, int variant = 0)
    {
        var length = (int)MathF.Round(recipe.seconds * Dsp.SampleRate);
        var loop = recipe.loop;
        var fade = loop ? Math.Min(length / 4, Dsp.SampleRate / 2) : 0;
        var pre = loop ? (int)(MathF.Min(recipe.seconds, PreRollSeconds) * Dsp.SampleRate) : 0;
        var leeway = loop && MayStartAnywhere(recipe) ? Math.Min(length / 4, (int)(CutRoomSeconds * Dsp.SampleRate)) : 0;
        var mix = new float[pre + length + fade + leeway];
        var seed = Seed(recipe.name) + variant * 7919;
        var take = new NoiseSource(seed);
        // Each take wanders by the same amount for all its layers, so a chord stays a chord.
        var pitch = variant == 0 ? 1f : 1f + recipe.jitter * (take.White());
        var layerNo = 0;
        foreach (var layer in recipe.layers)
        {
            var noise = new NoiseSource(seed + ++layerNo * 104729);
            if (loop && layer.length <= 0 && layer.at.Length == 0 && layer.scatter == 0)
            {
                // A steady layer of a loop: it sounds across the whole render, at whole cycles of the loop.
                var steady = Periodic(layer, recipe.seconds, pitch);
                AddLayer(mix, steady, mix.Length / (float)Dsp.SampleRate + steady.release + 0.01f, 0, pitch, 1f, ref noise);
                continue;
            }
            var starts = new List<float> { layer.start };
            starts.AddRange(layer.at);
            for (var i = 0; i < layer.scatter; i++) starts.Add(noise.Uniform() * recipe.seconds);
            foreach (var t0 in starts)
            {
                var wander = layer.hitJitter * noise.White();
                var seconds = layer.length > 0 ? layer.length : MathF.Max(recipe.seconds - t0, 0.001f);
                var at = (int)(t0 * Dsp.SampleRate) + pre;
                var before = noise;
                var after = noise;
                AddLayer(mix, layer, seconds, at, pitch * (1 + wander), 1 + wander * 0.5f, ref noise);
                if (!loop) continue;
                // The same hit a period earlier and later: what rings past the end comes round into the start,
                // and the seam's blend hears the next period's hits as well as this one's.
                AddLayer(mix, layer, seconds, at - length, pitch * (1 + wander), 1 + wander * 0.5f, ref before);
                AddLayer(mix, layer, seconds, at + length, pitch * (1 + wander), 1 + wander * 0.5f, ref after);
            }
        }
        if (recipe.echoMix > 0)
        {
            var echo = new Echo(recipe.echoTime, recipe.echoFeedback);
            for (var i = 0; i < mix.Length; i++) mix[i] += echo.Process(mix[i]) * recipe.echoMix;
        }
        if (recipe.reverbMix > 0)
        {
            var room = new Reverb();
            room.Set(recipe.reverbRoom, recipe.reverbDamp);
            for (var i = 0; i < mix.Length; i++) mix[i] += room.ProcessMono(mix[i]) * recipe.reverbMix;
        }
        if (loop) BelowHearing(mix);
        var cut = pre + (leeway > 0 ? SteadiestCut(mix, pre, length, fade, leeway) : 0);
        var clip = new float[length];
        Array.Copy(mix, cut, clip, 0, length);
        if (fade > 0) JoinSeam(clip, mix.AsSpan(cut + length, fade));
        RemoveOffset(clip, loop);
        Normalise(clip, recipe.peak);
        if (!loop) FadeEdges(clip);
        return clip;
    }

    /// <summary>
    /// The loop's first samples blend from what came just after its end (<paramref name="after"/>) into
    /// what it holds itself. Linear weights keep shared content (tones, repeated hits) at its level;
    /// unshared content (noise) would dip by 3 dB, so the blend is lifted by how little the sides share.
    /// </summary>
    private static void JoinSeam(Span<float> clip, ReadOnlySpan<float> after)
    {
        var n = after.Length;
        double xy = 0, xx = 0, yy = 0;
        for (var i = 0; i < n; i++) { xy += clip[i] * (double)after[i]; xx += clip[i] * (double)clip[i]; yy += after[i] * (double)after[i]; }
        var shared = xx > 0 && yy > 0 ? (float)Math.Clamp(xy / Math.Sqrt(xx * yy), 0, 1) : 0f;
        for (var i = 0; i < n; i++)
        {
            var w = (i + 0.5f) / n;
            var a = w;
            var b = 1 - w;
            var lift = 1f / MathF.Sqrt(a * a + b * b + 2 * shared * a * b);
            clip[i] = (clip[i] * a + after[i] * b) * lift;
        }
    }

    /// <summary>How far past its written start a steady loop may be cut, to find a moment at its own level.</summary>
    private const float CutRoomSeconds = 2f;

    /// <summary>
    /// A loop of steady layers only (noise, drones, rain) has no first beat: it may begin anywhere. Music
    /// keeps its start, so layers of one cue stay in step; so does a loop with hits written at their times.
    /// </summary>
    internal static bool MayStartAnywhere(SoundRecipe r) =>
        r.Bus != Bus.Music && r.layers.TrueForAll(l => l.length <= 0 && l.at.Length == 0 && l.scatter == 0 && l.start <= 0);

    /// <summary>
    /// Where to cut one period out of the endless sound: as a sound editor would, at a moment whose level
    /// (0.4 s across the loop point, once joined) is the loop's own, so noise that happens to swell or
    /// sink there never marks the seam. Returns samples past <paramref name="pre"/>.
    /// </summary>
    private static int SteadiestCut(float[] mix, int pre, int length, int fade, int room)
    {
        const int tries = 16;
        var half = Math.Min(Dsp.SampleRate / 5, length / 4);
        var side = Math.Max(half, Math.Min(8 * half, length / 2));
        var head = new float[Math.Max(side, fade)];
        var squares = new double[mix.Length + 1];
        for (var i = 0; i < mix.Length; i++) squares[i + 1] = squares[i] + mix[i] * (double)mix[i];
        double Power(int from, int n) => (squares[from + n] - squares[from]) / n;
        double best = double.PositiveInfinity;
        var bestAt = 0;
        for (var k = 0; k <= tries; k++)
        {
            var at = pre + room * k / tries;
            mix.AsSpan(at, head.Length).CopyTo(head);
            JoinSeam(head.AsSpan(0, fade), mix.AsSpan(at + length, fade));
            // The loop heard across its point: the end of the period, then its joined start.
            double across = Power(at + length - half, half), around = Power(at + length - side, side);
            for (var i = 0; i < half; i++) across += head[i] * (double)head[i] / half;
            for (var i = 0; i < side; i++) around += head[i] * (double)head[i] / side;
            var whole = 2 * Power(at, length);
            var off = Math.Max(Math.Abs(Math.Log10(across / around)), Math.Abs(Math.Log10(across / whole)));
            if (off < best) { best = off; bestAt = at - pre; }
        }
        return bestAt;
    }

    /// <summary>A steady layer tuned to whole cycles of the loop (by less than a cycle over its length), so it joins itself.</summary>
    private static RecipeLayer Periodic(RecipeLayer l, float loopSeconds, float pitch)
    {
        float Whole(float hz) => hz <= 0 ? hz : MathF.Max(1, MathF.Round(hz * loopSeconds)) / loopSeconds;
        var c = l.Clone();
        c.freq = Whole(l.freq * pitch) / pitch;
        c.sweep = 0;
        c.vibratoRate = Whole(l.vibratoRate);
        c.tremoloRate = Whole(l.tremoloRate);
        c.attack = 0.001f;
        c.decay = 0;
        return c;
    }

    /// <summary>Adds one sounding of a layer, <paramref name="seconds"/> long, from sample <paramref name="first"/> (before 0: already under way).</summary>
    private static void AddLayer(float[] mix, RecipeLayer l, float seconds, int first, float pitch, float level, ref NoiseSource noise)
    {
        var n = (int)(seconds * Dsp.SampleRate);
        if (first + n <= 0 || first >= mix.Length) return;
        var f0 = l.freq * pitch;
        var f1 = (l.sweep > 0 ? l.sweep : l.freq) * pitch;
        var c0 = l.cutoff * pitch;
        var c1 = (l.cutoffEnd > 0 ? l.cutoffEnd : l.cutoff) * pitch;
        var filter = new Biquad();
        filter.Set(l.filter, c0, l.q);
        var filter2 = new Biquad();
        filter2.Set(l.filter == FilterKind.BandPass ? FilterKind.BandPass : FilterKind.None, c0, l.q);
        double phase = 0, fmPhase = 0;
        var release = MathF.Max(l.release, 0.001f);
        var decayRate = l.decay > 0 ? 1f / l.decay : 0f;
        var drive = l.drive > 0 ? 1f + l.drive : 0f;
        var driveNorm = drive > 0 ? 1f / MathF.Tanh(drive) : 1f;
        float ping = 0, pingPhase = 0, pingPitch = 1;
        for (var i = 0; i < n; i++)
        {
            var at = first + i;
            if (at >= mix.Length) break;
            var audible = at >= 0;
            var t = i / (float)Dsp.SampleRate;
            var u = t / seconds;
            var f = f0 == f1 ? f0 : f0 * MathF.Pow(f1 / f0, u);
            if ((i & 31) == 0 && c0 != c1)
            {
                var c = c0 * MathF.Pow(c1 / c0, u);
                filter.Set(l.filter, c, l.q);
                if (filter2.Kind != FilterKind.None) filter2.Set(FilterKind.BandPass, c, l.q);
            }
            if (l.vibratoDepth > 0) f += l.vibratoDepth * MathF.Sin(Dsp.Tau * l.vibratoRate * t);
            float x;
            switch (l.wave)
            {
                case WaveShape.White: x = noise.White(); break;
                case WaveShape.Pink: x = noise.Pink(); break;
                case WaveShape.Brown: x = noise.Brown(); break;
                case WaveShape.Crackle:
                    // Sparse clicks that ring briefly at the layer's frequency: drips, rain, twigs.
                    if (noise.Uniform() < l.density / Dsp.SampleRate)
                    {
                        ping = 0.5f + 0.5f * noise.Uniform();
                        pingPhase = 0;
                        // Each drop rings at a pitch of its own, so a shower of them never whistles one note.
                        pingPitch = 1f + l.spread * (noise.Uniform() - 0.5f) * 2f;
                    }
                    pingPhase += f * pingPitch / Dsp.SampleRate;
                    x = ping * MathF.Sin(Dsp.Tau * pingPhase);
                    ping *= 0.9985f;
                    break;
                default:
                    if (l.fmIndex > 0)
                    {
                        fmPhase += f * l.fmRatio / Dsp.SampleRate;
                        x = Dsp.Wave(l.wave, phase + l.fmIndex * MathF.Sin(Dsp.Tau * (float)(fmPhase - Math.Floor(fmPhase))) / Dsp.Tau);
                    }
                    else x = Dsp.Wave(l.wave, phase);
                    phase += f / Dsp.SampleRate;
                    if (phase > 1e6) phase -= Math.Floor(phase);
                    break;
            }
            x = filter2.Process(filter.Process(x));
            if (drive > 0) x = MathF.Tanh(x * drive) * driveNorm;
            var env = l.attack > 0 && t < l.attack ? t / l.attack : 1f;
            var held = t - l.attack;
            if (decayRate > 0 && held > 0) env *= l.sustain + (1 - l.sustain) * MathF.Exp(-held * decayRate);
            var left = seconds - t;
            if (left < release) env *= left / release;
            if (l.tremoloDepth > 0) env *= 1 - l.tremoloDepth * (0.5f + 0.5f * MathF.Sin(Dsp.Tau * l.tremoloRate * t));
            if (audible) mix[at] += x * env * l.gain * level;
        }
    }

    /// <summary>
    /// Takes away what lies under hearing (brown noise's slow wander below 25 Hz): unheard, it would
    /// only swell and sink a bed's level from one moment to the next. Run over the whole render, pre-roll
    /// and seam too, so the loop still joins.
    /// </summary>
    private static void BelowHearing(float[] mix)
    {
        var a = new Biquad();
        var b = new Biquad();
        a.Set(FilterKind.HighPass, InfrasoundHz, 0.707f);
        b.Set(FilterKind.HighPass, InfrasoundHz, 0.707f);
        for (var i = 0; i < mix.Length; i++) mix[i] = b.Process(a.Process(mix[i]));
    }

    private const float InfrasoundHz = 25f;

    private static void RemoveOffset(float[] s, bool loop)
    {
        // Brown noise and saturation leave a small DC shift; a slow high-pass takes it away.
        // A loop takes away its mean only, so its seam stays joined.
        if (loop)
        {
            double mean = 0;
            foreach (var v in s) mean += v;
            var m = (float)(mean / Math.Max(1, s.Length));
            for (var i = 0; i < s.Length; i++) s[i] -= m;
            return;
        }
        float prevIn = 0, prevOut = 0;
        for (var i = 0; i < s.Length; i++)
        {
            // Needs the untouched input for the next step, so prevIn is stored before s[i] is
            // overwritten.
            var y = s[i] - prevIn + 0.9995f * prevOut;
            prevIn = s[i];
            s[i] = prevOut = y;
        }
    }

    private static void Normalise(float[] s, float peak)
    {
        var max = 0f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        // A practically silent clip stays as it is, which also avoids dividing by zero.
        if (max < 1e-6f) return;
        var k = peak / max;
        for (var i = 0; i < s.Length; i++) s[i] *= k;
    }

    /// <summary>A few milliseconds in and out, so a one-shot never starts or stops on a jump.</summary>
    private static void FadeEdges(float[] s)
    {
        // 88 samples (2 ms) at the end, 22 at the start; the outermost samples become 0.
        var n = Math.Min(s.Length / 4, Dsp.SampleRate / 500);
        for (var i = 0; i < n; i++)
        {
            var w = i / (float)n;
            s[s.Length - 1 - i] *= w;
        }
        var a = Math.Min(s.Length / 8, Dsp.SampleRate / 2000);
        for (var i = 0; i < a; i++) s[i] *= i / (float)a;
    }

    /// <summary>
    /// .NET's own string hash changes between runs; this one doesn't. Altering it changes the noise
    /// in the sounds.
    /// </summary>
    internal static int Seed(string name)
    {
        var h = 17;
        foreach (var ch in name) h = h * 31 + ch;
        return h;
    }
}
