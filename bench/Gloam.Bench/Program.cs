using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Gloam.Platform.App;
using Gloam.Platform.Physics;
using Gloam.Platform.Scene;
using Gloam.Platform.Sequences;
using Gloam.Bench;

// Frame-cost figures. Each figure is a ratio of two cases measured side by side in this one run
// (the Ratio column, against the case marked as baseline), so a busy machine slows both alike.
// Usage: dotnet run -c Release --project bench/Gloam.Bench [-- --quick] [-- --filter '*Physics*']
// The benchmarks run in this process, under the JIT settings the game itself runs with.
var quick = args.Contains("--quick");
var job = (quick ? Job.ShortRun : Job.Default).WithToolchain(InProcessEmitToolchain.Instance);
var config = DefaultConfig.Instance
    .AddJob(job)
    .AddDiagnoser(BenchmarkDotNet.Diagnosers.MemoryDiagnoser.Default)
    .WithOrderer(new BenchmarkDotNet.Order.DefaultOrderer(BenchmarkDotNet.Order.SummaryOrderPolicy.Declared))
    // Reports go beside the build, not into whatever folder the bench was started from.
    .WithArtifactsPath(Path.Combine(AppContext.BaseDirectory, "BenchmarkDotNet.Artifacts"));
var rest = args.Where(a => a != "--quick").ToArray();
var summaries = BenchmarkSwitcher.FromAssembly(typeof(FrameCost).Assembly).Run(rest.Length > 0 ? rest : ["--filter", "*"], config);

Console.WriteLine();
Console.WriteLine("Gloam frame-cost goals (ratios from this run):");
Goals.Report(summaries.SelectMany(s => s.Reports).ToList());

namespace Gloam.Bench
{
    /// <summary>The goals each pair of cases is held to, read from the run's summary.</summary>
    internal static class Goals
    {
        public static void Report(IReadOnlyList<BenchmarkReport> reports)
        {
            BenchmarkReport? Case(string method) =>
                reports.FirstOrDefault(r => r.BenchmarkCase.Descriptor.WorkloadMethod.Name == method && r.ResultStatistics != null);
            double? Mean(string method) => Case(method)?.ResultStatistics!.Mean;
            void Ratio(string what, string a, string b, double goal)
            {
                if (Mean(a) is not { } ta || Mean(b) is not { } tb) return;
                var ratio = ta / tb;
                Console.WriteLine($"{what}: {ta / 1000:0.###} us vs {tb / 1000:0.###} us = {ratio:0.00}x (goal: at most {goal}x) {(ratio <= goal ? "ok" : "OVER")}");
            }
            Ratio("(a) frame of 10,000 components vs bare loop", nameof(FrameCost.EngineFrame), nameof(FrameCost.BareLoop), 1.5);
            Ratio("(b) count 10 tagged in 100,000 objects vs 100", nameof(TagCount.In100000Objects), nameof(TagCount.In100Objects), 1.2);
            Ratio("(c) physics step, 10,000 trigger volumes vs 100", nameof(PhysicsStep.With10000Volumes), nameof(PhysicsStep.With100Volumes), 2.0);
            var steady = Case(nameof(SteadyFrame.Frame));
            if (steady?.GcStats.GetBytesAllocatedPerOperation(steady.BenchmarkCase) is { } bytes)
                Console.WriteLine($"(d) bytes allocated per steady-state frame (1,000 objects, waiting sequences, bodies in volumes): {bytes} (goal: 0) {(bytes == 0 ? "ok" : "OVER")}");
        }
    }

    /// <summary>(a) One engine frame of 10,000 components against a bare loop calling the same hook on them.</summary>
    public class FrameCost
    {
        private HeadlessWorld _world = null!;
        private Component[] _components = null!;

        [GlobalSetup]
        public void Setup()
        {
            _world = new HeadlessWorld();
            var list = new List<Component>();
            for (var i = 0; i < 10_000; i++) list.Add(_world.Create("c" + i).AddComponent<Tick>());
            _world.Frames(3);
            // Called through the base class, as the engine calls it: the same virtual method on the same objects.
            _components = list.ToArray();
        }

        [Benchmark]
        public void EngineFrame() => _world.Engine.Frame(0);

        [Benchmark(Baseline = true)]
        public void BareLoop()
        {
            var arr = _components;
            for (var i = 0; i < arr.Length; i++) arr[i].OnFrame();
        }
    }

    /// <summary>(b) A mission's scan for 10 tagged objects in a scene of 100,000 objects against one of 100.</summary>
    public class TagCount
    {
        private HeadlessWorld _big = null!, _small = null!;

        private static HeadlessWorld Scene(int size)
        {
            var w = new HeadlessWorld();
            for (var i = 0; i < size - 10; i++) w.Create("o" + i);
            for (var i = 0; i < 10; i++) w.Create("f" + i, "Flesh");
            return w;
        }

        [GlobalSetup]
        public void Setup()
        {
            _big = Scene(100_000);
            _small = Scene(100);
        }

        private static int Count(HeadlessWorld w)
        {
            var n = 0;
            var list = w.Scene.FindAllWithTag("Flesh");
            for (var i = 0; i < list.Count; i++) if (list[i].activeInHierarchy) n++;
            return n;
        }

        [Benchmark]
        public int In100000Objects() => Count(_big);

        [Benchmark(Baseline = true)]
        public int In100Objects() => Count(_small);
    }

    /// <summary>(c) A physics step with one moving body among 10,000 static trigger volumes against 100.</summary>
    public class PhysicsStep
    {
        private HeadlessWorld _big = null!, _small = null!;

        private static HeadlessWorld World(int volumes)
        {
            var w = new HeadlessWorld();
            var side = (int)Math.Ceiling(Math.Sqrt(volumes));
            for (var i = 0; i < volumes; i++)
            {
                var v = w.Create("v" + i);
                v.transform.position = new Vector3(i % side * 3f, 0, i / side * 3f);
                v.AddComponent<BoxCollider>(b => b.isTrigger = true);
            }
            var body = w.Create("body");
            body.transform.position = new Vector3(1.5f, 0, 1.5f);
            body.AddComponent<SphereCollider>();
            body.AddComponent<Rigidbody>(r => { r.useGravity = false; r.velocity = new Vector3(1, 0, 0.5f); });
            w.Frames(5, 0.02);
            return w;
        }

        [GlobalSetup]
        public void Setup()
        {
            _big = World(10_000);
            _small = World(100);
        }

        [Benchmark]
        public void With10000Volumes() => _big.Engine.Frame(0.02);

        [Benchmark(Baseline = true)]
        public void With100Volumes() => _small.Engine.Frame(0.02);
    }

    /// <summary>(d) A steady-state frame of a busy scene; the memory diagnoser's Allocated column must read zero.</summary>
    public class SteadyFrame
    {
        private HeadlessWorld _world = null!;

        [GlobalSetup]
        public void Setup()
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

        [Benchmark]
        public void Frame() => _world.Engine.Frame(0.02);
    }

    internal sealed class Tick : Component
    {
        public int Count;
        protected internal override void OnFrame() => Count++;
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
