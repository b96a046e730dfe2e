using System.Numerics;
using Gloam.Bench;
using Gloam.Platform.App;
using Gloam.Platform.Physics;
using Gloam.Platform.Scene;
using Gloam.Platform.Sequences;

// Frame-cost figures. Each figure is a ratio of two cases measured side by side and interleaved in
// this one run (Paired.cs), so a busy machine slows both alike; the lowest and highest round's ratio
// stand beside it. The JIT runs as it does for the game.
// Usage: dotnet run -c Release --project bench/Gloam.Bench [-- --quick] [-- a b c d]
var quick = args.Contains("--quick");
if (quick) { Paired.Rounds = 7; Paired.WarmupSeconds = 0.5; }
var only = args.Where(a => a != "--quick").ToHashSet();
bool Wanted(string key) => only.Count == 0 || only.Contains(key);

Console.WriteLine("Gloam frame-cost goals (ratios from this run, median [lowest, highest] of the rounds):");
var met = true;
void Say(Paired.Result r)
{
    Console.WriteLine(r);
    met &= r.Met;
}

if (Wanted("a"))
{
    var f = new FrameCost();
    Say(Paired.Measure("(a) frame of 10,000 components vs bare loop", f.EngineFrame, f.BareLoop, 1.1));
}
if (Wanted("b"))
{
    var t = new TagCount();
    Say(Paired.Measure("(b) count 10 tagged in 100,000 objects vs 100", () => t.In100000Objects(), () => t.In100Objects(), 1.2));
}
if (Wanted("c"))
{
    var p = new PhysicsStep();
    Say(Paired.Measure("(c) physics step, a body inside a volume among 100,000 trigger volumes vs 1,000", p.With100000Volumes, p.With1000Volumes, 1.2));
    p.CheckEveryStepWasInside();
}
if (Wanted("d"))
{
    var s = new SteadyFrame();
    var bytes = Paired.BytesPerCall(s.Frame, 2_000);
    Console.WriteLine($"(d) bytes allocated per steady-state frame (1,000 objects, waiting sequences, bodies in volumes): {bytes} (goal: 0) {(bytes == 0 ? "ok" : "OVER")}");
    met &= bytes == 0;
}
return met ? 0 : 1;

namespace Gloam.Bench
{
    /// <summary>(a) One engine frame of 10,000 components against a bare loop calling the same hook on them.</summary>
    public class FrameCost
    {
        private readonly HeadlessWorld _world = new();
        private readonly Component[] _components;

        public FrameCost()
        {
            var list = new List<Component>();
            for (var i = 0; i < 10_000; i++) list.Add(_world.Create("c" + i).AddComponent<Tick>());
            _world.Frames(3);
            // Called through the base class, as the engine calls it: the same virtual method on the same objects.
            _components = list.ToArray();
        }

        public void EngineFrame() => _world.Engine.Frame(0);

        public void BareLoop()
        {
            var arr = _components;
            for (var i = 0; i < arr.Length; i++) arr[i].OnFrame();
        }
    }

    /// <summary>(b) A mission's scan for 10 tagged objects in a scene of 100,000 objects against one of 100.</summary>
    public class TagCount
    {
        private readonly HeadlessWorld _big = Scene(100_000), _small = Scene(100);

        private static HeadlessWorld Scene(int size)
        {
            var w = new HeadlessWorld();
            for (var i = 0; i < size - 10; i++) w.Create("o" + i);
            for (var i = 0; i < 10; i++) w.Create("f" + i, "Flesh");
            return w;
        }

        private static int Count(HeadlessWorld w)
        {
            var n = 0;
            var list = w.Scene.FindAllWithTag("Flesh");
            for (var i = 0; i < list.Count; i++) if (list[i].activeInHierarchy) n++;
            return n;
        }

        public int In100000Objects() => Count(_big);

        public int In100Objects() => Count(_small);
    }

