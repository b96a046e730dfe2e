using System.Numerics;
using Gloam.Game.Content;
using Gloam.Platform.Animation;
using Gloam.Platform.App;
using Gloam.Platform.Rendering;
using Gloam.Platform.Scene;

namespace Gloam.Game.Tests.Content;

/// <summary>The game's kinds of creature as its creature book makes them: each its own size and build, each walking without sliding.</summary>
public sealed class CreatureKindsTests
{
    private static CreatureCatalogue Kinds => ShippedContent.Game.Creatures;

    /// <summary>Walks its object along +Z at a set speed, as a patrol or a chase would.</summary>
    private sealed class Mover : Component
    {
        public float speed;
        protected internal override void OnFrame() => transform.position += new Vector3(0, 0, speed * Time.deltaTime);
    }

    private static (HeadlessWorld World, Figure Figure) Standing(string kind, float speed = 0f)
    {
        var w = new HeadlessWorld(content: ShippedContent.Game);
        var go = w.Create(kind);
        go.AddComponent<Mover>(m => m.speed = speed);
        var f = go.AddComponent<Figure>(g => g.kind = Kinds[kind]);
        return (w, f);
    }

    public static TheoryData<string> Walking()
    {
        var d = new TheoryData<string>();
        foreach (var k in Kinds.Kinds.Where(k => k.Body.Style != MovementStyle.Face)) d.Add(k.Name);
        return d;
    }

    [Theory]
    [MemberData(nameof(Walking))]
    public void Every_kind_that_walks_takes_as_many_steps_as_its_stride_says_and_runs_when_fast(string kind)
    {
        var (w, f) = Standing(kind, 1f);
        w.Frames(60); // the measured speed settles
        var cycles = 0f;
        var last = f.Phase;
        for (var i = 0; i < 120; i++)
        {
            w.Frames(1);
            var step = f.Phase - last;
            cycles += step < 0 ? step + 1 : step;
            last = f.Phase;
        }
        // Two seconds at a metre a second: no feet sliding over the ground.
        Assert.InRange(cycles, 2f / f.Body.StrideLength * 0.95f, 2f / f.Body.StrideLength * 1.05f);
        Assert.Equal(FigureGait.Walk, f.Gait);
        var (fast, runner) = Standing(kind, 4.5f);
        fast.Frames(60);
        Assert.Equal(FigureGait.Run, runner.Gait);
    }

    [Theory]
    [InlineData("Walker", 1.4f, 1.9f)]
    [InlineData("Ghoul", 0.4f, 1.1f)]
    [InlineData("Tall", 2.2f, 3.2f)]
    [InlineData("Boss", 1.5f, 2.3f)]
    [InlineData("Brute", 1.1f, 1.6f)] // hunched, its head sunk between its shoulders
    public void Each_kind_carries_its_head_at_its_own_height(string kind, float low, float high)
    {
        var (w, f) = Standing(kind);
        w.Frames(10);
        Assert.InRange(f.BoneMatrix(Bone.Head).Translation.Y, low, high);
    }

    private static float Shoulders(string kind)
    {
        var (w, f) = Standing(kind);
        w.Frames(2);
        return Vector3.Distance(f.BoneMatrix(Bone.UpperArmL).Translation, f.BoneMatrix(Bone.UpperArmR).Translation);
    }

    [Fact]
    public void The_boss_and_the_brute_are_broader_than_a_walker_and_the_tall_one_thinner()
    {
        Assert.True(Shoulders("Boss") > 1.5f * Shoulders("Walker"));
        Assert.True(Shoulders("Brute") > 1.5f * Shoulders("Walker"));
        Assert.True(Shoulders("Tall") < Shoulders("Walker"));
    }

    [Fact]
    public void The_brute_is_a_kind_of_its_own_with_its_own_voice_not_a_walker_grown_large()
    {
        var brute = Kinds["Brute"];
        var walker = Kinds["Walker"];
        Assert.Equal(("brute", "bellows"), (brute.Voice, brute.Cry));
        Assert.NotEqual(walker.Body.Joint, brute.Body.Joint);
        // Its fists hang lower against its height than any walker's hands.
        var (w, f) = Standing("Brute");
        var (v, g) = Standing("Walker");
        w.Frames(2);
        v.Frames(2);
        float Share(Figure x) => x.BoneMatrix(Bone.HandL).Translation.Y / x.BoneMatrix(Bone.Head).Translation.Y;
        Assert.True(Share(f) < Share(g) * 0.9f, $"brute {Share(f):0.00}, walker {Share(g):0.00}");
    }

    [Fact]
    public void The_scare_face_has_sockets_and_a_jaw_that_hangs_open()
    {
        var (w, f) = Standing("Face");
        w.Frames(10);
        var parts = f.Body.Parts;
        // Each glowing eye sits in a dark socket sunk into the skull.
        foreach (var eye in new[] { Bone.EyeL, Bone.EyeR })
        {
            var at = f.Body.Joint[(int)eye];
            Assert.Contains(parts, p => p.Bone == Bone.Head && p.Paint == PartPaint.Dark && p.Shape == PrimitiveShape.Sphere
                && MathF.Abs(p.Offset.X - at.X) < 0.02f && MathF.Abs(p.Offset.Y - at.Y) < 0.02f && p.Offset.Z < at.Z);
            Assert.Contains(parts, p => p.Bone == eye && p.Paint == PartPaint.Eye);
        }
        Assert.Contains(parts, p => p.Bone == Bone.Jaw);
        Assert.DoesNotContain(parts, p => p.Bone is Bone.ThighL or Bone.UpperArmL);
        // The jaw hangs below where a closed mouth would be.
        var jaw = f.BoneMatrix(Bone.Jaw);
        var chin = Vector3.Transform(new Vector3(0, 0, 0.1f), jaw) - jaw.Translation;
        Assert.True(chin.Y < -0.03f, "the jaw is shut");
    }
}
