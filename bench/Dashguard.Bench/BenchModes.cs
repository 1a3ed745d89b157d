using System.Diagnostics;
using System.Numerics;
using Dashguard.Core;

/// <summary>
/// The bench's modes by their flags. Without one: 500 moving kinematic trigger bodies and 1,000
/// waiting routines on the headless host, nanoseconds and bytes allocated per tick in steady state.
/// </summary>
static class BenchModes
{
    public static void Run(string[] args)
    {
        int bodies = 500, routines = 1000, warmup = 300, frames = 3000;
        string? stage = null, crowdScene = "Main_H";
        int[]? crowd = null;
        string[]? memoryScenes = null, scenes = null;
        int runs = 5;
        string? memoryBase = null, published = null, shot = null, postgres = null;
        int entries = 1_000_000, queries = 2000, submissions = 2000;
        bool demonsMeet = args.Contains("--demons-meet");
        ulong seed = 1;
        foreach (var a in args)
        {
            if (a.StartsWith("--stage=")) stage = a[8..];
            if (a.StartsWith("--seed=")) seed = ulong.Parse(a[7..]);
            if (a.StartsWith("--frames=")) frames = int.Parse(a[9..]);
            if (a.StartsWith("--bodies=")) bodies = int.Parse(a[9..]);
            if (a.StartsWith("--routines=")) routines = int.Parse(a[11..]);
            if (a.StartsWith("--crowd=")) crowd = a[8..].Split(',').Select(int.Parse).ToArray();
            if (a.StartsWith("--crowd-scene=")) crowdScene = a[14..];
            if (a.StartsWith("--memory-scenes=")) memoryScenes = a[16..].Split(',');
            if (a.StartsWith("--scenes=")) scenes = a[9..].Split(',');
            if (a.StartsWith("--runs=")) runs = int.Parse(a[7..]);
            if (a.StartsWith("--pg=")) postgres = a[5..];
            if (a.StartsWith("--entries=")) entries = int.Parse(a[10..]);
            if (a.StartsWith("--queries=")) queries = int.Parse(a[10..]);
            if (a.StartsWith("--submissions=")) submissions = int.Parse(a[14..]);
            if (a.StartsWith("--memory-base=")) memoryBase = a[14..];
            if (a.StartsWith("--published=")) published = a[12..];
            if (a.StartsWith("--shot=")) shot = a[7..];
        }

        if (args.FirstOrDefault(a => a.StartsWith("--field=")) is { } field)
        {
            // One side of the trigger comparison alone, for a profiler.
            Compare.OursOnly(int.Parse(field[8..]), frames);
            return;
        }

        if (args.FirstOrDefault(a => a.StartsWith("--render-side=")) is { } side)
        {
            // One side of the render comparison alone, for a profiler: --render-side=ours|plain [--frames=N]
            RenderCompare.Side(side[14..], frames);
            return;
        }

        if (args.Contains("--frame-trace-child"))
        {
            // One side of --first-play-trace: the stage in this process's window, its frames printed.
            string Arg(string name) => args.First(a => a.StartsWith(name))[name.Length..].Trim('"');
            FirstPlayTrace.Child(Arg("--scene="), frames, Arg("--data-dir="));
            return;
        }

        if (args.Contains("--first-play-trace"))
        {
            // Every frame of the first minute of each stage's first play: --first-play-trace [--scenes=Main2] [--runs=3] [--frames=3600]
            FirstPlayTrace.Run(scenes ?? MemoryScenes, frames == 3000 ? 3600 : frames, args.Any(a => a.StartsWith("--runs=")) ? runs : 3);
            return;
        }

        if (args.FirstOrDefault(a => a.StartsWith("--bare-assets=")) is { } bareAssets)
        {
            // The plain program's atlas and texts, for --bare-shot and the child modes run by hand.
            Console.WriteLine(BareAssets.Write(bareAssets[14..]));
            return;
        }

        if (args.FirstOrDefault(a => a.StartsWith("--scene-cost=")) is { } sceneCost)
        {
            // What building one scene costs at start (its first load in the process).
            var sw0 = Stopwatch.StartNew();
            var h = new HeadlessHost();
            Dashguard.Game.GameScenes.RegisterAll(h.Engine);
            double reg = sw0.Elapsed.TotalMilliseconds;
            h.Load(sceneCost[13..]);
            double built = sw0.Elapsed.TotalMilliseconds - reg;
            long live = GC.GetTotalMemory(forceFullCollection: true);
            long sounds = Dashguard.Game.Content.SoundBank.Shared.Clips.Sum(c => (long)c.Samples * c.Channels * 4);
            Console.WriteLine($"scene {sceneCost[13..]}: registering {reg:F0} ms, first load and frame {built:F0} ms; {live / 1e6:F1} MB live after it, of which sound effects {sounds / 1e6:F1} MB");
            GC.KeepAlive(h);
            return;
        }

        // The modes that take no numbers: each runs alone.
        var modes = new (string flag, Action run)[]
        {
            ("--allocs", Allocs.Run),
            ("--compare", () => { Compare.Triggers(TriggerCounts); RenderCompare.Run(); StartCompare.Run(); MemoryCompare.Run(MemoryScenes, 1800); }),
            ("--compare-triggers", () => Compare.Triggers(TriggerCounts)),
            ("--compare-render", () => RenderCompare.Run()),
            ("--render-shot", () => RenderCompare.Shot(shot ?? "render-shot.png", args.Contains("--upright"))),
            ("--compare-start", () => StartCompare.Run(published)),
            ("--compare-memory", () => MemoryCompare.Run(memoryScenes ?? MemoryScenes, frames, memoryBase)),
            ("--memory-tour", () => MemoryTour.Run(memoryScenes ?? TourScenes, frames == 3000 ? 1800 : frames)),
            ("--compare-recording", () => RecordingCompare.Run(stage ?? "Main2", frames == 3000 ? 36000 : frames)),
            ("--synth-timings", SynthTimings.Run),
            ("--online-frames", () => OnlineFrames.Run(frames == 3000 ? 40 : frames / 60)),
            ("--glyph-pages", () => Compare.UnderLoad(() => GlyphPagesBench.Run(args.Any(a => a.StartsWith("--runs=")) ? runs : 5))),
            ("--watch", () => ViewerBench.Run(stage ?? "Main4_H", frames == 3000 ? 7200 : frames)),
            ("--boards", () => Compare.UnderLoad(() => BoardsBench.Run(postgres, entries, queries, runs))),
            ("--intake-cost", ServerLoad.CostAlone),
            ("--server-load", () => Compare.UnderLoad(() => ServerLoad.Run(postgres, submissions, runs))),
            ("--verify-speed", () => Compare.UnderLoad(() => VerifySpeed.Run(scenes ?? VerifySpeed.NormalScenes, runs, frames == 3000 ? 40000 : frames))),
        };
        foreach (var (flag, run) in modes)
        {
            if (!args.Contains(flag)) continue;
            run();
            return;
        }

        if (crowd != null && args.Contains("--alloc-profile"))
        {
            // Where the bytes of a crowd run go, by type: --crowd=35 --alloc-profile [--frames=N]
            AllocProfile.Run(crowdScene, crowd[0], seed, frames == 3000 ? 36000 : frames);
            return;
        }

        if (crowd != null && args.FirstOrDefault(a => a.StartsWith("--minutes=")) is { } minutesArg)
        {
            // The soak: N demons for that many simulated minutes, to count the collections a long fight causes.
            double minutes = double.Parse(minutesArg[10..], System.Globalization.CultureInfo.InvariantCulture);
            int block = (int)(minutes * 3600 / 5);
            CrowdBench.Run(crowdScene, crowd[0], seed, demonsMeet, blockFrames: 300);
            foreach (var n in crowd)
            {
                var r = CrowdBench.Run(crowdScene, n, seed, demonsMeet, blockFrames: block);
                Console.WriteLine($"crowd {n}, {minutes:0.#} minutes ({block * 5} frames): {r.MicrosPerFrame:F1} us/frame, {r.BytesPerFrame:F0} B/frame, {r.Gen0} gen-0 collections ({r.Kills} kills, {r.AliveAverage:F1} alive on average, {r.RoutinesAtEnd} routines running at the end)");
            }
            return;
        }

        if (crowd != null)
        {
            // A short run first, so the first N measured is not the one that pays for compiling the game.
            CrowdBench.Run(crowdScene, crowd[0], seed, demonsMeet, blockFrames: 300);
            foreach (var n in crowd)
            {
                var r = CrowdBench.Run(crowdScene, n, seed, demonsMeet);
                Console.WriteLine($"crowd {n}: {r.MicrosPerFrame:F1} us/frame, {r.BytesPerFrame:F0} B/frame ({crowdScene}{(demonsMeet ? ", demons meeting demons" : "")}, {r.AliveAverage:F1} alive on average, {r.Kills} kills, {r.Gen0} gen-0 collections)");
            }
            return;
        }

        if (stage != null)
        {
            StageBench.Run(stage, seed, frames);
            return;
        }

        var host = new HeadlessHost(seed: 5);
        host.Engine.Scenes.Register("Bench", s =>
        {
            var rng = s.Engine.Random;
            var ticker = s.Add("ticker").AddComponent(new Waiter());
            for (int i = 0; i < bodies; i++)
            {
                var go = new GameObject("mover" + i);
                go.Transform.Position = new Vector3(rng.Range(-40f, 40f), rng.Range(-5f, 5f), 0);
                go.AddComponent(new Body { Type = BodyType.Kinematic, Velocity = new Vector2(rng.Range(-4f, 4f), rng.Range(-1f, 1f)) });
                go.AddComponent(i % 2 == 0 ? (Collider)new CircleCollider { Radius = 0.4f, IsTrigger = true } : new BoxCollider { Size = new Vector2(0.8f, 0.8f), IsTrigger = true });
                go.AddComponent(new Bouncer());
                go.AddComponent(new SpriteRenderer { Sprite = Sprite.Emoji("1f479") });
                s.Add(go);
            }
            ticker.Count = routines;
        });
        host.Load("Bench");
        host.Run(warmup);

        GC.Collect();
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.Run(frames);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;

        Console.WriteLine($"bodies {bodies}, routines {host.Engine.Coroutines.Count}, contacts now {host.Engine.Physics.ContactCount}, exceptions {host.ExceptionCount}");
        Console.WriteLine($"{sw.Elapsed.TotalMilliseconds * 1e6 / frames:F0} ns per tick, {(double)bytes / frames:F1} bytes allocated per tick over {frames} ticks");
    }

    static readonly int[] TriggerCounts = { 50, 250, 1000, 4000 };
    /// <summary>Every stage's first scene: the memory must not grow with the stages that are not played.</summary>
    static readonly string[] MemoryScenes = { "Main", "Main2", "Main3", "Main4" };
    /// <summary>Through every stage and back: a stage played again must cost what it cost the first time.</summary>
    static readonly string[] TourScenes = { "Main", "Main2", "Main3", "Main4", "Title", "Main", "Main4", "Title" };
}
