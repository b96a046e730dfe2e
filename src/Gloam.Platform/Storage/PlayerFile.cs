using System.Globalization;
using System.Security;
using System.Text.Json;
using Gloam.Platform.App;

namespace Gloam.Platform.Storage;

/// <summary>
/// One file the game keeps for the player (progress, look settings), read and written so that
/// nothing the player earned is lost and nothing in the file can stop the game.
/// <para>
/// Reading goes through <see cref="JsonFileReader"/>. A file that is bad or unreadable, or a folder,
/// pipe or device in its place, is kept beside under a dated <c>.corrupt-</c> name (never over an
/// older one) and the game goes on from the backup, or from the defaults; the player is told once
/// through <see cref="StartupNotices"/> and the log. What cannot be moved aside is left alone, and
/// then nothing is written over it.
/// </para>
/// <para>
/// Writing goes to a temporary file with a fresh name, synced, then renamed over the file, whose
/// previous version becomes the <c>.bak</c> backup (copied under a fresh name and renamed, so two
/// copies of the game saving at once never collide); the folder is synced last. A folder, a link or
/// other stray thing in the way of the file or its backup is moved aside (with one warning naming
/// it), so a save never fails for good because of it. A link at the name is never followed: what it
/// points at is not read, and never written.
/// </para>
/// Main thread only.
/// </summary>
public sealed class PlayerFile
{
    public enum Outcome { Missing, Sound, FromBackup, Defaults }

    private readonly Log _log;
    private readonly StartupNotices? _notices;
    private readonly string _what;
    private readonly long _maxBytes;
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    // The file in place is a bad one we kept a copy of: overwrite it, never make it the backup.
    private bool _replaceCorrupt;

    /// <param name="what">The file's contents in the player's words ("progress", "look settings").</param>
    public PlayerFile(string path, string what, Log log, StartupNotices? notices, long maxBytes)
    {
        FilePath = Path.GetFullPath(path);
        Folder = Path.GetDirectoryName(FilePath)!;
        BackupPath = FilePath + ".bak";
        _what = what;
        _log = log;
        _notices = notices;
        _maxBytes = maxBytes;
    }

    public string FilePath { get; }
    public string BackupPath { get; }
    public string Folder { get; }

    /// <summary>The file whose document the load is reading now (the file or its backup), so what it says of the values names the right one.</summary>
    public string? Reading { get; private set; }

    /// <summary>True when a bad file could be neither read nor kept aside: it is left untouched and not written over.</summary>
    public bool WritesDisabled { get; private set; }

    /// <summary>
    /// Reads the file, else the backup. <paramref name="accept"/> takes a sound JSON document and
    /// returns null when it holds the values (keeping them), or why it does not.
    /// On <see cref="Outcome.FromBackup"/> the caller should write its values back at once.
    /// </summary>
    public Outcome Load(Func<JsonDocument, string?> accept)
    {
        RemoveStaleTemporaries();
        var main = Read(FilePath, accept);
        if (main.State == ReadState.Missing) return Outcome.Missing;
        if (main.State == ReadState.Sound) return Outcome.Sound;

        if (!TryKeepAside(FilePath, main.Bytes, out string keptAs, out string keepError))
        {
            WritesDisabled = true;
            Tell($"Your {_what} file could not be read and is left as it was; the game started from the defaults and does not save {_what} this session.",
                $"The {_what} file {FilePath} is unusable ({main.Fault}) and could not be kept aside ({keepError}). "
                + $"Starting from defaults; the file is left untouched and {_what} is not saved this session.");
            return Outcome.Defaults;
        }
        // After a copy the bad file is still in place; the next write goes over it.
        _replaceCorrupt = main.Bytes is not null;

        var backup = Read(BackupPath, accept);
        if (backup.State == ReadState.Sound)
        {
            Tell($"Your {_what} file could not be used; it is kept as {Path.GetFileName(keptAs)} and the game went on from its backup.",
                $"The {_what} file {FilePath} is unusable ({main.Fault}); kept it as {keptAs} and went on from the backup {BackupPath}.");
            return Outcome.FromBackup;
        }

        string backupNote = backup.State switch
        {
            ReadState.Missing => "there is no backup",
            _ when TryKeepAside(BackupPath, backup.Bytes, out string keptBackup, out _) =>
                $"the backup is unusable too ({backup.Fault}), kept as {keptBackup}",
            _ => $"the backup is unusable too ({backup.Fault})",
        };
        Tell($"Your {_what} file could not be used; it is kept as {Path.GetFileName(keptAs)} and the game started from the defaults.",
            $"The {_what} file {FilePath} is unusable ({main.Fault}); kept it as {keptAs}; {backupNote}. Starting from defaults.");
        if (_replaceCorrupt) TryDeleteKept(FilePath);
        if (backup.State != ReadState.Missing && backup.Bytes is not null) TryDeleteKept(BackupPath);
        return Outcome.Defaults;
    }

    /// <summary>Writes the whole file; false (with <paramref name="error"/>) when the disk refused, and the old file is whole.</summary>
    public bool TryWrite(byte[] bytes, out string error)
    {
        error = "";
        if (WritesDisabled)
        {
            error = "the unusable file in its place is left untouched";
            return false;
        }
        // A fresh name per write: a stray file or folder of an earlier name never blocks a save.
        string temp = $"{FilePath}.tmp-{Environment.ProcessId}-{Path.GetRandomFileName()}";
        try
        {
            Directory.CreateDirectory(Folder);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            ClearTheWay(FilePath);
            bool withBackup = File.Exists(FilePath) && !_replaceCorrupt && ClearTheWay(BackupPath);
            if (withBackup) KeepAsBackup();
            File.Move(temp, FilePath, overwrite: true);
            DirectorySync.TryFlush(Folder);
        }
        catch (Exception ex) when (IsDiskFault(ex))
        {
            TryDelete(temp);
            error = ex.Message;
            return false;
        }
        _replaceCorrupt = false;
        return true;
    }

