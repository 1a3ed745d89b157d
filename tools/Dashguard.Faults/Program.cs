/*
 * Runs the command named by the first argument and turns its results into an exit code. The two
 * child commands return at once, because they are this same executable started again by the kill
 * trials. The other commands call one or more of the Run functions, which do their work through
 * Fuzz, Kill, Determinism and Soak and, apart from the save benchmark, report each verdict through
 * Part. Part keeps the shared tally that decides between exit code 0 and 1 at the end; a missing
 * or unknown command gives 2. Options are looked up by name wherever they are needed, so under ci
 * and long one --seed or --scene reaches each part that reads it.
 */
using System.Diagnostics;
using System.Globalization;
using Dashguard.Faults;

// The fault harness: what was tried on the game once stays tried. See scripts/faults.
//   fuzz [--scene S] [--data first|returning] [--seed N] [--seeds N] [--frames N]
//   kill [--trials N] [--game-trials N] [--seed N]      soak [--minutes M] [--scene S]      determinism [--frames N]
//   ci (the bounded set CI runs)      long (the long set)      saves (what a save costs)
if (args.Length == 0) { Console.Error.WriteLine("usage: faults fuzz|kill|soak|determinism|ci|long [options]"); return 2; }
// This has to come before anything that prints: the parent reads the child's standard output and
// takes each line that parses as an integer for a confirmed save.
if (args[0] == "save-child") return Kill.Child(args[1]);
if (args[0] == "game-child") return Kill.GameChild(args[1]);

// The value is whatever argument follows the first match, so "fuzz --seeds 5" finds the name at
// index 1 and returns "5". A name in last place counts as absent.
string? Opt(string name) { int i = Array.IndexOf(args, name); return i >= 0 && i + 1 < args.Length ? args[i + 1] : null; }
int Int(string name, int fallback) => Opt(name) is { } v ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;

int passed = 0, failed = 0;
void Part(string what, bool ok, string line)
{
    if (ok) passed++; else failed++;
    Console.WriteLine($"{(ok ? "ok  " : "FAIL")} {what}: {line}");
}

void RunFuzz(int seeds, int frames)
{
    var sw = Stopwatch.StartNew();
    var scenes = Opt("--scene") is { } one ? new[] { one } : Fuzz.Scenes().ToArray();
    // Without --data both folders are tried; with it, any value but "returning" means a first
    // start.
    var datas = Opt("--data") is { } d ? new[] { d == "returning" } : new[] { false, true };
    ulong firstSeed = (ulong)Int("--seed", 1);
    long totalFrames = 0;
    int runs = 0, exceptions = 0, broken = 0;
    foreach (var scene in scenes)
        foreach (var returning in datas)
            for (ulong s = firstSeed; s < firstSeed + (ulong)seeds; s++)
            {
                var r = Fuzz.Run(scene, returning, s, frames);
                runs++;
                totalFrames += r.Frames;
                exceptions += r.Exceptions;
                // Counts runs, not faults: a run with four exceptions adds four to exceptions and
                // one here.
                if (r.Exceptions > 0 || r.Broken != null)
                {
                    broken++;
                    Console.WriteLine($"  {scene} ({(returning ? "returning" : "first start")}) seed {s}: {r.Exceptions} exception(s){(r.Broken != null ? ", " + r.Broken : "")}");
                    // One seed is enough to repeat the run, since Fuzz.Run clears the singletons
                    // and makes a new folder each time.
                    Console.WriteLine($"    replay it: scripts/faults fuzz --scene {scene} --data {(returning ? "returning" : "first")} --seed {s} --seeds 1 --frames {frames}");
                }
            }
    Part("fuzz", broken == 0, $"{runs} runs over {scenes.Length} scenes, {totalFrames:N0} frames, {exceptions} exceptions, {broken} broken invariants or faults ({sw.Elapsed.TotalSeconds:F1} s)");
}

void RunKill(int trials)
{
    var sw = Stopwatch.StartNew();
    var o = Kill.Run(trials, (ulong)Int("--seed", 1));
    // Saves is left out of the verdict. It is the highest counter confirmed, not a sum over
    // trials, as the counter carries on in the same folder.
    bool ok = o.Lost == 0 && o.Unreadable == 0 && o.TornBackups == 0;
    Part("kill -9", ok, $"{o.Trials} kills during {o.Saves:N0} saves: {o.Lost} lost, {o.Unreadable} unreadable, {o.TornBackups} torn backups ({sw.Elapsed.TotalSeconds:F1} s){(o.First != null ? "; first: " + o.First : "")}");
}

