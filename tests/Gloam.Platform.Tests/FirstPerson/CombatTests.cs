/*
 * Exercises shooting, bullet marks, enemy death and enemy behaviour through whole simulated
 * frames. Each test builds an FpsWorld, places boxes or enemies in it, turns the view with Aim and
 * fires with Press, then reads the results from the gun, the health components, the scene's
 * ObjectPool and the log of played sounds. The gun limits its own rate, so tests that fire
 * repeatedly let 0.3 s pass between shots. The enemy AI tests fire nothing and just let time run.
 */
using System.Numerics;
using Gloam.Platform.Kits.FirstPerson;
using Gloam.Platform.Physics;
using Gloam.Platform.Scene;

namespace Gloam.Platform.Tests.FirstPerson;

public class CombatTests
{
    /// <summary>
    /// Enemy objects have their origin at the feet, and the capsule from FpsWorld.Enemy reaches
    /// from 0 to 1.8 m, so 1.2 m up lies well inside it.
    /// </summary>
    private static Vector3 Chest(GameObject enemy) => enemy.transform.position + new Vector3(0, 1.2f, 0);

    [Fact]
    public void A_shot_damages_the_enemy_plays_the_gunshot_and_leaves_a_mark_on_it()
    {
        var f = new FpsWorld();
        var enemy = f.Enemy("Walker", new Vector3(0, 0, 8));
        var health = enemy.GetComponent<EnemyHealth>()!;
        f.Aim(Chest(enemy));
        f.Press("Fire");
        Assert.Equal(1, f.Gun.ShotsFired);
        Assert.Equal(100f - f.Gun.damage, health.health);
        Assert.Equal(1, f.Played("gunshot"));
        var pool = ObjectPool.For(f.W.Scene);
        var mark = Assert.Single(pool.DecalsInUse);
        // The mark is a child of the enemy, so it moves with the body it hit instead of hanging in
        // the air.
        Assert.Same(enemy.transform, mark.transform.parent);
        Assert.True(mark.gameObject.activeInHierarchy);
        // Allows 2 cm, since a mark need not lie exactly on the surface it was shot into.
        Assert.True(Vector3.Distance(f.Gun.LastHit!.Value.point, mark.transform.position) < 0.02f);
    }

    [Fact]
    public void Shots_are_limited_by_the_fire_rate()
    {
        var f = new FpsWorld();
        f.Box("Wall", new Vector3(0, 1.5f, 6), new Vector3(10, 3, 0.2f));
        // The wall gives each shot something to hit. Only the first of the six presses may fire,
        // as the other five fall within the gun's interval.
        for (var i = 0; i < 6; i++) f.Press("Fire");   // a press every other frame for 0.2 s
        Assert.Equal(1, f.Gun.ShotsFired);
        f.W.Seconds(0.3);
        f.Press("Fire");
        Assert.Equal(2, f.Gun.ShotsFired);
        // Holding the button is one press.
        f.W.Seconds(0.3);
        f.W.Input.Hold("Fire");
        f.W.Seconds(1);
        // The 0.3 s pause makes the gun ready before the hold begins, and a full second is long
        // enough for more shots if holding repeated them. The count therefore rises from 2 to 3
        // and no further.
        Assert.Equal(3, f.Gun.ShotsFired);
    }

    [Fact]
    public void Trigger_volumes_do_not_stop_bullets()
    {
        var f = new FpsWorld();
        var zone = f.W.Create("Zone");
        zone.transform.position = new Vector3(0, 1.5f, 3);
        // The zone fills z 2.5 to 3.5, straight across the line from the camera to the enemy at z
        // 8, so a ray that stopped at triggers would never reach the body.
        zone.AddComponent<BoxCollider>(b => { b.size = new Vector3(4, 4, 1); b.isTrigger = true; });
        var enemy = f.Enemy("Walker", new Vector3(0, 0, 8));
        f.Aim(Chest(enemy));
        f.Press("Fire");
        Assert.True(enemy.GetComponent<EnemyHealth>()!.health < 100f);
    }

    [Fact]
    public void A_collider_on_a_child_of_the_enemy_passes_the_damage_up()
    {
        var f = new FpsWorld();
        var enemy = f.W.Create("Brute", "Flesh");
        enemy.transform.position = new Vector3(0, 0, 6);
        var health = enemy.AddComponent<EnemyHealth>();
        enemy.AddComponent<Rigidbody>(r => { r.isKinematic = true; });
        var head = f.W.Create("Head", parent: enemy);
        head.transform.localPosition = new Vector3(0, 1.6f, 0);
        // The head has the only collider and no EnemyHealth of its own, so the hit has to be
        // traced from the child to the parent for the damage to count.
        head.AddComponent<SphereCollider>(s => s.radius = 0.3f);
        f.Aim(head.transform.position);
        f.Press("Fire");
        Assert.Equal(100f - f.Gun.damage, health.health);
    }

