/*
 * Plays named clips through a MixerWorld and measures the sound that comes out. A test places its
 * sources, calls Listen for a number of seconds and hands the returned samples, left and right
 * interleaved, to SoundMeasure for level, peak, spectrum or step. Successive Listen calls on one
 * world go on in time, so a fade begun before one call can be followed into the next. The local
 * functions High, Level and Tail build a new world per call, so nothing rings over between the
 * conditions they compare.
 */
using Gloam.Testing;
using System.Numerics;
using Gloam.Platform.App;
using Gloam.Platform.Audio;
using Gloam.Platform.Physics;

namespace Gloam.Platform.Tests.Sound;

/// <summary>Where a sound is heard from: side, distance, walls, rooms, pitch; and the mixer's levels.</summary>
public sealed class SpaceTests
{
    private static (float Left, float Right) Ears(float[] stereo) =>
        (SoundMeasure.Rms(SoundMeasure.Channel(stereo, 0)), SoundMeasure.Rms(SoundMeasure.Channel(stereo, 1)));

    [Theory]
    [InlineData(-4f, true)]
    [InlineData(4f, false)]
    public void A_sound_to_the_players_side_is_louder_in_that_ear(float x, bool left)
    {
        var w = new MixerWorld();
        w.Source("hiss", new Vector3(x, 0, 0));
        var (l, r) = Ears(w.Listen(0.5));
        // The expected ear goes on top, so one bound serves both rows; a ratio of 3 is about 9.5
        // dB.
        var louder = left ? l / r : r / l;
        Assert.True(louder > 3f, $"left {SoundMeasure.Db(l):0.0} dB, right {SoundMeasure.Db(r):0.0} dB");
    }

    [Fact]
    public void Turning_the_listener_round_swaps_the_ears()
    {
        var w = new MixerWorld();
        w.Source("hiss", new Vector3(-4, 0, 0));
        // Half a turn about the vertical axis puts the source at x = -4 on the listener's right.
        w.Ears.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var (l, r) = Ears(w.Listen(0.5));
        Assert.True(r > l * 3f, $"left {l}, right {r}");
    }

    [Fact]
    public void A_wall_between_lowers_the_high_band_and_the_level()
    {
        float High(bool wall, out float level)
        {
            var w = new MixerWorld();
            if (wall)
            {
                var block = w.Scene.CreateObject("Wall");
                // The box stands halfway along the straight line to the source at z = 6, and is
                // wide enough to cover it.
                block.transform.position = new Vector3(0, 0, 3);
                block.AddComponent<BoxCollider>(b => b.size = new Vector3(4, 4, 0.3f));
            }
            w.Source("hiss", new Vector3(0, 0, 6));
            // Drops the first 0.2 s, 8820 samples, so the opening moments do not weigh in the
            // comparison.
            var left = SoundMeasure.Channel(w.Listen(0.6), 0)[(int)(0.2 * 44100)..];
            level = SoundMeasure.Rms(left);
            return SoundMeasure.ShareAbove(left, 4000);
        }
        var open = High(false, out var openLevel);
        var behind = High(true, out var behindLevel);
        Assert.True(behind < open * 0.2f, $"share above 4 kHz: open {open:0.000}, behind the wall {behind:0.000}");
        Assert.True(behindLevel < openLevel);
    }

    [Fact]
    public void The_sounds_own_door_does_not_muffle_it()
    {
        var w = new MixerWorld();
        var door = w.Source("hiss", new Vector3(0, 0, 4));
        // The collider sits on the source's own object and reaches from z = 3.9 to 4.1, so the
        // line from the listener to the source crosses its near face. It must still not count as a
        // wall.
        door.gameObject.AddComponent<BoxCollider>(b => b.size = new Vector3(1, 2, 0.2f));
        var heard = SoundMeasure.Channel(w.Listen(0.5), 0)[(int)(0.2 * 44100)..];
        Assert.True(SoundMeasure.ShareAbove(heard, 4000) > 0.3f);
    }

    /// <summary>
    /// The expected gains follow min / (min + roll-off * (d - min)), with d taken as at least min.
    /// For 5, 1, 2 that is 1 / (1 + 2 * 4) = 1/9; for 8, 4, 1 it is 4 / (4 + 4) = 0.5; a roll-off
    /// of 0 leaves the gain at 1.
    /// </summary>
    public static TheoryData<float, float, float, float> Distances() => new()
    {
        // distance, minimum distance, roll-off, expected gain against a sound at the ear (within 10 %)
        { 0.5f, 1f, 1f, 1f },
        { 4f, 1f, 1f, 0.25f },
        { 4f, 4f, 1f, 1f },
        { 8f, 4f, 1f, 0.5f },
        { 8f, 1f, 0f, 1f },
        { 5f, 1f, 2f, 1f / 9f },
    };

