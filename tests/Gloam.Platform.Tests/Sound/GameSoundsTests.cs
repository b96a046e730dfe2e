/*
 * Runs small worlds frame by frame and checks the sounds that their components start, change and
 * stop. The FpsWorld tests read the recorded plays and the state of sources, such as isPlaying,
 * volume and pitch; the drone and gunshot tests use MixerWorld and measure the mixed samples
 * themselves. Components react only while frames run, so each test changes the world, lets time
 * pass and then looks.
 */
using Gloam.Testing;
using System.Numerics;
using Gloam.Platform.Animation;
using Gloam.Platform.Audio;
using Gloam.Platform.Audio.Synth;
using Gloam.Platform.Kits.FirstPerson;
using Gloam.Platform.Rendering;
using Gloam.Platform.Tests.FirstPerson;

namespace Gloam.Platform.Tests.Sound;

/// <summary>The sounds the player, the creatures and the level's music make as the game runs.</summary>
public sealed class GameSoundsTests
{
    /// <summary>
    /// The ground gets its texture before PlayerSounds is added, and one frame runs so that the new
    /// components are under way before a test looks for their sources.
    /// </summary>
    private static FpsWorld PlayerOn(SurfaceTexture ground)
    {
        var f = new FpsWorld();
        f.W.Scene.Find("Ground")!.AddComponent<MeshRenderer>(r => r.texture = ground);
        f.Player.AddComponent<PlayerSounds>();
        f.W.Frames(1);
        return f;
    }

    /// <summary>
    /// Stone and bricks share one step sound, and ground without a texture falls back to the plain
    /// footstep.
    /// </summary>
    [Theory]
    [InlineData(SurfaceTexture.Planks, "step_wood")]
    [InlineData(SurfaceTexture.Stone, "step_stone")]
    [InlineData(SurfaceTexture.Bricks, "step_stone")]
    [InlineData(SurfaceTexture.Grass, "step_grass")]
    [InlineData(SurfaceTexture.Metal, "step_metal")]
    [InlineData(SurfaceTexture.None, "footstep")]
    public void Footsteps_sound_like_the_ground_underfoot(SurfaceTexture ground, string step)
    {
        var f = PlayerOn(ground);
        f.W.Input.SetAxis("Vertical", 1f);
        f.W.Seconds(3);
        // At least three steps must have been taken, so the check of names below has something to
        // judge.
        Assert.True(f.Controller.FootstepsPlayed >= 3);
        // Repeats are folded together and the result must be exactly one name, so a single step of
        // another surface fails the case.
        var steps = f.W.Audio.Played.Where(p => p.Clip.name.StartsWith("step_") || p.Clip.name == "footstep").Select(p => p.Clip.name).Distinct();
        Assert.Equal(new[] { step }, steps);
    }

    [Fact]
    public void Running_leaves_the_player_out_of_breath_and_resting_brings_it_back()
    {
        var f = PlayerOn(SurfaceTexture.Grass);
        var breath = f.W.Scene.Find("Breath")!.GetComponent<AudioSource>()!;
        // A second of standing still comes first, to show that the breath is silent before any
        // effort.
        f.W.Seconds(1);
        Assert.False(breath.isPlaying);
        f.W.Input.SetAxis("Vertical", 1f);
        f.W.Input.Hold("Run");
        f.W.Seconds(3);
        Assert.True(breath.isPlaying);
        Assert.True(breath.volume > 0.2f);
        f.W.Input.ReleaseAll();
        f.W.Seconds(10);
        Assert.False(breath.isPlaying);
    }

