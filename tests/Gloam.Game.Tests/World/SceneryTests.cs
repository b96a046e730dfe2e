/*
 * Checks scenery that runs by itself: a flickering light, rotating and bobbing objects, timed
 * removal, a reset of the time scale, and a walker that follows waypoints. Each test builds a
 * HeadlessWorld, advances it by a chosen number of frames of fixed length, and compares the result
 * with a value worked out independently from the frame count, the game clock or a second random
 * generator. Fields are usually set while the object is inactive, so the component starts with
 * them in place.
 */
using System.Numerics;
using Gloam.Game.World;
using Gloam.Platform.App;
using Gloam.Platform.Physics;
using Gloam.Platform.Rendering;
using Gloam.Platform.Scene;

namespace Gloam.Game.Tests.World;

public class PoliceLightTests
{
    /// <summary>
    /// Puts the light and the PoliceLight on one object and assigns no light, so the component has
    /// to find the one beside it. The seed goes to the world, which lets a test repeat its random
    /// draws.
    /// </summary>
    private static (HeadlessWorld w, PoliceLight p, Light light) Rig(int seed, Action<PoliceLight> init)
    {
        var w = new HeadlessWorld(seed: seed);
        var go = w.Create("Siren", active: false);
        var light = go.AddComponent<Light>();
        var p = go.AddComponent(init);
        go.SetActive(true);
        return (w, p, light);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(1)]
    [InlineData(3)]
    public void Intensity_is_the_mean_of_the_latest_draws(int smoothing)
    {
        var (w, p, light) = Rig(11, x => { x.minIntensity = 0.5f; x.maxIntensity = 3f; x.smoothing = smoothing; });
        // Stays in step with the world as long as PoliceLight makes exactly one draw per frame. An
        // extra draw anywhere in the world would shift the sequence and fail the comparison.
        var same = new Random(11);   // nothing else in this world draws
        var draws = new List<float>();
        for (var frame = 1; frame <= 12; frame++)
        {
            w.Frames(1, 0.02);
            // Maps a draw from 0 to 1 onto the 0.5 to 3 range: a draw of 0.4 gives 0.5 + 0.4 * 2.5
            // = 1.5.
            draws.Add(0.5f + (float)same.NextDouble() * 2.5f);
            // Until enough frames have passed, the mean covers the draws so far. With smoothing 3,
            // frame 2 averages two draws, and frame 5 skips two and averages draws 3 to 5.
            var window = draws.Skip(Math.Max(0, draws.Count - smoothing)).ToList();
            Assert.Equal(window.Average(), light.intensity, 4);
            Assert.Equal(window.Count, p.smoothQueue.Count);
            Assert.Equal(window.Sum(), p.lastSum, 4);
            Assert.InRange(light.intensity, 0.5f, 3f);
        }
    }

    [Fact]
    public void Equal_bounds_give_exactly_that_intensity_every_frame()
    {
        var (w, _, light) = Rig(3, x => { x.minIntensity = 2f; x.maxIntensity = 2f; });
        for (var i = 0; i < 20; i++)
        {
            w.Frames(1, 0.02);
            // Compared without tolerance: sums of 2 are exact in floating point, so adding and
            // dropping samples must leave no drift.
            Assert.Equal(2f, light.intensity);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-4)]
    public void A_window_below_one_is_read_as_one(int smoothing)
    {
        var (w, p, light) = Rig(5, x => { x.smoothing = smoothing; });
        var same = new Random(5);
        for (var i = 0; i < 10; i++)
        {
            w.Frames(1, 0.02);
            // The bounds are left at their defaults, and with a window of one the intensity equals
            // the raw draw, so this also fixes the default range at 0 to 1.
            Assert.Equal((float)same.NextDouble(), light.intensity, 5);
            Assert.Single(p.smoothQueue);
        }
        Assert.Empty(w.Engine.Faults);
    }

