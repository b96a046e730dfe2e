using Gloam.Platform.App;
using Gloam.Platform.UI;

namespace Gloam.Game.Tests.Levels;

/// <summary>
/// Every line of text a level can show lies inside the screen, in the window's own size and in a
/// small 800x600 one (the canvas scales, so a label placed off the edge stays off it). The levels
/// are listed as they are rebuilt to the one HUD layout.
/// </summary>
public class HudLayoutTests
{
    public static TheoryData<string> Levels() => new(
        "C1_Outskirts", "C1_SupplyRun", "C1_House", "C1_Crypt", "C1_Forest",
        "C2_Generator", "C2_BombSquad", "C2_Supplies",
        "C3_Objectives", "C3_Briefcases", "C3_Finale");

    [Theory, MemberData(nameof(Levels))]
    public void Every_text_of_the_level_fits_the_screen_at_1280x720_and_at_800x600(string scene)
    {
        var w = new HeadlessWorld();
        ShippedScenes.Library().Load(w.Engine, scene);
        var off = new List<string>();
        foreach (var (sw, sh) in new[] { (1280f, 720f), (800f, 600f) })
            foreach (var t in w.Scene.FindComponents<Text>(includeInactive: true))
            {
                if (t.text.Length == 0 && t.gameObject.name != "UsePrompt") continue;
                var r = t.ScreenRect(sw, sh);
                if (r.x < -0.5f || r.y < -0.5f || r.xMax > sw + 0.5f || r.yMax > sh + 0.5f)
                    off.Add($"{t.gameObject.name} \"{t.text}\" at {sw}x{sh}: {r}");
            }
        Assert.True(off.Count == 0, string.Join("\n", off));
    }
}
