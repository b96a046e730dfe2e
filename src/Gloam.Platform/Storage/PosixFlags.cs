using System.Runtime.InteropServices;

namespace Gloam.Platform.Storage;

/// <summary>The few open(2) flags and error numbers the careful file paths need, as Linux and macOS number them.</summary>
public static class PosixFlags
{
    /// <summary>O_NOFOLLOW: a link at the name itself is refused (ELOOP) instead of followed.</summary>
    public static int NoFollow =>
        OperatingSystem.IsMacOS() ? 0x100
        : RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;

    /// <summary>O_WRONLY | O_NONBLOCK | O_CLOEXEC: opening a pipe to write says at once (ENXIO) that nobody reads it.</summary>
    public static int WriteWithoutWaiting => OperatingSystem.IsMacOS() ? 0x1 | 0x4 | 0x1000000 : 0x1 | 0x800 | 0x80000;

    /// <summary>O_RDWR | O_CLOEXEC.</summary>
    public static int ReadWrite => OperatingSystem.IsMacOS() ? 0x2 | 0x1000000 : 0x2 | 0x80000;

    /// <summary>ELOOP: what O_NOFOLLOW answers for a link.</summary>
    public static int LinkLoop => OperatingSystem.IsMacOS() ? 62 : 40;

    /// <summary>ENXIO: a pipe opened to write without waiting that has no reader.</summary>
    public const int NoReader = 6;

    /// <summary>EWOULDBLOCK: a lock someone else holds.</summary>
    public static int WouldBlock => OperatingSystem.IsMacOS() ? 35 : 11;

    public const int NoSuchFile = 2;
}
