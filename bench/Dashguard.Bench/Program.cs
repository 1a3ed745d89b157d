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

    IEnumerator<Wait> Loop(int i)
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
/// not of the game-over screen.
/// </summary>
static class StageBench
{
    public static void Run(string scene, ulong seed, int frames)
    {
        if (frames == 3000) frames = 18000;
        CrowdBench.ResetSingletons();
        var bot = new Dashguard.Game.AutoPlayer(0);
        var host = new HeadlessHost(seed: seed, input: bot);
        Dashguard.Game.GameScenes.RegisterAll(host.Engine);
        host.Engine.Prefs.SetInt("isFirst", 1);
        host.Load(scene);
        var keeper = new RunKeeper(host.Engine, 0);
        for (int i = 0; i < 600; i++) { host.Tick(); keeper.AfterFrame(); }
        GC.Collect();
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) { host.Tick(); keeper.AfterFrame(); }
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        var s = Dashguard.Game.ScoreMgr.instance!;
        Console.WriteLine($"{scene} seed {seed}: {frames / sw.Elapsed.TotalSeconds:F0} frames per second ({frames / 60.0 / sw.Elapsed.TotalSeconds:F0}x real time), {(double)bytes / frames:F0} bytes allocated per frame");
        Console.WriteLine($"bot: kills {s.killedOni}, head strikes {s.headshot}, longest combo {s.maxCombo}, score {s.score}, game over {Dashguard.Game.GameManager.instance!.isGameOver}, exceptions {host.ExceptionCount}, live objects {host.Engine.LiveObjectCount}");
    }
}
