/*
 * Checks the exit codes and messages of the game process when DISPLAY and WAYLAND_DISPLAY are
 * taken from its environment. Opening a window then ends with 3, a headless run with 0, and a
 * wrong option with 2. Every run goes through GameProcess.Run without a virtual display.
 */
namespace Gloam.Desktop.Tests.Smoke;

/// <summary>The window's command line where no window can open.</summary>
public sealed class CommandLineTests
{
    private static void WithoutDisplay(System.Diagnostics.ProcessStartInfo psi)
    {
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":4711")]
    public void Without_a_display_the_game_says_so_in_one_line_and_exits_3(string? display)
    {
        // The test never creates this folder, so finding it after the run would mean the game had
        // written there.
        var prefs = Path.Combine(Path.GetTempPath(), "gloam-nodisplay-" + Guid.NewGuid().ToString("N")[..8]);
        var r = GameProcess.Run(new[] { "--prefs", prefs }, underVirtualDisplay: false, psi =>
        {
            // Both variables go first, then the case may put DISPLAY back; the other order would
            // erase the :4711 under test.
            WithoutDisplay(psi);
            if (display != null) psi.Environment["DISPLAY"] = display; // names a display nobody serves
        }, timeoutSeconds: 60);
        Assert.Equal(3, r.ExitCode);
        // Joining both streams makes the comparison cover all output: one extra line on either
        // fails the test.
        var lines = (r.Stdout + r.Stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(new[] { "gloam: no display found; use --headless to run without a window" }, lines);
        Assert.False(Directory.Exists(prefs), "nothing is stored when no window opened");
    }

    [Fact]
    public void With_headless_the_game_runs_without_a_display()
    {
        var prefs = Path.Combine(Path.GetTempPath(), "gloam-headless-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var r = GameProcess.Run(new[] { "--headless", "--scene", "level0", "--frames", "3", "--prefs", prefs }, underVirtualDisplay: false, WithoutDisplay, timeoutSeconds: 60);
            Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
            Assert.DoesNotContain("no display", r.Stdout + r.Stderr);
            Assert.Contains("level0", r.Stdout + r.Stderr);
        }
        finally
        {
            if (Directory.Exists(prefs)) Directory.Delete(prefs, recursive: true);
        }
    }

    /// <summary>
    /// Commas separate the arguments, so "--frames,0" is passed as --frames and 0, while "--frames"
    /// alone lacks its value.
    /// </summary>
    [Theory]
    [InlineData("--frames", "--frames")]
    [InlineData("--frames,0", "--frames")]
    [InlineData("--frames,ten", "--frames")]
    [InlineData("--scene", "--scene")]
    [InlineData("--screenshot,shot.png", "--screenshot")]
    [InlineData("--frames,5,--screenshot,shot.bmp", ".png")]
    [InlineData("--fly", "--fly")]
    public void A_wrong_option_is_named_and_nothing_starts(string args, string named)
    {
        var r = GameProcess.Run(args.Split(','), underVirtualDisplay: false, WithoutDisplay, timeoutSeconds: 60);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(named, r.Stderr);
        // There is no display here either, so exit 2 without that message shows the option is
        // refused before a display is missed.
        Assert.DoesNotContain("no display", r.Stderr);
    }
}
