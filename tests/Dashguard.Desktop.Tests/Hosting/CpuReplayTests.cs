using System.Globalization;

namespace Dashguard.Desktop.Tests.Hosting;

/// <summary>
/// A run recorded on this CPU replays to the same game on a CPU without its wide vectors (a
/// machine without AVX2, or one where the runtime is told not to use them): the real executable in
/// child processes, every stage scene, the whole report compared.
/// </summary>
public class CpuReplayTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("dashguard-cpu-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    static readonly string[] StageScenes =
        { "Main_EZ", "Main", "Main_H", "Main2_EZ", "Main2", "Main2_H", "Main3_EZ", "Main3", "Main3_H", "Main4_EZ", "Main4", "Main4_H" };

    // The vector paths a machine may lack: AVX2 (older x86, and the lanes our trigger scan uses) and
    // every hardware intrinsic (the plain code an ARM core's different lanes must agree with).
    static readonly (string Name, string Value)[] Cpus = { ("DOTNET_EnableAVX2", "0"), ("DOTNET_EnableHWIntrinsic", "0") };

    static void Run(string dataDir, IEnumerable<(string, string)> env, params string[] args)
    {
        var r = GameProcess.Start(GameProcess.Executable, args.Concat(new[] { "--headless", "--data-dir", dataDir }),
            env: env.ToDictionary(e => e.Item1, e => (string?)e.Item2));
        Assert.True(r.Code == 0, $"{string.Join(' ', args)}: exit {r.Code}: {r.Err}");
    }

    static string Result(string report) => GameProcess.PlayedReport(report).ToJsonString();

    [Fact]
    public void Every_stage_replays_the_same_without_the_wide_vectors()
    {
        var differ = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.For(0, StageScenes.Length, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) }, i =>
        {
            string scene = StageScenes[i], rec = Path.Combine(dir, scene + ".replay"), recorded = Path.Combine(dir, scene + ".json");
            Run(Path.Combine(dir, scene + "-rec"), [], "--scene", scene, "--seed", (5 + i).ToString(CultureInfo.InvariantCulture), "--character", (i % 7).ToString(CultureInfo.InvariantCulture),
                "--autoplay", "--frames", "4800", "--record", rec, "--report", recorded);
            string expected = Result(recorded);
            Assert.Contains("\"killedOni\":", expected);
            foreach (var (name, value) in Cpus)
            {
                string replayed = Path.Combine(dir, $"{scene}-{name}.json");
                Run(Path.Combine(dir, $"{scene}-{name}"), [(name, value)], "--replay", rec, "--report", replayed);
                string got = Result(replayed);
                if (got != expected) differ.Add($"{scene} with {name}={value}:\n recorded {expected}\n replayed {got}");
            }
        });
        Assert.True(differ.IsEmpty, string.Join("\n", differ));
    }
}
