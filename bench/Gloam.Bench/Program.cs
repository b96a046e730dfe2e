using System.Diagnostics;
using System.Numerics;
using Gloam.Platform.App;
using Gloam.Platform.Physics;
using Gloam.Platform.Scene;
using Gloam.Platform.Sequences;

// Frame-cost figures. Each ratio compares two cases measured in this same run.
// Usage: dotnet run -c Release --project bench/Gloam.Bench [-- --quick]
var quick = args.Contains("--quick");
var reps = quick ? 3 : 7;
var only = args.SkipWhile(a => a != "--only").Skip(1).FirstOrDefault() ?? "abcd";

Console.WriteLine("Gloam frame-cost benchmark");
Console.WriteLine($"(median of {reps} runs each; Release build recommended)");

// (a) engine frame vs a bare loop over the same components
if (only.Contains('a'))
{
    var w = new HeadlessWorld();
    var comps = new List<Tick>();
    for (var i = 0; i < 10_000; i++) comps.Add(w.Create("c" + i).AddComponent<Tick>());
    w.Frames(3);
    // Called through the base class, as the engine calls it: the same virtual method on the same objects.
    Component[] arr = comps.ToArray();
    const int frames = 200;
    var (engine, bare) = FastestPair(reps * 3,
        () => { for (var f = 0; f < frames; f++) w.Engine.Frame(0); },
        () => { for (var f = 0; f < frames; f++) for (var i = 0; i < arr.Length; i++) arr[i].OnFrame(); });
    engine /= frames; bare /= frames;
    Report("(a) frame of 10,000 components vs bare loop", engine, bare, 1.5);
}

// (b) counting 10 tagged objects in a scene of 100,000 vs 100
if (only.Contains('b'))
{
    double Count(int size)
    {
        var w = new HeadlessWorld();
        for (var i = 0; i < size - 10; i++) w.Create("o" + i);
        for (var i = 0; i < 10; i++) w.Create("f" + i, "Flesh");
        var sink = 0;
        var t = Median(reps, () =>
        {
            for (var k = 0; k < 100_000; k++)
            {
                var list = w.Scene.FindAllWithTag("Flesh");
                for (var i = 0; i < list.Count; i++) if (list[i].activeInHierarchy) sink++;
            }
        });
        GC.KeepAlive(sink);
        return t / 100_000;
    }
    var big = Count(100_000);
    var small = Count(100);
    Report("(b) count 10 tagged in 100,000 objects vs 100", big, small, 1.2);
}

// (c) physics step with 10,000 static trigger volumes and one moving body vs 100
if (only.Contains('c'))
{
    double Step(int volumes)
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
        var rb = body.AddComponent<Rigidbody>(r => { r.useGravity = false; r.velocity = new Vector3(1, 0, 0.5f); });
        w.Frames(5, 0.02);
        const int steps = 500;
        return Median(reps, () => { for (var s = 0; s < steps; s++) w.Engine.Frame(0.02); }) / steps;
    }
    var big = Step(10_000);
    var small = Step(100);
    Report("(c) physics step, 10,000 trigger volumes vs 100", big, small, 2.0);
}

// (d) bytes allocated per steady-state frame
if (only.Contains('d'))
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
    const int frames = 600;
    var before = GC.GetAllocatedBytesForCurrentThread();
    for (var f = 0; f < frames; f++) w.Engine.Frame(0.02);
    var after = GC.GetAllocatedBytesForCurrentThread();
    var perFrame = (after - before) / (double)frames;
    Console.WriteLine($"(d) bytes allocated per steady-state frame (1,000 objects, waiting sequences, bodies in volumes): {perFrame:0.#} (goal: 0) {(perFrame == 0 ? "ok" : "OVER")}");
}

static double Median(int reps, Action run)
{
    run(); // warm-up
    var times = new List<double>();
    for (var i = 0; i < reps; i++)
    {
        var sw = Stopwatch.StartNew();
        run();
        times.Add(sw.Elapsed.TotalMilliseconds);
    }
    times.Sort();
    return times[times.Count / 2];
}

// Alternates the two cases so that a busy machine slows both alike, and keeps the fastest
// run of each: the one least disturbed by the rest of the machine.
static (double, double) FastestPair(int reps, Action a, Action b)
{
    a(); b();
    var ta = new List<double>(); var tb = new List<double>();
    for (var i = 0; i < reps; i++)
    {
        var sw = Stopwatch.StartNew(); a(); ta.Add(sw.Elapsed.TotalMilliseconds);
        sw.Restart(); b(); tb.Add(sw.Elapsed.TotalMilliseconds);
    }
    return (ta.Min(), tb.Min());
}

static void Report(string what, double a, double b, double goal)
{
    var ratio = a / b;
    Console.WriteLine($"{what}: {a * 1000:0.###} us vs {b * 1000:0.###} us = {ratio:0.00}x (goal: at most {goal}x) {(ratio <= goal ? "ok" : "OVER")}");
}

internal sealed class Tick : Component
{
    public int Count;
    protected internal override void OnFrame() => Count++;
}

internal sealed class Waiter : Component
{
    protected internal override void OnStart() => StartSequence(Loop(), "Loop");
    private IEnumerator<Wait> Loop()
    {
        while (true) yield return Wait.Seconds(1000);
    }
}

internal sealed class Stayer : Component
{
    public int Stays;
    protected internal override void OnTriggerStay(Collider other) => Stays++;
}
