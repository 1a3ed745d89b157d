using System.Diagnostics;
using Dashguard.Core;
using Dashguard.Desktop.Assets;
using Dashguard.Desktop.Platform;
using Dashguard.Game;

namespace Dashguard.Desktop.Hosting;

public sealed partial class Runner
{
    /// <summary>The size most sprites are drawn at; the few big ones load when first drawn.</summary>
    const float PrewarmWorldSize = 1.2f;

    int RunWindowed(string scene, ulong seed, int? character, ReplayFile? replay, PreferenceStore prefs, Log log, string dataDir)
    {
        var assetRoot = Path.Combine(AppContext.BaseDirectory, "assets");
        var art = new ArtLibrary(assetRoot, ArtLibrary.DefaultCacheDir(), log);
        var fonts = new FontLibrary(assetRoot, log);
        var texts = TextCatalog.Collect(ExtraScenes);

        RaylibPlatform platform;
        try
        {
            platform = new RaylibPlatform(new PlatformOptions { Window = WindowMemory.Restore(prefs, options.Fullscreen) }, art, fonts, texts, log);
        }
        catch (Exception ex)
        {
            log.Error($"window: {ex.Message}");
            // No window or no GL context: nothing has been played, so it is told like a bad start.
            stderr.WriteLine($"dashguard: cannot open a window ({ex.Message}); use --headless");
            return ExitUsage;
        }

        using (platform)
        {
            var wall = Stopwatch.StartNew();
            var items = RaylibPlatform.ArtSizesFor(art.KnownCodePoints, PrewarmWorldSize);
            if (!platform.Prewarm(items))
            {
                log.Info("window closed while loading");
                prefs.Flush();
                return ExitOk;
            }

            // A recorded or replayed run steps a fixed 1/60 s per frame, so it replays exactly,
            // headless or not; a plain run follows the wall clock.
            bool fixedStep = replay != null || options.Record != null;
            var manual = new ManualClock();
            var engineOptions = platform.Configure(new EngineOptions { Prefs = prefs, Log = log, Seed = seed });
            if (fixedStep) engineOptions.Clock = manual;
            engineOptions.Input = WrapInput(platform.Input, replay, out var recorder);
            var engine = new Engine(engineOptions);
            GameScenes.RegisterAll(engine);
            ExtraScenes?.Invoke(engine);
            engine.Scenes.Load(scene);

            long frames = 0;
            while (!platform.ShouldClose && !engine.Scenes.QuitRequested && (options.Frames == null || frames < options.Frames))
            {
                if (fixedStep) manual.Advance(HeadlessHost.DefaultStep);
                engine.Tick();
                platform.Present();
                if (frames++ == 0)
                    log.Info($"start-up: first frame drawn {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms after the process started");
                if (engine.Input.Frame.CloseRequested || ReplayOver) break;
            }
            if (options.Screenshot != null) platform.SaveScreenshot(options.Screenshot);
            // A replay shows someone else's run: it leaves this player's window as it was.
            if (replay == null) WindowMemory.Remember(prefs, platform.Window);
            recorder?.Dispose();
            return Finish(engine, frames, engine.Time.RealNow, wall.Elapsed.TotalSeconds, log);
        }
    }
}
