using Gloam.Desktop.Tests.Smoke;
using Gloam.Desktop.Window;
using Gloam.Platform;
using Gloam.Platform.App;
using Gloam.Platform.Content;
using Gloam.Platform.SceneFiles;
using Gloam.Platform.Storage;
using Gloam.Platform.UI;

namespace Gloam.Desktop.Tests.Hud;

/// <summary>
/// Every label a level shows as it starts (its counters, their names, the goal line) is drawn inside
/// its own box at every subtitle size and in a small window: shrunk a little where the words would
/// wrap out of it, never cut or spilled, and never below the smallest share of its size.
/// </summary>
public sealed class HudTextFitTests
{
    public static TheoryData<string> Levels() => new(
        "C1_Outskirts", "C1_SupplyRun", "C1_House", "C1_Crypt", "C1_Forest",
        "C2_Generator", "C2_BombSquad", "C2_Supplies", "C3_Objectives", "C3_Briefcases", "C3_Finale");

    private static readonly StrokeFont Font = new();
    private static float Width(string line, float size) => Font.Measure(line, size, size / 24f).X;

    [Fact]
    public void A_word_too_long_for_its_box_is_drawn_smaller_until_it_fits_and_a_fitting_one_keeps_its_size()
    {
        Assert.False(TextFit.Fits("BOMBS DEFUSED", 26f, 120f, 34f, Width)); // two lines of 26 px do not stand in 34 px
        var size = TextFit.Size("BOMBS DEFUSED", 26f, 120f, 34f, Width);
        Assert.InRange(size, 26f * TextFit.Floor, 25.9f);
        Assert.True(TextFit.Fits("BOMBS DEFUSED", size, 120f, 34f, Width));
        Assert.Equal(20f, TextFit.Size("Health 100", 20f, 260f, 40f, Width));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_counter_and_goal_line_fits_its_box_at_every_subtitle_size(string level)
    {
        var store = new MemoryProgressStore();
        store.SetInt("policy", 1);
        var engine = new Engine(new EngineOptions { Store = store });
        LookSettings.For(engine).calibrated = true;
        SceneLibrary.Open(Path.Combine(GameProcess.RepoRoot, "scenes"), new ComponentRegistry(typeof(Game.Shell.PauseMenu).Assembly), Game.Content.ShippedContent.Game).Install(engine);
        engine.Scenes.LoadNow(level);
        for (var i = 0; i < 3; i++) engine.Frame(1.0 / 60.0);
        var keys = LookSettings.For(engine).bindings;
        var spilled = new List<string>();
        foreach (var (sw, sh) in new[] { (1280, 720), (800, 600) })
            foreach (var subtitles in new[] { 0.8f, 1f, 1.3f })
                foreach (var t in engine.ActiveScene.FindComponents<Text>())
                {
                    if (string.IsNullOrWhiteSpace(t.text) || !t.gameObject.activeInHierarchy) continue;
                    var words = keys.Expand(t.text); // the keys' names, as the window draws them
                    var r = t.ScreenRect(sw, sh);
                    var asked = t.fontSize * UIElement.ScaleFor(sw, sh) * subtitles;
                    var size = TextFit.Size(words, asked, r.width, r.height, Width);
                    if (!TextFit.Fits(words, size, r.width, r.height, Width))
                        spilled.Add($"{t.gameObject.name} \"{words}\" at {sw}x{sh}, subtitles {subtitles}: box {r.width:0}x{r.height:0}");
                }
        Assert.True(spilled.Count == 0, string.Join("\n", spilled));
    }
}
