/*
 * Drives Weather by hand through a small yard and inspects its pool of drops after the frames.
 * Yard builds the world and returns the component; a test then calls Advance with an eye position
 * and a running time, and reads Drops and Live. The entries of Drops that are not Alive hold no
 * visible drop, so the position checks skip them. Several tests also require a minimum number of
 * drops, because an empty sky would pass the other checks.
 */
using System.Numerics;
using Gloam.Platform.App;
using Gloam.Platform.Physics;
using Gloam.Platform.Rendering;

namespace Gloam.Platform.Tests.Rendering;

/// <summary>Rain and mist around the camera: a fixed pool, kept near the eye, dry under roofs and in dry areas.</summary>
public class WeatherTests
{
    private const float Dt = 1f / 60f;

    /// <summary>Open ground, a house with walls and a roof (at x 0), a shed listed as a dry area with no roof (at x 12).</summary>
    private static (HeadlessWorld World, Weather Weather) Yard(WeatherKind kind, Vector3 wind)
    {
        var w = new HeadlessWorld();
        var ground = w.Create("Ground");
        // Half the thickness below zero, so the ground's surface is at height 0.
        ground.transform.position = new Vector3(0, -0.1f, 0);
        ground.AddComponent<BoxCollider>(b => b.size = new Vector3(200, 0.2f, 200));
        var roof = w.Create("Roof");
        roof.transform.position = new Vector3(0, 3f, 0);
        roof.AddComponent<BoxCollider>(b => b.size = new Vector3(8, 0.2f, 8));
        foreach (var (x, z, sx, sz) in new[] { (4f, 0f, 0.2f, 8f), (-4f, 0f, 0.2f, 8f), (0f, 4f, 8f, 0.2f), (0f, -4f, 8f, 0.2f) })
        {
            var wall = w.Create("Wall");
            wall.transform.position = new Vector3(x, 1.5f, z);
            wall.AddComponent<BoxCollider>(b => b.size = new Vector3(sx, 3f, sz));
        }
        var sky = w.Create("Weather");
        // Inactive while it is being set up, so that whatever runs on activation finds the kind,
        // the wind and the dry areas in place.
        sky.SetActive(false);
        var weather = sky.AddComponent<Weather>();
        weather.kind = kind;
        weather.wind = wind;
        // This area has no colliders around it, so rays cannot find it; drops stay out of it only
        // through this list.
        weather.dry.Add(new DryArea { center = new Vector3(12, 1.5f, 0), size = new Vector3(6, 3, 6) });
        sky.SetActive(true);
        w.Frames(1);
        return (w, weather);
    }

    /// <summary>
    /// The inside of the house: walls centred at 4 and 0.2 thick have their inner faces at 3.9, and
    /// the roof's underside is at 2.9.
    /// </summary>
    private static bool UnderRoof(Vector3 p) => MathF.Abs(p.X) < 3.9f && MathF.Abs(p.Z) < 3.9f && p.Y < 2.9f;

    /// <summary>
    /// The dry area itself: centre 12 and size 6 give x from 9 to 15, with z within 3 and a height
    /// below 3.
    /// </summary>
    private static bool InShed(Vector3 p) => MathF.Abs(p.X - 12f) < 3f && MathF.Abs(p.Z) < 3f && p.Y < 3f;

