using Dashguard.Game.Runs;
using System.Diagnostics;
using Dashguard.Core;
using Dashguard.Desktop.Platform;
using Dashguard.Game;
using Dashguard.Game.Scenes;

namespace Dashguard.Desktop.Hosting;

/// <summary>
/// One run of the game from the command line: checks everything it was given before touching the
/// disk, then runs headless (fixed 1/60 s frames as fast as the CPU allows) or in a window.
/// </summary>
public sealed partial class Runner
{
    public const int ExitOk = 0, ExitFaults = 1, ExitUsage = 2;

    readonly RunOptions options;
    readonly TextWriter stdout, stderr;

    /// <summary>Extra scenes (tests register their own).</summary>
    public Action<Engine>? ExtraScenes;
    /// <summary>Input to use instead of the window's or a replay's (tests, bots).</summary>
    public IInputSource? InputOverride;
    /// <summary>The clock the window's frames are timed by instead of the wall's (tests: a slow or a fast display).</summary>
    public IClock? WallClockOverride;
    /// <summary>
    /// Told after every frame the window shows (the bench's frame trace): the milliseconds from the
    /// last frame's present to this one's (its steps, drawing calls and whatever the loop did after
    /// the last present, such as a collection), the same with this frame's present, and how many
    /// images the renderer has made itself so far (see <see cref="Platform.RaylibRenderer.MadeInFrame"/>).
    /// </summary>
    public Action<double, double, int>? FrameShown;

    public Runner(RunOptions options, TextWriter? stdout = null, TextWriter? stderr = null)
    {
        this.options = options;
        this.stdout = stdout ?? Console.Out;
        this.stderr = stderr ?? Console.Error;
    }

    public static int Main(string[] args)
    {
        if (!CommandLine.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine("dashguard: " + error + " (dashguard --help lists the options)");
            return ExitUsage;
        }
        if (options.Help) { Console.WriteLine(CommandLine.Usage); return ExitOk; }
        try { return new Runner(options).Run(); }
        catch (Exception ex)
        {
            // The last guard: whatever escaped is said in one line, never as a crash.
            try { Console.Error.WriteLine($"dashguard: the game stopped on an unexpected fault: {ex.GetType().Name}: {ex.Message}"); }
            catch { /* stderr itself is gone */ }
            return ExitFaults;
        }
    }

    int Fail(string message)
    {
        stderr.WriteLine("dashguard: " + message);
        return ExitUsage;
    }

