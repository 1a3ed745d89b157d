using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Dashguard.Game.Runs;

/// <summary>
/// How fast the server checks a run: the bot plays each stage scene on normal in the game itself
/// (its own process, as a player's game keeps the run), then that recording is verified in this
/// process the way the server's verifier does it, beside the same file played by the game's own
/// <c>--replay</c> headless as a separate process. The figure is seconds of play per second of one
/// core: the verifier's is this process's CPU time while it verifies, the game's is its process's CPU time (start and
/// scene set-up included) and, beside it, the play loop's own wall clock from its report. Runs are
/// interleaved (verify, replay, verify, replay...), median and range.
/// </summary>
static class VerifySpeed
{
    /// <summary>The stage scenes on normal, one per stage.</summary>
    public static readonly string[] NormalScenes = { "Main", "Main2", "Main3", "Main4" };

    public static void Run(string[] scenes, int runs, int frames)
    {
        string game = Path.Combine(AppContext.BaseDirectory, "dashguard");
        string dir = Directory.CreateTempSubdirectory("dashguard-verify-speed-").FullName;
        try
        {
            foreach (var scene in scenes)
            {
                string file = Record(game, scene, frames, Path.Combine(dir, scene));
                // One of each first, unprinted: the code is compiled and tiered up, the files cached.
                var first = Verify(file);
                if (first.Refusal != null) throw new InvalidOperationException($"{scene}: the verifier refused the game's own recording: {first.Refusal}");
                // A verifier that stopped early or played another run would look fast: it must end where the game did.
                if (!first.AsClaimed) throw new InvalidOperationException($"{scene}: the verifier did not end where the game's own run did");
                Replay(game, file, dir);
                var ours = new double[runs];
                var process = new double[runs];
                var loop = new double[runs];
                for (int k = 0; k < runs; k++)
                {
                    var v = Verify(file);
                    ours[k] = v.Played / v.CpuSeconds;
                    var r = Replay(game, file, dir);
                    process[k] = r.Played / r.CpuSeconds;
                    loop[k] = r.Played / r.LoopSeconds;
                }
                double played = first.Played;
                Console.WriteLine($"verification, {scene} ({played:F0} s of play, score {first.Score}): ours {Of(ours)} x real time a core; " +
                                  $"the game's own --replay as its own process {Of(process)} (its play loop alone {Of(loop)}); " +
                                  $"ratio {Compare.Median(ours) / Compare.Median(process):F2} to the process, {Compare.Median(ours) / Compare.Median(loop):F2} to its loop");
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    static string Of(double[] xs) => $"median {Compare.Median(xs):F0}, range {xs.Min():F0} to {xs.Max():F0}";

    /// <summary>The bot's run of a scene, kept by the game itself in its data folder's runs.</summary>
    public static string Record(string game, string scene, int frames, string data, ulong seed = 7)
    {
        Directory.CreateDirectory(data);
        RunGame(game, $"--headless --scene {scene} --autoplay --seed {seed} --character 0 --data-dir \"{data}\" --frames {frames}", data);
        var kept = Directory.GetFiles(Path.Combine(data, "runs"), "*.replay");
        if (kept.Length != 1) throw new InvalidOperationException($"{scene}: the game kept {kept.Length} runs, not one");
        return kept[0];
    }

    readonly record struct Verified(double Played, double CpuSeconds, string? Refusal, int Score, bool AsClaimed);

    static Verified Verify(string file)
    {
        double t0 = CpuSeconds();
        // Read as the server reads a submission: from a stream of its bytes.
        using var stream = File.OpenRead(file);
        if (!ReplayFile.TryRead(stream, file, out var replay, out var error)) throw new InvalidOperationException(error);
        var verdict = RunCheck.Play(replay, RunLimits.Default);
        double cpu = CpuSeconds() - t0;
        return new Verified(verdict.Result.Frames / 60.0, cpu, verdict.Refusal, verdict.Result.Score, verdict.Result == replay.Claimed);
    }

    readonly record struct Replayed(double Played, double CpuSeconds, double LoopSeconds);

    static Replayed Replay(string game, string file, string dir)
    {
        string report = Path.Combine(dir, "report.json");
        File.Delete(report);
        var cpu = RunGame(game, $"--headless --replay \"{file}\" --data-dir \"{Path.Combine(dir, "replay-data")}\" --report \"{report}\"", dir);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var root = doc.RootElement;
        return new Replayed(root.GetProperty("simulatedSeconds").GetDouble(), cpu, root.GetProperty("wallSeconds").GetDouble());
    }

    /// <summary>Runs the game to its end; its process's CPU time, user and system.</summary>
    static double RunGame(string exe, string args, string data)
    {
        double before = ChildrenCpuSeconds();
        var psi = new ProcessStartInfo(exe, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["XDG_CACHE_HOME"] = StartCompare.CacheFor(exe, data);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(300_000)) { p.Kill(); throw new TimeoutException(exe + " " + args); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{exe} {args} ended with {p.ExitCode}: {err.Result}");
        return ChildrenCpuSeconds() - before;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct Usage
    {
        public long UserSeconds, UserMicros, SystemSeconds, SystemMicros;
        [MarshalAs(UnmanagedType.ByValArray, SizeConst = 14)] public long[] Rest;
    }

    [DllImport("libc", EntryPoint = "getrusage")]
    static extern int GetUsage(int who, out Usage usage);

    /// <summary>
    /// The CPU time of every child process that ended and was waited for: the system keeps it when
    /// a process is reaped, after which the process itself can no longer be asked.
    /// </summary>
    static double ChildrenCpuSeconds()
    {
        const int Children = -1;
        if (GetUsage(Children, out var u) != 0) throw new InvalidOperationException("getrusage failed");
        return u.UserSeconds + u.UserMicros / 1e6 + u.SystemSeconds + u.SystemMicros / 1e6;
    }

    /// <summary>
    /// This process's CPU time, every thread's: whatever the verifier runs on (a worker, the
    /// collector, the compiler's tiering) is counted, as the game's process is counted whole.
    /// </summary>
    static double CpuSeconds()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime.TotalSeconds;
    }
}
