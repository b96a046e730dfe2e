/*
 * Runs Figure components in a headless world and reads back their bone matrices, gait and reaction
 * values instead of drawing them. Walker builds a figure moved at a set speed, for the walk cycle,
 * body proportions and pose tests, while Enemy builds one with health, for flinching and death.
 * Bone matrices are in the figure's own space, so a test that needs a height in the world
 * multiplies by the object's matrix. Most checks first run some frames, because a figure measures
 * its speed from its own motion and eases between poses.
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
        /// Scaled by the frame's time, so the distance covered depends on game time and stops when
        /// time does.
        /// </summary>
        protected internal override void OnFrame() => transform.position += new Vector3(0, 0, speed * Time.deltaTime);
    }

    private static (HeadlessWorld World, Figure Figure, Mover Mover) Walker(FigureKind kind, float speed)
    {
        var w = new HeadlessWorld();
        var go = w.Create("Walker");
        var mover = go.AddComponent<Mover>(m => m.speed = speed);
        var f = go.AddComponent<Figure>(g => g.kind = kind);
        return (w, f, mover);
    }

    /// <summary>
    /// Height in the figure's own space, which leaves out any tilt or move of the object itself.
    /// </summary>
    private static float HeadHeight(Figure f) => f.BoneMatrix(Bone.Head).Translation.Y;

    [Theory]
    [InlineData(FigureKind.Walker)]
    [InlineData(FigureKind.Ghoul)]
    [InlineData(FigureKind.Tall)]
    [InlineData(FigureKind.Boss)]
    public void The_walk_cycle_follows_the_speed_the_figure_moves_at(FigureKind kind)
    {
        // Counts walk cycles over 120 frames, two seconds at the default frame time, by adding up
        // the changes in Phase.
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
                // Phase wraps from 1 to 0, so a negative step means a new cycle began: from 0.95
                // to 0.03 gives -0.92, counted as 0.08. This holds while a frame covers less than
                // one whole cycle.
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
        var body = FigureBody.For(kind);
        // At 1 metre per second the figure covers 2 metres, so it should make 2 / StrideLength
        // cycles, give or take 5 percent. StrideLength is thus the ground covered in one full
        // cycle.
        Assert.InRange(slow, 2f / body.StrideLength * 0.95f, 2f / body.StrideLength * 1.05f);
    }

    [Fact]
    public void The_legs_move_with_the_cycle_and_stand_still_at_idle()
    {
        var (w, f, mover) = Walker(FigureKind.Walker, 1.5f);
        w.Frames(30);
        var feet = new List<float>();
        // The gap between the feet along the walking direction changes sign as they pass each
        // other, so its spread over a second measures the stride. The figure's own travel is not
        // in it.
        for (var i = 0; i < 60; i++) { w.Frames(1); feet.Add(f.BoneMatrix(Bone.FootL).Translation.Z - f.BoneMatrix(Bone.FootR).Translation.Z); }
        Assert.True(feet.Max() - feet.Min() > 0.3f, $"the feet hardly part while walking ({feet.Min():0.00} to {feet.Max():0.00})");

        mover.speed = 0;
        // Gives the measured speed and the legs time to come to rest before the foot is sampled.
        w.Frames(120);
        var a = f.BoneMatrix(Bone.FootL).Translation;
        w.Frames(30);
        Assert.True(Vector3.Distance(a, f.BoneMatrix(Bone.FootL).Translation) < 0.01f, "a standing figure's feet still move");
    }

    [Theory]
    [InlineData(FigureKind.Walker, 1.4f, 1.9f)]
    [InlineData(FigureKind.Ghoul, 0.4f, 1.1f)]
    [InlineData(FigureKind.Tall, 2.2f, 3.2f)]
    [InlineData(FigureKind.Boss, 1.5f, 2.3f)]
    public void Each_kind_carries_its_head_at_its_own_height(FigureKind kind, float low, float high)
    {
        // A speed of zero keeps the bob of the walk out of the measured height.
        var (w, f, _) = Walker(kind, 0f);
        w.Frames(10);
        Assert.InRange(HeadHeight(f), low, high);
    }

    [Fact]
    public void The_boss_is_broader_than_a_walker_and_the_tall_one_thinner()
    {
        // Shoulder width, taken as the distance between the two upper arm joints.
        float Shoulders(FigureKind k)
        {
            var (w, f, _) = Walker(k, 0f);
            w.Frames(2);
            return Vector3.Distance(f.BoneMatrix(Bone.UpperArmL).Translation, f.BoneMatrix(Bone.UpperArmR).Translation);
        }
        Assert.True(Shoulders(FigureKind.Boss) > 1.5f * Shoulders(FigureKind.Walker));
        Assert.True(Shoulders(FigureKind.Tall) < Shoulders(FigureKind.Walker));
    }

    private static (HeadlessWorld World, Figure Figure, EnemyHealth Health) Enemy(FigureKind kind = FigureKind.Walker)
    {
        var w = new HeadlessWorld();
        var go = w.Create("Walker", "Flesh");
        // The long removeDelay keeps the dead body in the scene while the tests watch it fall and
        // lie still.
        var health = go.AddComponent<EnemyHealth>(h => { h.health = 100; h.removeDelay = 30; h.deathSound = null; });
        var f = go.AddComponent<Figure>(g => g.kind = kind);
        w.Frames(5);
        return (w, f, health);
    }

    [Fact]
    public void A_hit_makes_it_flinch_for_a_moment()
    {
        var (w, f, health) = Enemy();
        Assert.Equal(0f, f.Flinch);
        // Takes 10 of 100 health, so the figure lives and the flinch can be told from a collapse.
        health.TakeDamage(10);
        w.Frames(1);
        Assert.True(f.Flinch > 0.8f);
        // The small margin carries the clock past the end of the flinch, where the value must be
        // exactly zero and not merely small.
        w.Seconds(Figure.FlinchSeconds + 0.05);
        Assert.Equal(0f, f.Flinch);
        Assert.Equal(0f, f.Collapse);
    }

    [Theory]
    [InlineData(FigureKind.Walker)]
    [InlineData(FigureKind.Ghoul)]
    [InlineData(FigureKind.Boss)]
    public void Death_collapses_the_body_to_the_ground_and_it_lies_still(FigureKind kind)
    {
        var (w, f, health) = Enemy(kind);
        var standing = HeadHeight(f);
        // Kept from before the death, to show at the end that the object itself was moved.
        var world = f.transform.localToWorldMatrix;
        health.TakeDamage(1000);
        w.Frames(2);
        Assert.True(f.Collapse is > 0 and < 1);
        // Mid-fall the head is on its way down, not already on the floor.
        w.Seconds(f.collapseSeconds * 0.4);
        // The fall is shared between the bones and the object's own transform, so only the product
        // of both gives the head's height above the ground.
        var head = (f.BoneMatrix(Bone.Head) * f.transform.localToWorldMatrix).Translation.Y;
        Assert.InRange(head, 0.3f * standing, standing);

        // Together with the time already run this goes well past collapseSeconds, so the fall must
        // be over.
        w.Seconds(f.collapseSeconds);
        Assert.True(f.AtRest);
        var lying = (f.BoneMatrix(Bone.Head) * f.transform.localToWorldMatrix).Translation.Y;
        Assert.True(lying < 0.6f, $"the dead {kind}'s head is {lying:0.00} m up");
        var rest = new Matrix4x4[FigureBody.BoneCount];
        for (var i = 0; i < rest.Length; i++) rest[i] = f.BoneMatrix((Bone)i);
        w.Seconds(2);
        // Compared exactly, for each bone: a body at rest may not drift even slightly over two
        // seconds.
        for (var i = 0; i < rest.Length; i++) Assert.Equal(rest[i], f.BoneMatrix((Bone)i));
        Assert.NotEqual(world, f.transform.localToWorldMatrix); // the kit laid the object down; the figure followed it
    }

    [Fact]
    public void A_strike_of_its_ai_throws_the_body_forward()
    {
        var w = new HeadlessWorld();
        var player = w.Create("Player", "Player");
        player.AddComponent<PlayerHealth>();
        // One metre away, inside the attack range of 2, so the walker can strike without a chase.
        player.transform.position = new Vector3(0, 0, 1);
        var go = w.Create("Walker", "Flesh");
        go.AddComponent<EnemyAI>(a => { a.attackRange = 2; a.attackInterval = 1; });
        var f = go.AddComponent<Figure>();
        var lunged = 0f;
        // A lunge rises and fades again, so the peak over two seconds is kept; the value at the
        // end could be zero. With an interval of 1 there is time for a strike.
        for (var i = 0; i < 120; i++) { w.Frames(1); lunged = MathF.Max(lunged, f.Lunge); }
        // Checked first, so that a walker which never attacked is not reported as a missing lunge.
        Assert.True(go.GetComponent<EnemyAI>()!.Attacks > 0, "the walker never struck");
        Assert.True(lunged > 0.9f, $"the strike showed no lunge ({lunged:0.00})");
    }

    [Fact]
    public void The_pose_depends_only_on_game_time_and_motion_and_stops_with_time()
    {
        // Each call builds a fresh world, so equal results cannot come from shared state. The
        // matrices are compared exactly, which leaves no room for real time or unseeded chance in
        // the pose.
        Matrix4x4[] Run(double frameSeconds)
        {
            var (w, f, _) = Walker(FigureKind.Walker, 1.3f);
            w.Frames(90, frameSeconds);
            var parts = new Matrix4x4[f.Body.Parts.Length];
            var world = f.transform.localToWorldMatrix;
            for (var i = 0; i < parts.Length; i++) parts[i] = f.PartWorld(i, world);
            return parts;
        }
        // The window draws the parts from these very matrices; two runs of the same frames agree.
        Assert.Equal(Run(1.0 / 60.0), Run(1.0 / 60.0));

        var (world, figure, _) = Walker(FigureKind.Tall, 1f);
        world.Frames(20);
        // Frames still run after this, but game time does not advance, so the pose must hold.
        world.Engine.Clock.timeScale = 0;
        var before = figure.BoneMatrix(Bone.HandL);
        var poses = figure.Poses;
        world.Frames(30);
        Assert.Equal(before, figure.BoneMatrix(Bone.HandL));
        Assert.Equal(poses, figure.Poses);
    }

    [Fact]
    public void The_scare_face_has_sockets_and_a_jaw_that_hangs_open()
    {
        var (w, f, _) = Walker(FigureKind.Face, 0f);
        w.Frames(10);
        var parts = f.Body.Parts;
        // Each glowing eye sits in a dark socket sunk into the skull.
        foreach (var eye in new[] { Bone.EyeL, Bone.EyeR })
        {
            var at = f.Body.Joint[(int)eye];
            // The socket is a dark sphere on the head, within 2 centimetres of the eye sideways
            // and in height, and behind it, as +Z is forward.
            Assert.Contains(parts, p => p.Bone == Bone.Head && p.Paint == PartPaint.Dark && p.Shape == Gloam.Platform.Rendering.PrimitiveShape.Sphere
                && MathF.Abs(p.Offset.X - at.X) < 0.02f && MathF.Abs(p.Offset.Y - at.Y) < 0.02f && p.Offset.Z < at.Z);
            Assert.Contains(parts, p => p.Bone == eye && p.Paint == PartPaint.Eye);
        }
        Assert.Contains(parts, p => p.Bone == Bone.Jaw);
        // This kind is a head alone, without legs or arms.
        Assert.DoesNotContain(parts, p => p.Bone is Bone.ThighL or Bone.UpperArmL);
        // The jaw hangs below where a closed mouth would be.
        var jaw = f.BoneMatrix(Bone.Jaw);
        // Takes a point 10 centimetres ahead of the jaw joint and subtracts the joint, leaving
        // only the jaw's direction. A drop of 3 centimetres over that length is a tilt of about 17
        // degrees.
        var chin = Vector3.Transform(new Vector3(0, 0, 0.1f), jaw) - jaw.Translation;
        Assert.True(chin.Y < -0.03f, "the jaw is shut");
    }
}
