using Gloam.Platform.App;
using Gloam.Platform.Input;
using Gloam.Platform.Kits.Ads;
using Gloam.Platform.Scene;
using Gloam.Platform.UI;

namespace Gloam.Game.Shell;

/// <summary>
/// A level's pause menu: full time and sound when the level starts, an interstitial request,
/// and pause/resume on Escape, Tab or its buttons. Pausing silences the level by switching its
/// sound object off; the master volume is left alone. A level that loses the window's focus
/// pauses too, unless it is already still.
/// </summary>
public sealed class PauseMenu : Component, IFocusListener, IReadsEscape
{
    [Required] public GameObject pauseMenu = null!;
    public bool isPaused;
    [Required] public GameObject LevelSound = null!;

    protected override void OnCreate()
    {
        Audio.masterVolume = 1f;
        Time.timeScale = 1f;
        AdsMediation.For(Engine).ShowInterstitial(null);
        Log.Info("ShowInterAds");
    }

    protected override void OnFrame()
    {
        // Each key toggles once; both in one frame pause and resume again.
        if (Input.GetKeyDown(KeyCode.Escape)) Toggle();
        if (Input.GetKeyDown(KeyCode.Tab)) Toggle();
    }

    public void OnFocusLost()
    {
        if (isPaused || Time.timeScale == 0) return;
        PauseGame();
    }

    private void Toggle()
    {
        if (isPaused) ResumeGame();
        else PauseGame();
    }

    public void PauseGame()
    {
        isPaused = true;
        pauseMenu.SetActive(true);
        Time.timeScale = 0f;
        LevelSound.SetActive(false);
    }

    public void ResumeGame()
    {
        isPaused = false;
        LevelSound.SetActive(true);
        pauseMenu.SetActive(false);
        Time.timeScale = 1f;
    }

    public void MainMenu() => Scenes.LoadScene("level0");

    public void replayLevel() => Scenes.ReloadActive();
}
