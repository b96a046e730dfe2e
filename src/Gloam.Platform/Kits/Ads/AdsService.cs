namespace Gloam.Platform.Kits.Ads;

/// <summary>What the ads service tells the components that listen to it. Calls arrive on the main thread.</summary>
public interface IAdsListener
{
    void OnAdReady(string placementId);
    void OnAdError(string message);
    void OnAdStarted(string placementId);
    void OnAdFinished(string placementId, ShowResult result);
}

/// <summary>
/// The ads service: placements by name, readiness, show and listeners. Local, no network:
/// every placement becomes ready <see cref="App.GameSettings.AdReadyDelaySeconds"/> of real time
/// after initialisation, and again that long after each showing. A shown placement puts up the
/// shared <see cref="AdOverlay"/> and reports finished or skipped when it ends. The default
/// placement (the break before play) is not ready within the break interval of the last
/// advertisement, whoever showed it: one cap for both packages.
/// One per engine (<see cref="For"/>); it outlives scenes.
/// </summary>
public sealed class AdsService
{
    public const string DefaultPlacement = "video";
    public const string RewardedPlacement = "rewardedVideo";

    private readonly Engine _engine;
    private readonly List<IAdsListener> _listeners = new();
    private readonly Dictionary<string, double> _readyAt = new(StringComparer.Ordinal);
    private readonly HashSet<string> _announced = new(StringComparer.Ordinal);

    private AdsService(Engine engine)
    {
        _engine = engine;
        foreach (var p in Placements) _readyAt[p] = double.PositiveInfinity;
        engine.FrameEnded += Tick;
    }

    public static AdsService For(Engine engine) => engine.Service(static e => new AdsService(e));

    /// <summary>The placements this service knows.</summary>
    public static IReadOnlyList<string> Placements { get; } = new[] { DefaultPlacement, RewardedPlacement };

    public bool IsInitialized { get; private set; }
    public string? GameId { get; private set; }
    public bool TestMode { get; private set; }
    public int ListenerCount => _listeners.Count;

    private double Now => _engine.Clock.unscaledTime;
    private AdOverlay Overlay => AdOverlay.For(_engine);

    /// <summary>Starts the service. Later calls (every visit of the main menu) change nothing.</summary>
    public void Initialize(string gameId, bool testMode)
    {
        if (IsInitialized) return;
        if (string.IsNullOrWhiteSpace(gameId))
        {
            Notify(l => l.OnAdError("The ads service needs a game id"));
            return;
        }
        IsInitialized = true;
        GameId = gameId;
        TestMode = testMode;
        var at = Now + ReadyDelay;
        foreach (var p in Placements) _readyAt[p] = at;
    }

    public bool IsReady() => IsReady(DefaultPlacement);

    public bool IsReady(string placementId) =>
        IsInitialized && !Overlay.IsShowing && placementId != null
        && _readyAt.TryGetValue(placementId, out var at) && Now >= at
        && (placementId != DefaultPlacement || Overlay.BreakAllowed);

    public void Show() => Show(DefaultPlacement);

    /// <summary>Shows a placement. One that is not ready is reported as an error and a failed showing.</summary>
    public void Show(string placementId)
    {
        placementId ??= "";
        if (!IsReady(placementId))
        {
            var why = !IsInitialized ? "the ads service is not initialised"
                : !_readyAt.ContainsKey(placementId) ? $"no placement '{placementId}'"
                : Overlay.IsShowing ? "another advertisement is showing"
                : placementId == DefaultPlacement && !Overlay.BreakAllowed ? "the last break was too recent"
                : $"placement '{placementId}' is not ready";
            Notify(l => l.OnAdError(why));
            Notify(l => l.OnAdFinished(placementId, ShowResult.Failed));
            return;
        }
        _readyAt[placementId] = double.PositiveInfinity;
        _announced.Remove(placementId);
        Overlay.Begin(placementId, _engine.Settings.AdLengthSeconds, result =>
        {
            _readyAt[placementId] = Now + ReadyDelay;
            Notify(l => l.OnAdFinished(placementId, result));
        });
        Notify(l => l.OnAdStarted(placementId));
    }

    public void AddListener(IAdsListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!_listeners.Contains(listener)) _listeners.Add(listener);
    }

    public void RemoveListener(IAdsListener listener) => _listeners.Remove(listener);

    private double ReadyDelay
    {
        get
        {
            var d = _engine.Settings.AdReadyDelaySeconds;
            return double.IsFinite(d) && d > 0 ? d : 0;
        }
    }

    private void Tick()
    {
        if (!IsInitialized) return;
        // By index: a foreach over the list would box an enumerator every frame.
        for (var i = 0; i < Placements.Count; i++)
        {
            var p = Placements[i];
            if (_announced.Contains(p) || !IsReady(p)) continue;
            Announce(p);
        }
    }

    // Its own method: a lambda over the loop's variable would cost a closure on every pass.
    private void Announce(string placement)
    {
        _announced.Add(placement);
        Notify(l => l.OnAdReady(placement));
    }

    // Callbacks go to a copy of the list, so a listener may add or remove listeners while hearing one;
    // each call runs in the engine's guard, so one faulty listener does not silence the rest.
    private void Notify(Action<IAdsListener> call)
    {
        if (_listeners.Count == 0) return;
        foreach (var l in _listeners.ToArray())
        {
            if (!_listeners.Contains(l)) continue;
            if (l is Scene.Component { IsAlive: false }) { _listeners.Remove(l); continue; }
            _engine.GuardCall(l as Scene.Component, "ads callback", () => call(l));
        }
    }
}
