/*
 * Picks out the scenes that bring up a game manager and plays one of them for a fixed number of
 * ticks, reloading it after each lasting game over. StageScenes and Run both build a fresh
 * HeadlessHost after resetting singletons, then register the scenes before loading one. They share
 * static state such as GameManager.instance, so calls must not overlap in one process.
 */
using Dashguard.Core;
using Dashguard.Game;

namespace Dashguard.Faults;

/// <summary>Autoplay with restarts for a long stretch of simulated time per stage scene, printing the live object count and heap as it goes.</summary>
public static class Soak
{
    public static IReadOnlyList<string> StageScenes()
    {
        var list = new List<string>();
        foreach (var scene in Fuzz.Scenes())
        {
            Fuzz.ResetSingletons();
            var host = new HeadlessHost(prefs: null);
            GameScenes.RegisterAll(host.Engine);
            host.Load(scene);
            var gm = GameManager.instance;
            // The instance is static, so the engine comparison rejects a manager belonging to
            // another host.
            if (gm != null && gm.HasOwner && gm.Engine == host.Engine) list.Add(scene);
        }
        return list;
    }

    public static (long Frames, int Exceptions, int Restarts, int PeakLive) Run(string scene, double minutes, int character, TextWriter output)
    {
        string dir = Directory.CreateTempSubdirectory("dashguard-soak-").FullName;
        try
        {
            Fuzz.Returning(dir, 1);
            Fuzz.ResetSingletons();
            var log = new Log();
            Launch.Current = new Launch { Character = character, Autoplay = true };
            var host = new HeadlessHost(7, new PreferenceStore(dir, log), log, new AutoPlayer(character));
            GameScenes.RegisterAll(host.Engine);
            host.Load(scene);
            // Assumes 60 ticks per simulated second: 2 minutes gives 7200 frames, and zero or less
            // gives none.
            long frames = (long)(minutes * 60 * 60);
            int restarts = 0, peak = 0;
            double overSince = -1;
            for (long f = 1; f <= frames; f++)
            {
                host.Tick();
                peak = Math.Max(peak, host.Engine.LiveObjectCount);
                var gm = GameManager.instance;
                bool over = gm != null && gm.Engine == host.Engine && gm.isGameOver;
                double now = host.Engine.Time.RealNow;
                // -1 means no game over is being timed. One first seen at 10.0 reloads the scene
                // on the first tick past 15.0.
                if (!over || host.Engine.Scenes.ActiveScene != scene) overSince = -1;
                else if (overSince < 0) overSince = now;
                else if (now - overSince > 5)
                {
                    restarts++;
                    overSince = -1;
                    host.Engine.Scenes.Load(scene);
                }
                // Reports every 18000 frames, so runs under five minutes print nothing. The heap
                // figure forces no collection and may include garbage.
                if (f % (60 * 60 * 5) == 0)
                    output.WriteLine($"soak {scene}: {f / 3600.0,6:F1} min  live {host.Engine.LiveObjectCount,5}  heap {GC.GetTotalMemory(false) / 1048576.0,7:F1} MB  restarts {restarts}  exceptions {host.ExceptionCount}");
            }
            return (frames, host.ExceptionCount, restarts, peak);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
