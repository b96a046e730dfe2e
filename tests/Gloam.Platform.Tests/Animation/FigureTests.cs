/*
 * Runs figures in a headless world and reads their poses as numbers: bone matrices, the gait
 * phase, and the flinch, wind-up, lunge and collapse amounts. Walker builds a figure pushed along
 * by a Mover, for the walk cycle; Enemy builds one with health, for hits and death; the attack
 * tests set up a player within reach of an AI. Time passes only when a test calls Frames or
 * Seconds, so the order is always to build, let time run, act, let time run again, then read. Bone
 * matrices are in the figure's own space and must be multiplied by its object's matrix to give a
 * place in the world.
 */
using System.Numerics;
using Gloam.Platform.Animation;
using Gloam.Platform.App;
using Gloam.Platform.Kits.FirstPerson;
using Gloam.Platform.Scene;

namespace Gloam.Platform.Tests.Animation;

/// <summary>The creatures' poses: what the player would see each kind do, computed headless.</summary>
public class FigureTests
{
    /// <summary>Walks its object along +Z at a set speed, as a patrol or a chase would.</summary>
    private sealed class Mover : Component
    {
        public float speed;
        /// <summary>
        /// Scaling by the frame's game time makes speed a distance per game second, whatever the
        /// frame length, and brings the object to a halt when the time scale is zero.
        /// </summary>
        protected internal override void OnFrame() => transform.position += new Vector3(0, 0, speed * Time.deltaTime);
    }

    /// <summary>
    /// The kind and the speed are set in the initialisers, so both are in place before the first
    /// frame runs.
    /// </summary>
    private static (HeadlessWorld World, Figure Figure, Mover Mover) Walker(string kind, float speed)
    {
        var w = new HeadlessWorld(content: TestContent.Content);
        var go = w.Create("Walker");
        var mover = go.AddComponent<Mover>(m => m.speed = speed);
        var f = go.AddComponent<Figure>(g => g.kind = TestContent.Kind(kind));
        return (w, f, mover);
    }

    /// <summary>
    /// Height above the figure's own origin. Where the object itself tips over, as in death, this
    /// is not the height above the ground.
    /// </summary>
    private static float HeadHeight(Figure f) => f.BoneMatrix(Bone.Head).Translation.Y;

    [Theory]
    [InlineData("Shambler")]
    [InlineData("Crawler")]
    [InlineData("Giant")]
    public void The_walk_cycle_follows_the_speed_the_figure_moves_at(string kind)
    {
        // Counts walk cycles over 120 frames, two seconds at the default frame length, in a new
        // world for each speed so that no phase or measured speed carries over.
        float CyclesIn(float speed, out FigureGait gait)
        {
            var (w, f, _) = Walker(kind, speed);
            w.Frames(60); // the measured speed settles
            var total = 0f;
            var last = f.Phase;
            for (var i = 0; i < 120; i++)
            {
                w.Frames(1);
                var step = f.Phase - last;
                // Phase runs from 0 to 1 and starts again, so a negative difference means it
                // wrapped: from 0.95 to 0.03 is -0.92, and adding 1 gives the true step of 0.08.
                // This holds as long as one frame advances less than a whole cycle.
                total += step < 0 ? step + 1 : step;
                last = f.Phase;
            }
            gait = f.Gait;
            return total;
        }

        var still = CyclesIn(0f, out var stillGait);
        var slow = CyclesIn(1f, out var slowGait);
        var fast = CyclesIn(2f, out _);
        var running = CyclesIn(4.5f, out var runGait);
        Assert.Equal(0f, still, 3);
        Assert.Equal(FigureGait.Idle, stillGait);
        Assert.Equal(FigureGait.Walk, slowGait);
        Assert.Equal(FigureGait.Run, runGait);
        // Twice the speed, twice the steps in the same two seconds: no feet sliding.
        Assert.InRange(fast / slow, 1.9f, 2.1f);
        var body = TestContent.Kind(kind).Body;
        // At speed 1 the figure covers 2 units in the two seconds, so it should take 2 divided by
        // its stride length in cycles: a stride of 0.8 would give 2.5. Five percent either way is
        // allowed.
        Assert.InRange(slow, 2f / body.StrideLength * 0.95f, 2f / body.StrideLength * 1.05f);
    }

