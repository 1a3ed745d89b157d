using System.Diagnostics;
using System.Numerics;
using Dashguard.Core;

// A plain mode runs first and alone: it must not load the engine or the game.
if (BareProgram.Run(args)) return;
BenchModes.Run(args);

sealed class Waiter : Behaviour
{
    public int Count;
    static readonly Wait Half = Wait.Seconds(0.5f);
    protected override void Start()
    {
        for (int i = 0; i < Count; i++) StartCoroutine(Loop(i));
    }

    static IEnumerator<Wait> Loop(int i)
    {
        while (true)
        {
            yield return i % 3 == 0 ? Half : i % 3 == 1 ? Wait.NextFrame : Wait.Realtime(0.25f);
        }
    }
}

/// <summary>Keeps a mover inside the field and counts its contacts.</summary>
sealed class Bouncer : Behaviour
{
    public int Contacts;
    Body body = null!;
    protected override void Awake() => body = GetComponent<Body>()!;
    protected override void Update() => Compare.Bounce(Transform.Position, body);
    protected override void OnTriggerEnter(Collider other) => Contacts++;
    protected override void OnTriggerStay(Collider other) => Contacts++;
}

/// <summary>
/// A stage played by the bot, headless: frames per second and bytes allocated per frame over the
/// run, after the first ten seconds (the stage's set-up and the first spawns). The run is kept
/// going (the girl and the hearts never run out, the boss stays away), so the figures are of play,
/// not of the game-over screen. Each simulated minute prints its live demons, its frames' median
/// and worst cost and the memory; at the end the crowd is cleared (spawners off, every demon
/// destroyed) and the memory after it is set beside the memory at the start.
/// </summary>
static class StageBench
{
    public static void Run(string scene, ulong seed, int frames)
    {
        if (frames == 3000) frames = 18000;
        CrowdBench.ResetSingletons();
        var bot = new TimedInput(new Dashguard.Game.AutoPlayer(0));
        var host = new HeadlessHost(seed: seed, input: bot);
        Dashguard.Game.GameScenes.RegisterAll(host.Engine);
        host.Engine.Prefs.SetInt("isFirst", 1);
        host.Load(scene);
        var keeper = new RunKeeper(host.Engine, 0);
        for (int i = 0; i < 600; i++) { host.Tick(); keeper.AfterFrame(); }
        var start = Memory.Now();
        var botMinute = new double[3600];
        var demons = new List<Dashguard.Game.oniMove>(2048);
        var minute = new double[3600];
        int peak = 0;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        double seconds = 0;
        for (int i = 0; i < frames; i++)
        {
            bot.Ms = 0;
            long t0 = Stopwatch.GetTimestamp();
            host.Tick();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            seconds += ms / 1000;
            minute[i % minute.Length] = ms;
            botMinute[i % minute.Length] = bot.Ms;
            keeper.AfterFrame();
            if ((i + 1) % minute.Length != 0) continue;
            host.Engine.FindObjectsOfType(demons);
            peak = Math.Max(peak, demons.Count);
            Array.Sort(minute);
            Array.Sort(botMinute);
            Console.WriteLine($"minute {(i + 1) / minute.Length}: {demons.Count} demons, {minute[minute.Length / 2]:F2} ms a frame (median, worst {minute[^1]:F2}; the bot's choosing {botMinute[botMinute.Length / 2]:F2} of it), {Memory.Now()}");
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        var s = Dashguard.Game.ScoreMgr.instance!;
        Console.WriteLine($"{scene} seed {seed}: {frames / seconds:F0} frames per second ({frames / 60.0 / seconds:F0}x real time), {(double)bytes / frames:F0} bytes allocated per frame, most demons at once {peak}");
        Console.WriteLine($"bot: kills {s.killedOni}, head strikes {s.headshot}, longest combo {s.maxCombo}, score {s.score}, game over {Dashguard.Game.GameManager.instance!.isGameOver}, exceptions {host.ExceptionCount}, live objects {host.Engine.LiveObjectCount}");

        // The crowd clears: nothing spawns any more and every demon goes; thirty seconds later the
        // memory should be what it was at the start.
        host.Engine.FindObjectsOfType(demons);
        int cleared = demons.Count;
        foreach (var d in demons) host.Engine.Destroy(d.GameObject);
        for (int i = 0; i < 1800; i++)
        {
            if (Dashguard.Game.GameManager.instance is { } gm)
            {
                foreach (var sp in gm.spawners) sp.canSpawn = false;
                foreach (var f in gm.fires) f.canSpawn = false;
            }
            host.Tick();
            keeper.AfterFrame();
        }
        host.Engine.FindObjectsOfType(demons);
        Console.WriteLine($"start (after ten seconds): {start}");
        Console.WriteLine($"the crowd of {cleared} cleared, thirty seconds on ({demons.Count} demons, {host.Engine.LiveObjectCount} live objects): {Memory.Now()}");
    }

    /// <summary>The bot, timed: a player's own input costs the frame nothing, the bot's weighing of a crowd does.</summary>
    sealed class TimedInput(IInputSource inner) : IInputSource
    {
        public double Ms;
        public InputFrame Sample(Engine engine)
        {
            long t0 = Stopwatch.GetTimestamp();
            var frame = inner.Sample(engine);
            Ms += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            return frame;
        }
    }

    /// <summary>The managed heap after a full collection and the process's resident memory.</summary>
    readonly record struct Memory(double HeapMb, double ResidentMb)
    {
        public static Memory Now()
        {
            double heap = GC.GetTotalMemory(forceFullCollection: true) / 1048576.0;
            return new Memory(heap, Environment.WorkingSet / 1048576.0);
        }
        public override string ToString() => $"managed heap {HeapMb:F1} MB live, resident {ResidentMb:F0} MB";
    }
}
