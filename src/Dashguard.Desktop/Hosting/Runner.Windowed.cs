using Dashguard.Game.Runs;
using System.Diagnostics;
using System.Runtime;
using Dashguard.Core;
using Dashguard.Desktop.Assets;
using Dashguard.Desktop.Platform;
using Dashguard.Game;

namespace Dashguard.Desktop.Hosting;

public sealed partial class Runner
{
    /// <summary>The size most sprites are drawn at; the few big ones are rasterised when first drawn.</summary>
    const float PrewarmWorldSize = 1.2f;

    /// <summary>
    /// The first scene built and stepped a few frames headless, on a copy of the preferences in
    /// memory, then thrown away: the code it runs is compiled while the window opens (which waits on
    /// the display and the GL driver), so the title's first frame does not compile it. Nothing it
    /// does is kept or written but the music it asks for, which is the real scene's; a fault in it
    /// only costs the time it would have saved.
    /// </summary>
    internal static void Rehearse(string scene, ulong seed, PreferenceStore prefs, Launch launch)
    {
        try
        {
            // The rehearsal's thread has a game of its own; it is asked what the real one was.
            Launch.Current = launch;
            var quiet = new Log();
            var copy = PreferenceStore.FromJson(prefs.ToJsonLine(), quiet) ?? new PreferenceStore(null, quiet);
            var host = new HeadlessHost(seed, copy, quiet);
            GameScenes.RegisterAll(host.Engine);
            host.Load(scene);
            host.Run(RehearsedFrames);
            host.Close();
        }
        catch (Exception) { /* the real scene meets the same fault and reports it */ }
    }

    const int RehearsedFrames = 3;

    /// <summary>How far ahead of the player a scene is played for its art: past a stage's first boss.</summary>
    internal const int SurveyedFrames = 3 * 60 * 60;

    /// <summary>
    /// The scene played headless by the bot from the seed it started with, on a copy of the
    /// preferences in memory, for <paramref name="frames"/> steps or until it leaves the scene,
    /// with <paramref name="survey"/> as its renderer: the art its frames need is made while the
    /// player is still some way behind, so the window's frames only read it. Like the rehearsal,
    /// it keeps and writes nothing but that art (and the music it asks for); a fault in it only
    /// costs the frames it would have spared.
    /// </summary>
    /// <returns>Whether it played to its end (it was not stopped and met no fault).</returns>
    internal static bool SurveyArt(string scene, ulong seed, string prefs, Launch launch, ArtSurvey survey, int frames = SurveyedFrames)
    {
        try
        {
            Launch.Current = new Launch { Character = launch.Character, Autoplay = true, SceneNamed = true, SystemLanguage = launch.SystemLanguage };
            var quiet = new Log();
            var copy = PreferenceStore.FromJson(prefs, quiet) ?? new PreferenceStore(null, quiet);
            var host = new HeadlessHost(seed, copy, quiet, new AutoPlayer(launch.Character ?? 0), checkFinitePositions: false);
            host.Engine.Renderer = survey;
            GameScenes.RegisterAll(host.Engine);
            host.Load(scene);
            for (int f = 1; f < frames && !survey.Stopped && host.Engine.Scenes.ActiveScene == scene && !host.Engine.Scenes.QuitRequested; f++) host.Tick();
            host.Close();
            return !survey.Stopped;
        }
        catch (Exception) { return false; /* the window's renderer makes whatever was not made */ }
    }

    /// <summary>What decides what a scene draws and at what size: the game's and the renderer's code as built.</summary>
    static readonly string SurveyedBuild = typeof(GameScenes).Assembly.ManifestModule.ModuleVersionId.ToString("N") + typeof(ArtSurvey).Assembly.ManifestModule.ModuleVersionId.ToString("N");

    /// <summary>
    /// <see cref="SurveyArt"/>, unless a survey of the scene by this build played to its end before
    /// (its art is in the cache: a second play only reads it, and a second game in the process
    /// would only cost memory); one that plays to its end says so in the cache.
    /// </summary>
    /// <returns>Whether the scene was played ahead.</returns>
    internal static bool SurveyOnce(string scene, ulong seed, Func<string> prefs, Launch launch, ArtLibrary art, ArtSurvey survey, int frames = SurveyedFrames)
    {
        string marker = art.SurveyMarker(scene, SurveyedBuild);
        if (File.Exists(marker)) return false;
        if (SurveyArt(scene, seed, prefs(), launch, survey, frames)) art.MarkSurveyed(marker);
        return true;
    }

    /// <summary>Stops a survey, letting the image it is making finish so that no file is left half written.</summary>
    static void StopAhead((ArtSurvey Survey, Task Done)? ahead)
    {
        if (ahead is not var (survey, done)) return;
        survey.Stopped = true;
        done.Wait(TimeSpan.FromSeconds(2));
    }

