/*
 * Plays out short fights in an FpsWorld and checks the timing of creatures' blows, shoves and
 * knock-back, how waiting creatures are roused, and the gun's magazine, reload, spread and hit
 * sounds. CloseIn sets up a creature within striking distance, while Magazine and Loaded set up
 * and fetch a replacement gun. Tests set fields before the frames that use them, let game time
 * run, then compare counters such as WindUps, Attacks, Hits and ShotsFired. Waits are chosen
 * slightly longer than the interval under test.
 */
using System.Numerics;
using Gloam.Platform.Audio;
using Gloam.Platform.Kits.FirstPerson;
using Gloam.Platform.Scene;

namespace Gloam.Platform.Tests.FirstPerson;

/// <summary>A fight as the player meets it: blows wound up before they land, shoves, waiting creatures, the gun's rhythm.</summary>
public class FightTests
{
    /// <summary>A creature close in front of the player, its first blow due at once.</summary>
    private static (FpsWorld F, EnemyAI Ai) CloseIn(float windUp = 0.45f)
    {
        var f = new FpsWorld();
        var enemy = f.Enemy("Walker", new Vector3(0, 0, 1.2f), withAi: true);
        var ai = enemy.GetComponent<EnemyAI>()!;
        // Set before any frame has run, so the very first blow already uses this wind-up.
        ai.windUpSeconds = windUp;
        return (f, ai);
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(0.45f)]
    [InlineData(0.8f)]
    public void A_blow_is_wound_up_with_a_sound_at_least_its_wind_up_before_the_damage_lands(float windUp)
    {
        var (f, ai) = CloseIn(windUp);
        // Minus one stands for "not seen yet"; game time does not go below zero, so it cannot be
        // mistaken for a real moment.
        double raised = -1, landed = -1;
        // Looks at the end of every frame and keeps only the first time each event is seen, since
        // later blows in the same three seconds would otherwise overwrite it.
        f.W.Engine.FrameEnded += () =>
        {
            var now = f.W.Engine.Clock.time;
            if (raised < 0 && ai.WindUps > 0) raised = now;
            if (landed < 0 && f.Health.health < 100f) landed = now;
        };
        f.W.Seconds(3);
        Assert.True(raised >= 0 && landed >= 0, $"raised at {raised}, landed at {landed}");
        // Two lower limits: the wind-up asked for, and 0.3 s whatever was asked. The 1e-4 absorbs
        // rounding in the summed clock.
        Assert.True(landed - raised >= windUp - 1e-4 && landed - raised >= 0.3 - 1e-4, $"the blow landed {landed - raised:0.000} s after the arms went up");
        Assert.True(f.Played("creature_windup") >= 1, "the wind-up is heard");
    }

    [Fact]
    public void A_player_who_steps_back_during_the_wind_up_is_missed()
    {
        var (f, ai) = CloseIn();
        while (ai.WindUps == 0) f.W.Frames(1);
        // One more frame takes the wind-up past its start; the pattern below also fails on null,
        // which would mean no blow is under way.
        f.W.Frames(1);
        Assert.True(ai.WindUp is > 0f and < 1f, $"wind-up at {ai.WindUp}");
        // Back out of reach before the arms come down.
        f.Player.transform.position += new Vector3(0, 0, -2.5f);
        // Longer than the 0.45 s wind-up, so the blow is carried through: it counts as an attack
        // but not as a hit.
        f.W.Seconds(0.6);
        Assert.Equal(1, ai.Attacks);
        Assert.Equal(0, ai.Hits);
        Assert.Equal(100f, f.Health.health);
    }

    [Fact]
    public void A_shove_throws_the_creature_back_and_spoils_the_blow_it_was_winding_up()
    {
        var (f, ai) = CloseIn();
        while (ai.WindUps == 0) f.W.Frames(1);
        // Taken only after the wind-up has begun, so that any movement before it is not counted as
        // part of the shove.
        var before = ai.transform.position;
        f.Press("Shove");
        // Outlasts the 0.45 s wind-up, so a blow that had not been spoiled would show up in
        // Attacks.
        f.W.Seconds(0.5);
        Assert.True(Vector3.Distance(ai.transform.position, before) >= 1f, $"moved {Vector3.Distance(ai.transform.position, before):0.00} m");
        Assert.Equal(0, ai.Attacks);
        Assert.Equal(100f, f.Health.health);
        Assert.Equal(1, f.Gun.Shoves);
    }

