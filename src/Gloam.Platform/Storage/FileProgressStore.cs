using Gloam.Platform.App;

namespace Gloam.Platform.Storage;

/// <summary>
/// The progress store on disk: one JSON file, <see cref="FileName"/>, in the game's data folder.
/// <para>
/// Values live in memory and every read sees every write at once. The file is written only
/// when something really changed, a short while after the first unsaved change (<see cref="Tick"/>)
/// or at once on <see cref="Flush"/> — so a level-end screen that raises the same level every
/// frame touches the disk once, not sixty times a second.
/// </para>
/// <para>
/// Reading and writing go through <see cref="PlayerFile"/>: a write goes to a freshly named
/// temporary file that is synced, then renamed over the old file, whose previous version is kept
/// as <c>progress.json.bak</c>; a crash, kill or full disk mid-write leaves the old file whole.
/// A failed write is logged, keeps the values in memory and is retried, at most once every
/// <see cref="RetrySeconds"/>. A bad file found at start (or a folder or pipe in its place) is
/// kept beside under a dated <c>.corrupt-</c> name and the store starts from the backup, or empty,
/// and says so once in the log and in the start-up notices.
/// </para>
/// <para>
/// A value read as the other type than it is stored as (a hand-edited <c>{"float": 5}</c> where
/// the game reads a whole number) is read as the value it equals; one that has no such value gives
/// the fallback. Either way one warning names the key and the stored value, so nothing goes unsaid.
/// </para>
/// Main thread only; nothing here is locked.
/// </summary>
public sealed class FileProgressStore : IProgressStore, IDisposable
{
    public const string FileName = "progress.json";

    /// <summary>Least time between two attempts after a failed write.</summary>
    internal const double RetrySeconds = 5.0;

    /// <summary>Anything bigger is not a progress file and is not read into memory.</summary>
    private const long MaxFileBytes = 1 << 20;

    private readonly ProgressValues _values = new();
    private readonly Log _log;
    private readonly double _writeDelay;
    private readonly string _folder;
    private readonly string _path;
    private readonly PlayerFile _file;
    private readonly HashSet<string> _mismatchWarned = new(StringComparer.Ordinal);

    private double _clock;
    private double _dirtySince;
    private double _retryAt;
    private bool _dirty;
    private bool _failing;

    public FileProgressStore(string folder, Log log, double writeDelaySeconds = 0.5, StartupNotices? notices = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        ArgumentNullException.ThrowIfNull(log);
        if (!(writeDelaySeconds >= 0) || double.IsInfinity(writeDelaySeconds))
            throw new ArgumentOutOfRangeException(nameof(writeDelaySeconds), writeDelaySeconds, "must be a finite number of seconds, 0 or more");

        _log = log;
        _writeDelay = writeDelaySeconds;
        _folder = Path.GetFullPath(folder);
        _path = Path.Combine(_folder, FileName);

        try
        {
            Directory.CreateDirectory(_folder);
        }
        catch (Exception ex) when (PlayerFile.IsDiskFault(ex))
        {
            _log.Warning($"Could not create the progress folder {_folder}: {ex.Message.TrimEnd('.')}. Progress is kept in memory until it can be saved.");
        }
        _file = new PlayerFile(_path, "progress", log, notices, MaxFileBytes);
        Load();
    }

    public bool IsDirty => _dirty;

    /// <summary>How many times the file was written successfully.</summary>
    public int WritesToDisk { get; private set; }

    /// <summary>The game's data folder, where the progress file lives.</summary>
    public string Folder => _folder;

    /// <summary>The full path of the progress file.</summary>
    internal string FilePath => _path;

    public bool HasKey(string key) => _values.Has(key);
    public int GetInt(string key, int fallback)
    {
        int value = _values.GetInt(key, fallback, out var mismatch);
        if (mismatch != TypeMismatch.None) Mismatched(key, mismatch, StoredValue.OfInt(value), "a whole number");
        return value;
    }

    public float GetFloat(string key, float fallback)
    {
        float value = _values.GetFloat(key, fallback, out var mismatch);
        if (mismatch != TypeMismatch.None) Mismatched(key, mismatch, StoredValue.OfFloat(value), "a float");
        return value;
    }

    /// <summary>A value of the other type (a hand-edited file): read as the value it equals where there is one; said once per key.</summary>
    private void Mismatched(string key, TypeMismatch mismatch, StoredValue read, string wanted)
    {
        if (!_mismatchWarned.Add(key)) return;
        var stored = _values.Peek(key);
        if (mismatch == TypeMismatch.Converted)
            _log.Warning($"Progress value \"{key}\" in {_path} is stored as {stored} where the game reads {wanted}; read it as {read}, and the next save of it stores that.");
        else
            _log.Warning($"Progress value \"{key}\" in {_path} is stored as {stored} where the game reads {wanted}, and it is not one; "
                + "the game goes on without it, and a later save of that value replaces it (the old value is the one in this line).");
    }

    public void SetInt(string key, int value)
    {
        if (_values.Set(key, StoredValue.OfInt(value))) MarkDirty();
    }

    public void SetFloat(string key, float value)
    {
        if (_values.Set(key, StoredValue.OfFloat(value))) MarkDirty();
    }

    public void DeleteAll()
    {
        if (_values.Clear()) MarkDirty();
    }

    /// <summary>Called every frame with the frame's real (unscaled) seconds; saves once the delay has passed.</summary>
    public void Tick(double realSeconds)
    {
        if (realSeconds > 0 && !double.IsInfinity(realSeconds)) _clock += realSeconds;
        if (!_dirty || _file.WritesDisabled) return;
        if (_clock - _dirtySince < _writeDelay || _clock < _retryAt) return;
        TryWrite();
    }

    /// <summary>Saves now if anything is unsaved (scene change, exit).</summary>
    public void Flush()
    {
        if (_dirty && !_file.WritesDisabled) TryWrite();
    }

    public void Dispose() => Flush();

    private void MarkDirty()
    {
        if (_dirty) return;
        _dirty = true;
        _dirtySince = _clock;
    }

    private bool TryWrite()
    {
        byte[] bytes = ProgressFileFormat.Write(_values);
        if (!_file.TryWrite(bytes, out string error))
        {
            _retryAt = _clock + RetrySeconds;
            // Said once per spell of failures, not every retry; the next success says so too.
            if (!_failing) _log.Warning($"Could not save progress to {_path}: {error.TrimEnd('.')}. The values are kept in memory; retrying every {RetrySeconds:0} s.");
            _failing = true;
            return false;
        }

        _dirty = false;
        WritesToDisk++;
        if (_failing)
        {
            _failing = false;
            _log.Info($"Progress saved to {_path} again.");
        }
        return true;
    }

    private void Load()
    {
        Dictionary<string, StoredValue>? values = null;
        var outcome = _file.Load(doc => ProgressFileFormat.TryRead(doc, out values, out string fault) ? null : fault);
        if (outcome is PlayerFile.Outcome.Sound or PlayerFile.Outcome.FromBackup) _values.ReplaceWith(values!);
        if (outcome == PlayerFile.Outcome.FromBackup)
        {
            // Put the restored values back in place now, so a quit before the next change keeps them.
            MarkDirty();
            TryWrite();
        }
    }
}
