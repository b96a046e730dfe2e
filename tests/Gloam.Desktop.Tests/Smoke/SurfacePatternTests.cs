using System.Globalization;
using System.Text;
using Gloam.Desktop.Window;
using Gloam.Platform.Rendering;

namespace Gloam.Desktop.Tests.Smoke;

/// <summary>
/// The surfaces a level is painted with must read as different things: each pattern is measured
/// (brightness and its spread, how it changes across and along, its dark seams running up or
/// along) and every two patterns must lie apart. Boards that stagger their joints like masonry
/// come out near the bricks and fail.
/// </summary>
public class SurfacePatternTests
{
    private sealed record Look(double Mean, double Spread, double Across, double Along, double DarkUp, double DarkAlong, double Dark, double Coarse, double Fine)
    {
        /// <summary>The measures scaled to what an eye tells apart, so one unit is a difference one sees.</summary>
        public double[] Scaled => [Mean / 0.06, Spread / 0.03, Across / 0.015, Along / 0.015, DarkUp / 0.01, DarkAlong / 0.01, Dark / 0.03, Coarse / 0.02, Fine / 0.01];

        public static double Distance(Look a, Look b) => Math.Sqrt(a.Scaled.Zip(b.Scaled, (x, y) => (x - y) * (x - y)).Sum());
    }

    private static Look Measure(SurfaceTexture kind)
    {
        var px = SurfacePatterns.Make(kind);
        const int n = SurfacePatterns.Size;
        double V(int x, int y) => px[((((y % n) + n) % n) * n + (((x % n) + n) % n)) * 4] / 255.0;
        double sum = 0, sq = 0;
        for (var y = 0; y < n; y++) for (var x = 0; x < n; x++) { sum += V(x, y); sq += V(x, y) * V(x, y); }
        var mean = sum / (n * n);
        var spread = Math.Sqrt(Math.Max(0, sq / (n * n) - mean * mean));
        double across = 0, along = 0, darkUp = 0, darkAlong = 0, dark = 0;
        // Lines: pixels well off the pattern's own tone, dark seams or pale mortar alike.
        bool D(int x, int y) => Math.Abs(V(x, y) - mean) > Math.Max(0.12, spread * 1.2);
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                across += Math.Abs(V(x + 1, y) - V(x, y));
                along += Math.Abs(V(x, y + 1) - V(x, y));
                if (!D(x, y)) continue;
                dark++;
                if (D(x, y - 1) && D(x, y + 1) && D(x, y - 2) && D(x, y + 2)) darkUp++;
                if (D(x - 1, y) && D(x + 1, y) && D(x - 2, y) && D(x + 2, y)) darkAlong++;
            }
        double all = n * n;
        // Large shapes (how much blocks of 8 by 8 differ) and fine grain (how far a pixel is from its neighbours' mean).
        var blocks = new List<double>();
        for (var by = 0; by < n; by += 8)
            for (var bx = 0; bx < n; bx += 8)
            {
                double b = 0;
                for (var y = by; y < by + 8; y++) for (var x = bx; x < bx + 8; x++) b += V(x, y);
                blocks.Add(b / 64);
            }
        var coarse = Math.Sqrt(blocks.Select(b => (b - mean) * (b - mean)).Average());
        double fine = 0;
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
                fine += Math.Abs(V(x, y) - (V(x - 1, y) + V(x + 1, y) + V(x, y - 1) + V(x, y + 1)) / 4);
        return new Look(mean, spread, across / all, along / all, darkUp / all, darkAlong / all, dark / all, coarse, fine / all);
    }

    [Fact]
    public void Every_two_patterns_can_be_told_apart()
    {
        var kinds = Enum.GetValues<SurfaceTexture>().Where(k => k != SurfaceTexture.None).ToList();
        Assert.Contains(SurfaceTexture.Plaster, kinds);
        Assert.Contains(SurfaceTexture.Concrete, kinds);
        Assert.Contains(SurfaceTexture.Cloth, kinds);
        var looks = kinds.ToDictionary(k => k, Measure);
        var table = new StringBuilder();
        foreach (var (k, l) in looks) table.AppendLine(CultureInfo.InvariantCulture, $"{k,-9} {string.Join(" ", l.Scaled.Select(v => v.ToString("0.0", CultureInfo.InvariantCulture).PadLeft(6)))}");
        var alike = new List<string>();
        for (var i = 0; i < kinds.Count; i++)
            for (var j = i + 1; j < kinds.Count; j++)
            {
                var d = Look.Distance(looks[kinds[i]], looks[kinds[j]]);
                if (d < 3) alike.Add($"{kinds[i]} and {kinds[j]} look alike (apart by {d:0.0}, at least 3 wanted)");
            }
        Assert.True(alike.Count == 0, string.Join("\n", alike) + "\n" + table);
    }

    [Fact]
    public void Boards_run_along_without_joints_across_them()
    {
        var planks = Measure(SurfaceTexture.Planks);
        var bricks = Measure(SurfaceTexture.Bricks);
        // Bricks have mortar running up between them; boards only the seams running along.
        Assert.True(planks.DarkUp < 0.002, $"the boards have joints running up across them, as masonry has ({planks.DarkUp:0.000} of the pixels)");
        Assert.True(planks.DarkAlong > 0.02, $"the boards have no seams between them ({planks.DarkAlong:0.000})");
        Assert.True(bricks.DarkUp > 0.01, $"the bricks have no mortar running up ({bricks.DarkUp:0.000})");
        Assert.True(planks.Along > planks.Across, "the grain should change across the boards, not along them");
    }
}
