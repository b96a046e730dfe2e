/*
 * Initializes the ads service and listens to it from creation to destruction, and makes a single
 * attempt in OnStart to show the placement in myPlacementId. A video that becomes ready later is
 * not shown, since OnAdReady does nothing.
 */
using Gloam.Platform.Kits.Ads;
using Gloam.Platform.Scene;

namespace Gloam.Game.Shell;

/// <summary>Plays the rewarded video as soon as it starts, if one is ready. Nothing is granted for watching it.</summary>
public sealed class ZorvaShow : Component, IAdsListener
{
    public string gameId = "";
    public string myPlacementId = "rewardedVideo";
    public bool testMode;

    protected override void OnCreate()
    {
        // Replaces whatever value the field was given beforehand.
        gameId = Engine.Settings.GameId;
        var ads = AdsService.For(Engine);
        // Registered before Initialize, so that callbacks raised during it are heard too.
        ads.AddListener(this);
        ads.Initialize(gameId, testMode);
    }

    protected override void OnStart()
    {
        var ads = AdsService.For(Engine);
        if (ads.IsReady(myPlacementId))
        {
            ads.Show(myPlacementId);
            Log.Info("ZorvaRewarded");
        }
        else
        {
            Log.Info("Rewarded video is not ready at the moment! Please try again later!");
        }
    }

    public void OnAdFinished(string placementId, ShowResult result)
    {
        if (result == ShowResult.Failed) Log.Warning("The ad did not finish due to an error.");
    }

    public void OnAdReady(string placementId) { }

    public void OnAdError(string message) { }

    public void OnAdStarted(string placementId) { }

    /// <summary>
    /// Pairs with AddListener in OnCreate; otherwise the service would go on calling a destroyed
    /// component.
    /// </summary>
    protected override void OnDestroyed() => AdsService.For(Engine).RemoveListener(this);
}
