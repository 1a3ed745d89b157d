using System.Diagnostics;
using Dashguard.Core;
using Dashguard.Game;

/// <summary>
/// Keeps a stage run going for the bench: the girl and the character never run out, the boss never
/// comes, and (in crowd mode) the bench alone spawns demons so that N stay alive. It lives here, in
/// the bench, so no setting of the game can reach it.
/// </summary>
sealed class RunKeeper
{
    readonly Engine engine;
    readonly int crowd;
    readonly List<GameObject> demons = new(256);
    readonly List<Template> left = new(), right = new();
    int next;
    bool hands;

    public RunKeeper(Engine engine, int crowd)
    {
        this.engine = engine;
        this.crowd = crowd;
    }

    public int Alive => demons.Count;

    /// <summary>Called after every frame.</summary>
    public void AfterFrame()
    {
        var gm = GameManager.instance;
        if (gm == null) return;
        // The boss's first wait is read when the opening is over: a day keeps it away.
        gm.bossTime = 86400;
        var hearts = HeartManager.instance;
        if (hearts != null && hearts.heartCount < 99) hearts.heartCount = 99;
        var g = girl.instance;
        if (g?.hp != null) g.hp.Value = g.hp.MaxValue;
        if (crowd <= 0) return;

        if (left.Count == 0) FindTemplates(gm);
        foreach (var s in gm.spawners) s.canSpawn = false;
        for (int i = demons.Count - 1; i >= 0; i--)
            if (!demons[i].IsLive || demons[i].IsDestroying) demons.RemoveAt(i);
        // Refill a few a frame, from both edges in turn, as the spawners would.
        for (int k = 0; k < 4 && demons.Count < crowd; k++)
        {
            bool fromLeft = (next++ & 1) == 0;
            var list = fromLeft ? left : right;
            var t = list[(next >> 1) % list.Count];
            float x;
            if (hands)
            {
                // The train: hands drop around the character as it runs along the cars.
                var player = Player.instance;
                if (player == null || !player.HasOwner) break;
                x = player.Transform.Position.X + engine.Random.Range(-3f, 10f);
            }
            else x = fromLeft ? engine.Random.Range(-15f, -10.5f) : engine.Random.Range(-2.5f, 2f);
            demons.Add(engine.Instantiate(t, new System.Numerics.Vector3(x, engine.Random.Range(6f, 9f), 0), System.Numerics.Quaternion.Identity));
        }
    }

    // The falling spawners' kinds (left-side kind first), dropped near the two attack zones so the
    // crowd gathers at the girl as it does late in a run; on the train, which has no girl, the hands.
    void FindTemplates(GameManager gm)
    {
        foreach (var s in gm.spawners)
        {
            if (!s.isFalling || s.isHand || s.onis.Count < 2) continue;
            left.Add(s.onis[0]);
            right.Add(s.onis[1]);
        }
        if (left.Count > 0) return;
        foreach (var s in gm.spawners)
            if (s.isHand && s.onis.Count > 0) { left.Add(s.onis[0]); right.Add(s.onis[0]); hands = true; }
        if (left.Count == 0) throw new InvalidOperationException("the stage has no falling or hand spawner to take demons from");
    }
}

/// <summary>What one crowd run measured.</summary>
readonly record struct CrowdResult(int Crowd, double MicrosPerFrame, double BytesPerFrame, int Gen0, double AliveAverage, long Kills, int RoutinesAtEnd = 0);

static class CrowdBench
{
    /// <summary>
    /// The managers' singletons are static: a run after another must not start with the last run's
    /// (the bot would read the old mana bar and never tap).
    /// </summary>
    public static void ResetSingletons()
    {
        BossDeadCtrl.instance = null; CameraManager.instance = null; ComboManager.instance = null; FadePanel.instance = null;
        GameManager.instance = null; GooglePlayManager.instance = null; HeartManager.instance = null; Player.instance = null;
        ScoreMgr.instance = null; SoundManager.instance = null; TextManager.instance = null; girl.instance = null;
        mpSlider.instance = null; quenna.instance = null; solmire.instance = null;
    }

    /// <summary>
    /// The real stage with the bot playing and N demons kept alive; the median of five blocks of
    /// frame cost, and the bytes allocated per frame over all five.
    /// </summary>
    /// <param name="demonsMeet">the alternative: demons' colliders meet each other, as they did before layers</param>
    /// <param name="measuring">told when the measured frames start (true) and end (false)</param>
    public static CrowdResult Run(string scene, int crowd, ulong seed, bool demonsMeet = false, int blockFrames = 600, Action<bool>? measuring = null)
    {
        ResetSingletons();
        var bot = new AutoPlayer(0);
        var host = new HeadlessHost(seed: seed, input: bot);
        GameScenes.RegisterAll(host.Engine);
        if (demonsMeet) host.Engine.Physics.SetLayersMeet(DemonLayer.Index, DemonLayer.Index, true);
        host.Engine.Prefs.SetInt("isFirst", 1);
        host.Load(scene);
        var keeper = new RunKeeper(host.Engine, crowd);
        // Long enough for the walkers to reach the girl and the crowd to settle there.
        for (int i = 0; i < 900; i++) { host.Tick(); keeper.AfterFrame(); }

        var blocks = new double[5];
        GC.Collect();
        int gen0 = GC.CollectionCount(0);
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        long aliveSum = 0;
        int killed0 = ScoreMgr.instance?.killedOni ?? 0;
        measuring?.Invoke(true);
        for (int b = 0; b < blocks.Length; b++)
        {
            long ticks = 0;
            for (int i = 0; i < blockFrames; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                host.Tick();
                ticks += Stopwatch.GetTimestamp() - t0;
                keeper.AfterFrame();
                aliveSum += keeper.Alive;
            }
            blocks[b] = ticks * 1e6 / Stopwatch.Frequency / blockFrames;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        measuring?.Invoke(false);
        int frames = blocks.Length * blockFrames;
        Array.Sort(blocks);
        if (host.ExceptionCount > 0) Console.Error.WriteLine($"crowd {crowd}: {host.ExceptionCount} exceptions in the run");
        if (GameManager.instance?.isGameOver == true) Console.Error.WriteLine($"crowd {crowd}: the run ended, the figures are not of play");
        return new CrowdResult(crowd, blocks[blocks.Length / 2], (double)bytes / frames, GC.CollectionCount(0) - gen0,
            (double)aliveSum / frames, (ScoreMgr.instance?.killedOni ?? 0) - killed0, host.Engine.Coroutines.Count);
    }
}
