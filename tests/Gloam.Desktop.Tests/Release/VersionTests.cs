using System.Text.RegularExpressions;
using Gloam.Desktop.Tests.Smoke;

namespace Gloam.Desktop.Tests.Release;

/// <summary>What a player sees from <c>gloam --version</c>: one line, and no window.</summary>
public sealed class VersionTests
{
    [Fact]
    public void The_version_option_prints_the_games_version_and_opens_no_window()
    {
        var r = GameProcess.Run(new[] { "--version" }, underVirtualDisplay: false, psi =>
        {
            // Without a display the window would exit 3 saying so; the version needs none.
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }, timeoutSeconds: 60);
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var lines = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var line = Assert.Single(lines);
        Assert.Matches(new Regex(@"^gloam \d+\.\d+\.\d+ \((commit [0-9a-f]{7}, )?\.NET \d+\.\d+\.\d+, [a-z0-9-]+\)$"), line);
        Assert.Equal("", r.Stderr);
    }
}
