using Gloam.Platform.Scene;

namespace Gloam.Game.Shell;

/// <summary>Opens the privacy-policy page of the game's site.</summary>
public sealed class PrivacyPolicy : Component
{
    public void OpenLink() => Engine.App.OpenUrl(Engine.Settings.PrivacyUrl);
}
