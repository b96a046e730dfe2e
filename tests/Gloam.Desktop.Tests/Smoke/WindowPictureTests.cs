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

    private Png Shoot(string name, string lookJson)
    {
        var prefs = Path.Combine(_temp, name);
        using (var store = new FileProgressStore(prefs, new Gloam.Platform.App.Log())) { store.SetInt("policy", 1); store.Flush(); }
        File.WriteAllText(Path.Combine(prefs, "look.json"), lookJson);
        var shot = Path.Combine(_temp, name + ".png");
        var r = GameProcess.Run(new[] { "--scene", "WindowTestRoom", "--frames", "30", "--screenshot", shot, "--prefs", prefs }, underVirtualDisplay: true);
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
}