    [Fact]
    public void Reset_empties_the_window_and_a_light_elsewhere_can_be_driven()
    {
        var w = new HeadlessWorld();
        var lamp = w.Create("Lamp").AddComponent<Light>(l => l.intensity = 9f);
        var own = w.Create("Pole", active: false);
        var ownLight = own.AddComponent<Light>(l => l.intensity = 9f);
        var p = own.AddComponent<PoliceLight>(x => x.light = lamp);
        own.SetActive(true);
        w.Frames(4, 0.02);
        Assert.InRange(lamp.intensity, 0f, 1f);
        // Its own light keeps the 9 it was given, so an assigned light replaces the one on the
        // same object rather than joining it.
        Assert.Equal(9f, ownLight.intensity);
        p.Reset();
        Assert.Empty(p.smoothQueue);
        Assert.Equal(0f, p.lastSum);
    }

    [Fact]
    public void A_designer_light_removed_before_the_start_counts_as_empty_and_its_own_light_flickers()
    {
        var w = new HeadlessWorld();
        var lampObject = w.Create("Lamp");
        var lamp = lampObject.AddComponent<Light>();
        var own = w.Create("Pole", active: false);
        var ownLight = own.AddComponent<Light>(l => l.intensity = 9f);
        own.AddComponent<PoliceLight>(x => x.light = lamp);
        // The lamp is destroyed and a frame is run while the pole is still inactive, so the
        // reference already points at a removed object when PoliceLight starts.
        w.Scene.Destroy(lampObject);
        w.Frames(1, 0.02);
        own.SetActive(true);
        w.Frames(3, 0.02);
        Assert.InRange(ownLight.intensity, 0f, 1f);
        Assert.Empty(w.Engine.Faults);
    }

    [Fact]
    public void Without_any_light_it_does_nothing()
    {
        var w = new HeadlessWorld();
        var p = w.Create("Dark").AddComponent<PoliceLight>();
        w.Frames(5, 0.02);
        // An empty queue shows that no samples are collected when there is no light to drive.
        Assert.Empty(p.smoothQueue);
        Assert.Empty(w.Engine.Faults);
    }
}

public class MovingSceneryTests
{
    [Theory]
    [InlineData(1.0 / 60, 60)]
    [InlineData(1.0 / 30, 30)]
    public void Rotator_turns_per_frame_whatever_the_frame_rate(double frame, int framesPerSecond)
    {
        var w = new HeadlessWorld();
        var go = w.Create("Fan");
        go.AddComponent<Rotator>(r => r.yForceDirection = 2f);
        w.Frames(1, frame);                       // starts, first turn
        w.Frames(framesPerSecond - 1, frame);     // one second in all
        var yaw = MathF.Atan2(go.transform.forward.X, go.transform.forward.Z) * MathUtil.Rad2Deg;
        // The turn is 2 degrees per frame, so one second gives 120 degrees at 60 frames and 60
        // degrees at 30.
        var expected = Walk(2f * framesPerSecond);
        Assert.Equal(expected, yaw, 2);
    }

    /// <summary>
    /// Wraps an angle into the -180 to 180 range that Atan2 returns: 200 becomes 380 % 360 - 180 =
    /// -160. It holds for inputs from -180 upward, because % keeps the sign of its left operand.
    /// </summary>
    private static float Walk(float deg) => (deg + 180f) % 360f - 180f;

