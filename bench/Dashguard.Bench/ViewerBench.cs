using System.Diagnostics;
using Dashguard.Core;
using Dashguard.Game;
using Dashguard.Game.Runs;

/// <summary>
/// What watching a run costs: the bot's run of a stage kept as a player's is, then played in the
/// viewer's own engine at 1x, 2x and 4x (the game's managers put aside and back around every
/// call), microseconds per shown frame (median and the slowest 1 %), beside the same recording
/// stepped plainly on the headless host, microseconds per step.
/// </summary>
static class ViewerBench
{
    public static void Run(string scene, int frames)
    {
        var run = Keep(scene, frames);
        Console.WriteLine($"watch {scene}: a kept run of {run.Frames.Count} frames");
        for (int round = 0; round < 2; round++)
        {
            // The first round pays for compiling the game; only the second is printed.
            double plain = Plain(run);
            foreach (int speed in new[] { 1, 2, 4 })
            {
                var (median, slow, perStep) = Watched(run, speed);
                if (round == 1)
                    Console.WriteLine($"watch {scene} at {speed}x: {median:F0} us per shown frame (slowest 1 %: {slow:F0} us), {perStep:F1} us per step; plain headless replay {plain:F1} us per step");
            }
        }
    }

    static ReplayFile Keep(string scene, int frames)
    {
        string dir = Directory.CreateTempSubdirectory("dashguard-bench-watch-").FullName;
        try
        {
            var text = Dashguard.Game.Tests.Runs.BotRuns.Keep(dir, scene, frames, character: 0, seed: 3);
            if (!ReplayFile.TryRead(new MemoryStream(System.Text.Encoding.UTF8.GetBytes(text)), "kept", out var run, out var error)) throw new InvalidOperationException(error);
            return run;
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    static double Plain(ReplayFile run)
    {
        Singletons.ResetAll();
        Launch.Current = new Launch { Character = run.Character, SceneNamed = run.SceneNamed };
        var log = new Log();
        var input = new ReplayFile.Player(run);
        var host = new HeadlessHost(run.Seed, PreferenceStore.FromJson(run.StartingData!, log), log, input: input);
        GameScenes.RegisterAll(host.Engine);
        host.Engine.Scenes.Load(run.Scene);
        var sw = Stopwatch.StartNew();
        int steps = 0;
        while (!input.Finished) { host.Clock.Advance(HeadlessHost.DefaultStep); host.Engine.Step(); steps++; }
        double us = sw.Elapsed.TotalMicroseconds / steps;
        host.Close();
        Launch.Current = new Launch();
        Singletons.ResetAll();
        return us;
    }

    static (double Median, double Slow, double PerStep) Watched(ReplayFile run, int speed)
    {
        Singletons.ResetAll();
        var playback = new Playback(run, new Log());
        var times = new List<double>(run.Frames.Count / speed + 1);
        var sw = new Stopwatch();
        long total = 0;
        while (!playback.Finished)
        {
            sw.Restart();
            total += playback.Advance(speed);
            times.Add(sw.Elapsed.TotalMicroseconds);
        }
        playback.Dispose();
        times.Sort();
        return (times[times.Count / 2], times[(int)(times.Count * 0.99)], times.Sum() / total);
    }
}
