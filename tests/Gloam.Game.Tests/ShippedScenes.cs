using Gloam.Platform.SceneFiles;

namespace Gloam.Game.Tests;

/// <summary>The committed scenes folder, with the game's components registered for the loader.</summary>
internal static class ShippedScenes
{
    public static SceneLibrary Library()
    {
        ComponentRegistry.Register(GameAssembly.Assembly);
        var folder = SceneLibrary.Locate() ?? throw new InvalidOperationException("no scenes folder above " + Directory.GetCurrentDirectory());
        return SceneLibrary.Open(folder);
    }
}
