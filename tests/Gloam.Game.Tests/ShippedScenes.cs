using Gloam.Game.Content;
using Gloam.Platform.Content;
using Gloam.Platform.SceneFiles;

namespace Gloam.Game.Tests;

/// <summary>The committed scenes folder, with the game's components registered for the loader.</summary>
internal static class ShippedScenes
{
    /// <summary>The component classes the game's scenes may name.</summary>
    public static ComponentRegistry Components() => new(GameAssembly.Assembly);

    /// <summary>The game's sounds and kinds of creature, which the scenes name.</summary>
    public static GameContent Content => ShippedContent.Game;

    public static SceneLibrary Library()
    {
        var folder = SceneLibrary.Locate() ?? throw new InvalidOperationException("no scenes folder above " + Directory.GetCurrentDirectory());
        return SceneLibrary.Open(folder, Components(), Content);
    }
}
