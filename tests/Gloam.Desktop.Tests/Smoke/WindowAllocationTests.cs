using System.Globalization;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Gloam.Desktop.Tests.Smoke;

/// <summary>
/// The window loop allocates nothing once a level is running: no collections mid-level, no
/// stutter. Measured by the game itself over 300 frames of the busiest level and of the menu:
/// a frame in which an advertisement comes up or a walker's collision buffer grows may allocate
/// once; a frame that allocates every time would show in all 300.
/// </summary>
[Collection(WindowSmokeTests.OneWindowAtATime)]
public sealed class WindowAllocationTests(ITestOutputHelper output)
{
    [VirtualDisplayTheory]
    [InlineData("C1_Forest")]
    [InlineData("C2_BombSquad")] // rain: its pool is moved as the window draws
    [InlineData("level0")]
    public void A_steady_frame_of_the_window_allocates_nothing(string scene)
    {
        GameProcess.RequireVirtualDisplay();
        var prefs = Path.Combine(Path.GetTempPath(), "gloam-alloc-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var r = GameProcess.Run(new[] { "--scene", scene, "--frames", "360", "--prefs", prefs }, underVirtualDisplay: true,
                psi => psi.Environment["GLOAM_FRAME_COST"] = "60");
            output.WriteLine(r.Stderr);
            Assert.True(r.ExitCode == 0, $"the game exited {r.ExitCode}:\n{r.Stderr}");
            var m = Regex.Match(r.Stderr, @"frame-cost ms=([0-9.]+) bytes=([0-9.]+) allocating-frames=([0-9]+) of ([0-9]+)");
            Assert.True(m.Success, "the game printed no frame cost:\n" + r.Stderr);
            var allocating = int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
            Assert.Equal("300", m.Groups[4].Value);
            Assert.True(allocating <= 5, $"{scene}: {allocating} of 300 frames allocated ({m.Groups[2].Value} bytes a frame on average)");
        }
        finally
        {
            try { Directory.Delete(prefs, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
