/*
 * Starts the game as a process of its own under a virtual display and checks what it leaves
 * behind: a screenshot, a progress store, or an exit code with its error text. For pictures,
 * PrefsWithConsentGiven prepares a folder, Shoot runs a scene for a fixed number of frames and
 * reads the image, and Pixels measures it. The menu test also runs the scene headless in the test
 * process through LayoutOf, so it looks for the title and buttons where the scene puts them.
 * Pixels serves WindowPictureTests as well, so a change to its measures moves the limits of both
 * classes.
 */
using Gloam.Platform;
using Gloam.Platform.App;
using Gloam.Platform.SceneFiles;
using Gloam.Platform.Storage;
using Gloam.Platform.UI;
using Xunit.Abstractions;

using Gloam.Testing;

namespace Gloam.Desktop.Tests.Smoke;

/// <summary>
/// The real window under a virtual display with software OpenGL: screenshots of the main menu,
/// a level and the window's test room, checked for what they must show. CI installs xvfb
/// (.ci/run); elsewhere, without Xvfb, these tests are reported as skipped.
/// </summary>
[Collection(OneWindowAtATime)]
public sealed class WindowSmokeTests : IDisposable
{
    /// <summary>Windows under virtual displays are opened one after another, not side by side.</summary>
    public const string OneWindowAtATime = "one window at a time";

