/*
 * Checks sound as numbers, with no audio device opened. ClipSynth must produce clips that agree
 * with its catalogue and pass their lengths to an engine, and RaylibAudio.Spatialise must turn a
 * position into a gain and a side. The clip cases are drawn from the catalogue, so a newly listed
 * clip is tested without a change here.
 */
using System.Numerics;
using Gloam.Desktop.Audio;
using Gloam.Platform.Audio;

namespace Gloam.Desktop.Tests.Smoke;

/// <summary>The synthesised clips and how a positional sound is heard.</summary>
public sealed class SoundTests
{
    public static TheoryData<string> ClipNames()
    {
        var d = new TheoryData<string>();
        foreach (var c in ClipSynth.Catalogue) d.Add(c.Name);
        return d;
    }

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Every_clip_is_as_long_as_registered_the_same_every_time_and_not_silent(string name)
    {
        // Single also fails if two catalogue entries share a name.
        var listed = ClipSynth.Catalogue.Single(c => c.Name == name);
        var a = ClipSynth.Make(name);
        var b = ClipSynth.Make(name);
        Assert.Equal(listed.Seconds, a.Seconds, 3);
        // Compares sample by sample, so synthesis that differs between two calls would fail here.
        Assert.Equal(a.Samples, b.Samples);
        Assert.Equal(listed.Loop, a.Loop);
        Assert.All(a.Samples, s => Assert.InRange(s, -1f, 1f));
        // The root mean square reflects the whole clip, so one stray peak does not pass for sound:
        // a steady sine of amplitude 0.1 gives about 0.07.
        var rms = MathF.Sqrt(a.Samples.Average(s => s * s));
        Assert.True(rms > 0.01f, $"{name} is silent (rms {rms})");
        if (a.Loop)
        {
            // A looped clip must not click where it starts again.
            Assert.True(MathF.Abs(a.Samples[^1] - a.Samples[0]) < 0.2f, $"{name} jumps at its loop point");
        }
    }

    [Fact]
    public void Registering_tells_the_engine_each_clip_length()
    {
        var engine = new Gloam.Platform.Engine();
        ClipSynth.RegisterLengths(engine.Audio);
        foreach (var (name, seconds, _) in ClipSynth.Catalogue)
            Assert.Equal(seconds, engine.Audio.LengthOf(AudioClip.Named(name)));
        // Lengths belong to the engine they were registered with; a fresh one answers 1 second for
        // this name.
        Assert.Equal(1f, new Gloam.Platform.Engine().Audio.LengthOf(AudioClip.Named("door_creak"))); // another run knows none of them
    }

    [Fact]
    public void An_unknown_clip_name_is_refused_by_name()
    {
        // Throws accepts exactly ArgumentException, not a type derived from it.
        var e = Assert.Throws<ArgumentException>(() => ClipSynth.Make("door_squeak"));
        Assert.Contains("door_squeak", e.Message);
    }

    public static TheoryData<Vector3, float, float, float, float> Positions() => new()
    {
        // position, spatial blend, expected gain (min, max), expected side sign
        { new Vector3(3, 0, 0), 1f, 0.1f, 0.9f, 1f },     // to the right
        { new Vector3(-3, 0, 0), 1f, 0.1f, 0.9f, -1f },   // to the left
        { new Vector3(0, 0, 5), 1f, 0.1f, 0.9f, 0f },     // straight ahead: centred
        { new Vector3(0, 0, 0.5f), 1f, 0.99f, 1f, 0f },   // within a metre: full volume
        { new Vector3(0, 0, 40), 1f, 0f, 0f, 0f },        // beyond the source's range: silent
        { new Vector3(-3, 0, 40), 0f, 1f, 1f, 0f },       // flat sound: neither attenuated nor panned
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void A_positional_sound_is_attenuated_by_distance_and_panned_by_direction(Vector3 pos, float spatial, float minGain, float maxGain, float sideSign)
    {
        // The listener stands at the origin with +X to the right, so a positive side means right.
        var listener = (Pos: Vector3.Zero, Right: Vector3.UnitX);
        var (gain, side) = RaylibAudio.Spatialise(pos, spatial, 30f, listener);
        Assert.InRange(gain, minGain, maxGain);
        // Zero asks for a centred sound, to three decimals; otherwise only the direction is
        // compared, not how far it is panned.
        if (sideSign == 0) Assert.Equal(0f, side, 3);
        else Assert.Equal(MathF.Sign(sideSign), MathF.Sign(side));
    }

    [Fact]
    public void Farther_is_quieter()
    {
        var listener = (Pos: Vector3.Zero, Right: Vector3.UnitX);
        // The distances start at 1 and stay below the range of 30. Closer in, the gain is level at
        // full volume, and beyond the range it is 0, so neighbours there would tie and fail the
        // strict comparison.
        var gains = new[] { 1f, 2f, 5f, 10f, 20f }.Select(d => RaylibAudio.Spatialise(new Vector3(0, 0, d), 1f, 30f, listener).Gain).ToArray();
        for (var i = 1; i < gains.Length; i++) Assert.True(gains[i] < gains[i - 1], $"a sound at {i} is not quieter than the one before: {string.Join(", ", gains)}");
    }
}
