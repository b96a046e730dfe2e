namespace Gloam.Platform.SceneFiles;

internal sealed partial class LoadSession
{
    /// <summary>
    /// The component classes this load may name: those of the engine the scene belongs to (a check
    /// builds into a scratch engine that carries the loader's). Named like its type, so the
    /// session's look-ups read <c>ComponentRegistry.Find(...)</c> as before.
    /// </summary>
    private ComponentRegistry ComponentRegistry => _scene.Engine.Components;
}
