namespace Gloam.Platform.App;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, long Frame);

/// <summary>
/// The diagnostic log. Lines never reach the player; tests read <see cref="Entries"/>,
/// and the desktop build mirrors them to standard error.
/// </summary>
public sealed class Log
{
    private readonly List<LogEntry> _entries = new();
    private readonly int _capacity;

    public Log(int capacity = 10_000) => _capacity = capacity;

    /// <summary>Called for every line as it is written (console mirror, test capture).</summary>
    public event Action<LogEntry>? Written;

    /// <summary>Frame number stamped on new lines; the engine keeps it current.</summary>
    public long Frame { get; set; }

    public IReadOnlyList<LogEntry> Entries => _entries;

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, Frame);
        // Keep the newest lines; a long session must not grow the log without bound.
        if (_entries.Count >= _capacity) _entries.RemoveRange(0, _capacity / 4);
        _entries.Add(entry);
        Written?.Invoke(entry);
    }

    public bool Contains(string message) => _entries.Exists(e => e.Message == message);

    public int Count(string message) => _entries.Count(e => e.Message == message);

    public void Clear() => _entries.Clear();
}
