using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

/// <summary>
/// Warm start to the first frame: the game (its title scene) against a plain Raylib-cs window that
/// loads one atlas and the fonts and draws the comparison's picture once (<see cref="BareProgram"/>),
/// each a fresh process timed from its own start to its first frame; five of each, interleaved,
/// median and range.
/// </summary>
static class StartCompare
{
    /// <param name="published">
    /// Another build of the game to time beside the two (a published one, as the package script
    /// makes it, or the build before a change), or null; its first start from empty data and
    /// cache folders is timed beside its warm start too (a package's first start has its art
    /// shipped rasterised; a plain build's rasterises it all).
    /// </param>
    public static void Run(string? published = null, int runs = 5)
    {
        string dir = AppContext.BaseDirectory;
        string game = Path.Combine(dir, "dashguard");
        string bench = Path.Combine(dir, "Dashguard.Bench");
        string data = Directory.CreateTempSubdirectory("dashguard-start-").FullName;
        try
        {
            // The first start fills the caches; it is not counted.
            Game(game, data);
            string? shipped = published != null ? Path.Combine(published, "dashguard") : null;
            if (shipped != null) Game(shipped, data);
            string bareDir = BareAssets.Write(Path.Combine(data, "bare"));
            Bare(bench, bareDir);
            var ours = new double[runs];
            var bare = new double[runs];
            var ahead = new double[runs];
            var first = new double[runs];
            for (int k = 0; k < runs; k++)
            {
                ours[k] = Game(game, data);
                bare[k] = Bare(bench, bareDir);
                if (shipped == null) continue;
                ahead[k] = Game(shipped, data);
                // A player's first start of it: a data folder and a cache folder never used.
                string fresh = Path.Combine(data, $"first-{k}");
                first[k] = Game(shipped, fresh);
                Directory.Delete(fresh, recursive: true);
            }
            double o = Compare.Median(ours), b = Compare.Median(bare);
            Compare.Line($"warm start to the first frame of the title, {runs} interleaved runs each", Of(ours), $"a plain Raylib-cs window that loads one atlas and the fonts and draws the picture once {Of(bare)}", o, b);
            if (shipped != null)
            {
                double a = Compare.Median(ahead);
                Compare.Line($"warm start to the first frame of the title, the build in {published}", Of(ahead), $"the plain window {b / 1000:F2} s", a, b);
                Compare.Line($"first start to the first frame of the title (empty data and cache folders), the build in {published}", Of(first), $"its own warm start {a / 1000:F2} s", Compare.Median(first), a);
            }
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    /// <summary>
    /// One start of a build, with a cache folder of its own: each build keeps only its own cached
    /// lists and pages, so two builds sharing one would undo each other's on every start.
    /// </summary>
    static double Game(string exe, string data)
    {
        Directory.CreateDirectory(data);
        string log = Path.Combine(data, "start.log");
        File.Delete(log);
        RunProcess(exe, $"--scene Title --frames 1 --data-dir \"{data}\" --log \"{log}\"", CacheFor(exe, data));
        foreach (var line in File.ReadLines(log))
        {
            int at = line.IndexOf("first frame drawn ", StringComparison.Ordinal);
            if (at >= 0) return double.Parse(line[(at + 18)..].Split(' ')[0], CultureInfo.InvariantCulture);
        }
        throw new InvalidOperationException("the game's log has no first-frame line: " + File.ReadAllText(log));
    }

    static string Of(double[] ms) => $"median {Compare.Median(ms) / 1000:F2} s, range {ms.Min() / 1000:F2} to {ms.Max() / 1000:F2}";

    static double Bare(string exe, string dir) => double.Parse(RunProcess(exe, $"--bare-window --bare-dir=\"{dir}\"").Trim(), CultureInfo.InvariantCulture);

    internal static string CacheFor(string exe, string data) =>
        Path.Combine(data, "cache-" + Compare.Checksum(Path.GetFullPath(exe)));

    static string RunProcess(string exe, string args, string? cacheHome = null)
    {
        var psi = new ProcessStartInfo(exe, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (cacheHome != null) psi.Environment["XDG_CACHE_HOME"] = cacheHome;
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        if (!p.WaitForExit(60000)) { p.Kill(); throw new TimeoutException(exe + " " + args); }
        return output;
    }
}