    [Fact]
    public void Decals_come_from_the_pool_and_the_oldest_is_reused_when_all_are_out()
    {
        var f = new FpsWorld();
        var wall = f.Box("Wall", new Vector3(0, 1.5f, 6), new Vector3(20, 3, 0.2f));
        var pool = ObjectPool.For(f.W.Scene);
        // Lowered before the first shot, so that ten hits go well past the limit and force reuse.
        pool.maxDecals = 4;
        var marks = new List<BulletMark>();
        for (var i = 0; i < 10; i++)
        {
            // Steps the aim 1 m along the wall's near face, from x -4 to 5. The wall is 20 m wide
            // and 0.2 m thick around z 6, which puts that face at z 5.9 and every target on it.
            f.Aim(new Vector3(-4 + i, 1.5f, 5.9f));
            f.Press("Fire");
            f.W.Seconds(0.3);
            // The newest mark is the last in the list, so this records which object served each
            // hit. The ten entries end up naming four objects.
            marks.Add(pool.DecalsInUse[^1]);
        }
        Assert.Equal(10, f.Gun.ShotsFired);
        Assert.Equal(4, pool.DecalsMade);
        Assert.Equal(4, pool.DecalsInUse.Count);
        Assert.Same(marks[0], marks[4]);   // the oldest moved to the fifth hit
        // Counts marks in the scene itself, so an extra one made outside the pool's own tally
        // would show.
        Assert.Equal(4, f.W.Scene.Objects.Count(o => o.GetComponent<BulletMark>() != null));
        Assert.All(pool.DecalsInUse, m => Assert.Same(wall.transform, m.transform.parent));

        // Freed marks go back under the pool, inactive, and are taken again before any new one.
        ObjectPool.ReleaseAttached(wall);
        Assert.Empty(pool.DecalsInUse);
        Assert.Equal(4, pool.FreeDecals);
        // Moving the marks under the pool matters as much as hiding them: left under the wall,
        // they would share its fate if it were destroyed.
        Assert.All(marks, m => { Assert.Same(pool.transform, m.transform.parent); Assert.False(m.gameObject.activeSelf); });
        f.Aim(new Vector3(0, 1.5f, 5.9f));
        f.Press("Fire");
        Assert.Equal(4, pool.DecalsMade);
        Assert.Single(pool.DecalsInUse);
    }

    [Fact]
    public void A_mark_keeps_its_size_on_a_scaled_wall()
    {
        var f = new FpsWorld();
        var wall = f.W.Create("Wall");
        wall.transform.position = new Vector3(0, 1.5f, 6);
        // FpsWorld.Box sizes the collider and leaves the object's scale at 1, so this wall is
        // built by hand. As a child of it, the mark needs a local scale that cancels 20, 3 and 0.2
        // to keep a world scale of 1.
        wall.transform.localScale = new Vector3(20, 3, 0.2f);
        wall.AddComponent<BoxCollider>();
        f.Aim(new Vector3(0, 1.5f, 5.9f));
        f.Press("Fire");
        var mark = ObjectPool.For(f.W.Scene).DecalsInUse[0];
        var s = mark.transform.lossyScale;
        Assert.Equal(1f, s.X, 0.01f);
        Assert.Equal(1f, s.Y, 0.01f);
        Assert.Equal(1f, s.Z, 0.01f);
    }

    [Fact]
    public void An_enemys_death_raises_its_list_once_drops_Flesh_and_removes_it_later()
    {
        var f = new FpsWorld();
        var enemy = f.Enemy("Walker", new Vector3(0, 0, 8), health: 60);
        var health = enemy.GetComponent<EnemyHealth>()!;
        var kills = 0;
        // Starts at -1, a count no scene can give, so a listener that never ran cannot be taken
        // for one that saw zero.
        var fleshWhenRaised = -1;
        health.onDeath.Add(() => { kills++; fleshWhenRaised = f.W.Scene.CountWithTag("Flesh"); });
        f.Aim(Chest(enemy));
        f.Press("Fire");
        // One shot must leave the enemy alive and two must kill it, so with 60 health this test
        // needs a gun damage of at least 30 and below 60.
        Assert.Equal(1, f.W.Scene.CountWithTag("Flesh"));
        f.W.Seconds(0.3);
        f.Press("Fire");
        Assert.True(health.isDead);
        Assert.Equal(1, kills);
        // The tag is already gone when listeners run, so a listener that counts the remaining
        // Flesh does not include the enemy that just died.
        Assert.Equal(0, fleshWhenRaised);
        Assert.Equal(0, f.W.Scene.CountWithTag("Flesh"));
        Assert.Equal(1, f.Played("enemy_groan"));

        // Further damage and a direct Die on a dead enemy must change nothing, or one kill would
        // be counted several times.
        health.TakeDamage(100);
        health.Die();
        Assert.Equal(1, kills);

        var pool = ObjectPool.For(f.W.Scene);
        // Both shots left marks on the body. They must return to the pool before removal, since
        // destroying the enemy would otherwise take its children along.
        Assert.Equal(2, pool.DecalsInUse.Count(m => m.transform.parent == enemy.transform));
        f.W.Seconds(health.removeDelay + 0.1);
        Assert.False(enemy.IsAlive);
        // Its marks were handed back before it went.
        Assert.Equal(2, pool.FreeDecals);
        Assert.Equal(1, f.Played("enemy_groan"));
    }