    [Fact]
    public void Badly_hurt_the_player_hears_the_heart_and_the_world_goes_dull_until_healed()
    {
        var f = PlayerOn(SurfaceTexture.Grass);
        var heart = f.W.Scene.Find("Heartbeat")!.GetComponent<AudioSource>()!;
        // The first hit is heard as a hurt but leaves the heart and the hearing alone. The second
        // brings the damage to 85, and that sets both off.
        f.Health.TakeDamage(50);
        f.W.Frames(2);
        Assert.Contains(f.W.Audio.Played, p => p.Clip.name == "player_hurt");
        Assert.False(heart.isPlaying);
        Assert.Equal(1f, f.W.Engine.Audio.hearing);
        f.Health.TakeDamage(35);
        f.W.Frames(2);
        Assert.True(heart.isPlaying);
        // Full hearing is 1. The lower bound makes sure the world is dulled and not shut off.
        Assert.InRange(f.W.Engine.Audio.hearing, 0.1f, 0.7f);
        Assert.True(heart.pitch > 1f, "the heart races");

        // With time stopped the heart must fall silent although the player is still badly hurt.
        f.W.Engine.Clock.timeScale = 0f;
        f.W.Frames(2);
        Assert.False(heart.isPlaying);
        // Time runs again before the healing, so the silence checked at the end comes from health
        // and not from the pause.
        f.W.Engine.Clock.timeScale = 1f;

        f.Health.AddHealth(100);
        f.W.Frames(2);
        Assert.False(heart.isPlaying);
        Assert.Equal(1f, f.W.Engine.Audio.hearing);
    }

    [Theory]
    [InlineData("Shambler", "", "growl")]      // the voice of its kind
    [InlineData("Shambler", "roar", "roar")]   // a placement that names another
    [InlineData("Giant", "", "roar")]
    public void A_creature_speaks_with_its_voice_groans_while_it_lives_and_is_quiet_once_dead(string kind, string voice, string heard)
    {
        var f = new FpsWorld();
        TestContent.Content.Give(f.W.Engine);
        TestContent.Content.Sounds.RegisterLengths(f.W.Engine.Audio);
        var walker = f.Enemy("Walker", new Vector3(0, 0, 40), withAi: true);
        walker.AddComponent<Figure>(g => g.kind = TestContent.Kind(kind));
        walker.AddComponent<CreatureVoice>(v => v.voice = voice);
        var ai = walker.GetComponent<EnemyAI>()!;
        var health = walker.GetComponent<EnemyHealth>()!;
        f.W.Frames(2);
        // Clip names are the voice plus a suffix: a Shambler with no voice named gets growl_alert,
        // and one told to roar gets roar_alert.
        Assert.Equal(heard + "_alert", ai.alertSound!.name);
        Assert.Equal(heard + "_attack", ai.attackSound!.name);
        Assert.Equal(heard + "_hurt", health.hurtSound!.name);
        Assert.Equal(heard + "_death", health.deathSound!.name);

        f.W.Seconds(30);
        var idles = f.W.Audio.Played.Count(p => p.Clip.name == heard + "_idle");
        // Two to ten groans in thirty seconds means one every 3 to 15 seconds on average, which
        // leaves room for uneven gaps.
        Assert.InRange(idles, 2, 10);

        health.TakeDamage(1000);
        f.W.Seconds(2);
        Assert.Contains(f.W.Audio.Played, p => p.Clip.name == heard + "_death");
        // Counted two seconds after the death, so a groan already begun around that moment is not
        // held against the silence that follows.
        var before = f.W.Audio.Played.Count(p => p.Clip.name == heard + "_idle");
        f.W.Seconds(20);
        Assert.Equal(before, f.W.Audio.Played.Count(p => p.Clip.name == heard + "_idle"));
    }

    [Fact]
    public void A_voice_the_book_does_not_have_leaves_the_creatures_own_sounds()
    {
        var f = new FpsWorld();
        TestContent.Content.Give(f.W.Engine);
        var walker = f.Enemy("Walker", new Vector3(0, 0, 40), withAi: true);
        // Set before any frame runs with the voice attached, so a voice that overwrote it would be
        // caught.
        walker.GetComponent<EnemyAI>()!.alertSound = AudioClip.Named("enemy_groan");
        walker.AddComponent<CreatureVoice>(v => v.voice = "nobody");
        f.W.Frames(2);
        Assert.Equal("enemy_groan", walker.GetComponent<EnemyAI>()!.alertSound!.name);
        f.W.Seconds(20);
        Assert.DoesNotContain(f.W.Audio.Played, p => p.Clip.name.StartsWith("nobody"));
    }

