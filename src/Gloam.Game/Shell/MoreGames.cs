using Gloam.Platform.Scene;

namespace Gloam.Game.Shell;

/// <summary>Opens the front page of the second site, where the other games are.</summary>
public sealed class MoreGames : Component
{
    public void OpenLink() => Engine.App.OpenUrl(Engine.Settings.MoreGamesUrl);
}
