using System.Diagnostics;

using Gloam.Testing;

namespace Gloam.Desktop.Tests.Smoke;

/// <summary>
/// A menu at rest is not drawn again while nothing on it changes: what the display shows then must be
/// exactly the picture a full redraw gives.
/// </summary>
public sealed class StillMenuPictureTests : IDisposable
{
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "gloam-still-" + Guid.NewGuid().ToString("N"));

    public StillMenuPictureTests()
    {
        // Each run its own data folder alike: the run that is killed would leave the other a crash notice.
        foreach (var prefs in new[] { "rest", "full" })
        {
            Directory.CreateDirectory(Path.Combine(_temp, prefs));
            File.WriteAllText(Path.Combine(_temp, prefs, "progress.json"), "{ \"version\": 1, \"values\": { \"policy\": { \"int\": 1 } } }");
            File.WriteAllText(Path.Combine(_temp, prefs, "look.json"), "{\"calibrated\": true}");
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(_temp, recursive: true); } catch (IOException) { }
    }

    private ProcessStartInfo Game(GameProcess.VirtualDisplay display, string prefs, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _temp };
        psi.ArgumentList.Add(GameProcess.GameDll);
        foreach (var a in args.Concat(["--prefs", Path.Combine(_temp, prefs)])) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Name;
        psi.Environment.Remove("XAUTHORITY");
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        psi.Environment["ALSA_CONFIG_PATH"] = "/dev/null";
        return psi;
    }

    [VirtualDisplayFact]
    public void The_main_menu_at_rest_shows_what_a_full_redraw_draws()
    {
        GameProcess.RequireVirtualDisplay();
        var import = GameProcess.Find("import") ?? throw new Xunit.Sdk.XunitException("ImageMagick's import is not installed");
        using var display = GameProcess.VirtualDisplay.Start("");
        // The player's run: left alone at the menu long enough that frames go undrawn, then the display is read.
        var rest = Path.Combine(_temp, "rest.png");
        using (var player = Process.Start(Game(display, "rest"))!)
        {
            var output = player.StandardOutput.ReadToEndAsync();
            var errors = player.StandardError.ReadToEndAsync();
            // Past the start's notices (the missing sound device's lasts a few seconds), so both pictures show the menu alone.
            Thread.Sleep(16_000);
            try
            {
                // The message reads stderr only once the game has ended: reading it first would wait for ever.
                if (player.HasExited) Assert.Fail("the game ended at the menu: " + errors.Result);
                var shot = Process.Start(new ProcessStartInfo(import, $"-display {display.Name} -window root \"{rest}\"") { UseShellExecute = false })!;
                Assert.True(shot.WaitForExit(30_000), "import did not finish");
            }
            finally
            {
                player.Kill(entireProcessTree: true);
                player.WaitForExit();
            }
            _ = output.Result;
        }

        // A scripted run draws its last frame in full.
        var full = Path.Combine(_temp, "full.png");
        using (var drawn = Process.Start(Game(display, "full", "--frames", "900", "--screenshot", full))!)
        {
            var errors = drawn.StandardError.ReadToEndAsync();
            _ = drawn.StandardOutput.ReadToEnd();
            drawn.WaitForExit();
            Assert.True(drawn.ExitCode == 0, errors.Result);
        }

        var a = Png.Read(rest);
        var b = Png.Read(full);
        Assert.Equal((b.Width, b.Height), (a.Width, a.Height));
        var differing = 0;
        for (var i = 0; i < a.Rgb.Length; i++) if (a.Rgb[i] != b.Rgb[i]) differing++;
        Assert.Equal(0, differing);
    }
}