    /// <summary>Validates, then runs; returns the process exit code.</summary>
    public int Run()
    {
        // Everything is checked before anything is written.
        string dataDir = options.DataDir ?? Paths.DefaultDataDir();
        string? why;
        // A replay writes nothing into the data folder, so it needs only to read it (or nothing at all).
        if (options.Replay == null && !Paths.CanWriteFolder(dataDir, out why)) return Fail($"cannot use the data folder '{dataDir}': {why}");
        foreach (var (flag, file) in new[] { ("--record", options.Record), ("--report", options.Report), ("--screenshot", options.Screenshot), ("--log", options.Log) })
            if (file != null && !Paths.CanWriteFile(file, out why)) return Fail($"{flag}: cannot write '{file}': {why}");

        ReplayFile? replay = null;
        string? scene = options.Scene;
        ulong seed = options.Seed;
        int? character = options.Character;
        if (options.Replay != null)
        {
            if (!ReplayFile.TryLoad(options.Replay, out replay, out var err)) return Fail(err!);
            if (scene != null && scene != replay.Scene) return Fail($"the replay was recorded in '{replay.Scene}', not '{scene}'");
            if (options.SeedGiven && seed != replay.Seed) return Fail($"the replay was recorded with seed {replay.Seed}, not {seed}");
            // The character decides the run as the seed does: a replay plays the one it was recorded with.
            if (character != null && character != replay.Character)
                return Fail(replay.Character is { } k ? $"the replay was recorded with character {k}, not {character}" : $"the replay was recorded without --character; drop --character {character}");
            // In a window the viewer says itself, in the player's language, why a replay does not
            // play; the line is said here too, for whoever started it from a script.
            string? refused = null;
            if (replay.Frames.Count == 0)
                refused = $"the replay '{options.Replay}' holds no frames{(replay.Cut ? " (it was cut short inside its header)" : "")}; there is nothing to play";
            // Its input played by other rules would be another game: refused, never shown as the run it was not.
            else if (replay.Rules is int rules && rules != RulesVersion.Current)
                refused = $"the replay was recorded with the game's rules of version {rules}{(replay.MadeBy != null ? $" (build {replay.MadeBy})" : "")}; " +
                          $"this game plays version {RulesVersion.Current}, by which its input would play a different game";
            if (refused != null && options.Headless) return Fail(refused);
            if (refused != null) stderr.WriteLine("dashguard: " + refused);
            scene = replay.Scene;
            seed = replay.Seed;
            character = replay.Character;
        }
        // In a window a replay is watched: the viewer plays it in an engine of its own, under its
        // controls, and the window's engine is the viewer's, on the watcher's own data.
        bool watching = replay != null && !options.Headless;
        if (watching)
        {
            Watch.Next = Watch.Of(replay!, name: Path.GetFileName(options.Replay), returnScene: null);
            scene = ViewerScene.Name;
            seed = options.Seed;
            character = null;
        }

        // A scene named on the command line is where the run starts, first start or not; a replay starts as its recording did.
        bool sceneNamed = watching || (replay != null ? replay.SceneNamed : options.Scene != null);
        var probe = new Engine();
        GameScenes.RegisterAll(probe);
        ExtraScenes?.Invoke(probe);
        scene ??= GameScenes.FirstScene(probe);
        if (!probe.Scenes.Exists(scene))
            return Fail($"there is no scene '{scene}' (scenes: {string.Join(", ", probe.Scenes.Names.OrderBy(n => n, StringComparer.Ordinal))})");

        // Without a display the window library would crash the process; say so and stop first. The
        // connection that answered is held until the window has its own (see Display), and let go
        // however the run ends.
        if (!options.Headless && (display = Display.Connect(out var noDisplay)) == null)
        {
            stderr.WriteLine("dashguard: no display: set DISPLAY or use --headless" + (noDisplay.Length > 0 ? $" ({noDisplay})" : ""));
            return ExitUsage;
        }
        using var held = display;

        // The folders of the files asked for are made now, as the screenshot's are, so that a
        // recording or a report is not lost at the end of the run.
        foreach (var (flag, file) in new[] { ("--record", options.Record), ("--report", options.Report) })
        {
            if (file == null) continue;
            try { Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!); }
            catch (Exception ex) { return Fail($"{flag}: cannot write '{file}': {ex.Message}"); }
        }
        // The recording is begun before the data folder is touched: one that cannot be written
        // (a full disk) stops the start with nothing left behind, in the data folder or beside it.
        ReplayFile.Recorder? recorder = null;
        if (options.Record != null)
        {
            try { recorder = new ReplayFile.Recorder(new ScriptedInput(), options.Record, scene, seed, character, startingData: null, log: null, sceneNamed); }
            catch (Exception ex) { return Fail($"--record: cannot write '{options.Record}': {ex.Message}"); }
        }
        this.recorder = recorder;

        if (replay == null)
        {
            try { Directory.CreateDirectory(dataDir); }
            catch (Exception ex)
            {
                recorder?.Abandon();
                return Fail($"cannot use the data folder '{dataDir}': {ex.Message}");
            }
        }

        RunReport.GameFields = GameReport.Write;
        Launch.Current = new Launch { Character = character, Autoplay = options.Autoplay, SceneNamed = sceneNamed, SystemLanguage = SystemLanguage(), Server = options.Server, Player = options.Player };