    /// <summary>
    /// Starts <see cref="SurveyArt"/> of a scene starting from <paramref name="seed"/> on a worker of
    /// its own, stopping the one before. The preferences are read as the worker starts: at start,
    /// as the rehearsal reads them, nothing writes them yet, and their first reading as text is
    /// not to be paid for on the way to the first frame.
    /// </summary>
    static (ArtSurvey Survey, Task Done) SurveyAhead(string scene, ulong seed, ArtLibrary art, Func<string> prefs, Launch launch, ArtSurvey? before)
    {
        if (before != null) before.Stopped = true;
        var survey = new ArtSurvey(art);
        var done = new TaskCompletionSource();
        var worker = new Thread(() =>
        {
            try { SurveyOnce(scene, seed, prefs, launch, art, survey); }
            finally { done.SetResult(); }
        })
        { IsBackground = true, Name = "art ahead", Priority = ThreadPriority.BelowNormal };
        worker.Start();
        return (survey, done.Task);
    }

    /// <summary>Frames without new art before the scratch of the art made is collected (a boss's pictures come over a few frames).</summary>
    const int ArtQuietFrames = 30;

    int RunWindowed(string scene, ulong seed, int? character, ReplayFile? replay, PreferenceStore prefs, Log log, string dataDir, bool watching)
    {
        // The sound effects are synthesised on a worker while the window opens and the glyphs are
        // laid out, and the first scene's sound manager takes them when they are ready: the title's
        // first frame would otherwise wait for them.
        Dashguard.Game.Content.SoundBank.WarmShared();
        // The window's own code is compiled on a worker while the window opens, which waits on the
        // display and the GL driver: the renderer's first calls come right after it, on this thread.
        RaylibPlatform.CompileAhead();
        var assetRoot = Path.Combine(AppContext.BaseDirectory, "assets");
        var art = new ArtLibrary(assetRoot, ArtLibrary.DefaultCacheDir(), log);
        var fonts = new FontLibrary(assetRoot, log);
        string cacheDir = Path.GetDirectoryName(ArtLibrary.DefaultCacheDir())!;
        // A tune is made once and kept beside the art, whoever asks for it first (the text list of a
        // first start builds every scene); later starts read it.
        Dashguard.Game.Content.MusicBank.Store = new TuneStore(Path.Combine(cacheDir, "music"), log);
        // A package's first start finds its texts, glyph pages and title pictures made.
        ShippedStart.Seed(assetRoot, cacheDir, log);
        // Scenes added by a test are not in any cached list. The texts are known before the
        // rehearsal starts (a text list not in the cache builds every scene); their glyph pages are
        // read while the window opens.
        var texts = ExtraScenes != null ? TextCatalog.Collect(ExtraScenes) : TextCatalog.Cached(cacheDir, log);
        var glyphs = RaylibPlatform.ReadGlyphsAhead(fonts, texts, cacheDir, log);

        // From here on a stage's music is made on a worker when its scene starts.
        Dashguard.Game.Content.MusicBank.InBackground = true;
        var launch = Launch.Current;
        var rehearsal = ExtraScenes == null ? Task.Run(() => Rehearse(scene, seed, prefs, launch)) : Task.CompletedTask;
        // The first scene's art is made ahead from now on, while the window opens and the first
        // frame is drawn: the first frame then reads what it needs, as on a warm start.
        (ArtSurvey Survey, Task Done)? ahead = SurveyAhead(scene, seed, art, prefs.ToJsonLine, launch, null);
        RaylibPlatform platform;
        try
        {
            var window = WindowMemory.Restore(prefs, options.Fullscreen);
            // A test's clock times the frames in place of the display's, so the window need not wait for the real one.
            if (WallClockOverride != null) { window.TargetFps = 0; window.VSync = false; }
            platform = new RaylibPlatform(new PlatformOptions { Window = window, CacheDir = cacheDir }, art, fonts, glyphs, log);
        }
        catch (Exception ex)
        {
            log.Error($"window: {ex.Message}");
            // No window or no GL context: nothing has been played, so it is told like a bad start,
            // and a recording begun for it is not left behind.
            this.recorder?.Abandon();
            StopAhead(ahead);
            stderr.WriteLine($"dashguard: cannot open a window ({ex.Message}); use --headless");
            return ExitUsage;
        }

        // The window is connected to the display: the probe's connection is no longer needed.
        display?.Dispose();
        using (platform)
        {
            var wall = Stopwatch.StartNew();
            var items = RaylibPlatform.ArtSizesFor(art.KnownCodePoints, PrewarmWorldSize);
            // A cold cache is filled behind the loading bar; then every frame uploads only the art
            // it draws for the first time in its scene, so the first frame waits for nothing else.
            if (!platform.Rasterise(items))
            {
                log.Info("window closed while loading");
                StopAhead(ahead);
                prefs.Flush();
                return this.recorder?.Complete() == false ? ExitFaults : ExitOk;
            }

            // The rules step a fixed 1/60 s, as many steps a frame as the wall clock holds, so every
            // run replays exactly, headless or not, at any frame rate.
            var rulesClock = new ManualClock();
            var stepper = new FixedStepper();
            var wallClock = WallClockOverride ?? platform.Clock;
            var engineOptions = platform.Configure(new EngineOptions { Prefs = prefs, Log = log, Seed = seed });
            engineOptions.Clock = rulesClock;
            // A watched replay is the viewer's to play; the window's input is the viewer's.
            engineOptions.Input = WrapInput(platform.Input, watching ? null : replay, out var recorder);
            var engine = new Engine(engineOptions);
            GameScenes.RegisterAll(engine);
            ExtraScenes?.Invoke(engine);
            archive?.Attach(engine);
            // The game's scenes are not built on two threads at once.
            rehearsal.Wait();
            engine.Scenes.Load(scene);

            long frames = 0, steps = 0;
            string scenePlayed = scene;
            bool collectWhenIdle = false;
            int artMade = art.MadeCount;
            // No art made yet: the start's own collection waits only for its workers.
            long artMadeAt = -ArtQuietFrames - 1;
            bool over = false;
            long shownAt = Stopwatch.GetTimestamp();
            while (!over && !platform.ShouldClose && !engine.Scenes.QuitRequested)
            {
                platform.Input.Poll();
                for (int n = stepper.Advance(wallClock.Now); n > 0; n--)
                {
                    rulesClock.Advance(FixedStepper.StepSeconds);
                    engine.Step();
                    steps++;
                    // --frames counts steps of the rules, as a headless run and a recording do.
                    if ((options.Frames != null && steps >= options.Frames) || engine.Input.Frame.CloseRequested || ReplayOver || engine.Scenes.QuitRequested) { over = true; break; }
                }
                engine.Render();
                long drawnAt = Stopwatch.GetTimestamp();
                platform.Present();
                if (FrameShown != null)
                {
                    long now = Stopwatch.GetTimestamp();
                    FrameShown(Stopwatch.GetElapsedTime(shownAt, drawnAt).TotalMilliseconds, Stopwatch.GetElapsedTime(shownAt, now).TotalMilliseconds, platform.Renderer.MadeInFrame);
                    shownAt = now;
                }
                if (art.MadeCount != artMade)
                {
                    // Art first drawn in this play was made, not read ready (a first play of the
                    // scene): its scratch goes in a collection once no more has been made for a moment.
                    artMade = art.MadeCount;
                    artMadeAt = frames;
                    collectWhenIdle = true;
                }
                if (frames++ == 0)
                {
                    log.Info($"start-up: first frame drawn {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms after the process started");
                    // What start-up left behind (font and art scratch, the synthesis buffers) goes back
                    // to the system now, while the title stands still, not at some busy moment later.
                    GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                    collectWhenIdle = true;
                }
                else if (engine.Scenes.ActiveScene != scenePlayed)
                {
                    // The scene before is gone, with its art and music: its memory goes back now,
                    // in the frame the new scene starts in, not at some busy moment of play.
                    scenePlayed = engine.Scenes.ActiveScene;
                    // The preferences as the scene starts, taken here: from now on the game writes them.
                    string now = prefs.ToJsonLine();
                    ahead = SurveyAhead(scenePlayed, engine.Scenes.SceneSeed, art, () => now, launch, ahead?.Survey);
                    GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                    collectWhenIdle = true;
                }
                else if (collectWhenIdle && frames - artMadeAt > ArtQuietFrames && Dashguard.Game.Content.SoundBank.Warming is not { IsCompleted: false } && !Dashguard.Game.Content.MusicBank.Busy
                    && ahead?.Done.IsCompleted != false)
                {
                    // The workers of the start or of a new stage have finished, or the art of a first
                    // play has been made: their scratch goes now. Pictures and tunes are large
                    // objects, whose garbage only a compacting collection gives back (a background
                    // one leaves it as holes in the heap, 10 MB after a stage's first play). On a
                    // heap of this size it holds the frame up 2-7 ms, once, in a frame with nothing
                    // else to do.
                    collectWhenIdle = false;
                    GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
                    GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
                }
            }
            StopAhead(ahead);
            if (options.Screenshot != null) platform.SaveScreenshot(options.Screenshot);
            // A replay shows someone else's run: it leaves this player's window as it was.
            if (replay == null) WindowMemory.Remember(prefs, platform.Window);
            log.Info($"window: {frames} frames shown for {steps} steps of the rules");
            return Finish(engine, steps, engine.Time.RealNow, wall.Elapsed.TotalSeconds, log);
        }
    }
}
