using Gloam.Platform.Scene;

namespace Gloam.Game.Progress;

/// <summary>
/// Sits on the shared fade (scenes/templates/fade.json): the fade clip's end event calls
/// <see cref="OnFadeComplete"/> here, and each scene fills <see cref="onComplete"/> with its own
/// level end's OnFadeComplete. That way one fade template serves every level.
/// </summary>
public sealed class FadeEnd : Component
{
    public EventList onComplete = new();

    public void OnFadeComplete() => onComplete.Invoke();
}