        var log = new Log();
        // A replay's log is written only where --log says: its run is not the player's, and it
        // leaves their folder as it was.
        string? logPath = options.Log ?? (replay == null ? Path.Combine(dataDir, "dashguard.log") : null);
        using var fileLog = logPath != null ? new FileLog(log, logPath, echoWarnings: false, stderr, ownFolder: options.Log == null) : null;
        TellAssetTroubleOnce(log, stderr);
        TellSaveTroubleOnce(log, stderr);
        log.Info($"start: scene {scene}, seed {seed}, {(options.Headless ? "headless" : "windowed")}, data in {Path.GetFullPath(dataDir)}");
        PreferenceStore prefs;
        if (watching)
        {
            // The viewer speaks the watcher's language, on a copy in memory; the run it plays starts
            // from its own recorded data (or, for a recording made before that was kept, from this copy).
            prefs = PreferenceStore.CopyOf(dataDir, log);
            log.Info("replay: watched in the viewer, on a copy of the data folder's preferences in memory; nothing is saved");
        }
        else if (replay?.StartingData is { } startingData)
        {
            // A replay starts from the data its recording started from and saves nothing, so it plays
            // the same run on any folder, as often as it is played.
            prefs = PreferenceStore.FromJson(startingData, log)!;
            log.Info("replay: playing on the recorded starting data, in memory; nothing is saved");
        }
        else if (replay != null)
        {
            // A recording made before the starting data was kept played on the folder as it was: it
            // still starts from what the folder holds, as it did, but on a copy in memory; the
            // folder is only read, and a damaged file in it is left for its player's own start.
            prefs = PreferenceStore.CopyOf(dataDir, log);
            log.Info($"replay: the recording does not say what data it started from; it plays on a copy of the data folder's preferences ({prefs.Source}), in memory; nothing is saved");
        }
        else
        {
            prefs = new PreferenceStore(dataDir, log);
        }
        if (prefs.Notice != null) stderr.WriteLine("dashguard: " + prefs.Notice);
        if (replay?.Cut == true)
            stderr.WriteLine($"dashguard: the replay '{options.Replay}' was cut short; playing its {replay.Frames.Count} whole frames");
        if (replay is { Rules: null })
            stderr.WriteLine($"dashguard: the replay '{options.Replay}' does not say which rules it was recorded with (it was made before they were named); " +
                             $"it plays by this game's, version {RulesVersion.Current}, and may not show the run it recorded");
        // Every run in a stage scene is kept in the data folder; a replay is someone else's run and keeps nothing.
        archive = replay == null ? new RunArchive(new ScriptedInput(), dataDir, log) : null;

        if (recorder != null)
        {
            recorder.Log = log;
            recorder.StartingData(prefs.ToJsonLine());
            log.Info($"record: recording into {Path.GetFullPath(options.Record!)}{ReplayFile.PartSuffix}; it takes its name when the run ends");
        }

