using Dashguard.Game.Runs;
using System.Diagnostics;
using Dashguard.Core;
using Dashguard.Desktop.Hosting;
using Dashguard.Game;

/// <summary>
/// What keeping every run costs: the bot plays a stage headless with the run archive on and off,
/// in turns, three rounds in the same process; prints the time and the bytes of a frame each way
/// (the bytes of the kept recording included: it is a few dozen a frame, and the file is written
/// on a worker when the run ends).
/// </summary>
static class RecordingCompare
{
    public static void Run(string scene, int frames)
    {
        string dir = Directory.CreateTempSubdirectory("dashguard-bench-runs-").FullName;
        try
        {
            // A whole round first, unprinted: the code is compiled and tiered up while it plays.
            Once(scene, frames, archive: false, dir);
            Once(scene, frames, archive: true, dir);
            for (int round = 1; round <= 3; round++)
            {
                var off = Once(scene, frames, archive: false, dir);
                var on = Once(scene, frames, archive: true, dir);
                Console.WriteLine($"recording, {scene}, {frames} frames, round {round}: without it {off.Micros:F2} us and {off.Bytes:F0} B a frame; " +
                                  $"with every run kept {on.Micros:F2} us and {on.Bytes:F0} B a frame (+{on.Micros - off.Micros:F2} us)");
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    static (double Micros, double Bytes) Once(string scene, int frames, bool archive, string dir)
    {
        Launch.Current = new Launch { Character = 0, SceneNamed = true };
        IInputSource input = new AutoPlayer(0);
        RunArchive? runs = archive ? new RunArchive(input, dir, new Log()) : null;
        var host = new HeadlessHost(7, null, new Log(), runs ?? input);
        GameScenes.RegisterAll(host.Engine);
        runs?.Attach(host.Engine);
        host.Engine.Scenes.Load(scene);
        host.Tick();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            host.Tick();
        }
        double micros = sw.Elapsed.TotalMilliseconds * 1000 / frames;
        double perFrame = (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)frames;
        runs?.Dispose();
        host.Close();
        Launch.Current = new Launch();
        return (micros, perFrame);
    }
}
