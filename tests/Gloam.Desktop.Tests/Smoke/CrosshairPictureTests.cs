/*
 * Runs the real game under a virtual display with a chosen crosshair style and colour, takes a
 * screenshot, and judges the pixels round its middle. `Picture` prepares a data folder and makes
 * the shot, `Measure` turns it into two shares of bright pixels, and the tests compare those
 * shares between styles or read the middle pixel itself. The scenes differ in who draws the mark:
 * the window, or the level's HUD.
 */
using Gloam.Platform.Storage;
using Gloam.Platform.UI;
using Xunit.Abstractions;

using Gloam.Testing;

namespace Gloam.Desktop.Tests.Smoke;

/// <summary>The player's crosshair option reaches the aim mark in the middle of the screen: the HUD's own and the window's.</summary>
[Collection(WindowSmokeTests.OneWindowAtATime)]
public sealed class CrosshairPictureTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "gloam-crosshair-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        try { Directory.Delete(_temp, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>The share of bright pixels round the middle of the screen with the crosshair in that style.</summary>
    private (float Ring, float Middle) Shoot(string scene, string style) => Measure(Picture(scene, style, "white"), scene, style);

    /// <summary>
    /// Scene, style and colour all go into the folder and picture names, so the runs of one test
    /// cannot pick up each other's settings or shots.
    /// </summary>
    private Png Picture(string scene, string style, string colour)
    {
        var prefs = Path.Combine(_temp, scene + "-" + style + "-" + colour);
        // The store is flushed and closed before the game opens the same folder. It also has to
        // come before the next line, which needs the folder to exist.
        using (var store = new FileProgressStore(prefs, new Gloam.Platform.App.Log())) { store.SetInt("policy", 1); store.Flush(); }
        File.WriteAllText(Path.Combine(prefs, "look.json"), $$"""{ "crosshair": "{{style}}", "crosshairColour": "{{colour}}", "postProcess": false, "calibrated": true }""");
        var shot = Path.Combine(_temp, scene + "-" + style + "-" + colour + ".png");
        var r = GameProcess.Run(new[] { "--scene", scene, "--frames", "30", "--screenshot", shot, "--prefs", prefs }, underVirtualDisplay: true,
            edit: p => p.Environment[Window.GameWindow.TestRoomsVariable] = "1");
        Assert.True(r.ExitCode == 0, $"the game exited {r.ExitCode}:\n{r.Stderr}");
        return Png.Read(shot);
    }

    private (float Ring, float Middle) Measure(Png png, string scene, string style)
    {
        float cx = png.Width / 2f, cy = png.Height / 2f;
        // The cross's arms stand off the middle; a dot fills it.
        var ring = Pixels.ShareBrighterThan(png, new Rect(cx - 14, cy - 14, 28, 28), 170);
        // The small square holds 16 pixels and the large one 784, and the large one includes the
        // small. A dot filling just the small square would add about 0.02 to the ring's share.
        var middle = Pixels.ShareBrighterThan(png, new Rect(cx - 2, cy - 2, 4, 4), 170);
        output.WriteLine($"{scene}, {style}: {ring:0.000} of the middle 28 px bright, {middle:0.00} of the middle 4 px");
        return (ring, middle);
    }

    /// <summary>The dot in the colour chosen: green leaves the middle green, white leaves it grey.</summary>
    [VirtualDisplayFact]
    public void The_mark_takes_the_colour_chosen()
    {
        Assert.True(GameProcess.Find("Xvfb") != null, "CI=true but Xvfb is not installed; .ci/run installs it");
        foreach (var (colour, green) in new[] { ("green", true), ("white", false) })
        {
            var png = Picture("C1_Outskirts", "dot", colour);
            var (r, g, b) = png[png.Width / 2, png.Height / 2];
            output.WriteLine($"{colour}: the middle pixel is {r} {g} {b}");
            // Checks both ways: with green chosen, green must lead red and blue by more than 60,
            // and with white it must not.
            Assert.Equal(green, g > r + 60 && g > b + 60);
            Assert.True(g > 150, $"{colour}: the dot is not bright in the middle ({r} {g} {b})");
        }
    }

    [VirtualDisplayFact]
    public void The_windows_own_mark_follows_the_option() => OffShowsNoneADotFillsTheMiddleACrossStandsRoundIt("WindowTestRoom"); // the room has no HUD

    [VirtualDisplayFact]
    public void A_levels_hud_crosshair_follows_the_option() => OffShowsNoneADotFillsTheMiddleACrossStandsRoundIt("C1_Outskirts");

    private void OffShowsNoneADotFillsTheMiddleACrossStandsRoundIt(string scene)
    {
        // A missing Xvfb fails the test here with a clear message, before any game is started.
        Assert.True(GameProcess.Find("Xvfb") != null, "CI=true but Xvfb is not installed; .ci/run installs it");
        var cross = Shoot(scene, "cross");
        var dot = Shoot(scene, "dot");
        // The picture without a mark gives the brightness of the scene itself, which the other two
        // are measured against.
        var off = Shoot(scene, "off");
        // A margin of 0.05 of 784 pixels is about 39 more bright ones, enough to tell thin arms
        // from noise; the dot's 0.5 below asks for more than 8 of its 16.
        Assert.True(cross.Ring > off.Ring + 0.05f, $"{scene}: the cross does not show ({cross.Ring:0.000} bright against {off.Ring:0.000} with none)");
        Assert.True(dot.Middle > off.Middle + 0.5f, $"{scene}: the dot does not fill the middle ({dot.Middle:0.00} against {off.Middle:0.00})");
        Assert.True(dot.Ring < cross.Ring, $"{scene}: the dot is as big as the cross ({dot.Ring:0.000} against {cross.Ring:0.000})");
        Assert.True(cross.Middle < dot.Middle, $"{scene}: the cross fills its own middle ({cross.Middle:0.00})");
    }
}