    [Theory]
    [MemberData(nameof(Distances))]
    public void Distance_falls_off_past_the_minimum_distance_by_the_sources_roll_off(float distance, float min, float rolloff, float expected)
    {
        float Level(float d)
        {
            var w = new MixerWorld();
            // Held back from playing until its distances are set, so no sample is rendered with
            // other values. The range of 500 keeps the cut-off at maxDistance out of the result.
            var s = w.Source("tone", new Vector3(0, 0, d), play: false);
            s.minDistance = min;
            s.rolloffFactor = rolloff;
            s.maxDistance = 500;
            s.Play();
            var heard = w.Listen(0.4);
            var (l, r) = Ears(heard);
            return l + r;
        }
        // A distance of 0.01 is inside the minimum distance of each row, so it serves as full
        // gain. Rounding to one decimal is coarse for 1/9, which is why the 10 % range follows.
        Assert.Equal(expected, Level(distance) / Level(0.01f), 1);
        Assert.InRange(Level(distance) / Level(0.01f), expected * 0.9f, expected * 1.1f);
    }

    [Fact]
    public void Beyond_its_range_a_sound_is_not_heard()
    {
        var w = new MixerWorld().Dry();
        var s = w.Source("tone", new Vector3(0, 0, 40), play: false);
        s.maxDistance = 30;
        s.Play();
        Assert.Equal(0f, SoundMeasure.Peak(w.Listen(0.3)));
    }

