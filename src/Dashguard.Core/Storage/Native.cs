using System.Runtime.InteropServices;

namespace Dashguard.Core;

/// <summary>
/// The things about files that .NET does not say on Linux: what kind of entry a path is (a pipe
/// looks like a file to File.Exists, and reading one blocks), flushing a folder after a rename, and
/// opening a file for appending without following a link or waiting on a pipe.
/// Elsewhere, or when libc cannot be reached, they quietly do nothing (or say "unknown").
/// </summary>
static class Native
{
    public const int RegularFile = 0x8000, Link = 0xA000;
    const int TypeMask = 0xF000;
    const int AtCwd = -100, AtSymlinkNoFollow = 0x100, AtEmptyPath = 0x1000, StatxType = 1, StatxSize = 0x200;
    const int WriteOnly = 0x1, Create = 0x40, Append = 0x400, NonBlock = 0x800, CloseOnExec = 0x80000;
    // Two of the open flags differ between the Linux architectures the game runs on.
    static bool ArmFlags => RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm;
    static int OpenDirectory => ArmFlags ? 0x4000 : 0x10000;
    static int NoFollow => ArmFlags ? 0x8000 : 0x20000;
    public const int ErrLoop = 40, ErrNoDeviceOrAddress = 6, ErrIsDirectory = 21;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    static extern int Close(int fd);

    /// <summary>The file-type bits of the entry at <paramref name="path"/> (links followed unless asked not to), or 0 when unknown.</summary>
    public static int FileType(string path, bool followLinks = true)
    {
        if (!OperatingSystem.IsLinux()) return 0;
        try
        {
            // struct statx keeps stx_mode (16 bits) at byte 28 on every Linux architecture.
            var buffer = new byte[256];
            if (Statx(AtCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxType, buffer) != 0) return 0;
            return BitConverter.ToUInt16(buffer, 28) & TypeMask;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return 0; }
    }

    public static void SyncFolder(string dir)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            int fd = Open(dir, OpenDirectory, 0);
            if (fd < 0) return;
            // The folder's entry is on the disk if it can be; nothing is lost when it cannot.
            _ = Fsync(fd);
            _ = Close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>Whether the append opening below can be used here (Linux with its libc).</summary>
    public static bool CanOpenForAppend => OperatingSystem.IsLinux();

    /// <summary>
    /// Opens <paramref name="path"/> for appending, made if missing, never through a link at its
    /// last step (the open fails with <see cref="ErrLoop"/>) and without waiting for a reader of a
    /// pipe (<see cref="ErrNoDeviceOrAddress"/> when it has none). Returns the descriptor, or -1 with
    /// <paramref name="errno"/>; <paramref name="type"/> and <paramref name="size"/> say what was opened.
    /// </summary>
    public static int OpenForAppend(string path, out int errno, out int type, out long size)
    {
        type = 0;
        size = 0;
        int fd = Open(path, WriteOnly | Create | Append | NonBlock | CloseOnExec | NoFollow, Convert.ToInt32("644", 8));
        if (fd < 0)
        {
            errno = Marshal.GetLastPInvokeError();
            return -1;
        }
        errno = 0;
        var buffer = new byte[256];
        if (Statx(fd, "", AtEmptyPath, StatxType | StatxSize, buffer) == 0)
        {
            type = BitConverter.ToUInt16(buffer, 28) & TypeMask;
            size = BitConverter.ToInt64(buffer, 40);
        }
        return fd;
    }

    public static void CloseDescriptor(int fd) => _ = Close(fd);

    public static string Describe(int errno) => Marshal.GetPInvokeErrorMessage(errno);
}
