/*
 * Tests the consent dialog and the rewarded video in headless worlds, where time moves only
 * through Frames and Seconds. PolicyMenu opens the dialog unless the store holds 1 under "policy";
 * closing it records that value and tells the ads mediation. ZorvaShow listens to the ads service
 * and shows its video in its first frame if one is ready. The dialog, mediation, ads service and
 * overlay are looked up by engine, so a test can still reach them after the component or scene
 * that used them is gone.
 */
using Gloam.Game.Shell;
using Gloam.Platform.App;
using Gloam.Platform.Kits.Ads;
using Gloam.Platform.Kits.Consent;
using Gloam.Platform.Storage;

namespace Gloam.Game.Tests.Shell;

public class ConsentAndAdsTests
{
    /// <summary>One run of the game on the data folder: the menu with its consent gate, a few frames.</summary>
    private static (HeadlessWorld w, FileProgressStore store) Start(string folder)
    {
        // Each start opens a new store on the folder, so only what was written to disk carries
        // over. The caller disposes of the store before starting again.
        var store = new FileProgressStore(folder, new Log());
        var w = new HeadlessWorld(store);
        w.Create("Menu").AddComponent<MainMenuTarnix>();
        w.Create("Policy").AddComponent<PolicyMenu>();
        w.Frames(2);
        return (w, store);
    }

