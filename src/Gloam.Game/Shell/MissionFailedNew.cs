using Gloam.Platform.Scene;

namespace Gloam.Game.Shell;

/// <summary>The mission-failed panel: frees the cursor, and holds time and sound at 0 for as long as it is shown.</summary>
public sealed class MissionFailedNew : Component
{
    protected override void OnCreate() => Input.FreeCursor();

    protected override void OnFrame()
    {
        Time.timeScale = 0f;
        Audio.masterVolume = 0f;
    }

    /// <summary>Reloads the level, still frozen and silent: the level's pause menu brings both back when it is created.</summary>
    public void replayLevel()
    {
        Audio.masterVolume = 0f;
        Time.timeScale = 0f;
        Log.Info("ShowMFAds");
        Scenes.ReloadActive();
    }

    public void mainMenu() => Scenes.LoadScene("level0");
}
