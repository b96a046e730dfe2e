using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Gloam.Platform.App;

/// <summary>
/// A small file in the data folder that is there only while the window runs. A native crash cannot
/// report itself, so a start that finds the file left behind knows the last session ended abnormally
/// and says so, once in the log and once on the main menu, with where that session's log is kept.
/// A managed crash adds its report's path to the file, and the next start names that too.
/// </summary>
public sealed class SessionMarker
{
    public const string FileName = "session.running";

    private const long MaxBytes = 16 * 1024;

    private readonly string _path;
    private readonly Log _log;
    private bool _open;
    private string _text = "";

    private SessionMarker(string path, Log log)
    {
        _path = path;
        _log = log;
    }

    public string FilePath => _path;

    /// <summary>
    /// Looks for the last session's marker (telling <paramref name="notices"/> when it was left behind)
    /// and puts this session's in its place. <paramref name="previousLog"/> is where the last session's log now is.
    /// </summary>
    public static SessionMarker Begin(string folder, Log log, StartupNotices notices, string previousLog, string about)
    {
        var marker = new SessionMarker(Path.Combine(Path.GetFullPath(folder), FileName), log);
        marker.TellAboutTheLastSession(log, notices, previousLog);
        marker.Write($"pid {Environment.ProcessId}\nstarted {Now()}\n{about}\n");
        return marker;
    }

    /// <summary>The crash report's path goes into the marker, so the next start can name it.</summary>
    public void Crashed(string reportPath)
    {
        if (!_open) return;
        Write(_text + $"crash report {reportPath}\n");
    }

    /// <summary>A normal end: the marker goes.</summary>
    public void End()
    {
        if (!_open) return;
        _open = false;
        try { File.Delete(_path); }
        catch (Exception e) when (IsDiskFault(e)) { }
    }

    private void TellAboutTheLastSession(Log log, StartupNotices notices, string previousLog)
    {
        string text;
        try { text = Encoding.UTF8.GetString(Storage.JsonFileReader.ReadBytes(_path, MaxBytes, followLinks: false)); }
        catch (Storage.JsonFileException)
        {
            // Missing is the usual case; a folder, pipe or link under the name is no marker of ours.
            return;
        }

        var lines = text.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        // Another window of the game still running is not a crash.
        if (lines.FirstOrDefault(l => l.StartsWith("pid ", StringComparison.Ordinal)) is { } pidLine
            && int.TryParse(pidLine[4..], NumberStyles.Integer, CultureInfo.InvariantCulture, out var pid)
            && pid != Environment.ProcessId && IsRunning(pid))
            return;

        var report = lines.FirstOrDefault(l => l.StartsWith("crash report ", StringComparison.Ordinal))?["crash report ".Length..];
        var started = lines.FirstOrDefault(l => l.StartsWith("started ", StringComparison.Ordinal))?["started ".Length..];
        var logNote = File.Exists(previousLog) ? $"its log is {previousLog}" : "no log of it was kept";
        var where = report != null ? $"a crash report is in {report}; {logNote}" : logNote;
        notices.Add($"The last session ended abnormally; {where}.", log,
            $"The last session{(started != null ? $" (started {started})" : "")} ended abnormally; {where}.");
    }

    /// <summary>
    /// The whole marker, written under a fresh name and renamed into place: a link, pipe or file at
    /// the name is replaced, never written through. A link found there is set aside first, with one line.
    /// </summary>
    private void Write(string text)
    {
        var temp = $"{_path}.tmp-{Environment.ProcessId}-{Path.GetRandomFileName()}";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            if (Directory.Exists(_path) && !Storage.JsonFileReader.IsLink(_path)) return; // a folder in its way: no marker this session, nothing worse
            if (!_open && !Storage.StrayFile.LinkAside(_path, "session marker", _log)) return;
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.Read))
                stream.Write(Encoding.UTF8.GetBytes(text));
            File.Move(temp, _path, overwrite: true);
            _text = text;
            _open = true;
        }
        catch (Exception e) when (IsDiskFault(e))
        {
            try { File.Delete(temp); } catch (Exception d) when (IsDiskFault(d)) { }
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            // Run as "gloam" or as "dotnet gloam.dll"; a reused pid of anything else is not us.
            return !p.HasExited && (p.ProcessName.Contains("gloam", StringComparison.OrdinalIgnoreCase) || p.ProcessName == "dotnet");
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    internal static string Now() => DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    private static bool IsDiskFault(Exception e) => Storage.PlayerFile.IsDiskFault(e) || e is ArgumentException;
}