    /// <summary>
    /// Shared by Shoot and LayoutOf, so that picture and layout are taken after the same number of
    /// frames. At the headless step of 1/60 s this is 1.5 seconds.
    /// </summary>
    private const int Frames = 90;
    private readonly ITestOutputHelper _out;
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "gloam-smoke-" + Guid.NewGuid().ToString("N")[..8]);

    public WindowSmokeTests(ITestOutputHelper output)
    {
        _out = output;
        Directory.CreateDirectory(_temp);
    }

    public void Dispose()
    {
        // A folder still in use is left behind, so tidying up cannot fail a test that passed.
        try { Directory.Delete(_temp, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>A progress store in which the consent dialog was already closed, so the menu itself shows.</summary>
    private string PrefsWithConsentGiven()
    {
        var dir = Path.Combine(_temp, "prefs");
        // The store stays open until the method returns, which is still before any caller starts
        // the game on this folder.
        using var store = new FileProgressStore(dir, new Log());
        store.SetInt("policy", 1);
        store.Flush();
        // The brightness screen of a first start was seen too.
        var look = LookSettings.Load(dir, new Log());
        // Only this flag is changed; the other look settings are saved as Load returned them.
        look.calibrated = true;
        look.Save();
        return dir;
    }

    /// <summary>
    /// The picture is named after its scene, so a second shot of the same scene in one test
    /// replaces the first.
    /// </summary>
    private Png Shoot(string scene, string prefs)
    {
        var shot = Path.Combine(_temp, scene + ".png");
        var r = GameProcess.Run(new[] { "--scene", scene, "--frames", Frames.ToString(), "--screenshot", shot, "--prefs", prefs }, underVirtualDisplay: true,
            edit: p => p.Environment[Window.GameWindow.TestRoomsVariable] = "1");
        _out.WriteLine(r.Stderr);
        Assert.True(r.ExitCode == 0, $"the game exited {r.ExitCode}:\n{r.Stdout}\n{r.Stderr}");
        Assert.True(File.Exists(shot), "no screenshot was written at " + shot);
        // Dispose deletes the temporary folder, so this variable can name a place where copies
        // outlive the run. The copy is made before the size is checked, which keeps a picture of
        // the wrong size for inspection too.
        var keep = Environment.GetEnvironmentVariable("GLOAM_SMOKE_SHOTS");
        if (!string.IsNullOrEmpty(keep)) { Directory.CreateDirectory(keep); File.Copy(shot, Path.Combine(keep, scene + ".png"), true); }
        var png = Png.Read(shot);
        // The rectangles in these tests and the layout from LayoutOf are all in pixels of a
        // 1280x720 screen, so another size would make them measure the wrong places.
        Assert.Equal(1280, png.Width);
        Assert.Equal(720, png.Height);
        return png;
    }

    /// <summary>Where the UI elements of a scene lie on a 1280x720 screen after the same frames, run headless.</summary>
    /// <summary>Where the scene puts its UI, run headless; <paramref name="calibrated"/>: the brightness screen was seen, as in the prefs the window gets.</summary>
    internal static List<UiDraw> LayoutOf(string scene, IProgressStore store, bool calibrated = true)
    {
        var engine = new Engine(new EngineOptions { Store = store });
        // Set before the scene loads, so the first frame already sees the same state as the
        // window's prefs give it.
        LookSettings.For(engine).calibrated = calibrated;
        // The scenes must be installed before LoadNow can find one by name. PauseMenu serves here
        // only to name the assembly whose components the scenes may use.
        SceneLibrary.Open(Path.Combine(GameProcess.RepoRoot, "scenes"), new ComponentRegistry(typeof(Game.Shell.PauseMenu).Assembly), Game.Content.ShippedContent.Game).Install(engine);
        engine.Scenes.LoadNow(scene);
        for (var i = 0; i < Frames; i++) engine.Frame(1.0 / 60.0);
        var draws = new List<UiDraw>();
        Ui.Collect(engine.ActiveScene, 1280, 720, draws);
        return draws;
    }

    [VirtualDisplayFact]
    public void The_main_menu_shows_its_title_and_buttons_where_the_scene_puts_them()
    {
        GameProcess.RequireVirtualDisplay();
        var prefs = PrefsWithConsentGiven();
        var png = Shoot("level0", prefs);
        Pixels.AssertNotBlank(png);

        // The headless run needs the same consent value that PrefsWithConsentGiven writes, or its
        // layout would not match the window's.
        var memory = new MemoryProgressStore();
        memory.SetInt("policy", 1);
        var layout = LayoutOf("level0", memory);
        // The title is taken to be the text with the largest font; a scene without any text fails
        // here, because First throws on an empty sequence.
        var title = layout.Where(d => d.Element is Text).OrderByDescending(d => ((Text)d.Element).fontSize).First();
        // Buttons without a label have no lettering to measure, and a full-screen one would cover
        // the whole picture.
        var buttons = layout.Where(d => d.Element is Button b && b.label.Length > 0 && !d.Element.fullScreen).ToList();
        Assert.NotEmpty(buttons);

        // The strip along the left edge gives the level that every later limit in this test is set
        // against.
        var background = Pixels.MeanLuma(png, new Rect(0, 0, 120, 720));
        var titleBright = Pixels.ShareBrighterThan(png, title.Rect, background + 60);
        Assert.True(titleBright > 0.02f, $"the title '{((Text)title.Element).text}' at {title.Rect} shows no bright letters ({titleBright:P1} bright, background {background:0})");

        foreach (var d in buttons)
        {
            var label = ((Button)d.Element).label;
            var mean = Pixels.MeanLuma(png, d.Rect);
            // The mean shows that the button's area is drawn, and this share shows its letters.
            // With a background of 20, the mean must exceed 30 and more than 1% of the pixels must
            // exceed 110.
            var lettering = Pixels.ShareBrighterThan(png, d.Rect, background + 90);
            Assert.True(mean > background + 10, $"button '{label}' at {d.Rect} is not drawn (mean {mean:0}, background {background:0})");
            Assert.True(lettering > 0.01f, $"button '{label}' at {d.Rect} has no readable label ({lettering:P1} bright pixels)");
        }

        // Beside the column of buttons there is only the dark background.
        var beside = new Rect(60, 330, 300, 300);
        // The limit of 8 lies below the 10 by which a drawn button must stand out, so an area as
        // bright as a button fails here.
        Assert.True(Pixels.MeanLuma(png, beside) < background + 8, $"the area beside the buttons is not background ({Pixels.MeanLuma(png, beside):0})");
    }

    [VirtualDisplayFact]
    public void What_the_menu_stores_in_its_first_frames_is_on_disk_when_the_window_ends()
    {
        GameProcess.RequireVirtualDisplay();
        // Two frames are far less than the store's write delay: only the flush at the end can write them.
        var prefs = Path.Combine(_temp, "fresh");
        // No scene is named, so the game opens its own first one, which the headless run below
        // matches by loading level0.
        var r = GameProcess.Run(new[] { "--frames", "2", "--prefs", prefs }, underVirtualDisplay: true);
        Assert.True(r.ExitCode == 0, r.Stderr);

        // The same two frames on an empty store in memory show which keys and values to expect on
        // disk.
        var expected = new MemoryProgressStore();
        var engine = new Engine(new EngineOptions { Store = expected });
        SceneLibrary.Open(Path.Combine(GameProcess.RepoRoot, "scenes"), new ComponentRegistry(typeof(Game.Shell.PauseMenu).Assembly), Game.Content.ShippedContent.Game).Install(engine);
        engine.Scenes.LoadNow("level0");
        engine.Frame(1.0 / 60.0);
        engine.Frame(1.0 / 60.0);

        using var onDisk = new FileProgressStore(prefs, new Log());
        var keys = new[] { "Level", "LevelNew", "LevelNew2", "MusicVolume", "policy" }.Where(expected.HasKey).ToList();
        // Without this check an empty list would skip the loop and the test would pass having
        // compared nothing.
        Assert.True(keys.Count > 0, "the main menu stores nothing in its first two frames; this test needs a scene that does");
        foreach (var k in keys)
        {
            Assert.True(onDisk.HasKey(k), $"'{k}' was stored but is not on disk after the window ended");
            // Each value is read as a float with the integer reading as its fallback, on both
            // sides alike, so one comparison serves keys of either type.
            Assert.Equal(expected.GetFloat(k, expected.GetInt(k, -1)), onDisk.GetFloat(k, onDisk.GetInt(k, -1)));
        }
    }

    [VirtualDisplayFact]
    public void A_scene_that_does_not_exist_is_named_and_the_game_exits_2()
    {
        GameProcess.RequireVirtualDisplay();
        var r = GameProcess.Run(new[] { "--scene", "NoSuchPlace", "--frames", "5", "--prefs", Path.Combine(_temp, "prefs") }, underVirtualDisplay: true);
        // The code differs from the 3 with which a start without a usable display ends in
        // WindowStartTests.
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("'NoSuchPlace'", r.Stderr);
    }

    [VirtualDisplayFact]
    public void The_first_level_shows_its_view_and_the_crosshair_in_the_middle()
    {
        GameProcess.RequireVirtualDisplay();
        var png = Shoot("C1_Outskirts", PrefsWithConsentGiven());
        Pixels.AssertNotBlank(png);
        Pixels.AssertCrosshairAtCentre(png);
    }

    [VirtualDisplayFact]
    public void The_weapon_in_view_shows_over_a_wall_it_reaches_into()
    {
        GameProcess.RequireVirtualDisplay();
        var png = Shoot("WindowTestWall", PrefsWithConsentGiven());
        // The pale wall fills the view; the dark gun must still show low on the right.
        var gun = new Rect(850, 560, 60, 60);
        var wall = new Rect(200, 150, 200, 150);
        var gunLuma = Pixels.MeanLuma(png, gun);
        var wallLuma = Pixels.MeanLuma(png, wall);
        _out.WriteLine($"gun {gunLuma:0}, wall {wallLuma:0}");
        // Checked first, because the gun is judged as a fraction of the wall: at 160 the gun's
        // area must stay below 80.
        Assert.True(wallLuma > 150, $"the wall is not in front of the camera (luma {wallLuma:0})");
        Assert.True(gunLuma < wallLuma * 0.5f, $"the wall hides the gun (luma {gunLuma:0} where the gun is, {wallLuma:0} on the wall)");
    }

    [VirtualDisplayFact]
    public void The_test_room_is_not_mirrored_and_the_flashlight_lights_it()
    {
        GameProcess.RequireVirtualDisplay();
        var prefs = PrefsWithConsentGiven();
        var lit = Shoot("WindowTestRoom", prefs);
        var dark = Shoot("WindowTestRoomDark", prefs);
        Pixels.AssertNotBlank(lit);
        Pixels.AssertCrosshairAtCentre(lit);

        // The red ball stands to the player's left (-X while facing +Z), so it must show on the left.
        var (count, meanX) = Pixels.Reddish(lit);
        // Must come before the position check, since Reddish gives -1 for the mean when it finds
        // nothing, and -1 would pass as left.
        Assert.True(count > 500, $"the red ball is not in view ({count} red pixels)");
        // The middle is at 640, so the ball must lie at least 80 pixels to the left of it.
        Assert.True(meanX < 560, $"the red ball shows at x={meanX:0}; the view is mirrored left to right");

        // The flashlight's cone falls on the ceiling ahead and on the crate to the right.
        foreach (var (what, area) in new[] { ("ceiling", new Rect(500, 130, 280, 120)), ("crate", new Rect(840, 440, 110, 110)) })
        {
            var litMean = Pixels.MeanLuma(lit, area);
            var darkMean = Pixels.MeanLuma(dark, area);
            _out.WriteLine($"{what}: {litMean:0} lit, {darkMean:0} dark");
            // A dark mean of 20 asks for more than 30 with the light on. The added 4 keeps an
            // almost black area from passing on a tiny change.
            Assert.True(litMean > darkMean * 1.3f + 4, $"switching the flashlight off hardly changes the {what} ({litMean:0} lit, {darkMean:0} dark)");
        }
    }
}

/// <summary>Measures on a screenshot.</summary>
internal static class Pixels
{
    /// <summary>
    /// Takes the standard deviation of the brightness over every second pixel in both directions.
    /// One even colour gives 0; half the pixels at 0 and half at 10 give 5, which passes.
    /// </summary>
    public static void AssertNotBlank(Png png)
    {
        double sum = 0, sq = 0;
        var n = 0;
        for (var y = 0; y < png.Height; y += 2)
            for (var x = 0; x < png.Width; x += 2)
            {
                var l = png.Luma(x, y);
                sum += l; sq += l * l; n++;
            }
        var mean = sum / n;
        // Rounding can make the difference slightly negative for an even picture, and its root
        // would then be NaN.
        var sd = Math.Sqrt(Math.Max(0, sq / n - mean * mean));
        Assert.True(sd > 4, $"the screenshot is blank (mean {mean:0.0}, spread {sd:0.0})");
    }

    /// <summary>
    /// Cuts fractions off and keeps the corners inside the picture; the right and lower bounds are
    /// exclusive. On 1280x720 a rectangle at (-10, 700), 50 wide and 40 high, becomes columns 0 to
    /// 39 and rows 700 to 719.
    /// </summary>
    private static (int x0, int y0, int x1, int y1) Clip(Png png, Rect r) =>
        (Math.Clamp((int)r.x, 0, png.Width), Math.Clamp((int)r.y, 0, png.Height),
         Math.Clamp((int)r.xMax, 0, png.Width), Math.Clamp((int)r.yMax, 0, png.Height));

    public static float MeanLuma(Png png, Rect r)
    {
        var (x0, y0, x1, y1) = Clip(png, r);
        double sum = 0; var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++) { sum += png.Luma(x, y); n++; }
        // An area wholly outside the picture gives 0, the same as black, so a rectangle for a
        // darkness check has to lie inside.
        return n == 0 ? 0 : (float)(sum / n);
    }

    /// <summary>
    /// Returns a fraction from 0 to 1; a pixel exactly at the limit does not count as brighter.
    /// </summary>
    public static float ShareBrighterThan(Png png, Rect r, float luma)
    {
        var (x0, y0, x1, y1) = Clip(png, r);
        int bright = 0, n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++) { n++; if (png.Luma(x, y) > luma) bright++; }
        return n == 0 ? 0 : bright / (float)n;
    }

    public static (int Count, float MeanX) Reddish(Png png)
    {
        long sx = 0; var n = 0;
        for (var y = 0; y < png.Height; y++)
            for (var x = 0; x < png.Width; x++)
            {
                var (r, g, b) = png[x, y];
                // Red must exceed 2.8 times both other channels: (120, 40, 40) counts because 120
                // is over 112, (100, 40, 40) does not. The floor of 40 drops near-black pixels
                // such as (3, 1, 1), which would meet the ratio.
                if (r > 40 && r > 2.8f * g && r > 2.8f * b) { n++; sx += x; }
            }
        return (n, n == 0 ? -1 : sx / (float)n);
    }

    /// <summary>Four bright arms around the centre of the screen, and dark corners between them.</summary>
    public static void AssertCrosshairAtCentre(Png png)
    {
        int cx = png.Width / 2, cy = png.Height / 2;
        // The bounds are inclusive here, unlike those of Clip, and are not clamped. One pixel
        // above 170 is enough, so an arm may be thin or leave a gap at the centre.
        bool BrightIn(int x0, int y0, int x1, int y1)
        {
            for (var y = y0; y <= y1; y++)
                for (var x = x0; x <= x1; x++)
                    if (png.Luma(x, y) > 170) return true;
            return false;
        }
        Assert.True(BrightIn(cx + 3, cy - 3, cx + 30, cy + 3), "no right arm of the crosshair at the centre");
        Assert.True(BrightIn(cx - 30, cy - 3, cx - 3, cy + 3), "no left arm of the crosshair at the centre");
        Assert.True(BrightIn(cx - 3, cy - 30, cx + 3, cy - 3), "no upper arm of the crosshair at the centre");
        Assert.True(BrightIn(cx - 3, cy + 3, cx + 3, cy + 30), "no lower arm of the crosshair at the centre");
        // Fails only when the lower right and upper left corners are both bright, so a bright spot
        // of the view behind one of them is tolerated.
        Assert.False(BrightIn(cx + 10, cy + 10, cx + 30, cy + 30) && BrightIn(cx - 30, cy - 30, cx - 10, cy - 10),
            "the centre is bright all over: that is not a crosshair");
    }
}
