using Gloam.Platform.Scene;

namespace Gloam.Game.Shell;

/// <summary>Remembers the level being played (its number, in the progress store), so the main menu can offer "Continue".</summary>
public sealed class LastPlayedLevel : Component
{
    public const string StoreKey = "LastPlayedLevel";

    protected override void OnStart()
    {
        if (Campaigns.OfScene(Scene.name) is { } at) Store.SetInt(StoreKey, at.Level.Number);
    }
}
