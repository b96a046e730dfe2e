/*
 * Builds a small headless world with a boss 30 units along +Z and asks `BossBar.Left` for the
 * share of health to show from a given viewpoint. Null means no bar. The tests move the viewpoint
 * or set the health directly, one condition at a time.
 */
using System.Numerics;
using Gloam.Desktop.Window;
using Gloam.Platform.App;
using Gloam.Platform.Kits.FirstPerson;
using Gloam.Platform.Scene;

namespace Gloam.Desktop.Tests.Hud;

/// <summary>The boss's bar: shown once it is near or hurt, reading what is left of the health it was met with.</summary>
public sealed class BossBarTests
{
    private static (HeadlessWorld W, GameObject Boss, EnemyHealth Health) Level(bool boss = true)
    {
        var w = new HeadlessWorld();
        var go = w.Create("Boss");
        go.transform.position = new Vector3(0, 0, 30);
        go.AddComponent<EnemyAI>(a => a.enabled = false);
        var health = go.AddComponent<EnemyHealth>(h => h.health = 1300);
        if (boss) go.AddComponent<BossPhases>(p => p.title = "The Thing");
        w.Frames(1);
        return (w, go, health);
    }

    [Fact]
    public void A_far_unhurt_boss_shows_no_bar_and_a_near_one_a_full_bar_under_its_title()
    {
        var (w, _, _) = Level();
        var bar = new BossBar();
        Assert.Null(bar.Left(w.Scene, Vector3.Zero));
        // The viewpoint is at 30 - Near + 1, which leaves a distance of Near - 1: one unit inside
        // the range.
        Assert.Equal(1f, bar.Left(w.Scene, new Vector3(0, 0, 30 - BossBar.Near + 1))!.Value, 3);
        Assert.Equal("THE THING", bar.Title);
    }

    [Fact]
    public void A_hurt_boss_shows_what_is_left_from_anywhere_and_none_once_dead()
    {
        var (w, _, health) = Level();
        var bar = new BossBar();
        Assert.Null(bar.Left(w.Scene, Vector3.Zero));
        health.health = 325;
        // 325 of the starting 1300 is a quarter, read from the same 30 units that gave no bar
        // while unhurt.
        Assert.Equal(0.25f, bar.Left(w.Scene, Vector3.Zero)!.Value, 3);
        health.health = 0;
        Assert.Null(bar.Left(w.Scene, Vector3.Zero));
    }

    [Fact]
    public void A_creature_without_a_bosss_phases_has_no_bar()
    {
        var (w, _, health) = Level(boss: false);
        health.health = 10;
        // This creature is both hurt and one unit away, so the missing `BossPhases` is what keeps
        // the bar off.
        Assert.Null(new BossBar().Left(w.Scene, new Vector3(0, 0, 29)));
    }
}
