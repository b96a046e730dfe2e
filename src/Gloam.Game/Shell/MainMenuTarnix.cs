using Gloam.Platform.Kits.Ads;
using Gloam.Platform.Scene;

namespace Gloam.Game.Shell;

/// <summary>The main menu: starts the ad packages, restores full time and sound, and serves the menu's buttons.</summary>
public sealed class MainMenuTarnix : Component
{
    /// <summary>The ads service's game id; taken from the game's settings when the menu is created.</summary>
    public string GooglePlay_ID = "";
    public bool testMode;

    protected override void OnCreate()
    {
        GooglePlay_ID = Engine.Settings.GameId;
        AdsMediation.For(Engine).Initialize();
        AdsService.For(Engine).Initialize(GooglePlay_ID, testMode);
        Audio.masterVolume = 1f;
        Time.timeScale = 1f;
    }

    public void PlayGame()
    {
        Log.Info("ShowZorvaInter");
        ShowAds();
    }

    public void ShowAds()
    {
        var ads = AdsService.For(Engine);
        if (ads.IsReady()) ads.Show();
    }

    public void QuitGame() => Engine.App.Quit();

    public void PauseGame()
    {
        Audio.masterVolume = 0f;
        Time.timeScale = 0f;
    }

    public void ResumeGame()
    {
        Audio.masterVolume = 1f;
        Time.timeScale = 1f;
    }
}