    [Fact]
    public void A_dead_enemy_can_be_kept_inactive_instead_of_removed()
    {
        var f = new FpsWorld();
        var enemy = f.Enemy("Walker", new Vector3(0, 0, 8));
        var health = enemy.GetComponent<EnemyHealth>()!;
        // Set before Die. The same delay still applies, but it ends in deactivation and the object
        // stays alive.
        health.removeOnDeath = false;
        health.deadTag = "Corpse";
        health.Die();
        Assert.Equal("Corpse", enemy.tag);
        f.W.Seconds(health.removeDelay + 0.1);
        Assert.True(enemy.IsAlive);
        Assert.False(enemy.activeSelf);
    }

    [Fact]
    public void An_enemy_that_sees_the_player_chases_and_strikes_with_a_cooldown()
    {
        var f = new FpsWorld();
        var enemy = f.Enemy("Walker", new Vector3(0, 0, 10), withAi: true);
        var ai = enemy.GetComponent<EnemyAI>()!;
        ai.alertSound = Audio.AudioClip.Named("enemy_groan");
        f.W.Frames(2);
        Assert.Equal(EnemyAI.State.Chase, ai.state);
        Assert.Equal(1, f.Played("enemy_groan"));
        f.W.Seconds(5);
        // Heights are set to zero so that only the distance along the ground is held against the
        // attack range.
        var gap = Vector3.Distance(enemy.transform.position with { Y = 0 }, f.Player.transform.position with { Y = 0 });
        Assert.True(gap <= ai.attackRange + 0.05f, $"still {gap} m away");
        Assert.Equal(EnemyAI.State.Attack, ai.state);
        var hurt = 100f - f.Health.health;
        Assert.True(hurt > 0);
        var before = ai.Attacks;
        f.W.Seconds(ai.attackInterval * 3 + 0.05);
        // Three intervals hold three strikes, or four when the window opens just before one is
        // due.
        Assert.InRange(ai.Attacks - before, 3, 4);
        // Holds only while the player is alive, because health stops at zero however many strikes
        // follow.
        Assert.Equal(100f - ai.attackDamage * ai.Attacks, f.Health.health, 0.01f);
        Assert.Equal(1, f.Played("enemy_groan"));   // alerted once, not at every strike
    }

    [Fact]
    public void A_wall_in_between_or_distance_keeps_the_enemy_idle()
    {
        var f = new FpsWorld();
        f.Box("Wall", new Vector3(0, 1.5f, 5), new Vector3(6, 3, 0.3f));
        var hidden = f.Enemy("Hidden", new Vector3(0, 0, 8), withAi: true);
        // The wall spans x -3 to 3 at z 5 and hides the first enemy. Nothing stands between the
        // player and this one, so distance alone must keep it idle.
        var far = f.Enemy("Far", new Vector3(40, 0, 0), withAi: true);
        var start = hidden.transform.position;
        f.W.Seconds(2);
        Assert.Equal(EnemyAI.State.Idle, hidden.GetComponent<EnemyAI>()!.state);
        Assert.Equal(EnemyAI.State.Idle, far.GetComponent<EnemyAI>()!.state);
        Assert.Equal(start.X, hidden.transform.position.X, 0.01f);
        Assert.Equal(start.Z, hidden.transform.position.Z, 0.01f);
        Assert.Equal(100f, f.Health.health);
    }

    [Fact]
    public void Enemies_bring_the_player_down_and_the_failed_screen_shows()
    {
        var f = new FpsWorld();
        f.Enemy("A", new Vector3(0, 0, 3), withAi: true);
        f.Enemy("B", new Vector3(2, 0, 2), withAi: true);
        f.W.Seconds(12);
        Assert.True(f.Health.isDead);
        Assert.True(f.DeathScreen.activeSelf);
        // The engine collects component failures in Faults, so an empty list shows that the whole
        // fight and the death ran without one.
        Assert.Empty(f.W.Engine.Faults);
    }
}
