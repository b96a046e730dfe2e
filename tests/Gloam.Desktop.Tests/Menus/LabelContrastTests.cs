/*
 * Opens each screen in a real engine without a window, collects its interface as a list of draws,
 * and measures every label that can be seen against the colour behind it. `Screens` names a scene
 * and what to open in it, and the test's switch turns that into calls on the scene's own menus.
 * `Covered` drops labels hidden by a later picture, and `Plate` works out the colour under the
 * rest. Both rely on the list being in drawing order. Failures are gathered, so one run reports
 * all the poor labels of a screen.
 */
using Gloam.Desktop.Window;
using Gloam.Desktop.Tests.Smoke;
using Gloam.Platform;
using Gloam.Platform.App;
using Gloam.Platform.Content;
using Gloam.Platform.SceneFiles;
using Gloam.Platform.Storage;
using Gloam.Platform.UI;

namespace Gloam.Desktop.Tests.Menus;

/// <summary>
/// Every label of the menus against what it is drawn on: a button's words against its face (lit,
/// unlit and locked), a text against the pictures under it laid over a black world. Each stands out
/// at least 4.5 to 1.
/// </summary>
public sealed class LabelContrastTests
{
    /// <summary>A screen of the game as a player opens it: the scene and what is switched on in it.</summary>
    public static TheoryData<string, string> Screens()
    {
        // An empty second value means the scene is judged as it loads: splitting it gives one
        // empty word, which matches no case of the switch.
        var data = new TheoryData<string, string> { { "level0", "" }, { "MenuLevel", "" } };
        foreach (var page in Game.Shell.OptionsPages.PageNames) data.Add("level0", "options " + page);
        data.Add("level0", "brightness");
        foreach (var level in new[] { "C1_Outskirts", "C2_BombSquad", "C3_Finale" })
        {
            data.Add(level, "pause");
            data.Add(level, "pause question");
            data.Add(level, "failed");
            data.Add(level, "won");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_label_stands_out_from_its_plate(string scene, string open)
    {
        var store = new MemoryProgressStore();
        store.SetInt("policy", 1);
        var engine = new Engine(new EngineOptions { Store = store });
        // Set before the scene loads, so that its components find the settings in place from their
        // first frame.
        LookSettings.For(engine).calibrated = true;
        SceneLibrary.Open(Path.Combine(GameProcess.RepoRoot, "scenes"), new ComponentRegistry(typeof(Game.Shell.PauseMenu).Assembly), Game.Content.ShippedContent.Game).Install(engine);
        engine.Scenes.LoadNow(scene);
        Frames(engine, 3);
        var s = engine.ActiveScene;
        switch (open.Split(' ')[0])
        {
            case "options":
                s.FindComponents<Game.Shell.OptionsMenu>().Single().OpenOptions();
                // "options " is eight characters long, so the slice leaves the page's whole name,
                // even one with spaces in it.
                s.FindComponents<Game.Shell.OptionsPages>().Single().ShowPage(open[8..]);
                break;
            case "brightness": s.FindComponents<Game.Shell.CalibrationScreen>().Single().Open(); break;
            case "pause":
                s.FindComponents<Game.Shell.PauseMenu>().Single().PauseGame();
                Frames(engine, 2);
                // The question is reached as a player would, through the visible Replay button,
                // which is why the pause menu gets two frames to appear first.
                if (open.EndsWith("question", StringComparison.Ordinal)) s.FindComponents<Button>().Single(b => b.Visible && b.label == "Replay").Click();
                break;
            // The search must include inactive objects, since this screen is switched on by the
            // very next call.
            case "failed": s.FindComponents<Game.Shell.MissionFailedNew>(includeInactive: true).Single().gameObject.SetActive(true); break;
            // The `or` belongs to the name pattern, so an object of either name must also have a
            // canvas.
            case "won": s.Objects.First(o => o.name is "LevelEnd" or "Exit" && o.GetComponent<Canvas>() != null).SetActive(true); break;
        }
        Frames(engine, 2);
        var draws = new List<UiDraw>();
        Ui.Collect(s, 1280, 720, draws);
        var poor = new List<string>();
        var labels = 0;
        for (var i = 0; i < draws.Count; i++)
        {
            var d = draws[i];
            if (Covered(draws, i)) continue;
            var behind = Plate(draws, i);
            switch (d.Element)
            {
                case Button b when b.label.Trim().Length > 0:
                    // One button is measured in four states: open or locked, each with and without
                    // the pointer on it.
                    foreach (var locked in new[] { false, true })
                        foreach (var hover in new[] { false, true })
                        {
                            var was = b.interactable;
                            // The colours depend on the live button's own flag, so it is changed
                            // for the call and put back straight after; otherwise later
                            // measurements would see a changed scene.
                            b.interactable = !locked;
                            var (fill, _, text) = Renderer2D.ButtonColours(b, hover);
                            b.interactable = was;
                            // A face may be translucent, so it is laid over the plate first and
                            // the words are compared with the mix.
                            var ratio = Contrast.Ratio(text, Contrast.Over(fill, behind));
                            labels++;
                            if (ratio < Contrast.Least) poor.Add($"button '{b.label}'{(locked ? " locked" : "")}{(hover ? " lit" : "")}: {ratio:0.0}");
                        }
                    break;
                // Text at half opacity or less is left out of the measure.
                case Text t when t.text.Trim().Length > 0 && t.color.a > 0.5f:
                    // Translucent text takes on some of the plate's colour, so the blended colour
                    // is what must stand out.
                    var r2 = Contrast.Ratio(Contrast.Over(t.color, behind), behind);
                    labels++;
                    if (r2 < Contrast.Least) poor.Add($"text '{t.text}' ({t.name}): {r2:0.0}");
                    break;
            }
        }
        // Guards against an empty pass: a screen that failed to open would have no poor labels
        // either. A single button already counts as four.
        Assert.True(labels > 2, $"only {labels} labels on {scene} {open}");
        Assert.True(poor.Count == 0, $"{scene} {open}: " + string.Join("; ", poor));
    }

    private static void Frames(Engine engine, int n)
    {
        for (var i = 0; i < n; i++) engine.Frame(1.0 / 60.0);
    }

    /// <summary>Whether a solid picture drawn after the element hides its middle (a panel over a menu).</summary>
    private static bool Covered(List<UiDraw> draws, int at)
    {
        // The middle stands for the whole label, so one covered just at its edge is still
        // measured.
        var centre = draws[at].Rect.center;
        for (var i = at + 1; i < draws.Count; i++)
            if (draws[i].Element is Image { color.a: > 0.9f } && draws[i].Rect.Contains(centre)) return true;
        return false;
    }

    /// <summary>The pictures drawn before the element that hold its middle, laid over a black world in their order.</summary>
    private static Color Plate(List<UiDraw> draws, int upTo)
    {
        var at = draws[upTo].Rect.center;
        var c = Color.Black;
        // Later pictures go over earlier ones, so the loop must run in drawing order. The four
        // named sprites are passed over and do not count as a plate.
        for (var i = 0; i < upTo; i++)
            if (draws[i].Element is Image img && draws[i].Rect.Contains(at) && img.sprite is not ("crosshair" or "hand" or "mark" or "lock"))
                c = Contrast.Over(img.color, c);
        return c;
    }
}
