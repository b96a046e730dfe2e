namespace Gloam.Platform.App;

/// <summary>
/// What the player should hear about once at start: a file of theirs set aside, the last session
/// ended abnormally. Each notice also goes to the log (and so to the log file); the main menu shows
/// the list once. A player started from a desktop icon never sees standard error, so this is how
/// such news reaches them.
/// </summary>
public sealed class StartupNotices
{
    /// <summary>Seconds of real time the main menu shows the notices before they go.</summary>
    public const double ShowSeconds = 20;

    private readonly List<string> _lines = new();
    private double _onScreen;

    public IReadOnlyList<string> Lines => _lines;

    /// <summary>True once the main menu has shown the list (or there was nothing to show).</summary>
    public bool Shown { get; private set; }

    /// <summary>The engine's notices; the boot code registers the one its store already wrote to.</summary>
    public static StartupNotices For(Engine engine) => engine.Service(static _ => new StartupNotices());

    /// <summary>Adds a short line for the menu; <paramref name="logLine"/> (or the line itself) is logged as a warning.</summary>
    public void Add(string line, Log? log, string? logLine = null)
    {
        if (!_lines.Contains(line)) _lines.Add(line);
        log?.Warning(logLine ?? line);
    }

    public void MarkShown() => Shown = true;

    /// <summary>
    /// For the main menu, each frame it could show them: true while the notices are to be on
    /// screen, counting <paramref name="realSeconds"/> towards <see cref="ShowSeconds"/>.
    /// </summary>
    public bool ShowFor(double realSeconds)
    {
        if (Shown || _lines.Count == 0) return false;
        if (realSeconds > 0 && double.IsFinite(realSeconds)) _onScreen += realSeconds;
        if (_onScreen < ShowSeconds) return true;
        Shown = true;
        return false;
    }
}
