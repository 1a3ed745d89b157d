using System.Runtime.InteropServices;

namespace Dashguard.Core;

/// <summary>
/// The two things about files that .NET does not say on Linux: what kind of entry a path is (a pipe
/// looks like a file to File.Exists, and reading one blocks), and flushing a folder after a rename.
/// Elsewhere, or when libc cannot be reached, both quietly do nothing.
/// </summary>
static class Native
{
    public const int RegularFile = 0x8000;
    const int TypeMask = 0xF000;
    const int AtCwd = -100, StatxType = 1, OpenDirectory = 0x10000;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    static extern int Close(int fd);

    /// <summary>The file-type bits of the entry at <paramref name="path"/> (links followed), or 0 when unknown.</summary>
    public static int FileType(string path)
    {
        if (!OperatingSystem.IsLinux()) return 0;
        try
        {
            // struct statx keeps stx_mode (16 bits) at byte 28 on every Linux architecture.
            var buffer = new byte[256];
            if (Statx(AtCwd, path, 0, StatxType, buffer) != 0) return 0;
            return BitConverter.ToUInt16(buffer, 28) & TypeMask;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return 0; }
    }

    public static void SyncFolder(string dir)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            int fd = Open(dir, OpenDirectory);
            if (fd < 0) return;
            Fsync(fd);
            Close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
