using Gloam.Game.World;
using Gloam.Platform.App;
using Gloam.Platform.Kits.FirstPerson;
using Gloam.Platform.Rendering;

namespace Gloam.Game.Tests.Shell;

/// <summary>The options that act in a level: difficulty on the creatures only, the field of view on the player's camera.</summary>
public class LevelOptionsTests
{
    private static HeadlessWorld Crypt(string difficulty)
    {
        var w = new HeadlessWorld();
        LookSettings.For(w.Engine).difficulty = difficulty;
        ShippedScenes.Library().Load(w.Engine, "C1_Crypt");
        return w;
    }

    [Theory]
    [InlineData("Easy", 0.5f, 0.8f)]
    [InlineData("Normal", 1f, 1f)]
    [InlineData("Hard", 1.5f, 1.2f)]
    public void Difficulty_scales_creature_damage_and_chase_speed_and_nothing_the_level_times(string difficulty, float damage, float speed)
    {
        var made = Crypt("Normal");
        var enemies = made.Scene.FindComponents<EnemyAI>(includeInactive: true).Select(e => (e.name, e.attackDamage, e.speed)).ToList();
        var walks = made.Scene.FindComponents<WPWalk>(includeInactive: true).Select(p => p.patrolSpeed).ToList();
        Assert.NotEmpty(enemies);

        var w = Crypt(difficulty);
        w.Frames(3);
        // A creature waiting off stage takes the difficulty as it comes into play.
        foreach (var e in w.Scene.FindComponents<EnemyAI>(includeInactive: true)) e.gameObject.SetActive(true);
        w.Frames(1);
        var now = w.Scene.FindComponents<EnemyAI>(includeInactive: true).ToList();
        Assert.Equal(enemies.Count, now.Count);
        for (var i = 0; i < now.Count; i++)
        {
            Assert.Equal(enemies[i].attackDamage * damage, now[i].attackDamage, 4);
            Assert.Equal(enemies[i].speed * speed, now[i].speed, 4);
        }
        Assert.Equal(walks, w.Scene.FindComponents<WPWalk>(includeInactive: true).Select(p => p.patrolSpeed));

        // Changed from the pause menu, it takes effect at once, from the level's own values.
        LookSettings.For(w.Engine).difficulty = "Normal";
        w.Frames(1);
        Assert.Equal(enemies.Select(e => e.attackDamage), w.Scene.FindComponents<EnemyAI>(includeInactive: true).Select(e => e.attackDamage));
    }

    [Fact]
    public void A_creature_that_comes_into_play_later_or_as_a_copy_is_scaled_from_the_level_values_in_its_first_frame()
    {
        var w = new HeadlessWorld();
        var look = LookSettings.For(w.Engine);
        look.difficulty = "Hard";
        var late = w.Create("Late walker", active: false);
        var ai = late.AddComponent<EnemyAI>(x => { x.speed = 2f; x.attackDamage = 10f; });
        w.Frames(90);
        Assert.Equal((2f, 10f), (ai.speed, ai.attackDamage)); // not in play yet: nothing looks for it

        late.SetActive(true);
        w.Frames(1);
        Assert.Equal(2.4f, ai.speed, 4);
        Assert.Equal(15f, ai.attackDamage, 4);

        // A copy of a creature in play is scaled once, from the level's values, not from the scaled ones.
        var copy = w.Scene.Instantiate(late, null).GetComponent<EnemyAI>()!;
        w.Frames(1);
        Assert.Equal(2.4f, copy.speed, 4);
        Assert.Equal(15f, copy.attackDamage, 4);

        look.difficulty = "Normal";
        w.Frames(1);
        Assert.Equal((2f, 10f), (ai.speed, ai.attackDamage));
        Assert.Equal((2f, 10f), (copy.speed, copy.attackDamage));
    }

    [Fact]
    public void The_field_of_view_follows_the_option()
    {
        var w = Crypt("Normal");
        w.Frames(2);
        var cam = w.Scene.FindWithTag("MainCamera")!.GetComponent<Camera>()!;
        Assert.Equal(LookSettings.DefaultFieldOfView, cam.fieldOfView);
        LookSettings.For(w.Engine).fieldOfView = 100;
        w.Frames(1);
        Assert.Equal(100f, cam.fieldOfView);
    }
}