void RunKillGame(int trials)
{
    var sw = Stopwatch.StartNew();
    var o = Kill.RunGame(trials, (ulong)Int("--seed", 1));
    // At least one trial must have changed the stored volume; otherwise the checks would only have
    // passed on the data written before the first trial.
    bool ok = o.Lost == 0 && o.Unreadable == 0 && o.TornBackups == 0 && o.Saves > 0;
    Part("kill -9 of the game", ok, $"{o.Trials} kills of the real game saving every frame ({o.Saves} of them after a save had landed): {o.Lost} lost, {o.Unreadable} unreadable, {o.TornBackups} torn backups ({sw.Elapsed.TotalSeconds:F1} s){(o.First != null ? "; first: " + o.First : "")}");
}

void RunDeterminism(int frames)
{
    var sw = Stopwatch.StartNew();
    var stages = Opt("--scene") is { } one ? new[] { one } : Soak.StageScenes().ToArray();
    int bad = 0;
    for (int i = 0; i < stages.Length; i++)
    {
        // Characters 0 to 6 are taken in turn, so an eighth stage would get 0 again. A null result
        // means the three reports agreed.
        var why = Determinism.Run(stages[i], frames, i % 7);
        if (why != null) { bad++; Console.WriteLine($"  {stages[i]}: {why}"); }
    }
    Part("replay determinism", bad == 0, $"{stages.Length} stage scenes ({string.Join(", ", stages)}), {frames} frames, recorded and replayed twice: {stages.Length - bad} identical ({sw.Elapsed.TotalSeconds:F1} s)");
}

void RunSoak(double minutes)
{
    var stages = Opt("--scene") is { } one ? new[] { one } : Soak.StageScenes().ToArray();
    for (int i = 0; i < stages.Length; i++)
    {
        var sw = Stopwatch.StartNew();
        // The minutes apply to each stage, not to the whole soak. Only exceptions decide the
        // verdict; restarts and the live object peak are just printed.
        var r = Soak.Run(stages[i], minutes, i % 7, Console.Out);
        Part("soak " + stages[i], r.Exceptions == 0, $"{r.Frames:N0} frames ({minutes} simulated minutes), {r.Restarts} restarts, peak {r.PeakLive} live objects, {r.Exceptions} exceptions ({sw.Elapsed.TotalSeconds:F0} s)");
    }
}

void RunSaveBench(int saves)
{
    // What one save costs (durable writes of a 300-key file): a figure, not a check.
    string dir = Directory.CreateTempSubdirectory("dashguard-savebench-").FullName;
    try
    {
        var store = new Dashguard.Core.PreferenceStore(dir, new Dashguard.Core.Log());
        for (int k = 0; k < 300; k++) store.SetFloat("filler" + k, k);
        // Flushed before the clock starts, so the timed saves all replace a file that already
        // holds the filler keys.
        store.Flush();
        var sw = Stopwatch.StartNew();
        // The counter takes a new value on each pass, so every flush has a change to write.
        for (int i = 0; i < saves; i++) { store.SetInt("counter", i + 1); store.Flush(); }
        Console.WriteLine($"save: {sw.Elapsed.TotalMilliseconds / saves:F3} ms per save of {new FileInfo(Path.Combine(dir, "prefs.json")).Length:N0} bytes ({saves} saves)");
    }
    finally { Directory.Delete(dir, recursive: true); }
}

switch (args[0])
{
    // Returns directly, past the tally, because a timing neither passes nor fails.
    case "saves": RunSaveBench(Int("--saves", 500)); return 0;
    case "fuzz": RunFuzz(Int("--seeds", 3), Int("--frames", 1800)); break;
    case "kill": RunKill(Int("--trials", 50)); RunKillGame(Int("--game-trials", 20)); break;
    case "determinism": RunDeterminism(Int("--frames", 1800)); break;
    case "soak": RunSoak(Opt("--minutes") is { } m ? double.Parse(m, CultureInfo.InvariantCulture) : 60); break;
    case "ci":
        RunFuzz(Int("--seeds", 2), Int("--frames", 1200));
        RunKill(Int("--trials", 50));
        RunKillGame(Int("--game-trials", 20));
        RunDeterminism(Int("--frames", 1800));
        break;
    case "long":
        RunFuzz(Int("--seeds", 20), Int("--frames", 7200));
        RunKill(Int("--trials", 1000));
        RunKillGame(Int("--game-trials", 200));
        RunDeterminism(Int("--frames", 7200));
        break;
    default: Console.Error.WriteLine($"faults: unknown command '{args[0]}'"); return 2;
}
Console.WriteLine($"{passed} passed, {failed} failed");
return failed == 0 ? 0 : 1;
