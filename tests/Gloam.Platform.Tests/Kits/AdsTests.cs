using Gloam.Platform.App;
using Gloam.Platform.Kits.Ads;

namespace Gloam.Platform.Tests.Kits;

public class AdsTests
{
    private sealed class Recorder : IAdsListener
    {
        public readonly List<string> Heard = new();
        public void OnAdReady(string placementId) => Heard.Add("ready " + placementId);
        public void OnAdError(string message) => Heard.Add("error");
        public void OnAdStarted(string placementId) => Heard.Add("started " + placementId);
        public void OnAdFinished(string placementId, ShowResult result) => Heard.Add($"finished {placementId} {result}");
    }

    private static readonly GameSettings Settings = new() { AdReadyDelaySeconds = 2, AdLengthSeconds = 5, InterstitialIntervalSeconds = 90 };

    [Fact]
    public void Placements_become_ready_after_the_delay_in_real_time_even_when_the_game_is_frozen()
    {
        var w = new HeadlessWorld(settings: Settings);
        var ads = AdsService.For(w.Engine);
        var rec = new Recorder();
        ads.AddListener(rec);
        Assert.False(ads.IsReady());
        ads.Initialize("1234567", false);
        w.Engine.Clock.timeScale = 0;
        w.Seconds(1.9);
        Assert.False(ads.IsReady());
        Assert.False(ads.IsReady("rewardedVideo"));
        w.Seconds(0.2);
        Assert.True(ads.IsReady());
        Assert.True(ads.IsReady("rewardedVideo"));
        Assert.False(ads.IsReady("nosuchplacement"));
        Assert.Equal(new[] { "ready video", "ready rewardedVideo" }, rec.Heard);
    }

    [Fact]
    public void A_shown_placement_counts_down_and_reports_finished_without_touching_the_game()
    {
        var w = new HeadlessWorld(settings: Settings);
        var ads = AdsService.For(w.Engine);
        var rec = new Recorder();
        ads.AddListener(rec);
        ads.Initialize("1234567", false);
        w.Seconds(2.1);
        rec.Heard.Clear();
        w.Engine.Clock.timeScale = 0.5f;
        w.Engine.Audio.masterVolume = 0.4f;
        var scene = w.Scene;

        ads.Show();
        var overlay = AdOverlay.For(w.Engine);
        Assert.True(overlay.IsShowing);
        Assert.Equal("video", overlay.Placement);
        Assert.False(ads.IsReady());
        Assert.Equal(new[] { "started video" }, rec.Heard);
        w.Seconds(3);
        Assert.InRange(overlay.SecondsLeft, 1.9, 2.1);
        w.Seconds(2.1);
        Assert.False(overlay.IsShowing);
        Assert.Equal(new[] { "started video", "finished video Finished" }, rec.Heard);
        Assert.Equal(0.5f, w.Engine.Clock.timeScale);
        Assert.Equal(0.4f, w.Engine.Audio.masterVolume);
        Assert.Same(scene, w.Scene);
        // It loads again, and is offered again once the break interval since the last one is over.
        Assert.False(ads.IsReady());
        w.Seconds(2.1);
        Assert.True(ads.IsReady(AdsService.RewardedPlacement));
        Assert.False(ads.IsReady());
        w.Seconds(Settings.InterstitialIntervalSeconds - 7);
        Assert.True(ads.IsReady());
    }

    [Fact]
    public void One_cap_for_both_packages_no_break_within_the_interval_of_the_last_whoever_showed_it()
    {
        var w = new HeadlessWorld(settings: Settings);
        var ads = AdsService.For(w.Engine);
        var med = AdsMediation.For(w.Engine);
        med.Initialize();
        ads.Initialize("1234567", false);
        w.Seconds(2.1);
        var overlay = AdOverlay.For(w.Engine);

        // Play's break, then a level start half a minute later and a replay: no second break.
        ads.Show();
        w.Seconds(30);
        med.ShowInterstitial();
        Assert.False(overlay.IsShowing);
        w.Seconds(20);
        med.ShowInterstitial();
        Assert.False(overlay.IsShowing);
        Assert.Equal(1, overlay.Shown);
        Assert.Equal(2, med.InterstitialsRequested);

        // Once the interval since the first break is over, the next request is shown, and it caps the service in turn.
        w.Seconds(Settings.InterstitialIntervalSeconds - 50 + 0.1);
        med.ShowInterstitial();
        Assert.True(overlay.IsShowing);
        w.Seconds(6);
        Assert.False(ads.IsReady());
    }