    [Fact]
    public void Rotator_goes_on_at_time_scale_zero()
    {
        var w = new HeadlessWorld();
        var go = w.Create("Fan");
        go.AddComponent<Rotator>(r => { r.yForceDirection = 1f; r.speedMultiplier = 3f; });
        w.Engine.Clock.timeScale = 0f;
        w.Frames(10);
        // Ten frames of 1 degree times the multiplier 3 make 30 degrees, although game time stands
        // still.
        Assert.Equal(30f, go.transform.eulerAngles.Y, 2);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Rotator_on_a_tilted_object_spins_about_the_world_or_its_own_axis(bool worldPivote)
    {
        var w = new HeadlessWorld();
        var go = w.Create("Sign", active: false);
        go.transform.rotation = MathUtil.AngleAxis(90f, Vector3.UnitX);   // own up now lies along world -Z... tilted
        var r = go.AddComponent<Rotator>(x => { x.yForceDirection = 10f; x.worldPivote = worldPivote; });
        go.SetActive(true);
        var upBefore = go.transform.up;
        // Nine frames of 10 degrees make a quarter turn. The tilted object's up is horizontal, so
        // turning about the world's vertical moves its tip by about 1.41, while turning about its
        // own up leaves it in place.
        w.Frames(9);
        Assert.Equal(worldPivote ? Space.World : Space.Self, r.spacePivot);
        if (worldPivote)
        {
            // The world's up stays where it is in the object's turn: its own up goes round it.
            Assert.True(Vector3.Distance(upBefore, go.transform.up) > 0.5f);
        }
        else Assert.True(Vector3.Distance(upBefore, go.transform.up) < 1e-4f);
    }

    [Fact]
    public void UpDown_bobs_one_unit_around_its_start_height_on_absolute_game_time()
    {
        var w = new HeadlessWorld();
        w.Frames(30, 0.02);                       // the phase does not start at the component's start
        var go = w.Create("Lantern");
        go.transform.position = new Vector3(2, 5, 7);
        var bob = go.AddComponent<UpDown>(u => u.maxSpeed = 40);
        float lo = 99, hi = -99;
        for (var i = 0; i < 200; i++)
        {
            w.Frames(1, 0.02);
            var p = go.transform.position;
            // The height follows sin(3t) of the clock, not of the object's age. On the first frame
            // t is 0.62 s, so the height is about 5.96 and not close to 5.
            Assert.Equal(5f + MathF.Sin((float)w.Engine.Clock.time * 3f), p.Y, 3);
            Assert.Equal(2f, p.X);
            Assert.Equal(7f, p.Z);
            lo = MathF.Min(lo, p.Y); hi = MathF.Max(hi, p.Y);
        }
        // The 40 set above is overwritten with 3, the same factor that appears in the sine.
        Assert.Equal(3, bob.maxSpeed);
        // Two hundred frames are 4 s, nearly two swings of about 2.09 s, so the samples pass close
        // to both the lowest and the highest point.
        Assert.InRange(lo, 4f, 4.01f);
        Assert.InRange(hi, 5.99f, 6f);
        var y = go.transform.position.Y;
        w.Engine.Clock.timeScale = 0f;
        w.Frames(20, 0.02);
        Assert.Equal(y, go.transform.position.Y);
    }

    [Fact]
    public void LeftRight_swings_along_world_z()
    {
        var w = new HeadlessWorld();
        var go = w.Create("Pendulum");
        go.transform.position = new Vector3(1, 2, 3);
        var s = go.AddComponent<LeftRight>(x => x.maxSpeed = 0.5f);
        for (var i = 0; i < 60; i++)
        {
            w.Frames(1, 0.02);
            var p = go.transform.position;
            Assert.Equal(3f + MathF.Sin((float)w.Engine.Clock.time * 3f), p.Z, 3);
            Assert.Equal(new Vector2(1, 2), new Vector2(p.X, p.Y));
        }
        // As with UpDown, the configured value is replaced by 3.
        Assert.Equal(3f, s.maxSpeed);
    }

    [Fact]
    public void DestroyTime_removes_its_object_three_seconds_after_its_first_frame()
    {
        var w = new HeadlessWorld();
        var go = w.Create("Flare", active: false);
        go.AddComponent<DestroyTime>();
        w.Frames(500, 0.02);                       // 10 s
        go.SetActive(true);
        w.Frames(1, 0.02);                         // first frame at 10.02 s
        var first = w.Engine.Clock.time;
        while (go.IsAlive && w.Engine.Clock.time < 20) w.Frames(1, 0.02);
        // Expected at 10.02 + 3 = 13.02 s, so the 10 s spent inactive do not count. The loop above
        // gives up at 20 s, which makes an object that is never removed fail here instead of
        // hanging the run.
        Assert.Equal(first + 3.0, w.Engine.Clock.time, 3);
    }

    [Fact]
    public void PlayAnim_gives_time_back_when_it_starts()
    {
        var w = new HeadlessWorld();
        w.Engine.Clock.timeScale = 0f;
        w.Create("Cutscene").AddComponent<PlayAnim>();
        // Adding the component changes nothing yet; the time scale returns to 1 in the first
        // frame.
        Assert.Equal(0f, w.Engine.Clock.timeScale);
        w.Frames(1);
        Assert.Equal(1f, w.Engine.Clock.timeScale);
    }
}

public class WalkerTests
{
    /// <summary>
    /// Sets a walker just above a floor whose top is at height 0, with one plain object per
    /// waypoint. The init callback runs after the route is assigned, so it can override any field.
    /// </summary>
    private sealed class Rig
    {
        public readonly HeadlessWorld W = new();
        public readonly GameObject Walker;
        public readonly WPWalk Walk;

