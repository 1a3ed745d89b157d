using System.Runtime.InteropServices;

namespace Dashguard.Desktop.Hosting;

/// <summary>Where the game keeps its files, and whether a place can be written to without writing there.</summary>
public static partial class Paths
{
    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "dashguard");
    }

    public static string DefaultCacheDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        var root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return Path.Combine(root, "dashguard");
    }

    [LibraryImport("libc", EntryPoint = "access", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Access(string path, int mode);

    const int W_OK = 2, X_OK = 1;

    /// <summary>
    /// Whether a folder exists and can be written, or could be created: its nearest existing
    /// ancestor is a folder we may write into. Nothing is created.
    /// </summary>
    public static bool CanWriteFolder(string folder, out string reason)
    {
        reason = "";
        string full;
        try { full = Path.GetFullPath(folder); }
        catch (Exception ex) { reason = ex.Message; return false; }
        string? probe = full;
        while (probe != null && !Directory.Exists(probe))
        {
            if (File.Exists(probe)) { reason = $"'{probe}' is a file, not a folder"; return false; }
            probe = Path.GetDirectoryName(probe);
        }
        if (probe == null) { reason = "no existing parent folder"; return false; }
        if (!Writable(probe)) { reason = $"'{probe}' is not writable"; return false; }
        return true;
    }

    /// <summary>
    /// Whether a file could be written at this path: its folder writable, and nothing there yet or a
    /// regular file. A link, a pipe or a device is refused: what the game writes goes into a file of its
    /// own, never through a link to somewhere else, and never over a device by a rename.
    /// </summary>
    public static bool CanWriteFile(string file, out string reason)
    {
        reason = "";
        string full;
        try { full = Path.GetFullPath(file); }
        catch (Exception ex) { reason = ex.Message; return false; }
        if (Dashguard.Core.DurableFile.NotAPlainFile(full) is { } what) { reason = $"'{full}' is {what}, not a regular file"; return false; }
        if (File.Exists(full) && !Writable(full)) { reason = $"'{full}' is not writable"; return false; }
        var dir = Path.GetDirectoryName(full);
        return dir != null && CanWriteFolder(dir, out reason);
    }

    static bool Writable(string path)
    {
        if (OperatingSystem.IsWindows()) return true; // the write itself will tell
        try { return Access(path, W_OK | (Directory.Exists(path) ? X_OK : 0)) == 0; }
        catch (DllNotFoundException) { return true; }
        catch (EntryPointNotFoundException) { return true; }
    }
}
