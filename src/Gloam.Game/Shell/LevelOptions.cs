using Gloam.Platform.App;
using Gloam.Platform.Rendering;
using Gloam.Platform.Scene;

namespace Gloam.Game.Shell;

/// <summary>
/// The player's options in a level: the view's field of view on the player's camera. (The
/// difficulty is picked up by each creature itself.) Sits beside the pause menu, which every
/// level has.
/// </summary>
public sealed class LevelOptions : Component
{
    private LookSettings Look => LookSettings.For(Engine);

    protected override void OnFrame()
    {
        if (Scene.FindWithTag("MainCamera")?.GetComponent<Camera>() is { } cam) cam.fieldOfView = Look.fieldOfView;
    }
}
