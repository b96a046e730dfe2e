namespace Gloam.Platform.Kits.Ads;

/// <summary>
/// The ads mediation package: one shared instance per engine, which picks when an interstitial
/// may be shown and records the player's consent. No interstitial is shown within
/// <see cref="App.GameSettings.InterstitialIntervalSeconds"/> of real time of the last advertisement,
/// its own or the ads service's (<see cref="AdOverlay.BreakAllowed"/>); a request that comes
/// too soon, before the package is ready or while another advertisement is up is skipped and its
/// callback called at once. Nothing the game does waits on an advertisement.
/// </summary>
public sealed class AdsMediation
{
    public const string InterstitialPlacement = "interstitial";

    private readonly Engine _engine;
    private double _readyAt = double.PositiveInfinity;

    private AdsMediation(Engine engine) => _engine = engine;

    /// <summary>The shared instance.</summary>
    public static AdsMediation For(Engine engine) => engine.Service(static e => new AdsMediation(e));

    public bool IsInitialized { get; private set; }

    /// <summary>The consent last given, or null if none was given since start.</summary>
    public bool? UserConsent { get; private set; }

    /// <summary>How many times consent was set.</summary>
    public int ConsentCalls { get; private set; }

    public int InterstitialsRequested { get; private set; }
    public int InterstitialsShown { get; private set; }

    private double Now => _engine.Clock.unscaledTime;

    public void Initialize()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        var d = _engine.Settings.AdReadyDelaySeconds;
        _readyAt = Now + (double.IsFinite(d) && d > 0 ? d : 0);
    }

    /// <summary>Whether a request made now would show an interstitial.</summary>
    public bool CanShowInterstitial =>
        IsInitialized && Now >= _readyAt && AdOverlay.For(_engine).BreakAllowed;

    /// <summary>Shows an interstitial if one may be shown now; <paramref name="completed"/> is called when it closes, or at once if skipped.</summary>
    public void ShowInterstitial(Action? completed = null)
    {
        InterstitialsRequested++;
        if (!CanShowInterstitial || !AdOverlay.For(_engine).Begin(InterstitialPlacement, _engine.Settings.AdLengthSeconds, _ => Completed(completed)))
        {
            Completed(completed);
            return;
        }
        InterstitialsShown++;
    }

    public void SetUserConsent(bool accepted)
    {
        UserConsent = accepted;
        ConsentCalls++;
    }

    private void Completed(Action? completed)
    {
        if (completed != null) _engine.GuardCall(null, "interstitial callback", completed);
    }
}