    [Fact]
    public void The_legs_move_with_the_cycle_and_stand_still_at_idle()
    {
        var (w, f, mover) = Walker("Shambler", 1.5f);
        w.Frames(30);
        var feet = new List<float>();
        // The left foot's lead over the right is positive in one half of the cycle and negative in
        // the other, so the spread over a second of walking shows the stride where a single sample
        // might catch the feet side by side.
        for (var i = 0; i < 60; i++) { w.Frames(1); feet.Add(f.BoneMatrix(Bone.FootL).Translation.Z - f.BoneMatrix(Bone.FootR).Translation.Z); }
        Assert.True(feet.Max() - feet.Min() > 0.3f, $"the feet hardly part while walking ({feet.Min():0.00} to {feet.Max():0.00})");

        mover.speed = 0;
        // Two seconds for the measured speed to fall to zero and the pose to settle; sampled
        // sooner, the feet would still be on their way to the standing pose.
        w.Frames(120);
        var a = f.BoneMatrix(Bone.FootL).Translation;
        w.Frames(30);
        Assert.True(Vector3.Distance(a, f.BoneMatrix(Bone.FootL).Translation) < 0.01f, "a standing figure's feet still move");
    }

    /// <summary>
    /// With 100 health a hit of 10 only wounds and one of 1000 kills. The long removal delay keeps
    /// a dead creature in the scene while its pose is read, and the five frames let the components
    /// start before a test strikes.
    /// </summary>
    private static (HeadlessWorld World, Figure Figure, EnemyHealth Health) Enemy(string kind = "Shambler")
    {
        var w = new HeadlessWorld(content: TestContent.Content);
        var go = w.Create("Walker", "Flesh");
        var health = go.AddComponent<EnemyHealth>(h => { h.health = 100; h.removeDelay = 30; h.deathSound = null; });
        var f = go.AddComponent<Figure>(g => g.kind = TestContent.Kind(kind));
        w.Frames(5);
        return (w, f, health);
    }

    [Fact]
    public void A_hit_makes_it_flinch_for_a_moment()
    {
        var (w, f, health) = Enemy();
        Assert.Equal(0f, f.Flinch);
        health.TakeDamage(10);
        w.Frames(1);
        Assert.True(f.Flinch > 0.8f);
        // The extra 0.05 seconds is three frames of margin, so rounding of the frame times cannot
        // leave a trace of the flinch.
        w.Seconds(Figure.FlinchSeconds + 0.05);
        Assert.Equal(0f, f.Flinch);
        // 90 health is left, so the hit must not have begun the fall.
        Assert.Equal(0f, f.Collapse);
    }

    [Theory]
    [InlineData("Shambler")]
    [InlineData("Crawler")]
    [InlineData("Giant")]
    public void Death_collapses_the_body_to_the_ground_and_it_lies_still(string kind)
    {
        var (w, f, health) = Enemy(kind);
        // Taken before the blow, as the measure for the mid-fall check; the object's matrix is
        // kept for the last assertion.
        var standing = HeadHeight(f);
        var world = f.transform.localToWorldMatrix;
        health.TakeDamage(1000);
        w.Frames(2);
        Assert.True(f.Collapse is > 0 and < 1);
        // Mid-fall the head is on its way down, not already on the floor.
        w.Seconds(f.collapseSeconds * 0.4);
        // Both the bones and the object move in death, so the world height needs both matrices,
        // the bone's first and then the object's.
        var head = (f.BoneMatrix(Bone.Head) * f.transform.localToWorldMatrix).Translation.Y;
        Assert.InRange(head, 0.3f * standing, standing);

        // Together with the time already run this is about 1.4 times the length of the collapse,
        // so the fall must be over.
        w.Seconds(f.collapseSeconds);
        Assert.True(f.AtRest);
        var lying = (f.BoneMatrix(Bone.Head) * f.transform.localToWorldMatrix).Translation.Y;
        Assert.True(lying < 0.6f, $"the dead {kind}'s head is {lying:0.00} m up");
        var rest = new Matrix4x4[FigureBody.BoneCount];
        for (var i = 0; i < rest.Length; i++) rest[i] = f.BoneMatrix((Bone)i);
        w.Seconds(2);
        // Compared exactly, not within a tolerance: a body at rest may not drift even by a
        // rounding error.
        for (var i = 0; i < rest.Length; i++) Assert.Equal(rest[i], f.BoneMatrix((Bone)i));
        Assert.NotEqual(world, f.transform.localToWorldMatrix); // the kit laid the object down; the figure followed it
    }

