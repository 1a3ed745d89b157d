using System.Diagnostics;
using Dashguard.Core;
using Dashguard.Desktop.Assets;
using Dashguard.Game.Content;
using Raylib_cs;

/// <summary>
/// Resident memory of a window: the game playing each stage scene with the bot, against a bare
/// Raylib-cs window drawing the renderer comparison's 500 sprites and 50 texts, each in a fresh
/// process, interleaved; VmRSS sampled every second. The game's figure is its second play of the
/// scene, with its art in the cache; the first play, which makes that art, is printed beside it. Prints the median of each run's samples, its
/// peak and how far the last ten seconds sit above the first ten after start-up (growth over the run).
/// </summary>
static class MemoryCompare
{
    /// <param name="baseDir">A build of the game to measure beside this one (before and after a change), or null.</param>
    public static void Run(string[] scenes, int frames, string? baseDir = null)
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
            foreach (var scene in scenes)
            {
                string play = $"--windowed --scene {scene} --autoplay --frames {frames} --data-dir \"{data}\"";
                // A scene's first play makes the art it draws at its sizes (the title's start made only
                // the title's); the second plays it from the cache, as every later play does.
                var first = Sample(game, play, StartCompare.CacheFor(game, data));
                var ours = Sample(game, play, StartCompare.CacheFor(game, data));
                var bare = Sample(bench, $"--bare-memory --frames={frames}", StartCompare.CacheFor(game, data));
                Compare.Line($"resident memory in a window, {scene}, {frames} frames", ours.Describe(), $"bare Raylib-cs window {bare.Describe()}", ours.Median, bare.Median);
                Compare.Line($"resident memory in a window, {scene}, {frames} frames, its first play (its art made)", first.Describe(), $"bare Raylib-cs window {bare.Describe()}", first.Median, bare.Median);
                if (baseDir == null) continue;
                string before = Path.Combine(baseDir, "dashguard");
                Sample(before, play, StartCompare.CacheFor(before, data));
                var then = Sample(before, play, StartCompare.CacheFor(before, data));
                Compare.Line($"resident memory in a window, {scene}, {frames} frames, the build in {baseDir}", then.Describe(), $"bare Raylib-cs window {bare.Describe()}", then.Median, bare.Median);
            }
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    sealed record Samples(double[] Values)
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
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        var samples = new List<double>();
        string status = $"/proc/{p.Id}/status";
        var limit = Stopwatch.StartNew();
        while (!p.WaitForExit(1000))
        {
            if (limit.Elapsed.TotalMinutes > 10) { p.Kill(); throw new TimeoutException(exe + " " + args); }
            if (ResidentMb(status) is double mb) samples.Add(mb);
        }
        return new Samples(samples.ToArray());
    }

    static double? ResidentMb(string status)
    {
        try
        {
            foreach (var line in File.ReadLines(status))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return double.Parse(line[6..].Trim().Split(' ')[0]) / 1024.0;
        }
        catch (IOException) { }
        return null;
    }

    /// <summary>The other side, in its own process: a window drawing the bare picture at 60 frames a second.</summary>
    public static void BareWindow(int frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitWindow(1600, 900, "bare");
        Raylib.SetTargetFPS(60);
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        var log = new Log();
        using (var bare = new RenderCompare.Bare(new ArtLibrary(assets, ArtLibrary.DefaultCacheDir(), log), new FontLibrary(assets, log), new List<string>(GameTexts.All())))
        {
            for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
            {
                Raylib.BeginDrawing();
                bare.Draw(f, sorted: false);
                Raylib.EndDrawing();
            }
        }
        Raylib.CloseWindow();
    }
}
