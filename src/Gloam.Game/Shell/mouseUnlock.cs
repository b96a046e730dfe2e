using Gloam.Platform.Scene;

namespace Gloam.Game.Shell;

/// <summary>Frees the cursor when it starts, for menus that follow a level.</summary>
public sealed class mouseUnlock : Component
{
    protected override void OnStart() => Input.FreeCursor();
}