    /// <summary>
    /// The file as it stands becomes the backup: copied under a fresh name, then renamed over the
    /// old backup. Two copies of the game saving into one folder never meet on a name.
    /// </summary>
    private void KeepAsBackup()
    {
        string copy = $"{BackupPath}.tmp-{Environment.ProcessId}-{Path.GetRandomFileName()}";
        try
        {
            File.Copy(FilePath, copy, overwrite: false);
            File.Move(copy, BackupPath, overwrite: true);
        }
        catch (Exception ex) when (IsDiskFault(ex))
        {
            // No backup this time is no reason to lose the save itself.
            TryDelete(copy);
        }
    }

    /// <summary>
    /// Moves a folder, a link or other non-file at <paramref name="path"/> aside so a rename can land there.
    /// False when it is still in the way.
    /// </summary>
    private bool ClearTheWay(string path)
    {
        bool folder = Directory.Exists(path);
        if (!folder && !JsonFileReader.IsLink(path) && !(File.Exists(path) && !IsRegularFile(path))) return true;
        var stray = JsonFileReader.IsLink(path) ? "A link (never followed)" : $"Something that is not a {_what} file";
        if (TryKeepAside(path, null, out string keptAs, out string why))
        {
            WarnOnce(path, $"{stray} stood at {path}; moved it aside as {keptAs} so saving goes on.");
            return true;
        }
        WarnOnce(path, $"{stray} stands at {path} and cannot be moved ({why}); saving goes on without it.");
        return false;
    }

    private void WarnOnce(string path, string message)
    {
        if (_warned.Add(path)) _log.Warning(message);
    }

    private void Tell(string notice, string logLine)
    {
        if (_notices != null) _notices.Add(notice, _log, logLine);
        else _log.Warning(logLine);
    }

    /// <summary>Temporary files left by a write that was cut off (a kill, a power cut) are only clutter.</summary>
    private void RemoveStaleTemporaries()
    {
        try
        {
            if (!Directory.Exists(Folder)) return;
            var cutoff = DateTime.UtcNow.AddMinutes(-1);
            foreach (var pattern in new[] { ".tmp*", ".bak.tmp*" })
                foreach (var stale in Directory.EnumerateFiles(Folder, Path.GetFileName(FilePath) + pattern))
                    if (IsRegularFile(stale) && File.GetLastWriteTimeUtc(stale) < cutoff) TryDelete(stale);
        }
        catch (Exception ex) when (IsDiskFault(ex))
        {
            // Clutter only; never worth a warning.
        }
    }

    /// <summary>Removes a bad file whose copy now exists, so the next start does not copy it again.</summary>
    private void TryDeleteKept(string path)
    {
        try
        {
            File.Delete(path);
            if (path == FilePath) _replaceCorrupt = false;
        }
        catch (Exception ex) when (IsDiskFault(ex))
        {
            // Left in place; _replaceCorrupt keeps the next write from making it the backup.
        }
    }

    /// <summary>
    /// Keeps a bad file under a fresh <c>.corrupt-</c> name, never over an older one. With its bytes
    /// in hand we write a synced copy and the original stays until the copy exists; without them
    /// (unreadable, or not a file at all) we rename it, which loses nothing either.
    /// </summary>
    private bool TryKeepAside(string path, byte[]? bytes, out string keptAs, out string error)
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
                else if (Directory.Exists(path))
                {
                    // A link to a folder moves as the link itself, as a file's link does below.
                    Directory.Move(path, keptAs);
                }
                else
                {
                    File.Move(path, keptAs, overwrite: false);
                }
                DirectorySync.TryFlush(Folder);
                return true;
            }
            catch (IOException) when (bytes is null && (File.Exists(keptAs) || Directory.Exists(keptAs)))
            {
                // Lost a race for the name; try the next one.
            }
            catch (Exception ex) when (IsDiskFault(ex))
            {
                if (bytes is not null) TryDelete(keptAs);
                error = ex.Message;
                keptAs = "";
                return false;
            }
        }
        keptAs = "";
        error = "no free name for the copy";
        return false;
    }

    private enum ReadState { Missing, Sound, Bad }

    private readonly record struct ReadResult(ReadState State, byte[]? Bytes, string Fault);

    private ReadResult Read(string path, Func<JsonDocument, string?> accept)
    {
        byte[] bytes;
        try { bytes = JsonFileReader.ReadBytes(path, _maxBytes, followLinks: false); }
        catch (JsonFileException e) when (e.Fault == JsonFileFault.Missing) { return new(ReadState.Missing, null, ""); }
        catch (JsonFileException e) { return new(ReadState.Bad, null, e.Problem); }

        try
        {
            using var doc = JsonFileReader.Parse(path, bytes);
            Reading = path;
            return accept(doc) is { } fault ? new(ReadState.Bad, bytes, fault) : new(ReadState.Sound, bytes, "");
        }
        catch (JsonFileException e) { return new(ReadState.Bad, bytes, e.Where); }
        finally { Reading = null; }
    }

    private static bool IsRegularFile(string path) => JsonFileReader.IsRegularFile(path);

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (IsDiskFault(ex)) { }
    }

    internal static bool IsDiskFault(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or NotSupportedException or SecurityException;
}