    [Fact]
    public void The_consent_dialog_shows_until_it_has_been_closed_once_across_restarts()
    {
        var dir = Directory.CreateTempSubdirectory("gloam-consent-");
        try
        {
            // First run: the dialog with both links; closing it is consent, stored as 1.
            var (w, store) = Start(dir.FullName);
            var kit = ConsentDialogs.For(w.Engine);
            var dialog = Assert.IsType<ConsentDialog>(kit.Current);
            Assert.Equal(w.Engine.Settings.TermsUrl, dialog.TermsOfServiceUrl);
            Assert.Equal(w.Engine.Settings.PrivacyUrl, dialog.PrivacyPolicyUrl);
            Assert.False(store.HasKey("policy"));
            // Closing is the act of consent: within this call the mediation is told, the log line
            // written and the key stored, as the checks below need no frame in between.
            kit.Close();
            Assert.True(AdsMediation.For(w.Engine).UserConsent);
            Assert.True(w.Log.Contains("Privacy Accepted"));
            Assert.Equal(1, store.GetInt("policy", 0));
            w.Frames(1);
            store.Dispose();

            // Second run on the same folder: no dialog, no consent call.
            (w, store) = Start(dir.FullName);
            Assert.Null(ConsentDialogs.For(w.Engine).Current);
            // A count on the new engine's mediation: consent that is already stored is not
            // reported again at the next start.
            Assert.Equal(0, AdsMediation.For(w.Engine).ConsentCalls);
            Assert.False(w.Log.Contains("Privacy Accepted"));

            // Any value but 1 shows it again.
            store.SetInt("policy", 2);
            store.Dispose();
            (w, store) = Start(dir.FullName);
            Assert.NotNull(ConsentDialogs.For(w.Engine).Current);
            store.Dispose();
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void Leaving_with_the_dialog_open_stores_nothing_and_a_reset_brings_it_back()
    {
        var w = new HeadlessWorld();
        w.Create("Policy").AddComponent<PolicyMenu>();
        w.Frames(1);
        Assert.NotNull(ConsentDialogs.For(w.Engine).Current);
        // Showing the dialog must not write the key; otherwise a player who quits without closing
        // it would not see it again.
        Assert.False(w.Store.HasKey("policy"));

        var w2 = new HeadlessWorld();
        w2.Store.SetInt("policy", 1);
        // The stored consent is wiped before PolicyMenu is added, so the component starts with an
        // empty store, as on a first run.
        w2.Store.DeleteAll();
        w2.Create("Policy").AddComponent<PolicyMenu>();
        w2.Frames(1);
        Assert.NotNull(ConsentDialogs.For(w2.Engine).Current);
    }

    [Fact]
    public void Closing_the_dialog_after_the_menu_scene_is_gone_still_records_consent()
    {
        var w = new HeadlessWorld();
        // An empty scene is enough, since it only has to replace the one that holds PolicyMenu.
        w.Engine.Scenes.Register("Other", _ => { });
        w.Create("Policy").AddComponent<PolicyMenu>();
        w.Frames(1);
        w.Engine.Scenes.LoadScene("Other");
        // The load takes effect during this frame, so the dialog is closed when the component that
        // opened it has already left with its scene.
        w.Frames(1);
        ConsentDialogs.For(w.Engine).Close();
        Assert.Equal(1, w.Store.GetInt("policy", 0));
        Assert.True(AdsMediation.For(w.Engine).UserConsent);
        Assert.Empty(w.Engine.Faults);
    }

    [Fact]
    public void The_rewarded_video_plays_when_ready_and_its_listener_goes_with_the_component()
    {
        var w = new HeadlessWorld();
        var ads = AdsService.For(w.Engine);
        ads.Initialize(w.Engine.Settings.GameId, false);
        // The video becomes ready a set delay after Initialize; the extra 0.1 second carries the
        // clock past that point.
        w.Seconds(w.Engine.Settings.AdReadyDelaySeconds + 0.1);
        // A known value to compare at the end: an ad that finishes after its listener is gone must
        // leave the level progress alone.
        w.Store.SetInt("Level", 3);

        var go = w.Create("Zorva");
        var z = go.AddComponent<ZorvaShow>();
        Assert.Equal("rewardedVideo", z.myPlacementId);
        Assert.False(z.testMode);
        // The listener is registered as the component is added, before any frame has run.
        Assert.Equal(1, ads.ListenerCount);
        w.Frames(1);
        Assert.True(w.Log.Contains("ZorvaRewarded"));
        Assert.Equal("rewardedVideo", AdOverlay.For(w.Engine).Placement);

        // Destroyed while its video is on screen, so the ad ends with nobody listening.
        z.Destroy(go);
        w.Frames(1);
        Assert.Equal(0, ads.ListenerCount);
        // Runs past the full length of the ad, so the overlay has to close by itself.
        w.Seconds(w.Engine.Settings.AdLengthSeconds + 0.1);
        Assert.False(AdOverlay.For(w.Engine).IsShowing);
        Assert.Equal(3, w.Store.GetInt("Level", 0));
        Assert.Equal(1f, w.Engine.Clock.timeScale);
    }

    [Fact]
    public void Leaving_the_scene_takes_the_rewarded_video_listener_away_too()
    {
        var w = new HeadlessWorld();
        w.Engine.Scenes.Register("Next", _ => { });
        w.Create("Zorva").AddComponent<ZorvaShow>();
        w.Frames(1);
        Assert.Equal(1, AdsService.For(w.Engine).ListenerCount);
        w.Engine.Scenes.LoadScene("Next");
        w.Frames(1);
        Assert.Equal(0, AdsService.For(w.Engine).ListenerCount);
        Assert.Empty(w.Engine.Faults);
    }

    [Fact]
    public void The_rewarded_video_that_is_not_ready_is_not_retried_and_a_failed_one_only_warns()
    {
        var w = new HeadlessWorld();
        var z = w.Create("Zorva").AddComponent<ZorvaShow>();
        // One frame is shorter than the ready delay, so the only attempt comes too early.
        w.Frames(1);
        Assert.True(w.Log.Contains("Rewarded video is not ready at the moment! Please try again later!"));
        // By now a video would be ready, so a component that tried again would show up in the
        // overlay or the log.
        w.Seconds(w.Engine.Settings.AdReadyDelaySeconds + 1);
        Assert.False(AdOverlay.For(w.Engine).IsShowing);
        Assert.False(w.Log.Contains("ZorvaRewarded"));

        // An unknown placement makes the ad fail, which must leave exactly one warning.
        AdsService.For(w.Engine).Show("nosuchplacement");
        var warning = Assert.Single(w.Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Equal("The ad did not finish due to an error.", warning.Message);
        z.OnAdFinished("rewardedVideo", ShowResult.Skipped);
        z.OnAdFinished("rewardedVideo", ShowResult.Finished);
        // Still the one warning from the failed ad: neither a skipped nor a finished video adds
        // another.
        Assert.Single(w.Log.Entries, e => e.Level == LogLevel.Warning);
    }
}
