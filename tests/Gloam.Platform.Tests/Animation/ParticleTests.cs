/*
 * Fires a gun in a headless world and examines the particles left in the scene's shared pool.
 * Range sets up the shooter and a target of stone or flesh; a test then fires, lets frames pass
 * and sorts the pool's entries by place, glow, colour and life. The pool keeps dead entries too,
 * so each reading filters on Alive.
 */
using System.Numerics;
using Gloam.Platform.App;
using Gloam.Platform.Kits.FirstPerson;
using Gloam.Platform.Physics;
using Gloam.Platform.Rendering;

namespace Gloam.Platform.Tests.Animation;

/// <summary>What shots leave in the air, and the pool that holds it.</summary>
public class ParticleTests
{
    /// <summary>
    /// The gun stands at the origin and the slab's near face is at 4.9 along +Z, so particles below
    /// 1.5 belong to the muzzle and those beyond 4 to the strike. The flesh target has 1000 health
    /// so that a shot does not kill it and add a death to the scene.
    /// </summary>
    private static (HeadlessWorld World, Gun Gun) Range(bool flesh)
    {
        var w = new HeadlessWorld();
        var cam = w.Create("Camera");
        var gun = cam.AddComponent<Gun>(g => g.gunshotSound = null);
        cam.AddComponent<GunEffects>();
        var target = w.Create(flesh ? "Walker" : "Wall", flesh ? "Flesh" : "Untagged");
        target.transform.position = new Vector3(0, 0, 5);
        target.AddComponent<BoxCollider>(b => b.size = new Vector3(4, 4, 0.2f));
        if (flesh) target.AddComponent<EnemyHealth>(h => { h.health = 1000; h.deathSound = null; });
        w.Frames(2);
        return (w, gun);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_shot_puffs_smoke_at_the_muzzle_and_throws_sparks_and_dust_or_a_splash_where_it_strikes(bool flesh)
    {
        var (w, gun) = Range(flesh);
        gun.Fire();
        w.Frames(1);
        var pool = Particles.For(w.Scene).Pool.Where(p => p.Alive).ToList();
        Assert.Contains(pool, p => p.Position.Z < 1.5f); // smoke by the gun
        var strike = pool.Where(p => p.Position.Z > 4f).ToList();
        Assert.True(strike.Count >= 8, $"only {strike.Count} particles where the bullet struck");
        // Sparks glow off stone, with a pale cloud of dust; flesh gives a dark splash, nothing of it glowing.
        if (flesh) Assert.All(strike, p => Assert.False(p.Glows));
        else
        {
            Assert.True(strike.Count(p => p.Glows) >= 8, "sparks off the stone");
            Assert.Contains(strike, p => !p.Glows && p.Color.r > 0.5f && p.Life > 0.8f);
        }
    }

    [Fact]
    public void The_pool_never_grows_and_stops_with_time()
    {
        var (w, gun) = Range(false);
        var pool = Particles.For(w.Scene);
        // Counts the slots, dead ones included, so the later comparison shows that 200 shots
        // reused them instead of adding more.
        var size = pool.Pool.Count;
        for (var i = 0; i < 200; i++) { gun.Fire(); w.Frames(1); }
        Assert.Equal(size, pool.Pool.Count);
        Assert.True(pool.Alive > 0);

        // With time stopped no particle dies or is born, so the first live slot is the same one in
        // both readings.
        var before = pool.Pool.First(p => p.Alive).Position;
        w.Engine.Clock.timeScale = 0;
        w.Frames(30);
        Assert.Equal(before, pool.Pool.First(p => p.Alive).Position);
        w.Engine.Clock.timeScale = 1;
        // Long enough for the last shot's particles to live out their lives.
        w.Seconds(3);
        Assert.Equal(0, pool.Alive);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void No_smoke_dust_or_mist_of_a_shot_grows_into_a_blob_in_the_shooters_view(bool flesh)
    {
        // Seen from the gun, every lit puff stays a wisp (under 3.5 degrees across) for all its life.
        var (w, gun) = Range(flesh);
        var eye = gun.transform.position;
        gun.Fire();
        var widest = 0f;
        for (var frame = 0; frame < 120; frame++)
        {
            w.Frames(1);
            // Width over distance is close to the angle in radians when it is small. Size counts
            // as half the width: 0.03 seen from 1 unit gives 0.06, just under the limit of 0.061,
            // about 3.5 degrees. The floor of 0.05 keeps a puff at the eye from dividing by almost
            // zero.
            foreach (var p in Particles.For(w.Scene).Pool)
                if (p.Alive && !p.Glows) widest = MathF.Max(widest, 2 * p.Size / MathF.Max(Vector3.Distance(p.Position, eye), 0.05f));
        }
        // Without this the size check would pass on an empty pool.
        Assert.True(widest > 0, "the shot left nothing in the air");
        Assert.True(widest < 0.061f, $"a puff of the shot grew to {widest * 180 / MathF.PI:0.0} degrees across");
    }
}