    [Fact]
    public void The_skip_button_comes_after_a_second_and_reports_skipped()
    {
        var w = new HeadlessWorld(settings: Settings);
        var ads = AdsService.For(w.Engine);
        var rec = new Recorder();
        ads.AddListener(rec);
        ads.Initialize("1234567", false);
        w.Seconds(2.1);
        ads.Show("rewardedVideo");
        var overlay = AdOverlay.For(w.Engine);
        w.Seconds(0.5);
        Assert.False(overlay.CanSkip);
        Assert.False(overlay.Skip());
        Assert.True(overlay.IsShowing);
        w.Seconds(0.6);
        Assert.True(overlay.CanSkip);
        Assert.True(overlay.Skip());
        Assert.False(overlay.IsShowing);
        Assert.Equal("finished rewardedVideo Skipped", rec.Heard[^1]);
        Assert.Single(rec.Heard, h => h.StartsWith("finished"));
    }

    [Fact]
    public void Showing_what_is_not_ready_reports_an_error_and_a_failed_showing()
    {
        var w = new HeadlessWorld(settings: Settings);
        var ads = AdsService.For(w.Engine);
        var rec = new Recorder();
        ads.AddListener(rec);
        ads.Initialize("1234567", false);
        ads.Show("rewardedVideo");
        Assert.Equal(new[] { "error", "finished rewardedVideo Failed" }, rec.Heard);
        Assert.False(AdOverlay.For(w.Engine).IsShowing);
    }

    [Fact]
    public void A_removed_listener_hears_nothing_more_and_a_second_initialise_changes_nothing()
    {
        var w = new HeadlessWorld(settings: Settings);
        var ads = AdsService.For(w.Engine);
        var rec = new Recorder();
        ads.AddListener(rec);
        ads.AddListener(rec);
        Assert.Equal(1, ads.ListenerCount);
        ads.Initialize("1234567", false);
        w.Seconds(1.5);
        ads.Initialize("7654321", true);
        w.Seconds(0.6);
        Assert.True(ads.IsReady());
        Assert.Equal("1234567", ads.GameId);
        ads.Show();
        ads.RemoveListener(rec);
        Assert.Equal(0, ads.ListenerCount);
        var before = rec.Heard.Count;
        w.Seconds(6);
        Assert.Equal(before, rec.Heard.Count);
    }

    [Fact]
    public void Interstitials_show_at_most_once_per_interval_and_a_skipped_request_calls_back_at_once()
    {
        var w = new HeadlessWorld(settings: Settings);
        var med = AdsMediation.For(w.Engine);
        var calls = 0;
        med.ShowInterstitial(() => calls++);
        Assert.Equal(1, calls); // not initialised: skipped
        med.Initialize();
        w.Seconds(2.1);

        med.ShowInterstitial(() => calls++);
        var overlay = AdOverlay.For(w.Engine);
        Assert.True(overlay.IsShowing);
        Assert.Equal(1, calls);
        w.Seconds(5.1);
        Assert.False(overlay.IsShowing);
        Assert.Equal(2, calls);

        med.ShowInterstitial(() => calls++);
        Assert.False(overlay.IsShowing);
        Assert.Equal(3, calls);
        med.ShowInterstitial(); // no callback at all is fine too
        w.Engine.Clock.timeScale = 0; // the interval is real time
        w.Seconds(80);
        med.ShowInterstitial(() => calls++);
        Assert.False(overlay.IsShowing);
        Assert.Equal(4, calls);
        w.Seconds(5);
        med.ShowInterstitial(() => calls++);
        Assert.True(overlay.IsShowing);
        Assert.Equal(4, calls);
        Assert.Equal(2, med.InterstitialsShown);
        Assert.Equal(6, med.InterstitialsRequested);
    }

    [Fact]
    public void Consent_is_recorded()
    {
        var w = new HeadlessWorld();
        var med = AdsMediation.For(w.Engine);
        Assert.Null(med.UserConsent);
        med.SetUserConsent(true);
        Assert.True(med.UserConsent);
        Assert.Equal(1, med.ConsentCalls);
        Assert.Same(med, AdsMediation.For(w.Engine));
    }
}
