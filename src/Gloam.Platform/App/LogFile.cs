using System.Globalization;
using System.Text;

namespace Gloam.Platform.App;

/// <summary>
/// The log written to <see cref="FileName"/> in the data folder, for a player who started the game
/// from a desktop icon and never sees standard error. The last session's file is kept as
/// <see cref="PreviousFileName"/>, so a start after a crash can point at the log that tells of it.
/// The file is a help, never a fault: if it cannot be written the game goes on without it.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "gloam.log";
    public const string PreviousFileName = "gloam.previous.log";

    /// <summary>A session that logs more than this stops writing to the file (the log in memory goes on).</summary>
    private const long MaxBytes = 8 * 1024 * 1024;

    private readonly Log _log;
    private StreamWriter? _writer;
    private long _written;

    private LogFile(Log log, string path, StreamWriter? writer)
    {
        _log = log;
        FilePath = path;
        _writer = writer;
        if (_writer != null) _log.Written += Write;
    }

    public string FilePath { get; }
    public string PreviousPath => Path.Combine(Path.GetDirectoryName(FilePath)!, PreviousFileName);

    /// <summary>True while lines reach the file.</summary>
    public bool Writing => _writer != null;

    /// <summary>Keeps the last session's log as the previous one and starts a fresh file that mirrors every later line of <paramref name="log"/>.</summary>
    public static LogFile Open(string folder, Log log)
    {
        var path = Path.Combine(Path.GetFullPath(folder), FileName);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var previous = Path.Combine(Path.GetDirectoryName(path)!, PreviousFileName);
            // A link at the name is set aside, never written through (nor kept as the previous log).
            if (!Storage.StrayFile.LinkAside(path, "log file", log)) return new LogFile(log, path, null);
            if (Storage.JsonFileReader.IsRegularFile(path))
            {
                // The last session's log is worth keeping, but never worth a session without a log.
                try { File.Move(path, previous, overwrite: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
            else if (Path.Exists(path)) throw new IOException($"{path} is not a regular file");
            // A new file: should anything take the name meanwhile, there is no log rather than a write through it.
            if (File.Exists(path)) File.Delete(path);
            var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
            return new LogFile(log, path, new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // Said in the log itself (and so on standard error); there is no file to say it in.
            log.Warning($"No log file this session: {path} cannot be written ({e.Message.TrimEnd('.')}).");
            return new LogFile(log, path, null);
        }
    }

    private void Write(LogEntry e)
    {
        if (_writer == null) return;
        try
        {
            var line = string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff}Z [{e.Frame,6}] {e.Level}: {e.Message}");
            _written += line.Length + 1;
            if (_written > MaxBytes)
            {
                _writer.WriteLine("(the log file stops here: this session has logged too much)");
                Close();
                return;
            }
            _writer.WriteLine(line);
        }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Close(); // a full disk ends the file, never the game
        }
    }

    private void Close()
    {
        _log.Written -= Write;
        try { _writer?.Dispose(); }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException) { }
        _writer = null;
    }

    public void Dispose() => Close();
}