    [Fact]
    public void A_flinch_holds_at_its_fullest_for_four_frames_at_30_a_second()
    {
        var (w, f, health) = Enemy();
        health.TakeDamage(10);
        var full = 0;
        // Ten frames of a thirtieth of a second. The limit of 0.999 counts a full flinch despite
        // float rounding.
        for (var i = 0; i < 10; i++) { w.Frames(1, 1.0 / 30); if (f.Flinch >= 0.999f) full++; }
        Assert.True(full >= 4, $"full for {full} frames");
    }

    [Fact]
    public void A_fallen_creature_leaves_its_body_where_it_lay_and_the_body_stays_when_the_creature_is_removed()
    {
        var (w, f, health) = Enemy();
        // Shorter than Enemy's 30 seconds, so that the creature is removed while the test still
        // runs.
        health.removeDelay = 3f;
        var creature = f.gameObject;
        // Gives the creature a collider, so that the single component found on the body below
        // shows it was not taken along.
        creature.AddComponent<Gloam.Platform.Physics.CapsuleCollider>();
        health.TakeDamage(1000);
        w.Seconds(f.collapseSeconds + 0.1);
        var body = f.LeftBody;
        Assert.NotNull(body);
        Assert.True(body!.IsBody);
        Assert.False(f.enabled);   // the creature's own figure draws no more: the body does
        // The body must take over the fallen pose bone for bone and stand at the same place, or
        // the change from creature to body would be seen as a jump.
        for (var i = 0; i < FigureBody.BoneCount; i++) Assert.Equal(f.BoneMatrix((Bone)i), body.BoneMatrix((Bone)i));
        Assert.Equal(f.transform.localToWorldMatrix, body.transform.localToWorldMatrix);
        // Without the creature's tag the body is not found by a search for that tag, and with the
        // figure as its only component it has no health or collider to be hit.
        Assert.Equal(GameObject.Untagged, body.gameObject.tag);
        Assert.Single(body.gameObject.Components);
        Assert.Equal(f.darkColor, body.eyeColor);   // its eyes went out

        // The death is already more than the collapse time in the past, so three further seconds
        // take it beyond the removal delay.
        w.Seconds(3);
        Assert.False(creature.IsAlive);
        Assert.True(body.IsAlive && body.gameObject.activeInHierarchy);
        var lying = body.BoneMatrix(Bone.Head);
        w.Seconds(5);
        Assert.Equal(lying, body.BoneMatrix(Bone.Head));
    }

    [Fact]
    public void Winding_up_a_blow_raises_the_arms_over_the_head()
    {
        var w = new HeadlessWorld(content: TestContent.Content);
        var player = w.Create("Player", "Player");
        player.AddComponent<PlayerHealth>();
        player.transform.position = new Vector3(0, 0, 1);
        var go = w.Create("Walker", "Flesh");
        // The player stands 1 unit away, inside the attack range of 2, so the AI can attack where
        // it is. The wind-up of half a second leaves time to look at the pose before the blow.
        var ai = go.AddComponent<EnemyAI>(a => { a.attackRange = 2; a.attackInterval = 1; a.windUpSeconds = 0.5f; });
        var f = go.AddComponent<Figure>(g => g.kind = TestContent.Kind("Shambler"));
        w.Frames(2);
        // Used only in the failure message, to show how far the hand has come.
        var hangs = f.BoneMatrix(Bone.HandR).Translation.Y;
        while (ai.WindUps == 0) w.Frames(1);
        // 0.4 of the 0.5 seconds: late enough for the arms to be nearly up, early enough that the
        // blow has not yet ended the wind-up.
        w.Seconds(0.4);
        Assert.True(f.WindUp > 0.8f, $"wind-up shows {f.WindUp:0.00}");
        var raised = f.BoneMatrix(Bone.HandR).Translation.Y;
        Assert.True(raised > HeadHeight(f), $"the hand at {raised:0.00} m, the head at {HeadHeight(f):0.00} m (hanging it was at {hangs:0.00})");
    }

