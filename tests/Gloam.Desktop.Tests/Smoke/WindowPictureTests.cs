/*
 * Runs the real game on its test rooms with different look.json settings and compares the
 * brightness of the screenshots it leaves. Each test calls Shoot once per variant and then
 * measures the pictures with the Pixels helpers that stand beside WindowSmokeTests, either in
 * fixed rectangles or pixel by pixel. The limits mostly compare one picture with another, so they
 * show the effect of a setting or an object and not an exact colour. The class shares the
 * collection of WindowSmokeTests, so xunit runs the tests of both one at a time.
 */
using Gloam.Platform.Storage;
using Gloam.Platform.UI;
using Xunit.Abstractions;

using Gloam.Testing;

namespace Gloam.Desktop.Tests.Smoke;

/// <summary>The player's picture settings reach the screen.</summary>
[Collection(WindowSmokeTests.OneWindowAtATime)]
public sealed class WindowPictureTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xunit makes a new instance for each test, so no two tests share this folder. Nothing here
    /// creates it; it comes into being when Shoot writes the first store below it.
    /// </summary>
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "gloam-picture-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        // A missing folder raises a kind of IOException, so a test that stopped before its first
        // shot is tidied up without an error too.
        try { Directory.Delete(_temp, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The name serves for both the prefs folder and the picture, so two shots in one test need
    /// different names or the second overwrites the first.
    /// </summary>
    private Png Shoot(string name, string lookJson, string scene = "WindowTestRoom")
    {
        var prefs = Path.Combine(_temp, name);
        // The store must be flushed before look.json is written, because WriteAllText creates no
        // folders. The block closes it before the game opens the same folder.
        using (var store = new FileProgressStore(prefs, new Gloam.Platform.App.Log())) { store.SetInt("policy", 1); store.Flush(); }
        File.WriteAllText(Path.Combine(prefs, "look.json"), lookJson);
        var shot = Path.Combine(_temp, name + ".png");
        var r = GameProcess.Run(new[] { "--scene", scene, "--frames", "30", "--screenshot", shot, "--prefs", prefs }, underVirtualDisplay: true,
            edit: p => p.Environment[Window.GameWindow.TestRoomsVariable] = "1");
        // Checked before the picture is read, so a failed start reports the game's own error
        // output and not a missing file.
        Assert.True(r.ExitCode == 0, $"the game exited {r.ExitCode}:\n{r.Stderr}");
        return Png.Read(shot);
    }

    [VirtualDisplayFact]
    public void A_higher_gamma_lifts_the_shadows_of_the_room()
    {
        GameProcess.RequireVirtualDisplay();
        // Post-processing is off in both shots, which leaves gamma as the only setting that
        // differs.
        var plain = Shoot("plain", "{ \"gamma\": 1, \"postProcess\": false }");
        var lifted = Shoot("lifted", "{ \"gamma\": 1.8, \"postProcess\": false }");
        // The dim left wall and floor, away from the torch's cone and the HUD.
        var shade = new Rect(40, 380, 300, 250);
        var a = Pixels.MeanLuma(plain, shade);
        var b = Pixels.MeanLuma(lifted, shade);
        output.WriteLine($"shadows: {a:0.0} at gamma 1, {b:0.0} at gamma 1.8");
        // With a mean of 10 at gamma 1 the lifted picture must exceed 17. The added 3 matters near
        // black, where a ratio alone would be met by a trifle.
        Assert.True(b > a * 1.4f + 3, $"gamma 1.8 hardly lifts the shadows ({a:0.0} to {b:0.0})");
    }

    [VirtualDisplayFact]
    public void The_edge_filter_softens_the_rooms_edges_and_leaves_its_flat_walls_alone()
    {
        GameProcess.RequireVirtualDisplay();
        var plain = Shoot("edges-off", "{ \"postProcess\": false }");
        var filtered = Shoot("edges-on", "{ \"postProcess\": false, \"edgeFilter\": true }");
        int changed = 0, onEdges = 0;
        float stepBefore = 0, stepAfter = 0;
        // The outermost pixels are left out because Step reads all four neighbours without
        // checking bounds.
        for (var y = 1; y + 1 < plain.Height; y++)
            for (var x = 1; x + 1 < plain.Width; x++)
            {
                if (MathF.Abs(plain.Luma(x, y) - filtered.Luma(x, y)) <= 2f) continue;
                changed++;
                // The edge is judged in the unfiltered picture, since the filter itself may have
                // flattened it in the other.
                var before = Step(plain, x, y);
                if (before > 4f) onEdges++;
                stepBefore += before;
                stepAfter += Step(filtered, x, y);
            }
        var share = changed / (float)(plain.Width * plain.Height);
        output.WriteLine($"{changed} pixels changed ({share:P2}), {onEdges} of them on an edge; their largest step to a neighbour "
            + $"{stepBefore / Math.Max(changed, 1):0.0} without the filter, {stepAfter / Math.Max(changed, 1):0.0} with it");
        // This has to hold before the edge check below means anything: with no changed pixels that
        // one would pass as 0 >= 0. At 1280x720 the two limits on the share are about 922 and
        // 46080 pixels.
        Assert.True(share > 0.001f, $"the filter changes almost nothing ({changed} pixels)");
        Assert.True(share < 0.05f, $"the filter changes {share:P1} of the picture: it blurs more than the edges");
        Assert.True(onEdges >= changed * 0.9f, $"the filter changes flat parts of the picture ({changed - onEdges} of {changed} changed pixels had no edge by them)");
        // Both sums run over the same changed pixels, so comparing them is the same as comparing
        // their averages.
        Assert.True(stepAfter < stepBefore * 0.85f, $"the changed pixels step to their neighbours as sharply as before ({stepBefore:0} against {stepAfter:0})");
    }

    /// <summary>The largest difference in brightness between a pixel and one of its four neighbours.</summary>
    private static float Step(Png png, int x, int y)
    {
        var l = png.Luma(x, y);
        return MathF.Max(MathF.Max(MathF.Abs(l - png.Luma(x + 1, y)), MathF.Abs(l - png.Luma(x - 1, y))),
            MathF.Max(MathF.Abs(l - png.Luma(x, y + 1)), MathF.Abs(l - png.Luma(x, y - 1))));
    }

    [VirtualDisplayFact]
    public void A_box_in_the_flashlight_or_the_key_light_darkens_the_wall_behind_it()
    {
        Assert.True(GameProcess.Find("Xvfb") != null, "CI=true but Xvfb is not installed; .ci/run installs it");
        const string look = "{ \"postProcess\": false, \"shadows\": true }";
        // Each further shot changes one thing against this one: the scene without the box, the
        // shadows setting, or the scene with a key light.
        var boxed = Shoot("boxed", look, "WindowShadow");
        var bare = Shoot("bare", look, "WindowShadowBare");
        var off = Shoot("off", "{ \"postProcess\": false, \"shadows\": false }", "WindowShadow");
        var key = Shoot("key", look, "WindowShadowKey");
        // The torch comes from the left: the box shows left of the middle, its shadow on the wall right ahead.
        var shadow = new Rect(600, 320, 80, 80);
        var beside = new Rect(780, 320, 80, 80);
        var inShadow = Pixels.MeanLuma(boxed, shadow);
        var litBeside = Pixels.MeanLuma(boxed, beside);
        var withoutBox = Pixels.MeanLuma(bare, shadow);
        var shadowsOff = Pixels.MeanLuma(off, shadow);
        var keyShadow = Pixels.MeanLuma(key, shadow);
        var keyBeside = Pixels.MeanLuma(key, beside);
        output.WriteLine($"wall behind the box {inShadow:0.0}, beside it {litBeside:0.0}, same place without the box {withoutBox:0.0}, with shadows off {shadowsOff:0.0}; "
            + $"by a key lamp in the torch's place {keyShadow:0.0} behind, {keyBeside:0.0} beside");
        // The later limits are fractions of this value, so it must be clearly bright first. At 100
        // the wall without the box must exceed 80 and the shadow must stay below 40.
        Assert.True(litBeside > 60, $"the flashlight does not light the wall (luma {litBeside:0.0})");
        Assert.True(withoutBox > litBeside * 0.8f, $"without the box the wall ahead is not lit (luma {withoutBox:0.0}, {litBeside:0.0} beside)");
        Assert.True(inShadow < litBeside * 0.4f, $"the box casts no shadow on the wall (luma {inShadow:0.0} behind it, {litBeside:0.0} beside)");
        // A lamp the room marks as its key light throws the same shadow.
        Assert.True(keyShadow < keyBeside * 0.4f, $"the key light casts no shadow (luma {keyShadow:0.0} behind the box, {keyBeside:0.0} beside)");
        // The player's setting turns them off: the same wall is lit again, box or not.
        Assert.True(shadowsOff > litBeside * 0.8f, $"with shadows off the wall behind the box stays dark (luma {shadowsOff:0.0})");
    }

    [VirtualDisplayFact]
    public void A_floor_drawn_in_pieces_keeps_its_planks_where_one_drawn_whole_has_them()
    {
        Assert.True(GameProcess.Find("Xvfb") != null, "CI=true but Xvfb is not installed; .ci/run installs it");
        // The wide floor's pieces meet under the camera; the small one is drawn whole. Seen from above
        // they must show the same planks in the same places.
        var wide = Shoot("wide", "{ \"postProcess\": false }", "WindowWideFloor");
        var small = Shoot("small", "{ \"postProcess\": false }", "WindowSmallFloor");
        // Two blank pictures would differ by 0 and pass the comparison.
        Pixels.AssertNotBlank(small);
        double diff = 0;
        var n = 0;
        // The bounds come from the small floor's picture, so the wide one must be at least as
        // large. At 1280x720 this samples 260 rows of 440 pixels, clear of the borders.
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