    [Fact]
    public void Pitch_two_plays_an_octave_up_and_ends_in_half_the_time()
    {
        var w = new MixerWorld().Dry();
        var s = w.Source("blip", Vector3.Zero, spatial: 0f, loop: false, play: false);
        s.pitch = 2f;
        s.Play();
        var left = SoundMeasure.Channel(w.Listen(0.6), 0);
        var first = left[..(int)(0.2 * 44100)];
        // An octave up doubles the frequency: 880 Hz, the middle of this range, answers to 440 Hz
        // at pitch one.
        Assert.InRange(SoundMeasure.Centroid(first), 800f, 960f);
        Assert.Equal(0f, SoundMeasure.Peak(left.AsSpan((int)(0.3 * 44100)..)));
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Stopping_a_loud_sound_fades_it_instead_of_clicking()
    {
        var w = new MixerWorld().Dry();
        var s = w.Source("tone", Vector3.Zero, spatial: 0f);
        var before = w.Listen(0.2);
        s.Stop();
        var after = w.Listen(0.1);
        // The two captures are joined before measuring, so a jump exactly where Stop was called is
        // seen too.
        var left = SoundMeasure.Channel(before.Concat(after).ToArray(), 0);
        // A 441 Hz tone at this level never steps more than this on its own; a cut would.
        Assert.True(SoundMeasure.LargestStep(left) < 0.06f, $"largest step {SoundMeasure.LargestStep(left)}");
        // The last 1000 values are 500 stereo frames, about 11 ms, so the fade must have ended
        // within the first 89 ms or so.
        Assert.Equal(0f, SoundMeasure.Peak(after.AsSpan(^1000..)));
    }

    [Fact]
    public void Many_loud_sounds_together_stay_under_minus_one_dbfs()
    {
        var w = new MixerWorld();
        for (var i = 0; i < 20; i++) w.Source("loud", new Vector3(0, 0, 0.2f), spatial: 0f);
        var heard = w.Listen(0.5);
        Assert.True(SoundMeasure.Peak(heard) <= Mixer.Ceiling, $"peak {SoundMeasure.Db(SoundMeasure.Peak(heard)):0.00} dBFS");
        Assert.True(SoundMeasure.Rms(heard) > 0.3f, "the limiter kept the sum loud, not silent");
    }

    [Fact]
    public void Master_volume_zero_fades_everything_to_silence_and_back_and_the_players_levels_split_music_from_effects()
    {
        var w = new MixerWorld();
        w.Source("tone", Vector3.Zero, spatial: 0f);
        w.Source("music_tone", Vector3.Zero, spatial: 0f);
        var look = LookSettings.For(w.Engine);
        look.musicLevel = 0f;
        // Skips about 90 ms of the channel, which gives the changed level time to settle.
        var effectsOnly = SoundMeasure.Channel(w.Listen(0.3), 0)[4000..];
        Assert.InRange(SoundMeasure.Centroid(effectsOnly), 400f, 480f);
        look.musicLevel = 1f;
        look.effectsLevel = 0f;
        var musicOnly = SoundMeasure.Channel(w.Listen(0.3), 0)[4000..];
        Assert.InRange(SoundMeasure.Centroid(musicOnly), 190f, 300f);
        // The effects level is still 0 here, so the reference for the fades below is the music
        // tone alone.
        var full = SoundMeasure.Rms(w.Listen(0.2));
        w.Engine.Audio.masterVolume = 0f;
        // A fader, not a switch: the sound is heard going for a moment, then nothing.
        var going = SoundMeasure.Rms(w.Listen(0.1));
        Assert.InRange(going, 0.5f * full, 0.95f * full);
        // With the 0.1 s already heard, this takes the fade past its full length, so exact silence
        // can be asked for next.
        w.Listen(Mixer.MasterRampSeconds);
        Assert.Equal(0f, SoundMeasure.Peak(w.Listen(0.2)));
        w.Engine.Audio.masterVolume = 1f;
        var back = SoundMeasure.Rms(w.Listen(0.1));
        // The lower bound shows that the sound has begun to return, the upper one that it did not
        // jump back.
        Assert.InRange(back, 0.02f * full, 0.5f * full);
    }

    [Fact]
    public void A_reverb_zone_around_the_listener_gives_a_longer_tail_than_the_open_air()
    {
        float Tail(bool zone)
        {
            var w = new MixerWorld();
            if (zone)
            {
                var hall = w.Scene.CreateObject("Hall");
                hall.AddComponent<BoxCollider>(b => { b.size = new Vector3(20, 6, 20); b.isTrigger = true; });
                hall.AddComponent<ReverbZone>(z => { z.roomSize = 0.9f; z.wet = 0.8f; z.damping = 0.2f; });
            }
            // Runs the mixer before the click exists, so the click does not fall in the world's
            // very first moments.
            w.Listen(0.1);
            w.Source("click", new Vector3(0, 0, 2), loop: false);
            var left = SoundMeasure.Channel(w.Listen(1.0), 0);
            // The window from 0.15 s to 0.6 s leaves out the direct click and holds only what
            // rings on after it.
            return SoundMeasure.Rms(left.AsSpan((int)(0.15 * 44100)..(int)(0.6 * 44100)));
        }
        var outside = Tail(false);
        var inside = Tail(true);
        Assert.True(inside > outside * 2f, $"tail outside {SoundMeasure.Db(outside):0.0} dB, inside {SoundMeasure.Db(inside):0.0} dB");
    }

    [Fact]
    public void Failing_hearing_dulls_the_world()
    {
        float High(float hearing)
        {
            var w = new MixerWorld();
            w.Engine.Audio.hearing = hearing;
            w.Source("hiss", new Vector3(0, 0, 2));
            // A share of the whole does not change when everything merely gets quieter, so only a
            // real loss of high frequencies passes.
            return SoundMeasure.ShareAbove(SoundMeasure.Channel(w.Listen(0.4), 0).AsSpan(4000..), 3000);
        }
        Assert.True(High(0f) < High(1f) * 0.1f);
    }

    [Fact]
    public void A_sound_the_book_does_not_know_plays_silently_and_is_reported_once()
    {
        var w = new MixerWorld();
        var log = new List<string>();
        var backend = new MixerBackend(MixerWorld.Library, w.Engine.Log);
        w.Engine.Log.Written += e => log.Add(e.Message);
        backend.Play(new SoundEvent(null, AudioClip.Named("door_squeak"), 1f, true, Vector3.Zero));
        // The second request for the same name must add no message, or Assert.Single below fails.
        backend.Play(new SoundEvent(null, AudioClip.Named("door_squeak"), 1f, true, Vector3.Zero));
        Assert.Equal(0, backend.Playing);
        Assert.Single(log, m => m.Contains("door_squeak"));
    }

    [Theory]
    [InlineData("bed_hiss", false)]
    [InlineData("hiss", true)]
    public void A_levels_bed_surrounds_the_player_while_a_flat_effect_stays_in_the_middle(string clip, bool centred)
    {
        var w = new MixerWorld().Dry();
        w.Source(clip, Vector3.Zero, spatial: 0f);
        var heard = w.Listen(0.5);
        double lr = 0, ll = 0, rr = 0;
        // Starts on an even index and steps by two, so i is a left sample and i + 1 its right
        // partner. Equal channels make the three sums equal and the correlation 1; unrelated noise
        // brings it near 0.
        for (var i = 4000; i + 1 < heard.Length; i += 2)
        {
            lr += heard[i] * (double)heard[i + 1];
            ll += heard[i] * (double)heard[i];
            rr += heard[i + 1] * (double)heard[i + 1];
        }
        var correlation = lr / Math.Sqrt(ll * rr);
        var (l, r) = Ears(heard);
        Assert.InRange(l / r, 0.8f, 1.25f); // within 2 dB
        if (centred) Assert.True(correlation > 0.99, $"correlation {correlation:0.00}");
        else Assert.True(Math.Abs(correlation) < 0.2, $"correlation {correlation:0.00}");
    }
}
