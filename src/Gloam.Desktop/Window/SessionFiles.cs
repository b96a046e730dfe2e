using System.Reflection;
using Gloam.Platform.App;

namespace Gloam.Desktop.Window;

/// <summary>
/// What the window keeps in the data folder about its own run: the log file, the session marker
/// that lets the next start tell of a crash, and the crash report of a fault nobody caught.
/// </summary>
internal sealed class SessionFiles : IDisposable
{
    /// <summary>The exit code of a run that stopped on a fault it did not expect.</summary>
    public const int ExitCrashed = 70;

    private readonly LogFile? _logFile;
    private readonly SessionMarker? _marker;
    private readonly Log _log;
    private string? _reported;

    /// <param name="folder">The data folder; null when there is none (no usable home): nothing is written then.</param>
    public SessionFiles(string? folder, Log log, StartupNotices notices, string firstScene)
    {
        Folder = folder == null ? null : Path.GetFullPath(folder);
        _log = log;
        if (Folder != null)
        {
            _logFile = LogFile.Open(Folder, log);
            _marker = SessionMarker.Begin(Folder, log, notices, _logFile.PreviousPath, $"version {Version}\nscene {firstScene}");
        }
        log.Info($"Gloam {Version}; data folder {Folder ?? "none (progress in memory)"}; {(_logFile is { Writing: true } f ? $"log file {f.FilePath}" : "no log file")}");
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
    }

    public string? Folder { get; }

    /// <summary>Saves what the player has, when a fault on another thread is about to end the process.</summary>
    public Action? SaveOnCrash { get; set; }

    /// <summary>The scene the player is in, for a crash report.</summary>
    public Func<string?> Scene { get; set; } = () => null;

    public static string Version { get; } =
        typeof(SessionFiles).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(SessionFiles).Assembly.GetName().Version?.ToString() ?? "unknown";

    /// <summary>Writes the crash report (once), notes it in the marker and the log, and prints the one line that says where.</summary>
    public int Crashed(Exception fault) => Crashed(fault, onMainThread: true);

    private int Crashed(Exception fault, bool onMainThread)
    {
        if (_reported == null)
        {
            string? scene = null;
            try { scene = Scene(); } catch (Exception) { /* the scene is the least of it now */ }
            _reported = (Folder != null ? CrashReport.Write(Folder, Version, scene, fault) : null) ?? "";
            if (_reported.Length > 0) _marker?.Crashed(_reported);
            var line = _reported.Length > 0
                ? $"gloam: the game stopped on a fault it did not expect; a report is in {_reported}"
                : $"gloam: the game stopped on a fault it did not expect ({fault.GetType().Name}: {OneLine.Quote(fault.Message, 200)}); no report could be written in {Folder ?? "a data folder (there is none)"}";
            // The log belongs to the main thread; from another thread the line goes to standard error only.
            if (onMainThread) _log.Error(line);
            else Console.Error.WriteLine(line);
        }
        return ExitCrashed;
    }

    /// <summary>A crash before the window's session existed: the report goes to the data folder all the same.</summary>
    public static int CrashedBeforeStart(string? folder, string scene, Exception fault)
    {
        var path = folder != null ? CrashReport.Write(folder, Version, scene, fault) : null;
        Console.Error.WriteLine(path != null
            ? $"gloam: the game stopped on a fault it did not expect; a report is in {path}"
            : $"gloam: the game stopped on a fault it did not expect ({fault.GetType().Name}: {OneLine.Quote(fault.Message, 200)})");
        return ExitCrashed;
    }

    /// <summary>The window closed the usual way: the next start has nothing to tell.</summary>
    public void EndedNormally() => _marker?.End();

    private void OnUnhandled(object? sender, UnhandledExceptionEventArgs e)
    {
        if (e.ExceptionObject is Exception x) Crashed(x, onMainThread: false);
        // The runtime ends the process after this; what can still be saved is saved, whatever it costs.
        try { SaveOnCrash?.Invoke(); }
        catch (Exception) { }
    }

    public void Dispose()
    {
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        _logFile?.Dispose();
    }
}
