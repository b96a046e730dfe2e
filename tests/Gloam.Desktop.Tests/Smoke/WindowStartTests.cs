using System.Diagnostics;
using Gloam.Desktop.Window;
using Xunit.Abstractions;

namespace Gloam.Desktop.Tests.Smoke;

/// <summary>The window's start on displays that cannot give it one, and the probe's hold on the X server.</summary>
public sealed class WindowStartTests
{
    private readonly ITestOutputHelper _out;

    public WindowStartTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void A_wayland_session_the_window_library_cannot_open_ends_in_the_no_display_line_not_a_crash()
    {
        var prefs = Path.Combine(Path.GetTempPath(), "gloam-wayland-" + Guid.NewGuid().ToString("N")[..8]);
        var r = GameProcess.Run(new[] { "--prefs", prefs }, underVirtualDisplay: false, psi =>
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment["WAYLAND_DISPLAY"] = "gloam-test-wayland-4711"; // a Wayland name and no X display
        }, timeoutSeconds: 60);
        Assert.True(r.ExitCode == 3, $"the game exited {r.ExitCode}:\n{r.Stdout}\n{r.Stderr}");
        Assert.Contains(GameWindow.NoDisplayMessage, r.Stderr);
        Assert.False(Directory.Exists(prefs), "nothing is stored when no window opened");
    }

    [VirtualDisplayFact]
    public void A_display_without_opengl_ends_in_a_line_that_says_so_not_a_crash()
    {
        GameProcess.RequireVirtualDisplay();
        var prefs = Path.Combine(Path.GetTempPath(), "gloam-noglx-" + Guid.NewGuid().ToString("N")[..8]);
        // The same virtual display with its GL extension switched off.
        var r = GameProcess.Run(new[] { "--prefs", prefs, "--frames", "5" }, underVirtualDisplay: true, serverArgs: "-extension GLX");
        Assert.True(r.ExitCode == 3, $"the game exited {r.ExitCode}:\n{r.Stdout}\n{r.Stderr}");
        Assert.Contains("gloam: the display could not give the game an OpenGL window (", r.Stderr);
        Assert.Contains("GLX", r.Stderr);
        Assert.False(Directory.Exists(prefs), "nothing is stored when no window opened");
    }

    /// <summary>
    /// An X server with no clients left resets itself; with -terminate Xvfb exits instead, which makes
    /// "the server was left empty" something a test can see. The probe must not leave it empty
    /// before the window has connected.
    /// </summary>
    [VirtualDisplayFact]
    public async Task The_probe_keeps_the_display_served_until_the_window_has_its_own_connection()
    {
        var xvfb = GameProcess.RequireVirtualDisplay();
        var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-terminate", "-nolisten", "tcp", "-screen", "0", "320x240x24" }) psi.ArgumentList.Add(a);
        using var server = Process.Start(psi)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        try
        {
            var number = await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.False(string.IsNullOrWhiteSpace(number), "Xvfb named no display");
            var name = ":" + number!.Trim();

            var probe = DisplayProbe.Connect(name, null);
            Assert.NotNull(probe);
            await Task.Delay(300);
            Assert.False(server.HasExited, "the server ended (it was left with no client) while the probe should hold it");
            // The window connects while the probe still holds the server: it cannot be resetting.
            var window = DisplayProbe.Connect(name, null);
            Assert.NotNull(window);
            probe.Dispose();
            var later = DisplayProbe.Connect(name, null);
            Assert.NotNull(later); // served on after the probe hung up
            later.Dispose();

            window!.Dispose();
            // The probe and the window were real connections: once both are gone, the server is too.
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(15));
            await server.WaitForExitAsync(wait.Token);
        }
        finally
        {
            if (!server.HasExited) server.Kill();
        }
    }
}
