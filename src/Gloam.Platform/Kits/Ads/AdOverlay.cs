namespace Gloam.Platform.Kits.Ads;

/// <summary>How a shown advertisement ended, as the ads service reports it.</summary>
public enum ShowResult
{
    Failed = 0,
    Skipped = 1,
    Finished = 2,
}

/// <summary>
/// The full-screen "Advertisement" overlay that both ad packages share: one advertisement at a
/// time, counted down in real time so a paused game (time scale 0) still gets through it.
/// The window draws it from <see cref="IsShowing"/>, <see cref="SecondsLeft"/> and
/// <see cref="CanSkip"/> and calls <see cref="Skip"/> when the skip button is clicked.
/// It never touches time scale, volume or the scene.
/// </summary>
public sealed class AdOverlay
{
    public const string Title = "Advertisement";

    private readonly Engine _engine;
    private double _startedAt;
    private double _endsAt;
    private double _skippableAt;
    private Action<ShowResult>? _done;

    private AdOverlay(Engine engine)
    {
        _engine = engine;
        engine.FrameEnded += Tick;
    }

    /// <summary>The engine's one overlay.</summary>
    public static AdOverlay For(Engine engine) => engine.Service(static e => new AdOverlay(e));

    /// <summary>True while an advertisement covers the screen.</summary>
    public bool IsShowing { get; private set; }

    /// <summary>The placement on show, or null.</summary>
    public string? Placement { get; private set; }

    /// <summary>Whole length of the advertisement on show, in seconds.</summary>
    public double LengthSeconds => IsShowing ? _endsAt - _startedAt : 0;

    /// <summary>Seconds until the advertisement ends by itself (the countdown shown).</summary>
    public double SecondsLeft => IsShowing ? Math.Max(0, _endsAt - Now) : 0;

    /// <summary>Whether the skip button is offered (after the first second).</summary>
    public bool CanSkip => IsShowing && Now >= _skippableAt;

    /// <summary>Real time the last advertisement went up, whichever package showed it (-inf before the first).</summary>
    public double LastStartedAt { get; private set; } = double.NegativeInfinity;

    /// <summary>
    /// Whether a break may go up now: none within <see cref="App.GameSettings.InterstitialIntervalSeconds"/>
    /// of the last one. Both ad packages ask this, so the player sees one cap, not one per package.
    /// </summary>
    public bool BreakAllowed
    {
        get
        {
            var s = _engine.Settings.InterstitialIntervalSeconds;
            var interval = double.IsFinite(s) && s > 0 ? s : 0;
            return !IsShowing && Now - LastStartedAt >= interval;
        }
    }

    /// <summary>How many advertisements ran to their end or were skipped.</summary>
    public int Shown { get; private set; }

    private double Now => _engine.Clock.unscaledTime;

    /// <summary>The skip button: ends the advertisement as skipped. Does nothing while the button is not offered.</summary>
    public bool Skip()
    {
        if (!CanSkip) return false;
        End(ShowResult.Skipped);
        return true;
    }

    /// <summary>Puts an advertisement up; false when one is already showing.</summary>
    internal bool Begin(string placement, double lengthSeconds, Action<ShowResult> done)
    {
        if (IsShowing) return false;
        var length = double.IsFinite(lengthSeconds) && lengthSeconds > 0 ? lengthSeconds : 0;
        IsShowing = true;
        Placement = placement;
        _startedAt = Now;
        LastStartedAt = _startedAt;
        _endsAt = _startedAt + length;
        _skippableAt = _startedAt + Math.Min(1.0, length);
        _done = done;
        return true;
    }

    private void Tick()
    {
        if (IsShowing && Now >= _endsAt) End(ShowResult.Finished);
    }

    private void End(ShowResult result)
    {
        var done = _done;
        IsShowing = false;
        Placement = null;
        _done = null;
        Shown++;
        done?.Invoke(result);
    }
}
