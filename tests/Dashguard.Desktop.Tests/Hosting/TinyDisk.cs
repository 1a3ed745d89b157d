namespace Dashguard.Desktop.Tests.Hosting;

/// <summary>
/// A real small file system for the tests of a full disk: a tmpfs of a few pages mounted over a
/// folder in a mount namespace of the test's own, so the mount is gone with the script that used it
/// (nothing is left mounted on the machine, whatever happens). It needs the right to mount (root,
/// as on CI); elsewhere these tests are skipped.
/// </summary>
public static class TinyDisk
{
    static readonly Lazy<string?> Unavailable = new(() =>
    {
        string probe = Directory.CreateTempSubdirectory("dashguard-tinydisk-").FullName;
        try
        {
            var r = GameProcess.Start("unshare", new[] { "-m", "sh", "-c", "mount -t tmpfs -o size=8k tmpfs \"$0\" && echo mounted", probe }, seconds: 30);
            return r.Out.Contains("mounted") ? null : $"no tiny file system can be mounted here ({r.Err.Trim()}); run as root";
        }
        catch (Exception e) { return $"no tiny file system can be mounted here ({e.Message})"; }
        finally { Directory.Delete(probe); }
    });

    public static string? WhyNot => Unavailable.Value;

    /// <summary>
    /// Runs <paramref name="script"/> with a tmpfs of <paramref name="kilobytes"/> mounted at $DISK
    /// (an empty folder made for it), $GAME the game's path and $1... the arguments. What the script
    /// prints is returned: the disk's contents have to be looked at inside it, they go with its end.
    /// </summary>
    public static GameProcess.Result Run(string folder, int kilobytes, string script, params string[] args)
    {
        string disk = Path.Combine(folder, "disk");
        Directory.CreateDirectory(disk);
        string whole = $"DISK='{disk}'; mount -t tmpfs -o size={kilobytes}k tmpfs \"$DISK\" || exit 99\n" + script;
        return GameProcess.Start("unshare", new[] { "-m", "sh", "-c", whole, "sh" }.Concat(args), seconds: 120,
            new Dictionary<string, string?> { ["GAME"] = GameProcess.Executable });
    }

    /// <summary>Fills what is left of $DISK (a file of zeros until the disk says it is full), leaving <paramref name="spareKilobytes"/> free.</summary>
    public static string Fill(int spareKilobytes = 0) =>
        $"cat /dev/zero > \"$DISK/fill\" 2>/dev/null; truncate -s -{spareKilobytes}K \"$DISK/fill\"\n";
}
