using System.Diagnostics;
using System.Globalization;
using Dashguard.Core;
using Dashguard.Desktop.Assets;
using Dashguard.Game.Content;
using Raylib_cs;

/// <summary>
/// Resident memory of a window: the game playing each stage scene with the bot, against a plain
/// Raylib-cs process (<see cref="BareProgram"/>: one atlas, the fonts, the renderer comparison's
/// picture at 60 frames a second), each run a fresh process, the two interleaved; VmRSS sampled
/// every second. The game's figure is its later plays of the scene, with its art in the cache; the
/// first play, which makes that art, is printed beside it. Each run's figure is the median of its
/// samples; printed are the median and range over the runs, the peak and how far each run's last
/// ten seconds sit above its first ten after start-up (growth over the run).
/// </summary>
static class MemoryCompare
{
    /// <param name="baseDir">A build of the game to measure beside this one (before and after a change), or null.</param>
    public static void Run(string[] scenes, int frames, string? baseDir = null, int runs = 3)
    {
        string dir = AppContext.BaseDirectory;
        string game = Path.Combine(dir, "dashguard");
        string bench = Path.Combine(dir, "Dashguard.Bench");
        string data = Directory.CreateTempSubdirectory("dashguard-memory-").FullName;
        try
        {
            // The first start fills the caches; it is not counted.
            Sample(game, $"--scene Title --frames 1 --data-dir \"{data}\"", StartCompare.CacheFor(game, data));
            if (baseDir != null) Sample(Path.Combine(baseDir, "dashguard"), $"--scene Title --frames 1 --data-dir \"{data}\"", StartCompare.CacheFor(Path.Combine(baseDir, "dashguard"), data));
            string bareDir = BareAssets.Write(Path.Combine(data, "bare"));
            string bareArgs = $"--bare-memory --frames={frames} --bare-dir=\"{bareDir}\"";
            foreach (var scene in scenes)
            {
                string play = $"--windowed --scene {scene} --autoplay --frames {frames} --data-dir \"{data}\"";
                // A scene's first play makes the art it draws at its sizes (the title's start made only
                // the title's); the second and later plays draw it from the cache, as every later play does.
                var first = Sample(game, play, StartCompare.CacheFor(game, data));
                var ours = new Samples[runs];
                var bare = new Samples[runs];
                for (int k = 0; k < runs; k++)
                {
                    ours[k] = Sample(game, play, StartCompare.CacheFor(game, data));
                    bare[k] = Sample(bench, bareArgs);
                }
                double om = Compare.Median(ours.Select(o => o.Median).ToArray()), bm = Compare.Median(bare.Select(o => o.Median).ToArray());
                Compare.Line($"resident memory in a window, {scene}, {frames} frames, {runs} interleaved runs each", Across(ours),
                    $"a plain Raylib-cs process with one atlas and the fonts drawing the same picture {Across(bare)} (it loaded {bare[0].Output.Trim()})", om, bm);
                Compare.Line($"resident memory in a window, {scene}, {frames} frames, its first play (its art made)", first.Describe(), $"the plain process {bm:F0} MB", first.Median, bm);
                if (baseDir == null) continue;
                string before = Path.Combine(baseDir, "dashguard");
                Sample(before, play, StartCompare.CacheFor(before, data));
                var then = Sample(before, play, StartCompare.CacheFor(before, data));
                Compare.Line($"resident memory in a window, {scene}, {frames} frames, the build in {baseDir}", then.Describe(), $"the plain process {bm:F0} MB", then.Median, bm);
            }
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    /// <summary>Runs side by side: the median of their medians, their range, and each one's growth.</summary>
    static string Across(Samples[] runs)
    {
        var m = runs.Select(r => r.Median).ToArray();
        return $"median {Compare.Median(m):F0} MB, range {m.Min():F0} to {m.Max():F0} (peaks {runs.Max(r => r.Peak):F0}; growth {string.Join(", ", runs.Select(r => r.Growth.ToString("+0;-0;0", CultureInfo.InvariantCulture)))} MB)";
    }

    sealed record Samples(double[] Values, string Output)
    {
        public double Median => Values.Length == 0 ? double.NaN : Compare.Median(Values);
        public double Peak => Values.Length == 0 ? double.NaN : Values.Max();
        /// <summary>The last ten seconds' mean less the mean of the ten after the first five (start-up).</summary>
        public double Growth
        {
            get
            {
                if (Values.Length < 25) return double.NaN;
                return Values[^10..].Average() - Values[5..15].Average();
            }
        }
        public string Describe() => $"{Median:F0} MB (peak {Peak:F0}, growth {Growth:+0;-0;0} MB over {Values.Length} s)";
    }

    /// <summary>Runs a process to its end, reading its VmRSS once a second.</summary>
    static Samples Sample(string exe, string args, string? cacheHome = null)
    {
        var psi = new ProcessStartInfo(exe, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (cacheHome != null) psi.Environment["XDG_CACHE_HOME"] = cacheHome;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        var samples = new List<double>();
        string status = $"/proc/{p.Id}/status";
        var limit = Stopwatch.StartNew();
        while (!p.WaitForExit(1000))
        {
            if (limit.Elapsed.TotalMinutes > 10) { p.Kill(); throw new TimeoutException(exe + " " + args); }
            if (ResidentMb(status) is double mb) samples.Add(mb);
        }
        return new Samples(samples.ToArray(), output.Result);
    }

    static double? ResidentMb(string status)
    {
        try
        {
            foreach (var line in File.ReadLines(status))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException) { }
        return null;
    }
}
