using System.Numerics;
using Gloam.Platform.Animation;
using Gloam.Platform.Audio;
using Gloam.Platform.Kits.FirstPerson;
using Gloam.Platform.Physics;
using Gloam.Platform.Scene;

namespace Gloam.Platform.Tests.FirstPerson;

/// <summary>What only the ears would tell, in words: a creature's cry as it notices the player, a blow from one out of sight, placed as the player faces.</summary>
public class SoundCaptionsTests
{
    private static EnemyAI Creature(FpsWorld f, Vector3 at, string? kind)
    {
        TestContent.Content.Give(f.W.Engine);
        var go = f.W.Scene.CreateObject("Creature", active: false);
        go.tag = "Flesh";
        go.transform.position = at;
        go.AddComponent<CapsuleCollider>(c => { c.height = 1.8f; c.radius = 0.4f; c.center = new Vector3(0, 0.9f, 0); });
        go.AddComponent<EnemyHealth>();
        var ai = go.AddComponent<EnemyAI>();
        if (kind != null)
        {
            go.AddComponent<Figure>(g => g.kind = TestContent.Kind(kind));
            go.AddComponent<CreatureVoice>();
        }
        else ai.alertSound = AudioClip.Named("enemy_groan");
        go.SetActive(true);
        return ai;
    }

    private static IReadOnlyList<string> Lines(FpsWorld f) => SoundCaptions.For(f.W.Engine).Lines;

    [Theory]
    [InlineData(0f, 0f, 10f, "Shambler", "[something shrieks ahead]")]
    [InlineData(0f, 0f, -3f, "Shambler", "[something shrieks behind you, close by]")]
    [InlineData(0f, -9f, 2f, "Giant", "[something roars to your left]")]
    [InlineData(0f, 9f, -1f, null, "[something cries out to your right]")]
    [InlineData(0f, 9f, -1f, "Crawler", "[something cries out to your right]")] // a kind that gives its cry no word
    [InlineData(90f, 9f, 0f, "Shambler", "[something shrieks ahead]")]          // the player's view, not the world's axes
    [InlineData(90f, 0f, 8f, "Shambler", "[something shrieks to your left]")]
    public void A_creature_that_notices_the_player_is_captioned_with_where_it_is(float yaw, float x, float z, string? kind, string caption)
    {
        var f = new FpsWorld();
        f.Player.transform.rotation = MathUtil.AngleAxis(yaw, Vector3.UnitY);
        var ai = Creature(f, new Vector3(x, 0, z), kind);
        f.W.Frames(2);
        Assert.Equal(EnemyAI.State.Chase, ai.state);
        Assert.Equal(new[] { caption }, Lines(f));
    }

    [Fact]
    public void A_blow_from_behind_is_captioned_and_one_in_plain_view_is_not()
    {
        var f = new FpsWorld();
        Creature(f, new Vector3(0, 0, -4), "Shambler");
        f.W.Seconds(3);
        Assert.True(f.Health.health < 100f, "the creature never struck");
        Assert.Contains("[something strikes you from behind]", Lines(f));

        var g = new FpsWorld();
        Creature(g, new Vector3(0, 0, 4), "Shambler");
        g.W.Seconds(3);
        Assert.True(g.Health.health < 100f, "the creature never struck");
        Assert.Equal(new[] { "[something shrieks ahead, close by]" }, Lines(g));
    }

    [Fact]
    public void A_caption_stays_for_its_seconds_stops_for_the_pause_and_stays_in_its_scene()
    {
        var f = new FpsWorld();
        Creature(f, new Vector3(0, 0, 12), "Shambler");
        f.W.Frames(2);
        Assert.Single(Lines(f));

        f.W.Engine.Clock.timeScale = 0f; // a menu over the level: game time stands still, and so does the caption
        f.W.Seconds(SoundCaptions.ShowSeconds + 1);
        Assert.Single(Lines(f));
        f.W.Engine.Clock.timeScale = 1f;
        f.W.Seconds(SoundCaptions.ShowSeconds);
        Assert.Empty(Lines(f));

        // The same creature noticing again later says so again; a new scene starts without the old words.
        SoundCaptions.For(f.W.Engine).Cry(f.W.Scene, new Vector3(0, 1, 5), "shrieks");
        Assert.Single(Lines(f));
        f.W.Engine.Scenes.Register("Elsewhere", _ => { });
        f.W.Engine.Scenes.LoadScene("Elsewhere");
        f.W.Frames(1);
        Assert.Equal("Elsewhere", f.W.Scene.name);
        Assert.Empty(Lines(f));
    }

    [Fact]
    public void Once_the_player_is_dead_the_fight_says_nothing_more_and_what_was_up_goes()
    {
        var f = new FpsWorld();
        Creature(f, new Vector3(0, 0, -4), "Shambler");
        f.W.Seconds(1.5);
        Assert.NotEmpty(Lines(f));

        f.Health.Die();
        f.W.Engine.Clock.timeScale = 0f; // the failed screen stops the world, and with it every caption's clock
        f.W.Frames(2);
        Assert.Empty(Lines(f));
        SoundCaptions.For(f.W.Engine).Struck(f.W.Scene, new Vector3(0, 0, -2), 1.8f, inLineOfSight: false);
        SoundCaptions.For(f.W.Engine).Cry(f.W.Scene, new Vector3(0, 1, 5), "shrieks");
        Assert.Empty(Lines(f));
    }
}