    [Theory]
    [InlineData(WeatherKind.Rain)]
    [InlineData(WeatherKind.Drizzle)]
    [InlineData(WeatherKind.Mist)]
    public void The_pool_keeps_its_size_and_a_steady_frame_allocates_nothing(WeatherKind kind)
    {
        var (_, weather) = Yard(kind, new Vector3(0.8f, 0, 0.3f));
        var size = weather.Drops.Length;
        Assert.Equal(Weather.PoolSize(kind, weather.density), size);
        var eye = new Vector3(-30, 1.6f, -20);
        double t = 0;
        // Warm up over the same ground first, so the measured frames see no first-time work.
        for (var i = 0; i < 600; i++) weather.Advance(eye += new Vector3(0.05f, 0, 0.03f), t += Dt);
        eye = new Vector3(-30, 1.6f, -20);
        // Advance takes a running time and not a frame length, so the clock must go on rising
        // although the eye has gone back to its start.
        t += 2;

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 600; i++) weather.Advance(eye += new Vector3(0.05f, 0, 0.03f), t += Dt);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(size, weather.Drops.Length);
        // Half the point of the test: a pool that had run dry would also allocate nothing.
        Assert.True(weather.Live > size * 0.6f, $"only {weather.Live} of {size} in the air");
    }

    [Theory]
    [InlineData(WeatherKind.Rain)]
    [InlineData(WeatherKind.Mist)]
    public void As_the_player_walks_and_jumps_across_the_level_it_stays_around_the_camera(WeatherKind kind)
    {
        var (_, weather) = Yard(kind, new Vector3(1.5f, 0, 0));
        var eye = new Vector3(-60, 1.6f, 30);
        double t = 0;
        // Twenty seconds of frames. The walk covers 90 m in x and ends near x 30 before the jump
        // at frame 900. The first 60 frames and the few after the jump are let off the count of
        // live drops while the box fills.
        for (var i = 0; i < 1200; i++)
        {
            // 6 m/s across open ground, then a jump to the far side of the level (a new checkpoint).
            eye = i == 900 ? new Vector3(70, 1.6f, -60) : eye + new Vector3(6f * Dt, 0, -2f * Dt);
            weather.Advance(eye, t += Dt);
            // The allowance over the set reach leaves room for drops a little outside the box when
            // the eye has moved.
            var reach = weather.reach * 1.15f + 0.2f;
            foreach (var d in weather.Drops)
            {
                if (!d.Alive) continue;
                Assert.True(MathF.Abs(d.Position.X - eye.X) <= reach && MathF.Abs(d.Position.Z - eye.Z) <= reach, $"frame {i}: {d.Position} is far from the eye at {eye}");
                Assert.InRange(d.Position.Y, eye.Y - 5.5f, eye.Y + 8f);
            }
            // A jump fills the new box over a few frames (a few hundred rays a frame at most).
            if (i > 60 && (i < 900 || i > 905)) Assert.True(weather.Live > weather.Drops.Length / 2, $"frame {i}: only {weather.Live} in the air");
        }
    }

    [Theory]
    [InlineData(WeatherKind.Rain, 0f)]
    [InlineData(WeatherKind.Rain, 3f)]
    [InlineData(WeatherKind.Drizzle, 2f)]
    [InlineData(WeatherKind.Mist, 0.5f)]
    public void Nothing_falls_or_lies_under_a_roof_or_inside_a_dry_area(WeatherKind kind, float wind)
    {
        var (_, weather) = Yard(kind, new Vector3(wind, 0, 0));
        // The eye between the house and the shed: both lie well inside the weather's box.
        var eye = new Vector3(6, 1.6f, 0);
        double t = 0;
        var nearGround = 0;
        for (var i = 0; i < 900; i++)
        {
            weather.Advance(eye, t += Dt);
            foreach (var d in weather.Drops)
            {
                if (!d.Alive) continue;
                Assert.False(UnderRoof(d.Position), $"frame {i}: {d.Position} is under the roof");
                Assert.False(InShed(d.Position), $"frame {i}: {d.Position} is inside the dry shed");
                // Counts sightings and not drops: one drop that stays below 1 m for five frames
                // adds five.
                if (d.Position.Y < 1f) nearGround++;
            }
        }
        // It still reaches the open ground round about: the test is not passing on an empty sky.
        Assert.True(nearGround > 1000, $"only {nearGround} sightings near the ground");
    }

    [Fact]
    public void A_walker_under_the_rain_is_no_roof_it_falls_past_to_the_ground()
    {
        var (w, weather) = Yard(WeatherKind.Rain, Vector3.Zero);
        var walker = w.Create("Walker");
        walker.transform.position = new Vector3(-8, 0, -8);
        // Far wider than a person, so that many drops fall within its outline. The count below
        // looks within 1.2 m of its axis, well inside the radius of 1.5, where a drop stopped by
        // the capsule could not reach the ground.
        walker.AddComponent<CharacterController>(c => { c.height = 1.8f; c.radius = 1.5f; c.center = new Vector3(0, 0.9f, 0); });
        w.Frames(1);
        var eye = new Vector3(-8, 1.6f, -4);
        double t = 0;
        var besideTheWalker = 0;
        for (var i = 0; i < 600; i++)
        {
            weather.Advance(eye, t += Dt);
            foreach (var d in weather.Drops)
                if (d.Alive && d.Position.Y < 0.5f && Vector2.Distance(new Vector2(d.Position.X, d.Position.Z), new Vector2(-8, -8)) < 1.2f) besideTheWalker++;
        }
        Assert.True(besideTheWalker > 20, $"only {besideTheWalker} drops reached the ground at the walker's feet");
    }

    [Fact]
    public void Mist_lies_low_on_the_ground_the_player_walks_on()
    {
        var (_, weather) = Yard(WeatherKind.Mist, new Vector3(0.3f, 0, 0));
        var eye = new Vector3(-20, 1.6f, 20);
        double t = 0;
        // Ten seconds for the mist to settle before a single look at it.
        for (var i = 0; i < 600; i++) weather.Advance(eye, t += Dt);
        Assert.True(weather.Live > 20);
        foreach (var d in weather.Drops)
            if (d.Alive) Assert.InRange(d.Position.Y, 0.2f, 1.2f);
    }

    [Fact]
    public void Time_standing_still_freezes_it()
    {
        var (_, weather) = Yard(WeatherKind.Rain, Vector3.Zero);
        var eye = new Vector3(-20, 1.6f, 20);
        // Runs up to and including 60, so the clock stands at exactly 60 * Dt, the value the
        // frozen frames repeat.
        for (var i = 0; i <= 60; i++) weather.Advance(eye, i * Dt);
        // A copy, since comparing the live pool with itself would prove nothing.
        var before = weather.Drops.ToArray();
        for (var i = 0; i < 30; i++) weather.Advance(eye, 60 * Dt);
        Assert.Equal(before, weather.Drops.ToArray());
    }
}
