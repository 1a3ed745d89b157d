using System.Diagnostics;
using System.Globalization;
using Dashguard.Desktop.Hosting;

/// <summary>
/// Every frame's time over the first minute of each stage's first play in a window, played by the
/// bot: a fresh data folder and cache, the title started once and shown for a second (as a player
/// does before choosing a stage, which makes the title's art only; the system's GL driver keeps the
/// code it compiled for those frames in the cache too), then the stage in a fresh process, its art and tune
/// made on the way; beside it, in the same run, the stage's second play (its art and tune read
/// from the cache) and the plain Raylib-cs program drawing its picture for as many frames, which
/// shows what the display and the machine's load alone do to a frame. Two times a frame: from the last present to this frame's (steps, drawing calls
/// and whatever the loop did after the last present) and with this frame's present (what the
/// player sees: the display's pace unless a frame overran it). Printed: median, 99th percentile and
/// worst of each, the worst's ratio to the median, and the slowest frames with their place.
/// </summary>
static class FirstPlayTrace
{
    public static void Run(string[] scenes, int frames, int runs)
    {
        string dir = AppContext.BaseDirectory;
        string game = Path.Combine(dir, "dashguard");
        string bench = Path.Combine(dir, "Dashguard.Bench");
        string root = Directory.CreateTempSubdirectory("dashguard-trace-").FullName;
        try
        {
            string bareDir = BareAssets.Write(Path.Combine(root, "bare"));
            foreach (var scene in scenes)
            {
                var sides = new[] { "its first play", "its second play (art and tune cached)", "the plain Raylib-cs program at 60 frames a second" };
                var worst = sides.Select(_ => new double[runs]).ToArray();
                var p99 = sides.Select(_ => new double[runs]).ToArray();
                for (int k = 0; k < runs; k++)
                {
                    string data = Path.Combine(root, $"{scene}-{k}");
                    string cache = Path.Combine(data, "cache");
                    Directory.CreateDirectory(data);
                    Child(game, $"--scene Title --frames {TitleFrames} --data-dir \"{data}\"", cache);
                    string play = $"--frame-trace-child --scene={scene} --frames={frames} --data-dir=\"{data}\"";
                    var traces = new[]
                    {
                        Child(bench, play, cache),
                        Child(bench, play, cache),
                        Child(bench, $"--bare-trace --frames={frames} --bare-dir=\"{bareDir}\"", null),
                    };
                    for (int side = 0; side < sides.Length; side++)
                    {
                        var (shown, work, collected, made) = Parse(traces[side], $"{scene}, {sides[side]}");
                        var s = Percentiles(shown);
                        worst[side][k] = s.Worst / s.Median;
                        p99[side][k] = s.P99 / s.Median;
                        Console.WriteLine($"{scene}, {sides[side]}, run {k + 1}, {shown.Count} frames: shown {s} (worst {worst[side][k]:F2}x the median, 99th {p99[side][k]:F2}x); " +
                            $"before the present {Percentiles(work)}; slowest shown {Slowest(shown, work, collected, made)}; " +
                            $"slowest before the present {Slowest(work, work, collected, made)}; images the renderer made in play {made.Sum()}");
                    }
                    Directory.Delete(data, recursive: true);
                }
                for (int side = 0; side < sides.Length; side++)
                    Console.WriteLine($"{scene}, {sides[side]}, {runs} interleaved runs: worst frame {Of(worst[side])}x the median (goal 2x), 99th percentile {Of(p99[side])}x (goal 1.3x)");
            }
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    /// <summary>The title's frames before the stage: one second, as a player looks at it at the least.</summary>
    const int TitleFrames = 60;

    static string Of(double[] xs) => $"{Compare.Median(xs):F2} (range {xs.Min():F2} to {xs.Max():F2})";

    /// <summary>A child's trace, its first frame left out: that one is the start (the window, the loading), not play.</summary>
    static (List<double> shown, List<double> work, List<bool> collected, List<int> made) Parse(string output, string what)
    {
        var work = new List<double>();
        var shown = new List<double>();
        var collected = new List<bool>();
        var made = new List<int>();
        int full = -1, madeSoFar = 0;
        foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = line.Split(' ');
            if (parts.Length < 3 || parts[0] != "frame") continue;
            work.Add(double.Parse(parts[1], CultureInfo.InvariantCulture));
            shown.Add(double.Parse(parts[2], CultureInfo.InvariantCulture));
            // The plain program prints no count: it makes no collections worth telling.
            int now = parts.Length > 3 ? int.Parse(parts[3], CultureInfo.InvariantCulture) : 0;
            collected.Add(full >= 0 && now > full);
            full = now;
            int images = parts.Length > 4 ? int.Parse(parts[4], CultureInfo.InvariantCulture) : 0;
            made.Add(images - madeSoFar);
            madeSoFar = images;
        }
        if (work.Count < 2) throw new InvalidOperationException($"{what}: the child printed no trace");
        work.RemoveAt(0);
        shown.RemoveAt(0);
        collected.RemoveAt(0);
        made.RemoveAt(0);
        return (shown, work, collected, made);
    }

    readonly record struct Spread(double Median, double P99, double Worst)
    {
        public override string ToString() => $"median {Median:F2} ms, 99th percentile {P99:F2}, worst {Worst:F2}";
    }

    static Spread Percentiles(List<double> ms)
    {
        var a = ms.ToArray();
        Array.Sort(a);
        return new Spread(a[a.Length / 2], a[Math.Min(a.Length - 1, (int)Math.Ceiling(a.Length * 0.99) - 1)], a[^1]);
    }

    static string Slowest(List<double> by, List<double> work, List<bool> collected, List<int> made) =>
        string.Join(", ", Enumerable.Range(0, by.Count).OrderByDescending(i => by[i]).Take(5)
            .Select(i => $"frame {i + 1} {by[i]:F1} ms ({work[i]:F1} before the present{(collected[i] ? ", a full collection" : "")}{(made[i] > 0 ? $", {made[i]} images made" : "")})"));

    /// <summary>The stage in this process's window with the trace on; each frame printed as "frame WORK SHOWN" once the run is over.</summary>
    public static void Child(string scene, int frames, string data)
    {
        var args = new[] { "--windowed", "--scene", scene, "--autoplay", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", data };
        if (!CommandLine.TryParse(args, out var options, out var error)) throw new InvalidOperationException(error);
        var trace = new List<(double work, double shown, int full, int made)>(frames + 16);
        var runner = new Runner(options, TextWriter.Null, TextWriter.Null) { FrameShown = (w, s, made) => trace.Add((w, s, GC.CollectionCount(2), made)) };
        runner.Run();
        // The counts of full collections and of images the renderer made so far, to tell a frame that held either.
        foreach (var (w, s, full, made) in trace) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame {w:F3} {s:F3} {full} {made}"));
    }

    static string Child(string exe, string args, string? cacheHome)
    {
        var psi = new ProcessStartInfo(exe, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (cacheHome != null) psi.Environment["XDG_CACHE_HOME"] = cacheHome;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(600_000)) { p.Kill(); throw new TimeoutException(exe + " " + args); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{exe} {args} ended with {p.ExitCode}: {errors.Result}");
        return output.Result;
    }
}
