using Gloam.Platform.Scene;

namespace Gloam.Platform.Rendering;

/// <summary>
/// Marks a camera whose view never changes, such as the backdrop behind the main menu: the
/// window draws the world once and shows that picture under the live menu, so a menu keeps a
/// software renderer as idle as a pause does.
/// </summary>
public sealed class StillView : Component
{
    /// <summary>Whether the scene's current camera is marked so.</summary>
    public static bool Holds(GameScene scene) => Camera.Current(scene) is { } cam && cam.gameObject.GetComponent<StillView>() is { enabled: true };
}
