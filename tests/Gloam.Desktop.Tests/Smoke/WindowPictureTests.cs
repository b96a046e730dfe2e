using Gloam.Platform.Storage;
using Gloam.Platform.UI;
using Xunit.Abstractions;

namespace Gloam.Desktop.Tests.Smoke;

/// <summary>The player's picture settings reach the screen.</summary>
[Collection(WindowSmokeTests.OneWindowAtATime)]
public sealed class WindowPictureTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "gloam-picture-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        try { Directory.Delete(_temp, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private Png Shoot(string name, string lookJson, string scene = "WindowTestRoom")
    {
        var prefs = Path.Combine(_temp, name);
        using (var store = new FileProgressStore(prefs, new Gloam.Platform.App.Log())) { store.SetInt("policy", 1); store.Flush(); }
        File.WriteAllText(Path.Combine(prefs, "look.json"), lookJson);
        var shot = Path.Combine(_temp, name + ".png");
        var r = GameProcess.Run(new[] { "--scene", scene, "--frames", "30", "--screenshot", shot, "--prefs", prefs }, underVirtualDisplay: true);
        Assert.True(r.ExitCode == 0, $"the game exited {r.ExitCode}:\n{r.Stderr}");
        return Png.Read(shot);
    }

    [Fact]
    public void A_higher_gamma_lifts_the_shadows_of_the_room()
    {
        if (GameProcess.Find("Xvfb") == null)
        {
            Assert.False(GameProcess.OnCi, "CI=true but Xvfb is not installed; .ci/run installs it");
            output.WriteLine("Xvfb is not installed: the picture test did not run.");
            return;
        }
        var plain = Shoot("plain", "{ \"gamma\": 1, \"postProcess\": false }");
        var lifted = Shoot("lifted", "{ \"gamma\": 1.8, \"postProcess\": false }");
        // The dim left wall and floor, away from the torch's cone and the HUD.
        var shade = new Rect(40, 380, 300, 250);
        var a = Pixels.MeanLuma(plain, shade);
        var b = Pixels.MeanLuma(lifted, shade);
        output.WriteLine($"shadows: {a:0.0} at gamma 1, {b:0.0} at gamma 1.8");
        Assert.True(b > a * 1.4f + 3, $"gamma 1.8 hardly lifts the shadows ({a:0.0} to {b:0.0})");
    }

    [Fact]
    public void A_floor_drawn_in_pieces_keeps_its_planks_where_one_drawn_whole_has_them()
    {
        if (GameProcess.Find("Xvfb") == null)
        {
            Assert.False(GameProcess.OnCi, "CI=true but Xvfb is not installed; .ci/run installs it");
            output.WriteLine("Xvfb is not installed: the picture test did not run.");
            return;
        }
        // The wide floor's pieces meet under the camera; the small one is drawn whole. Seen from above
        // they must show the same planks in the same places.
        var wide = Shoot("wide", "{ \"postProcess\": false }", "WindowWideFloor");
        var small = Shoot("small", "{ \"postProcess\": false }", "WindowSmallFloor");
        Pixels.AssertNotBlank(small);
        double diff = 0;
        var n = 0;
        for (var y = 100; y < small.Height - 100; y += 2)
            for (var x = 200; x < small.Width - 200; x += 2)
            {
                diff += MathF.Abs(wide.Luma(x, y) - small.Luma(x, y));
                n++;
            }
        var mean = diff / n;
        output.WriteLine($"mean difference {mean:0.00} of 255");
        Assert.True(mean < 2, $"the floor's planks move where it is drawn in pieces (mean difference {mean:0.00})");
    }
}
