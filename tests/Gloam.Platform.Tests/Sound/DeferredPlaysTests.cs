/*
 * Drives DeferredPlays with a backend that records plays, a sound library and a clock moved by
 * hand. Calling Get on the library stands for the moment a sound is finished: Play hands a
 * finished clip straight to the backend and holds back an unfinished one, and Update tries the
 * waiting ones again. Each test needs its own library, because a sound already made would play at
 * once and leave nothing to wait for.
 */
using System.Numerics;
using Gloam.Platform.Audio;
using Gloam.Platform.Audio.Synth;

namespace Gloam.Platform.Tests.Sound;

/// <summary>While the sounds are still being made, a play waits for its clip instead of holding up the frame.</summary>
public sealed class DeferredPlaysTests
{
    private readonly SoundLibrary _library = SoundLibrary.FromJson(MixerWorld.Book, "test book");
    private readonly HeadlessAudioBackend _heard = new();
    private readonly Gloam.Platform.Engine _engine = new();
    private double _now;

    /// <summary>
    /// The clock is read through the lambda on each call, so raising _now moves time for an object
    /// already built.
    /// </summary>
    private DeferredPlays Plays() => new(_heard, _library, () => _now);

    private static SoundEvent OneShot(string clip) => new(null, AudioClip.Named(clip), 1f, true, Vector3.Zero);

    [Fact]
    public void A_sound_not_made_yet_plays_once_it_is_made_and_a_made_one_at_once()
    {
        var plays = Plays();
        _ = _library.Get("blip");
        plays.Play(OneShot("blip"));
        plays.Play(OneShot("click"));
        Assert.Equal(["blip"], _heard.Played.Select(p => p.Clip.name));

        _now += 0.1;
        plays.Update(_engine);
        // Time has passed but the click is still unmade, so Update must neither play it nor lose
        // it.
        Assert.Single(_heard.Played);
        _ = _library.Get("click");
        plays.Update(_engine);
        Assert.Equal(["blip", "click"], _heard.Played.Select(p => p.Clip.name));
        Assert.Equal(0, plays.Waiting);
    }

    [Fact]
    public void A_one_shot_too_late_is_let_go_and_a_loop_waits_as_long_as_it_takes()
    {
        var plays = Plays();
        var go = _engine.ActiveScene.CreateObject("radio");
        var source = go.AddComponent<AudioSource>(a => { a.clip = AudioClip.Named("hiss"); a.loop = true; });
        plays.Play(OneShot("click"));
        plays.Play(new SoundEvent(source, AudioClip.Named("hiss"), 1f, false, Vector3.Zero));
        // Just past the limit for one-shots. The loop has waited equally long, yet LetGo counts
        // only the click.
        _now += DeferredPlays.OneShotPatience + 0.01;
        plays.Update(_engine);
        Assert.Equal(1, plays.LetGo);

        _now += 10;
        // Finishing the click after it was let go shows that it does not come back late.
        _ = _library.Get("click");
        _ = _library.Get("hiss");
        plays.Update(_engine);
        Assert.Equal(["hiss"], _heard.Played.Select(p => p.Clip.name));
    }

    [Fact]
    public void A_source_stopped_or_given_another_sound_drops_what_it_waited_to_play()
    {
        var plays = Plays();
        var a = _engine.ActiveScene.CreateObject("a").AddComponent<AudioSource>();
        var b = _engine.ActiveScene.CreateObject("b").AddComponent<AudioSource>();
        plays.Play(new SoundEvent(a, AudioClip.Named("hiss"), 1f, false, Vector3.Zero));
        plays.Stop(a);
        plays.Play(new SoundEvent(b, AudioClip.Named("tone"), 1f, false, Vector3.Zero));
        _ = _library.Get("blip");
        // The blip is already made, so it plays at once and takes the place of the tone that b was
        // waiting for.
        plays.Play(new SoundEvent(b, AudioClip.Named("blip"), 1f, false, Vector3.Zero));

        // Both dropped sounds are now ready, so either would be played by this Update if it were
        // still waiting.
        _ = _library.Get("hiss");
        _ = _library.Get("tone");
        plays.Update(_engine);
        Assert.Equal(["blip"], _heard.Played.Select(p => p.Clip.name));
    }
}