    [Fact]
    public void The_threat_drone_swells_as_an_enemy_nears_and_falls_silent_with_the_levels_sound()
    {
        var w = new MixerWorld().Dry();
        var levelSound = w.Scene.CreateObject("LevelSound");
        var drone = levelSound.AddComponent<ThreatDrone>();
        var enemy = w.Scene.CreateObject("Walker");
        // A bare object with this tag and a position is enough for the drone to react to.
        enemy.tag = "Flesh";
        enemy.transform.position = new Vector3(0, 0, 60);
        var far = SoundMeasure.Rms(w.Listen(2));
        Assert.Equal(0f, drone.Closeness);
        enemy.transform.position = new Vector3(0, 0, 3);
        // These three seconds are thrown away: they give the drone time to swell before the level
        // is measured.
        w.Listen(3);
        Assert.True(drone.Closeness > 0.7f);
        var near = SoundMeasure.Rms(w.Listen(1));
        // The fixed floor is needed because the far level may be zero, and then the faintest sound
        // would pass as ten times louder.
        Assert.True(near > 0.02f && near > far * 10, $"far {SoundMeasure.Db(far):0.0} dB, near {SoundMeasure.Db(near):0.0} dB");

        levelSound.SetActive(false);
        // A short run lets the sound die away first, since the next stretch must be exactly zero.
        w.Listen(0.1);
        Assert.Equal(0f, SoundMeasure.Peak(w.Listen(0.5)));
    }
}

/// <summary>The same shot in a stone vault and in the open air.</summary>
public sealed class GunshotRoomTests
{
    /// <summary>
    /// Plays the same bang with or without a reverb zone around the listener and returns the left
    /// channel. Spatial blend is 0, so distance and direction play no part and only the place
    /// differs.
    /// </summary>
    private static float[] Shot(bool indoors)
    {
        var w = new MixerWorld();
        if (indoors)
            w.Scene.CreateObject("Crypt").AddComponent<ReverbZone>(z => { z.size = new Vector3(14, 4, 30); z.roomSize = 0.85f; z.damping = 0.2f; z.wet = 0.5f; });
        // Lets the room settle before the shot. The samples are dropped, so index 0 of the result
        // is the moment the shot starts.
        w.Listen(0.1);
        w.Source("bang", Vector3.Zero, spatial: 0f, loop: false);
        return SoundMeasure.Channel(w.Listen(2.5), 0);
    }

    [Fact]
    public void A_shot_indoors_rings_on_in_the_room_and_outdoors_comes_back_as_an_echo()
    {
        var inside = Shot(indoors: true);
        var outside = Shot(indoors: false);
        // Seconds become sample indexes at 44100 a second: 0.75 to 1.5 s covers samples 33075 to
        // 66150.
        float Tail(float[] s, float from, float to) => SoundMeasure.Rms(s.AsSpan((int)(from * 44100)..(int)(to * 44100)));
        // The shot itself is over after 0.7 s; what follows is the place answering.
        var insideTail = Tail(inside, 0.75f, 1.5f);
        var outsideTail = Tail(outside, 0.75f, 1.5f);
        // Twice the level is about 6 dB.
        Assert.True(insideTail > outsideTail * 2f, $"tail inside {SoundMeasure.Db(insideTail):0.0} dB, outside {SoundMeasure.Db(outsideTail):0.0} dB");
        // Outdoors the shot comes back from far walls a little under half a second later, out of a near quiet.
        var echo = Tail(outside, 0.42f, 0.48f);
        var between = Tail(outside, 0.32f, 0.38f);
        // Both windows last 0.06 s, so their levels compare directly; a factor of 1.5 is about 3.5
        // dB.
        Assert.True(echo > between * 1.5f, $"echo {SoundMeasure.Db(echo):0.0} dB, between {SoundMeasure.Db(between):0.0} dB");
    }
}
