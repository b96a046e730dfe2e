/*
 * Builds a small headless level with a HUD, a pause menu and a scare that starts switched off,
 * then checks which UI elements remain to be drawn as the scare's camera goes on and off. The test
 * switches objects in the world Level returns, runs a frame, and asks Drawn for the names left
 * after the HUD filter.
 */
using Gloam.Desktop.Window;
using Gloam.Platform.App;
using Gloam.Platform.Kits.FirstPerson;
using Gloam.Platform.Rendering;
using Gloam.Platform.Scene;
using Gloam.Platform.UI;

namespace Gloam.Desktop.Tests.Smoke;

/// <summary>While a scare's camera shows its picture, the level's HUD is left out of the drawing; menus above it stay.</summary>
public class ScareViewTests
{
    /// <summary>
    /// The canvases sort at 10 for the HUD, 40 for the wash and 50 for the pause menu, so the wash
    /// lies between what must vanish and what must stay.
    /// </summary>
    private static (HeadlessWorld W, GameObject ScareCam, GameObject Wash) Level()
    {
        var w = new HeadlessWorld();
        var player = w.Create("Player", "Player");
        var main = w.Create("MainCamera", "MainCamera", player);
        main.AddComponent<Camera>();
        main.AddComponent<FPCameraController>();
        var hud = w.Create("HUD");
        hud.AddComponent<Canvas>(c => c.sortingOrder = 10);
        w.Create("Goal", parent: hud).AddComponent<Text>(t => t.text = "Find the key");
        var pause = w.Create("Pause");
        pause.AddComponent<Canvas>(c => c.sortingOrder = 50);
        pause.AddComponent<Image>(i => i.fullScreen = true);
        var stage = w.Create("Scare stage");
        var cam = w.Create("Scare camera", parent: stage, active: false);
        cam.AddComponent<Camera>(c => c.depth = 10);
        var wash = w.Create("Scare wash", parent: stage, active: false);
        wash.AddComponent<Canvas>(c => c.sortingOrder = 40);
        wash.AddComponent<Image>(i => i.fullScreen = true);
        w.Frames(1);
        return (w, cam, wash);
    }

    /// <summary>
    /// Collects the draws first and then lets HideHud edit that same list, so the names come back
    /// in drawing order.
    /// </summary>
    private static List<string> Drawn(HeadlessWorld w)
    {
        var draws = new List<UiDraw>();
        Ui.Collect(w.Scene, 1280, 720, draws);
        ScareView.HideHud(w.Scene, draws);
        return draws.Select(d => d.Element.name).ToList();
    }

    [Fact]
    public void The_hud_is_drawn_from_the_players_view_and_left_out_under_a_scare_while_a_menu_over_it_stays()
    {
        var (w, cam, wash) = Level();
        Assert.Equal(["Goal", "Pause"], Drawn(w));

        cam.SetActive(true);
        wash.SetActive(true);
        w.Frames(1);
        Assert.Equal(["Scare wash", "Pause"], Drawn(w));
        // Drawing only: the HUD's objects are as the level left them.
        Assert.True(w.Scene.Find("Goal")!.activeInHierarchy);

        // The wash is still active here, so the goal's return hangs on the camera alone.
        cam.SetActive(false);
        w.Frames(1);
        Assert.Contains("Goal", Drawn(w));
    }
}