        public Rig(Vector3[] points, Action<WPWalk>? init = null, bool controller = true)
        {
            var ground = W.Create("Ground");
            ground.transform.position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>(b => b.size = new Vector3(100, 1, 100));
            var wps = points.Select((p, i) => { var g = W.Create("WP" + i); g.transform.position = p; return g.transform; }).ToArray();
            Walker = W.Create("Walker", active: false);
            Walker.transform.position = new Vector3(0, 0.05f, 0);
            if (controller) Walker.AddComponent<CharacterController>();
            Walk = Walker.AddComponent<WPWalk>(x => { x.waypoint = wps; init?.Invoke(x); });
            Walker.SetActive(true);
        }

        public Vector3 At => Walker.transform.position;
        public void Frames(int n) => W.Frames(n, 0.02);

        /// <summary>
        /// Steps frame by frame and returns the game time taken, in multiples of 0.02 s, or 0 if
        /// the condition already holds. It throws after max seconds so that a stuck walker fails
        /// the test.
        /// </summary>
        public float SecondsUntil(Func<bool> done, float max = 30f)
        {
            var start = W.Engine.Clock.time;
            while (!done())
            {
                if (W.Engine.Clock.time - start > max) throw new Xunit.Sdk.XunitException("walker never got there");
                Frames(1);
            }
            return (float)(W.Engine.Clock.time - start);
        }
    }

    /// <summary>
    /// Distance on the ground plane, ignoring height, since waypoints may lie above or below the
    /// walker.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    [Fact]
    public void Walks_on_its_own_level_and_faces_the_way_it_goes()
    {
        // The waypoint is 4 m up, yet the walker must keep its height of 0.05 and still count as
        // having arrived beneath it.
        var r = new Rig(new[] { new Vector3(0, 4, 10) }, x => x.loop = false);
        r.Frames(60);
        var y = r.At.Y;
        Assert.Equal(0.05f, y, 2);
        Assert.True(r.At.Z > 2f);
        Assert.True(Vector3.Dot(r.Walker.transform.forward, Vector3.UnitZ) > 0.99f);
        // With a single waypoint, index 1 is one past the end of the route and means the walk is
        // finished.
        r.SecondsUntil(() => r.Walk.currentWaypoint == 1);
        Assert.True(Flat(r.At, new Vector3(0, 0, 10)) < 0.5f);
        var stop = r.At;
        r.Frames(100);
        Assert.Equal(stop, r.At);               // no loop: it stays
        Assert.Equal(1, r.Walk.currentWaypoint);
    }

    [Fact]
    public void It_turns_smoothly_rather_than_at_once()
    {
        var r = new Rig(new[] { new Vector3(10, 0, 0) });
        r.Frames(1);
        var yaw = MathF.Atan2(r.Walker.transform.forward.X, r.Walker.transform.forward.Z) * MathUtil.Rad2Deg;
        Assert.InRange(yaw, 1f, 20f);          // a share of the 90 degrees, not all of it
        r.Frames(100);
        Assert.True(Vector3.Dot(r.Walker.transform.forward, Vector3.UnitX) > 0.99f);
    }