    [Fact]
    public void A_shot_knocks_a_walker_back_a_step_and_a_big_one_barely()
    {
        // Returns how far one shot pushes a creature of the given scale, in a new world each time
        // so that the two measurements cannot affect each other.
        float Knocked(float scale)
        {
            var f = new FpsWorld();
            // Enough health to survive the shot, as the creature must still be there to be
            // measured.
            var enemy = f.Enemy("Walker", new Vector3(0, 0, 6), withAi: true, health: 1000);
            enemy.transform.localScale = new Vector3(scale, scale, scale);
            var ai = enemy.GetComponent<EnemyAI>()!;
            // Without its own walking, any change in position comes from the shot.
            ai.speed = 0f;
            f.W.Frames(2);
            var before = enemy.transform.position;
            // Aims at mid-body whatever the size: 0.9 m up at scale 1, 1.71 m at scale 1.9.
            f.Aim(enemy.transform.position + new Vector3(0, 0.9f * scale, 0));
            f.Gun.Fire();
            f.W.Seconds(0.5);
            // The shot travels along +Z, so a positive result means away from the player.
            return enemy.transform.position.Z - before.Z;
        }
        var walker = Knocked(1f);
        var brute = Knocked(1.9f);
        Assert.InRange(walker, 0.2f, 0.5f);
        // Relative to the walker: if that moved 0.3 m, the big one must move less than 0.1 m.
        Assert.True(brute < walker / 3, $"the big one moved {brute:0.00} m, the walker {walker:0.00} m");
    }

    [Fact]
    public void A_waiting_creature_keeps_its_post_until_it_hears_a_shot_then_comes()
    {
        var f = new FpsWorld();
        var enemy = f.Enemy("Walker", new Vector3(0, 0, 12), withAi: true);
        var ai = enemy.GetComponent<EnemyAI>()!;
        ai.waits = true;
        // Reaches well past the 12 m between them, so distance alone is not what keeps the player
        // unseen.
        ai.sightRange = 20f;
        // Facing away, in the dark: it does not see the player, who stands well past its notice.
        enemy.transform.rotation = MathUtil.AngleAxis(180f, Vector3.UnitY);
        f.W.Seconds(3);
        Assert.Equal(EnemyAI.State.Wait, ai.state);
        Assert.Equal(12f, enemy.transform.position.Z, 0.05f);

        f.Aim(new Vector3(10, 1, 0));
        f.Gun.Fire();   // into the air, away from it
        f.W.Seconds(2.5);
        Assert.True(ai.Roused);
        // It started at 12, so it has come at least 3 m towards the player.
        Assert.True(enemy.transform.position.Z < 9f, $"still at {enemy.transform.position.Z:0.0}");
    }

    [Fact]
    public void A_waiting_creature_wakes_when_the_player_comes_near_but_not_when_far()
    {
        var f = new FpsWorld();
        var enemy = f.Enemy("Walker", new Vector3(0, 0, 10), withAi: true);
        var ai = enemy.GetComponent<EnemyAI>()!;
        ai.waits = true;
        ai.noticeRange = 5f;
        f.W.Seconds(2);
        Assert.False(ai.Roused);
        // Leaves 4 m between them, inside the noticeRange of 5; the 10 m at the start was outside
        // it.
        f.Player.transform.position = new Vector3(0, 0.02f, 6f);
        f.W.Seconds(1);
        Assert.True(ai.Roused);
        // Within the second it may already have reached the player, so Attack is accepted as
        // Chase; Wait still fails.
        Assert.Equal(EnemyAI.State.Chase, ai.state is EnemyAI.State.Attack ? EnemyAI.State.Chase : ai.state);
    }

    /// <summary>A world whose gun holds three rounds and fires as fast as it is pressed.</summary>
    private static FpsWorld Magazine(float reload = 1f)
    {
        var f = new FpsWorld();
        // The camera's own gun is switched off, otherwise both would answer the same press.
        f.Camera.GetComponent<Gun>()!.enabled = false;
        var g = f.Camera.AddComponent<Gun>(x => { x.magazine = 3; x.reloadSeconds = reload; x.fireInterval = 0.01f; x.emptySound = AudioClip.Named("gun_empty"); });
        f.W.Frames(1);
        // Checks the starting point here, so a gun that begins part empty fails at once and not
        // somewhere inside a test.
        Assert.Equal(3, g.Rounds);
        return f;
    }

    /// <summary>
    /// The camera carries two guns, and GetComponent could return the disabled one. Single also
    /// throws if none or both are enabled.
    /// </summary>
    private static Gun Loaded(FpsWorld f) => f.Camera.Components.OfType<Gun>().Single(g => g.enabled);

    [Fact]
    public void The_magazine_empties_the_next_press_clicks_and_starts_the_reload_which_fills_it()
    {
        var f = Magazine();
        var g = Loaded(f);
        for (var i = 0; i < 3; i++) f.Press("Fire");
        // The last shot leaves the gun empty but does not start the reload in the same moment.
        Assert.Equal((3, 0, false), (g.ShotsFired, g.Rounds, g.Reloading));
        f.Press("Fire");
        Assert.Equal((3, 1, true), (g.ShotsFired, g.EmptyClicks, g.Reloading));
        Assert.Equal(1, f.Played("gun_empty"));
        f.Press("Fire");   // nothing while the hand is at it
        Assert.Equal((3, 1), (g.ShotsFired, g.EmptyClicks));
        f.W.Seconds(1.05);
        Assert.Equal((3, false), (g.Rounds, g.Reloading));
        f.Press("Fire");
        Assert.Equal(4, g.ShotsFired);
    }