    /// <summary>A creature of a behaviour of its own, built on the kit's chaser: it counts its own frames.</summary>
    private sealed class Lurker : EnemyAI
    {
        public int FramesSeen;

        protected internal override void OnFrame()
        {
            FramesSeen++;
            // The chaser's own work is in the base hook; without this call the creature would not
            // attack and the test would find no strike.
            base.OnFrame();
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_strike_of_its_ai_throws_the_body_forward(bool derivedAi)
    {
        var w = new HeadlessWorld(content: TestContent.Content);
        var player = w.Create("Player", "Player");
        player.AddComponent<PlayerHealth>();
        player.transform.position = new Vector3(0, 0, 1);
        var go = w.Create("Walker", "Flesh");
        // The figure must find its AI when the component is a class derived from EnemyAI too, not
        // only the kit's own type.
        if (derivedAi) go.AddComponent<Lurker>(a => { a.attackRange = 2; a.attackInterval = 1; });
        else go.AddComponent<EnemyAI>(a => { a.attackRange = 2; a.attackInterval = 1; });
        var f = go.AddComponent<Figure>(g => g.kind = TestContent.Kind("Shambler"));
        var lunged = 0f;
        // A lunge is short and its frame is not known beforehand, so the highest value over two
        // seconds is kept.
        for (var i = 0; i < 120; i++) { w.Frames(1); lunged = MathF.Max(lunged, f.Lunge); }
        // Checked first, so that an AI that did not attack is reported as such and not as a
        // missing lunge.
        Assert.True(go.GetComponent<EnemyAI>()!.Attacks > 0, "the walker never struck");
        Assert.True(lunged > 0.9f, $"the strike showed no lunge ({lunged:0.00})");
        if (derivedAi) Assert.True(go.GetComponent<Lurker>()!.FramesSeen >= 100, "the derived creature's own frame hook did not run");
    }

    [Fact]
    public void A_figure_without_a_kind_draws_nothing_and_its_placement_says_so()
    {
        var w = new HeadlessWorld();
        var f = w.Create("Nobody").AddComponent<Figure>();
        w.Frames(5);
        // Body is still an object here, one with no parts, so code that walks the parts needs no
        // null check for a missing kind.
        Assert.Empty(f.Body.Parts);
        Assert.Equal(Vector3.Zero, f.BoneMatrix(Bone.Head).Translation);
        Assert.Contains(((Gloam.Platform.SceneFiles.IPlacementCheck)f).PlacementWarnings(), x => x.Field == "kind");
    }

    [Fact]
    public void The_pose_depends_only_on_game_time_and_motion_and_stops_with_time()
    {
        // Builds a new world for each call and returns the world matrices of the parts, so nothing
        // but the frame times can link two runs.
        Matrix4x4[] Run(double frameSeconds)
        {
            var (w, f, _) = Walker("Shambler", 1.3f);
            w.Frames(90, frameSeconds);
            var parts = new Matrix4x4[f.Body.Parts.Length];
            var world = f.transform.localToWorldMatrix;
            for (var i = 0; i < parts.Length; i++) parts[i] = f.PartWorld(i, world);
            return parts;
        }
        // The window draws the parts from these very matrices; two runs of the same frames agree.
        Assert.Equal(Run(1.0 / 60.0), Run(1.0 / 60.0));

        var (world, figure, _) = Walker("Giant", 1f);
        world.Frames(20);
        world.Engine.Clock.timeScale = 0;
        var before = figure.BoneMatrix(Bone.HandL);
        var poses = figure.Poses;
        world.Frames(30);
        Assert.Equal(before, figure.BoneMatrix(Bone.HandL));
        // The bone could come out the same after being worked out again; Poses must hold its value
        // as well.
        Assert.Equal(poses, figure.Poses);
    }
}