    [Fact]
    public void With_a_pause_it_waits_at_each_waypoint_before_going_on()
    {
        var r = new Rig(new[] { new Vector3(0, 0, 3), new Vector3(3, 0, 3) }, x => x.pauseDuration = 2f);
        r.SecondsUntil(() => Flat(r.At, new Vector3(0, 0, 3)) < 0.5f);
        var arrived = r.At;
        var waited = r.SecondsUntil(() => r.Walk.currentWaypoint == 1);
        // The 2 s pause is allowed a few frames of slack, because arrival and the end of the wait
        // are both noticed on whole frames.
        Assert.InRange(waited, 1.98f, 2.06f);
        Assert.Equal(arrived, r.At);            // stood still meanwhile
        Assert.Equal(0f, r.Walk.curTime);
    }

    [Fact]
    public void Without_a_pause_it_moves_on_in_the_frame_it_arrives()
    {
        var r = new Rig(new[] { new Vector3(0, 0, 3), new Vector3(3, 0, 3) });
        r.SecondsUntil(() => Flat(r.At, new Vector3(0, 0, 3)) < 0.5f);
        r.Frames(1);
        Assert.Equal(1, r.Walk.currentWaypoint);
    }

    [Fact]
    public void Looping_it_goes_back_to_the_first_after_a_still_frame()
    {
        var r = new Rig(new[] { new Vector3(0, 0, 3), new Vector3(3, 0, 3) });
        // Index 2 is past the last of two waypoints. The next frame only sets it back to 0, and
        // walking resumes in the one after.
        r.SecondsUntil(() => r.Walk.currentWaypoint == 2);
        var at = r.At;
        r.Frames(1);
        Assert.Equal(0, r.Walk.currentWaypoint);
        Assert.Equal(at, r.At);
        r.SecondsUntil(() => Flat(r.At, new Vector3(0, 0, 3)) < 0.5f);
    }

    [Fact]
    public void An_empty_route_never_moves()
    {
        var r = new Rig(Array.Empty<Vector3>());
        var at = r.At;
        r.Frames(100);
        Assert.Equal(at, r.At);
        Assert.Empty(r.W.Engine.Faults);
    }

    [Fact]
    public void An_empty_entry_stops_the_walker_there()
    {
        var r = new Rig(new[] { new Vector3(0, 0, 2), new Vector3(3, 0, 3) });
        // Emptied after setup but before any frame runs, so the first leg is walked normally and
        // the walker stops when it reaches the gap.
        r.Walk.waypoint[1] = null!;
        r.SecondsUntil(() => r.Walk.currentWaypoint == 1);
        var at = r.At;
        r.Frames(50);
        Assert.Equal(at, r.At);
        Assert.Equal(1, r.Walk.currentWaypoint);
    }

    [Fact]
    public void A_waypoint_removed_from_the_level_stops_the_walker_like_an_empty_entry()
    {
        var r = new Rig(new[] { new Vector3(0, 0, 2), new Vector3(0, 0, 12) });
        r.SecondsUntil(() => r.Walk.currentWaypoint == 1);
        r.W.Scene.Destroy(r.Walk.waypoint[1].gameObject);
        // Lets the removal take effect before the resting position is read.
        r.Frames(2);
        var at = r.At;
        r.Frames(50);
        Assert.Equal(at, r.At);
        Assert.Equal(1, r.Walk.currentWaypoint);
        // The stop matches that of an empty entry, but here a fault marked as level data must also
        // be recorded.
        Assert.Contains(r.W.Engine.Faults, x => x.Component == nameof(WPWalk) && x.IsLevelData);
    }

    [Fact]
    public void Without_a_controller_it_turns_but_stays()
    {
        var r = new Rig(new[] { new Vector3(10, 0, 0) }, controller: false);
        var at = r.At;
        r.Frames(100);
        Assert.Equal(at, r.At);
        // Turning does not depend on the CharacterController; only the movement does.
        Assert.True(Vector3.Dot(r.Walker.transform.forward, Vector3.UnitX) > 0.99f);
    }
}
