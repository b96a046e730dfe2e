using System.Runtime.InteropServices;
using Gloam.Platform.App;
using Microsoft.Win32.SafeHandles;

namespace Gloam.Platform.Storage;

/// <summary>
/// Held while a copy of the game runs on a data folder (<see cref="FileName"/>, locked, never
/// written): a second copy on the same folder finds it taken and the player is told, once, that
/// the two share their progress (each saves what it has; the last save is what stays).
/// The lock goes with the process, however it ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "gloam.lock";

    /// <summary>What the second copy says, on the main menu and in the log.</summary>
    public const string SharedNotice =
        "Another copy of Gloam is running with this data folder: the two share their progress, and the last one to save is what stays.";

    // The open file the lock lives on (a handle, or a stream where .NET does the locking).
    private readonly IDisposable? _held;

    private DataFolderLock(IDisposable? held) => _held = held;

    /// <summary>True when another copy held the folder as this one started.</summary>
    public bool Shared { get; private init; }

    /// <summary>Takes the folder's lock, or says once that another copy has it. Never throws: a folder that cannot be locked is only not locked.</summary>
    public static DataFolderLock Take(string folder, Log log, StartupNotices? notices)
    {
        var path = Path.Combine(Path.GetFullPath(folder), FileName);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (!StrayFile.LinkAside(path, "lock file", log)) return new DataFolderLock(null);
            var (handle, taken) = OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() ? LockPosix(path) : LockElsewhere(path);
            if (taken) return new DataFolderLock(handle);
            handle?.Dispose();
            if (notices != null) notices.Add(SharedNotice, log);
            else log.Warning(SharedNotice);
            return new DataFolderLock(null) { Shared = true };
        }
        catch (Exception e) when (PlayerFile.IsDiskFault(e) || e is ArgumentException)
        {
            return new DataFolderLock(null);
        }
    }

    /// <summary>Opens the file without following a link at its name, then asks for the lock without waiting.</summary>
    private static (IDisposable? Handle, bool Taken) LockPosix(string path)
    {
        var fd = Open(path, PosixFlags.ReadWrite | PosixFlags.NoFollow);
        if (fd < 0 && Marshal.GetLastPInvokeError() == PosixFlags.NoSuchFile)
        {
            // Made new (never through a link: O_EXCL), then opened as above.
            new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite).Dispose();
            fd = Open(path, PosixFlags.ReadWrite | PosixFlags.NoFollow);
        }
        if (fd < 0) return (null, true); // unlockable is only unlocked; no word about sharing
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (Flock(fd, LockExclusive | LockNoWait) == 0) return (handle, true);
        var taken = Marshal.GetLastPInvokeError() != PosixFlags.WouldBlock;
        if (!taken) handle.Dispose();
        return (taken ? handle : null, taken);
    }

    private static (IDisposable? Handle, bool Taken) LockElsewhere(string path)
    {
        try { return (new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None), true); }
        catch (IOException) when (File.Exists(path)) { return (null, false); }
    }

    public void Dispose() => _held?.Dispose();

    private const int LockExclusive = 2, LockNoWait = 4;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static extern int Flock(int fd, int operation);
}
