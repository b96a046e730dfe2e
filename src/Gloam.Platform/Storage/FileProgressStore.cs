using System.Globalization;
using System.Security;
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
/// A write goes to a temporary file that is synced, then renamed over the old file, whose
/// previous version is kept as <c>progress.json.bak</c>; a crash, kill or full disk mid-write
/// leaves the old file whole. A failed write is logged, keeps the values in memory and is
/// retried, at most once every <see cref="RetrySeconds"/>. A corrupt file found at start is
/// kept beside under a <c>.corrupt-</c> name and the store starts from the backup, or empty.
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
    private readonly string _backupPath;
    private readonly string _tempPath;

    private double _clock;
    private double _dirtySince;
    private double _retryAt;
    private bool _dirty;
    private bool _failing;
    // The file in place is a corrupt one we kept a copy of: overwrite it, never make it the backup.
    private bool _replaceCorrupt;
    // A corrupt file we could not move aside: leave it untouched rather than write over it.
    private bool _writesDisabled;

    public FileProgressStore(string folder, Log log, double writeDelaySeconds = 0.5)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        ArgumentNullException.ThrowIfNull(log);
        if (!(writeDelaySeconds >= 0) || double.IsInfinity(writeDelaySeconds))
            throw new ArgumentOutOfRangeException(nameof(writeDelaySeconds), writeDelaySeconds, "must be a finite number of seconds, 0 or more");

        _log = log;
        _writeDelay = writeDelaySeconds;
        _folder = Path.GetFullPath(folder);
        _path = Path.Combine(_folder, FileName);
        _backupPath = _path + ".bak";
        _tempPath = _path + ".tmp";

        try
        {
            Directory.CreateDirectory(_folder);
        }
        catch (Exception ex) when (IsDiskFault(ex))
        {
            _log.Warning($"Could not create the progress folder {_folder}: {ex.Message}. Progress is kept in memory until it can be saved.");
            return;
        }
        Load();
    }

    /// <summary>
    /// Where the game keeps its data: GLOAM_DATA_DIR if set, else $XDG_DATA_HOME/gloam,
    /// else ~/.local/share/gloam. <paramref name="env"/> stands in for the process environment.
    /// </summary>
    public static string DefaultFolder(IReadOnlyDictionary<string, string?>? env = null)
    {
        string? Get(string name) =>
            env is null ? Environment.GetEnvironmentVariable(name)
            : env.TryGetValue(name, out var value) ? value : null;

        string? own = Get("GLOAM_DATA_DIR");
        if (!string.IsNullOrEmpty(own)) return own;

        // A relative XDG_DATA_HOME is invalid and is to be ignored.
        string? xdg = Get("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "gloam");

        string? home = Get("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share", "gloam");
    }

    public bool IsDirty => _dirty;

    /// <summary>How many times the file was written successfully.</summary>
    public int WritesToDisk { get; private set; }

    /// <summary>The game's data folder, where the progress file lives.</summary>
    public string Folder => _folder;

    /// <summary>The full path of the progress file.</summary>
    internal string FilePath => _path;

    public bool HasKey(string key) => _values.Has(key);
    public int GetInt(string key, int fallback) => _values.GetInt(key, fallback);
    public float GetFloat(string key, float fallback) => _values.GetFloat(key, fallback);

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
        if (!_dirty || _writesDisabled) return;
        if (_clock - _dirtySince < _writeDelay || _clock < _retryAt) return;
        TryWrite();
    }

    /// <summary>Saves now if anything is unsaved (scene change, exit).</summary>
    public void Flush()
    {
        if (_dirty && !_writesDisabled) TryWrite();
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
        try
        {
            Directory.CreateDirectory(_folder);
            using (var stream = new FileStream(_tempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            if (File.Exists(_path) && !_replaceCorrupt)
                File.Replace(_tempPath, _path, _backupPath, ignoreMetadataErrors: true);
            else
                File.Move(_tempPath, _path, overwrite: true);
            DirectorySync.TryFlush(_folder);
        }
        catch (Exception ex) when (IsDiskFault(ex))
        {
            TryDeleteTemp();
            _retryAt = _clock + RetrySeconds;
            _failing = true;
            _log.Warning($"Could not save progress to {_path}: {ex.Message}. The values are kept in memory; retrying in {RetrySeconds:0} s.");
            return false;
        }

        _dirty = false;
        _replaceCorrupt = false;
        WritesToDisk++;
        if (_failing)
        {
            _failing = false;
            _log.Info($"Progress saved to {_path} again.");
        }
        return true;
    }

    private void TryDeleteTemp()
    {
        try
        {
            if (File.Exists(_tempPath)) File.Delete(_tempPath);
        }
        catch (Exception ex) when (IsDiskFault(ex))
        {
            // A stale temporary file is harmless: the next write truncates it.
        }
    }

    private void Load()
    {
        var main = ReadFile(_path);
        if (main.State == ReadState.Missing) return;
        if (main.State == ReadState.Sound)
        {
            _values.ReplaceWith(main.Values!);
            return;
        }

        if (!TryKeepCorrupt(_path, main.Bytes, out string keptAs, out string keepError))
        {
            _writesDisabled = true;
            _log.Warning($"Progress file {_path} is unusable ({main.Fault}) and could not be kept aside ({keepError}). "
                + "Starting from defaults; the file is left untouched and progress is not saved this session.");
            return;
        }
        // After a copy the corrupt file is still in place; the next write goes over it.
        _replaceCorrupt = main.Bytes is not null;

        var backup = ReadFile(_backupPath);
        if (backup.State == ReadState.Sound)
        {
            _values.ReplaceWith(backup.Values!);
            _log.Warning($"Progress file {_path} is unusable ({main.Fault}); kept it as {keptAs} and went on from the backup {_backupPath}.");
            // Put the restored values back in place now, so a quit before the next change keeps them.
            MarkDirty();
            TryWrite();
            return;
        }

        string backupNote = backup.State switch
        {
            ReadState.Missing => "there is no backup",
            _ when TryKeepCorrupt(_backupPath, backup.Bytes, out string keptBackup, out _) =>
                $"the backup is unusable too ({backup.Fault}), kept as {keptBackup}",
            _ => $"the backup is unusable too ({backup.Fault})",
        };
        _log.Warning($"Progress file {_path} is unusable ({main.Fault}); kept it as {keptAs}; {backupNote}. Starting from defaults.");
        if (_replaceCorrupt) TryDeleteKept(_path);
        if (backup.State != ReadState.Missing && backup.Bytes is not null) TryDeleteKept(_backupPath);
    }

    /// <summary>Removes a corrupt file whose copy now exists, so the next start does not copy it again.</summary>
    private void TryDeleteKept(string path)
    {
        try
        {
            File.Delete(path);
            if (path == _path) _replaceCorrupt = false;
        }
        catch (Exception ex) when (IsDiskFault(ex))
        {
            // Left in place; _replaceCorrupt keeps the next write from making it the backup.
        }
    }

    /// <summary>
    /// Keeps a corrupt file under a fresh <c>.corrupt-</c> name, never over an older one.
    /// With its bytes in hand we write a synced copy and the original stays until the copy
    /// exists; without them (unreadable) we rename it, which loses nothing either.
    /// </summary>
    private bool TryKeepCorrupt(string path, byte[]? bytes, out string keptAs, out string error)
    {
        string stem = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        error = "";
        for (int n = 0; n < 1000; n++)
        {
            keptAs = n == 0 ? stem : $"{stem}-{n}";
            if (File.Exists(keptAs) || Directory.Exists(keptAs)) continue;
            try
            {
                if (bytes is not null)
                {
                    using var copy = new FileStream(keptAs, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                    copy.Write(bytes);
                    copy.Flush(flushToDisk: true);
                }
                else
                {
                    File.Move(path, keptAs, overwrite: false);
                }
                DirectorySync.TryFlush(_folder);
                return true;
            }
            catch (IOException) when (File.Exists(keptAs) && bytes is null)
            {
                // Lost a race for the name; try the next one.
            }
            catch (Exception ex) when (IsDiskFault(ex))
            {
                if (bytes is not null) TryDeleteHalfCopy(keptAs);
                error = ex.Message;
                keptAs = "";
                return false;
            }
        }
        keptAs = "";
        error = "no free name for the copy";
        return false;
    }

    private static void TryDeleteHalfCopy(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (IsDiskFault(ex)) { }
    }

    private enum ReadState { Missing, Sound, Corrupt }

    private readonly record struct ReadResult(ReadState State, Dictionary<string, StoredValue>? Values, byte[]? Bytes, string Fault);

    private static ReadResult ReadFile(string path)
    {
        if (!File.Exists(path) && !Directory.Exists(path)) return new(ReadState.Missing, null, null, "");
        byte[] bytes;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > MaxFileBytes)
                return new(ReadState.Corrupt, null, null, $"the file is {stream.Length} bytes, too large for progress");
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        catch (FileNotFoundException)
        {
            return new(ReadState.Missing, null, null, "");
        }
        catch (Exception ex) when (IsDiskFault(ex))
        {
            return new(ReadState.Corrupt, null, null, $"cannot be read: {ex.Message}");
        }

        return ProgressFileFormat.TryRead(bytes, out var values, out string fault)
            ? new(ReadState.Sound, values, bytes, "")
            : new(ReadState.Corrupt, null, bytes, fault);
    }

    private static bool IsDiskFault(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or NotSupportedException or SecurityException;
}
