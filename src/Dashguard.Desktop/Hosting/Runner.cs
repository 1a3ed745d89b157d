using System.Diagnostics;
using Dashguard.Core;
using Dashguard.Game;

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
        return new Runner(options).Run();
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
        if (!Paths.CanWriteFolder(dataDir, out var why)) return Fail($"cannot use the data folder '{dataDir}': {why}");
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
            scene = replay.Scene;
            seed = replay.Seed;
            character = replay.Character ?? character;
        }

        var probe = new Engine();
        GameScenes.RegisterAll(probe);
        ExtraScenes?.Invoke(probe);
        scene ??= GameScenes.FirstScene(probe);
        if (!probe.Scenes.Exists(scene))
            return Fail($"there is no scene '{scene}' (scenes: {string.Join(", ", probe.Scenes.Names.OrderBy(n => n, StringComparer.Ordinal))})");

        RunReport.GameFields = GameReport.Write;
        Launch.Current = new Launch { Character = character, Autoplay = options.Autoplay, SystemLanguage = SystemLanguage() };

        var log = new Log();
        Directory.CreateDirectory(dataDir);
        using var fileLog = new FileLog(log, options.Log ?? Path.Combine(dataDir, "dashguard.log"), echoWarnings: false);
        log.Info($"start: scene {scene}, seed {seed}, {(options.Headless ? "headless" : "windowed")}, data in {Path.GetFullPath(dataDir)}");
        var prefs = new PreferenceStore(dataDir, log);
        if (prefs.Notice != null) stderr.WriteLine("dashguard: " + prefs.Notice);

        return options.Headless
            ? RunHeadless(scene, seed, character, replay, prefs, log)
            : RunWindowed(scene, seed, character, replay, prefs, log, dataDir);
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

    IInputSource? WrapInput(IInputSource? input, ReplayFile? replay, string scene, ulong seed, int? character, out ReplayFile.Recorder? recorder)
    {
        recorder = null;
        if (options.Autoplay) input = new AutoPlayer(character ?? 0);
        if (InputOverride != null) input = InputOverride;
        if (replay != null) input = new ReplayFile.Player(replay);
        if (options.Record != null)
        {
            recorder = new ReplayFile.Recorder(input ?? new ScriptedInput(), options.Record, scene, seed, character);
            input = recorder;
        }
        return input;
    }

    int RunHeadless(string scene, ulong seed, int? character, ReplayFile? replay, PreferenceStore prefs, Log log)
    {
        var clock = new ManualClock();
        var input = WrapInput(null, replay, scene, seed, character, out var recorder);
        log.Info("headless: no window and no audio device; sound is mixed and discarded");
        var engine = new Engine(new EngineOptions { Clock = clock, Input = input, Prefs = prefs, Log = log, Seed = seed, AudioOutput = new HeadlessAudioOutput() });
        GameScenes.RegisterAll(engine);
        ExtraScenes?.Invoke(engine);
        engine.Scenes.Load(scene);

        var wall = Stopwatch.StartNew();
        long frames = 0;
        while (!engine.Scenes.QuitRequested && (options.Frames == null || frames < options.Frames))
        {
            clock.Advance(HeadlessHost.DefaultStep);
            engine.Tick();
            frames++;
            if (engine.Input.Frame.CloseRequested) break;
        }
        recorder?.Dispose();
        return Finish(engine, frames, engine.Time.RealNow, wall.Elapsed.TotalSeconds, log);
    }

    int Finish(Engine engine, long frames, double simulated, double wall, Log log)
    {
        engine.Prefs.Flush();
        log.Info($"end: {frames} frames, {engine.ExceptionCount} exceptions");
        if (options.Report != null)
        {
            try { File.WriteAllText(options.Report, RunReport.Build(engine, frames, simulated, wall)); }
            catch (Exception ex) { stderr.WriteLine($"dashguard: cannot write the report '{options.Report}': {ex.Message}"); }
        }
        if (engine.ExceptionCount > 0)
        {
            stderr.WriteLine($"dashguard: {engine.ExceptionCount} exception(s) were caught during the run; see the log");
            return ExitFaults;
        }
        return ExitOk;
    }
}
