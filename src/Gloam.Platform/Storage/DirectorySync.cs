using System.Runtime.InteropServices;

namespace Gloam.Platform.Storage;

/// <summary>
/// Makes a rename inside a folder durable by syncing the folder itself. .NET will not open a
/// folder as a file, so on Unix we ask libc directly; elsewhere (and on any failure) this is
/// a quiet no-op: the rename is still atomic, only its durability in a power cut is weaker.
/// </summary>
internal static partial class DirectorySync
{
    private const int ReadOnly = 0;

    public static void TryFlush(string folder)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())) return;
        try
        {
            int fd = Open(folder, ReadOnly);
            if (fd < 0) return;
            try { _ = FSync(fd); }
            finally { _ = Close(fd); }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            // No libc to ask: nothing more we can do.
        }
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int FSync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);
}
