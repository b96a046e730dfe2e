using Gloam.Platform.Kits.FirstPerson;
using Gloam.Platform.Rendering;
using Gloam.Platform.Scene;
using Gloam.Platform.UI;

namespace Gloam.Desktop.Window;

/// <summary>
/// While a scare's own camera shows its picture (the player's view is off), the level's HUD is not
/// drawn under it: only the scare's own canvas and what lies above it (menus, fades). Drawing only:
/// the HUD's objects stay as the level switched them.
/// </summary>
internal static class ScareView
{
    /// <summary>Leaves out of <paramref name="draws"/> what lies under the scare's canvas while a scare camera is the one drawn.</summary>
    public static void HideHud(GameScene scene, List<UiDraw> draws)
    {
        var cam = Camera.Current(scene);
        if (cam == null || cam.GetComponent<FPCameraController>() != null || cam.transform.parent is not { } stage) return;
        // The scare's canvas is the lowest drawn on the camera's own stage; with none there, nothing is hidden.
        var floor = int.MaxValue;
        foreach (var d in draws)
            if (d.Order < floor && Under(d.Element.transform, stage)) floor = d.Order;
        if (floor == int.MaxValue) return;
        var kept = 0;
        for (var i = 0; i < draws.Count; i++)
            if (draws[i].Order >= floor) draws[kept++] = draws[i];
        draws.RemoveRange(kept, draws.Count - kept);
    }

    private static bool Under(Transform t, Transform stage)
    {
        for (var p = t; p != null; p = p.parent) if (p == stage) return true;
        return false;
    }
}