    /// <summary>
    /// (c) A physics step with one moving body among 100,000 static trigger volumes against 1,000. The body
    /// swings to and fro inside the first volume, so every step of both fields reports it staying there.
    /// </summary>
    public class PhysicsStep
    {
        private readonly (HeadlessWorld World, Stayer Volume) _big = World(100_000), _small = World(1_000);

        private static (HeadlessWorld, Stayer) World(int volumes)
        {
            var w = new HeadlessWorld();
            var side = (int)Math.Ceiling(Math.Sqrt(volumes));
            Stayer? first = null;
            for (var i = 0; i < volumes; i++)
            {
                var v = w.Create("v" + i);
                v.transform.position = new Vector3(i % side * 3f, 0, i / side * 3f);
                v.AddComponent<BoxCollider>(b => { b.isTrigger = true; b.size = new Vector3(2.5f); });
                first ??= v.AddComponent<Stayer>();
            }
            var body = w.Create("body");
            body.AddComponent<SphereCollider>(s => s.radius = 0.3f);
            body.AddComponent<Rigidbody>(r => r.useGravity = false);
            body.AddComponent<Swing>();
            w.Frames(5, 0.02);
            return (w, first!);
        }

        public void With100000Volumes() => _big.World.Engine.Frame(0.02);

        public void With1000Volumes() => _small.World.Engine.Frame(0.02);

        /// <summary>Throws unless every step of both fields had the body inside its volume.</summary>
        public void CheckEveryStepWasInside()
        {
            foreach (var (w, v) in new[] { _big, _small })
            {
                var steps = w.Engine.Clock.frameCount;
                // The first step places the body; from the second on it is reported as staying, once a step.
                if (v.Stays < steps - 2) throw new InvalidOperationException($"the body stayed in its volume in {v.Stays} of {steps} steps");
            }
        }
    }

    /// <summary>(d) A steady-state frame of a busy scene: it must allocate nothing.</summary>
    public class SteadyFrame
    {
        private readonly HeadlessWorld _world;

        public SteadyFrame()
        {
            var w = new HeadlessWorld();
            for (var i = 0; i < 1_000; i++)
            {
                var go = w.Create("o" + i, i % 10 == 0 ? "Flesh" : "Untagged");
                go.transform.position = new Vector3(i % 40 * 4f, 0, i / 40 * 4f);
                if (i % 4 == 0) go.AddComponent<Waiter>();
                if (i % 4 == 1) go.AddComponent<Tick>();
                if (i % 10 == 2) go.AddComponent<BoxCollider>(b => { b.isTrigger = true; b.size = new Vector3(3); });
                if (i % 10 == 2) go.AddComponent<Stayer>();
            }
            for (var i = 0; i < 20; i++)
            {
                var body = w.Create("body" + i);
                body.transform.position = new Vector3((i * 10 + 2) % 40 * 4f, 0, (i * 10 + 2) / 40 * 4f);
                body.AddComponent<SphereCollider>(s => s.radius = 0.3f);
                body.AddComponent<Rigidbody>(r => { r.isKinematic = true; });
            }
            w.Frames(120, 0.02);
            _world = w;
        }

        public void Frame() => _world.Engine.Frame(0.02);
    }

    internal sealed class Tick : Component
    {
        public int Count;
        protected internal override void OnFrame() => Count++;
    }

    /// <summary>Moves its body 0.4 m one way and back, a step at a time, about where it started.</summary>
    internal sealed class Swing : Component
    {
        private int _steps;
        protected internal override void OnPhysicsStep()
        {
            var body = GetComponent<Rigidbody>()!;
            body.velocity = new Vector3(_steps++ / 20 % 2 == 0 ? 1f : -1f, 0, 0);
        }
    }

    internal sealed class Waiter : Component
    {
        protected internal override void OnStart() => StartSequence(Loop(), nameof(Loop));
        private static IEnumerator<Wait> Loop()
        {
            while (true) yield return Wait.Seconds(10_000_000); // never resumes within a run
        }
    }

    internal sealed class Stayer : Component
    {
        public int Stays;
        protected internal override void OnTriggerStay(Collider other) => Stays++;
    }
}