    [Fact]
    public void A_press_before_the_gun_is_ready_fires_nothing_but_is_heard_as_a_quiet_tick_and_marked()
    {
        var f = new FpsWorld();
        f.Camera.GetComponent<Gun>()!.enabled = false;
        var g = f.Camera.AddComponent<Gun>(x => { x.magazine = 8; x.fireInterval = 0.4f; x.reloadSeconds = 1f; x.emptySound = AudioClip.Named("gun_empty"); });
        f.W.Frames(1);
        f.Press("Fire");
        Assert.Equal(1, g.ShotsFired);
        // Counted after the first shot, so anything that shot left in the level is not blamed on
        // the tick.
        var objects = f.W.Scene.Objects.Count;
        f.Press("Fire");   // a quick second click, well inside the 0.4 s
        Assert.Equal((1, 1), (g.ShotsFired, g.NotReadyClicks));
        // The tick uses the same clip as an empty click; only its low volume tells them apart.
        Assert.Contains(f.W.Audio.Played, p => p.Clip.name == "gun_empty" && p.Volume <= Gun.NotReadyVolume);
        Assert.InRange(g.LastNotReadyAt, f.W.Engine.Clock.time - 0.05, f.W.Engine.Clock.time); // marked as it was pressed
        Assert.True(f.W.Scene.Objects.Count <= objects, "the tick leaves no object in the level");
        Assert.Equal(8 - 1, g.Rounds);

        f.W.Seconds(0.45);
        f.Press("Fire");   // ready again: it fires, and no tick
        Assert.Equal((2, 1), (g.ShotsFired, g.NotReadyClicks));

        g.Reload();
        f.Press("Fire");   // the hand is at the magazine
        Assert.Equal((2, 2), (g.ShotsFired, g.NotReadyClicks));
    }

    [Fact]
    public void An_empty_gun_left_alone_reloads_by_itself_and_the_key_tops_up_a_part_empty_one()
    {
        var f = Magazine();
        var g = Loaded(f);
        for (var i = 0; i < 3; i++) f.Press("Fire");
        // Just past the beat an empty gun waits; the reload then starts with no press and so with
        // no click.
        f.W.Seconds(Gun.EmptyBeat + 0.05);
        Assert.True(g.Reloading);
        Assert.Equal(0, g.EmptyClicks);
        f.W.Seconds(1.05);
        Assert.Equal(3, g.Rounds);
        f.Press("Reload");
        Assert.False(g.Reloading);   // a full one is left alone
        f.Press("Fire");
        f.Press("Reload");
        Assert.True(g.Reloading);
        f.W.Seconds(1.05);
        // Two reloads: the automatic one and the top-up. The press on a full magazine did not
        // count.
        Assert.Equal((3, 2), (g.Rounds, g.Reloads));
    }

    [Fact]
    public void Shots_stray_within_the_spread_the_same_way_every_run()
    {
        List<Vector3> Marks()
        {
            var f = new FpsWorld();
            var wall = f.Box("Wall", new Vector3(0, 1.6f, 10), new Vector3(20, 20, 0.2f));
            f.Gun.spread = 2f;
            // No frames run between the twenty calls, so any interval above zero would hold back
            // the later shots.
            f.Gun.fireInterval = 0f;
            var marks = new List<Vector3>();
            for (var i = 0; i < 20; i++)
            {
                f.Gun.Fire();
                marks.Add(f.Gun.LastHit!.Value.point);
            }
            return marks;
        }
        var a = Marks();
        // Each call starts a new world, so equal lists mean the stray repeats exactly from the
        // start.
        Assert.Equal(a, Marks());
        // The wall's near face is at 10 - 0.1 = 9.9 m, where 2 degrees comes to about 0.346 m from
        // the line of aim.
        var reach = 9.9f * MathF.Tan(2f * MathUtil.Deg2Rad);
        Assert.All(a, p => Assert.True(new Vector2(p.X, p.Y - 1.62f).Length() <= reach + 0.02f, $"{p} strays past the spread"));
        // Rounded to the millimetre, so that tiny differences do not pass for spread.
        Assert.True(a.Select(p => (MathF.Round(p.X, 3), MathF.Round(p.Y, 3))).Distinct().Count() > 15, "the shots spread");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_hit_and_a_miss_sound_apart_at_the_hit(bool flesh)
    {
        var f = new FpsWorld();
        f.Gun.hitSound = AudioClip.Named("bullet_flesh");
        f.Gun.missSound = AudioClip.Named("bullet_miss");
        if (flesh) f.Enemy("Walker", new Vector3(0, 0, 6));
        else f.Box("Wall", new Vector3(0, 1.6f, 6), new Vector3(4, 4, 0.2f));
        f.W.Frames(1);
        // A height that meets either target: the creature's body, or the wall, which spans -0.4 to
        // 3.6.
        f.Aim(new Vector3(0, 1.2f, 6));
        f.Gun.Fire();
        Assert.Equal(flesh ? 1 : 0, f.Played("bullet_flesh"));
        Assert.Equal(flesh ? 0 : 1, f.Played("bullet_miss"));
        Assert.Equal(flesh, f.Gun.LastHitFlesh);
    }
}
