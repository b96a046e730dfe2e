using System.Diagnostics;

namespace Gloam.Bench;

/// <summary>
/// The benches' shared harness: two cases measured side by side, interleaved, under the JIT the game
/// runs with (tiered, with its profile-guided second tier; no settings of our own). Both are warmed
/// until the JIT has settled, each is given a batch that takes about the same time, and then every
/// round times one batch of each, in alternating order, so a busy moment of the shared machine
/// falls on both. The figure is the median of the rounds' ratios, with the lowest and highest beside it.
/// </summary>
public static class Paired
{
    public sealed record Result(string What, double NsA, double NsB, double Ratio, double Low, double High, double Goal)
    {
        public bool Met => Ratio <= Goal;

        public override string ToString() =>
            $"{What}: {NsA / 1000:0.###} us vs {NsB / 1000:0.###} us = {Ratio:0.00}x [{Low:0.00}, {High:0.00}] (goal: at most {Goal}x) {(Met ? "ok" : "OVER")}";
    }

    /// <summary>How long each case runs before timing, so the second tier has replaced the first.</summary>
    public static double WarmupSeconds { get; set; } = 1.5;

    public static int Rounds { get; set; } = 21;

    public static double RoundSeconds { get; set; } = 0.1;

    /// <summary><paramref name="a"/>'s time per call over <paramref name="b"/>'s.</summary>
    public static Result Measure(string what, Action a, Action b, double goal)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < WarmupSeconds)
        {
            for (var i = 0; i < 50; i++) a();
            for (var i = 0; i < 50; i++) b();
        }
        var na = Calls(a, RoundSeconds / 2);
        var nb = Calls(b, RoundSeconds / 2);
        var ta = new List<double>();
        var tb = new List<double>();
        var ratios = new List<double>();
        for (var r = 0; r < Rounds; r++)
        {
            double sa, sb;
            if (r % 2 == 0) { sa = Time(a, na); sb = Time(b, nb); }
            else { sb = Time(b, nb); sa = Time(a, na); }
            ta.Add(sa); tb.Add(sb); ratios.Add(sa / sb);
        }
        return new Result(what, Median(ta), Median(tb), Median(ratios), ratios.Min(), ratios.Max(), goal);
    }

    /// <summary>Bytes the call allocates, averaged over <paramref name="calls"/> calls once warm.</summary>
    public static double BytesPerCall(Action a, int calls)
    {
        for (var i = 0; i < calls; i++) a();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < calls; i++) a();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)calls;
    }

    public static double Median(List<double> xs)
    {
        var s = xs.Order().ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    /// <summary>Calls that take about <paramref name="seconds"/>.</summary>
    private static int Calls(Action a, double seconds)
    {
        var n = 1;
        while (true)
        {
            var t = Time(a, n) * n / 1e9;
            if (t >= seconds / 4 || n >= 1 << 26) return Math.Max(1, (int)(n * seconds / Math.Max(t, 1e-9)));
            n *= 2;
        }
    }

    /// <summary>Nanoseconds per call over <paramref name="n"/> calls.</summary>
    private static double Time(Action a, int n)
    {
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < n; i++) a();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds * 1e6 / n;
    }
}
