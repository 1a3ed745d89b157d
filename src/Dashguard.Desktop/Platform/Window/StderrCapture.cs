using System.Runtime.InteropServices;
using Dashguard.Core;

namespace Dashguard.Desktop.Platform;

/// <summary>
/// Keeps stderr for the game's own lines: while native code that talks to stderr by itself runs
/// (the sound library probing for a card that is not there prints dozens of lines), file descriptor
/// 2 points into a temp file; afterwards it is put back and what was caught goes to the log.
/// </summary>
public sealed partial class StderrCapture : IDisposable
{
    [LibraryImport("libc", EntryPoint = "dup", SetLastError = true)]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2", SetLastError = true)]
    private static partial int Dup2(int fd, int onto);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);

    const int StderrFd = 2;
    readonly Log log;
    readonly string what;
    readonly string? path;
    readonly FileStream? sink;
    readonly int saved = -1;

    public StderrCapture(Log log, string what)
    {
        this.log = log;
        this.what = what;
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            path = Path.Combine(Path.GetTempPath(), $"dashguard-stderr-{Environment.ProcessId}-{Guid.NewGuid():N}");
            sink = new FileStream(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.ReadWrite, 1, FileOptions.DeleteOnClose);
            Console.Error.Flush();
            saved = Dup(StderrFd);
            if (saved < 0 || Dup2((int)sink.SafeFileHandle.DangerousGetHandle(), StderrFd) < 0)
            {
                if (saved >= 0) Close(saved);
                saved = -1;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            saved = -1;
        }
    }

    public void Dispose()
    {
        if (saved >= 0)
        {
            Dup2(saved, StderrFd);
            Close(saved);
        }
        if (sink == null) return;
        try
        {
            sink.Position = 0;
            using var reader = new StreamReader(sink);
            int n = 0;
            while (reader.ReadLine() is { } line)
                if (n++ < 50 && line.Length > 0) log.Info($"{what}: {line}");
        }
        catch (IOException) { }
        finally { sink.Dispose(); }
    }
}