        return options.Headless
            ? RunHeadless(scene, seed, character, replay, prefs, log)
            : RunWindowed(scene, seed, character, replay, prefs, log, dataDir, watching);
    }

    /// <summary>The language the desktop is set to, as the first start's language screen offers it first.</summary>
    static int? SystemLanguage()
    {
        // The usual order of precedence of the locale variables; "C" and "POSIX" say nothing.
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = Environment.GetEnvironmentVariable(name);
            if (string.IsNullOrEmpty(v)) continue;
            return Launch.LanguageOfLocale(v);
        }
        return Launch.LanguageOfLocale(System.Globalization.CultureInfo.CurrentUICulture.Name);
    }

    ReplayFile.Recorder? recorder;
    /// <summary>The display's connection from the start's probe, until the window has its own.</summary>
    Display.Connection? display;
    ReplayFile.Player? replaying;
    RunArchive? archive;

    /// <summary>
    /// The run's input: the window's, the bot's, a test's or a replay's, cleaned of values no device
    /// should give (a pointer at NaN or infinity), then written down when recording.
    /// </summary>
    IInputSource? WrapInput(IInputSource? input, ReplayFile? replay, out ReplayFile.Recorder? recorder)
    {
        recorder = this.recorder;
        if (options.Autoplay) input = new AutoPlayer(replay?.Character ?? options.Character ?? 0);
        if (InputOverride != null) input = InputOverride;
        if (replay != null) input = replaying = new ReplayFile.Player(replay);
        if (input != null) input = new SafeInput(input);
        if (recorder != null)
        {
            recorder.Inner = input ?? new ScriptedInput();
            input = recorder;
        }
        if (archive != null)
        {
            archive.Inner = input ?? new ScriptedInput();
            input = archive;
        }
        return input;
    }

    /// <summary>A replay ends at its last recorded frame.</summary>
    bool ReplayOver => replaying is { Finished: true };

    /// <summary>
    /// A save that failed is told on stderr as a damaged save is, once per file: a headless run
    /// has no banner, and a windowed one shows it on screen too.
    /// </summary>
    internal static void TellSaveTroubleOnce(Log log, TextWriter stderr)
    {
        var told = new HashSet<string>(StringComparer.Ordinal);
        log.AddSink((level, message) =>
        {
            if (level < LogLevel.Warning || !message.StartsWith(DurableFile.SaveFailedPrefix, StringComparison.Ordinal)) return;
            string detail = message[DurableFile.SaveFailedPrefix.Length..];
            int colon = detail.IndexOf(": ", StringComparison.Ordinal);
            if (!told.Add(colon > 0 ? detail[..colon] : detail)) return;
            try { stderr.WriteLine($"dashguard: {DurableFile.NoticeSaveFailed} ({message})"); }
            catch { /* stderr is gone */ }
        });
    }

    /// <summary>A missing or damaged art or font file is told on stderr once; the game goes on with its fallback.</summary>
    internal static void TellAssetTroubleOnce(Log log, TextWriter stderr)
    {
        bool told = false;
        log.AddSink((level, message) =>
        {
            if (told || level < LogLevel.Warning) return;
            if (!message.StartsWith("art: ", StringComparison.Ordinal) && !message.StartsWith("font ", StringComparison.Ordinal)) return;
            told = true;
            try { stderr.WriteLine($"dashguard: {message} (the game goes on with what it has; more in the log)"); }
            catch { /* stderr is gone */ }
        });
    }

    int RunHeadless(string scene, ulong seed, int? character, ReplayFile? replay, PreferenceStore prefs, Log log)
    {
        var clock = new ManualClock();
        var input = WrapInput(null, replay, out var recorder);
        log.Info("headless: no window and no audio device; sound is mixed and discarded");
        var engine = new Engine(new EngineOptions { Clock = clock, Input = input, Prefs = prefs, Log = log, Seed = seed, AudioOutput = new HeadlessAudioOutput() });
        GameScenes.RegisterAll(engine);
        ExtraScenes?.Invoke(engine);
        archive?.Attach(engine);
        engine.Scenes.Load(scene);

        var wall = Stopwatch.StartNew();
        long frames = 0;
        while (!engine.Scenes.QuitRequested && (options.Frames == null || frames < options.Frames))
        {
            clock.Advance(HeadlessHost.DefaultStep);
            engine.Tick();
            frames++;
            if (engine.Input.Frame.CloseRequested || ReplayOver) break;
        }
        return Finish(engine, frames, engine.Time.RealNow, wall.Elapsed.TotalSeconds, log);
    }

    int Finish(Engine engine, long frames, double simulated, double wall, Log log)
    {
        engine.Prefs.Flush();
        archive?.Dispose();
        log.Info($"end: {frames} frames, {engine.ExceptionCount} exceptions");
        int code = ExitOk;
        // A run asked for a recording or a report that is not there has failed, whatever else went well.
        if (recorder != null && !recorder.Complete())
        {
            stderr.WriteLine($"dashguard: cannot write the recording '{options.Record}': {recorder.Failure}; nothing was kept");
            log.Error($"record: cannot write {options.Record}: {recorder.Failure}");
            code = ExitFaults;
        }
        // Watched in the viewer, the run reported is the one watched, as far as it was played.
        var watched = engine.FindObjectOfType<ReplayViewer>()?.Playing;
        int exceptions = engine.ExceptionCount + (watched?.Engine.ExceptionCount ?? 0);
        if (options.Report != null)
        {
            string report = watched != null
                ? watched.Within(e => RunReport.Build(e, watched.Played, e.Time.RealNow, wall))
                : RunReport.Build(engine, frames, simulated, wall);
            // Written as the saves are: the whole report under its name, or nothing.
            try { DurableFile.WriteWhole(options.Report, System.Text.Encoding.UTF8.GetBytes(report)); }
            catch (Exception ex)
            {
                stderr.WriteLine($"dashguard: cannot write the report '{options.Report}': {ex.Message}");
                log.Error($"report: cannot write {options.Report}: {ex.Message}");
                code = ExitFaults;
            }
        }
        // Every object ends with the run, so a later run in the same process starts clean.
        engine.EndAll();
        if (exceptions > 0)
        {
            string where = options.Log != null || options.Replay == null ? "see the log" : "play it again with --log FILE to see them";
            stderr.WriteLine($"dashguard: {exceptions} exception(s) were caught during the run; {where}");
            code = ExitFaults;
        }
        return code;
    }
}
