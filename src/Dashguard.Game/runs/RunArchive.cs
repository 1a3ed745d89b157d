using Dashguard.Game.Runs;
using System.Globalization;
using System.Text;
using Dashguard.Core;

namespace Dashguard.Game.Runs;

/// <summary>
/// Every run in a stage scene, kept as a recording in the data folder's <c>runs</c> folder: the
/// best run of each scene and the last few runs; older ones are dropped. A run begins when a stage
/// scene is built (the scene's own seed and the data it starts from go into the header, as a
/// replay needs them) and ends when the scene is left or the game stops. Its frames are kept in
/// memory as they are played, a line each, and the whole file is written on a worker when the run
/// ends, so playing never waits on the disk. <c>--replay</c> plays any of them.
/// </summary>
public sealed class RunArchive : IInputSource, IDisposable
{
    public const string FolderName = KeptRuns.FolderName;
    /// <summary>How many of the latest runs are kept beside the best of each scene.</summary>
    public const int LatestKept = KeptRuns.LatestKept;
    const string Extension = KeptRuns.Extension;

    readonly string folder;
    readonly Log log;
    Engine? engine;
    readonly Func<DateTime> clock;
    StringBuilder? run;
    string runScene = "";
    DateTime runStarted;
    int runFrames;
    Task writing = Task.CompletedTask;
    readonly object gate = new();

    /// <summary>The source whose frames are kept.</summary>
    public IInputSource Inner;

    public RunArchive(IInputSource inner, string dataDir, Log log, Func<DateTime>? utcNow = null)
    {
        Inner = inner;
        this.log = log;
        folder = KeptRuns.Folder(dataDir);
        clock = utcNow ?? (() => DateTime.UtcNow);
    }

    /// <summary>Follows the engine's scenes from now on (before its first scene is built).</summary>
    public void Attach(Engine e)
    {
        engine = e;
        e.Scenes.SceneEnding += OnSceneEnding;
        e.Scenes.SceneStarting += OnSceneStarting;
    }

    // The run's result is read as its scene is left, while the stage still stands.
    void OnSceneEnding(string scene) => End();

    /// <summary>The folder the runs are kept in.</summary>
    public string Folder => folder;

    void OnSceneStarting(string scene)
    {
        if (engine == null || !GameScenes.IsStage(scene)) return;
        runScene = scene;
        runStarted = clock();
        runFrames = 0;
        var b = new StringBuilder(64 * 1024);
        b.Append(ReplayFile.Magic).Append('\n');
        b.Append("# scene ").Append(scene).Append('\n');
        b.Append("# named 1\n");
        b.Append("# seed ").Append(engine.Scenes.SceneSeed.ToString(CultureInfo.InvariantCulture)).Append('\n');
        if (Launch.Current.Character is int k) b.Append("# character ").Append(k.ToString(CultureInfo.InvariantCulture)).Append('\n');
        b.Append("# data ").Append(engine.Prefs.ToJsonLine()).Append('\n');
        b.Append("# rules ").Append(RulesVersion.Current.ToString(CultureInfo.InvariantCulture)).Append('\n');
        b.Append("# build ").Append(ReplayFile.Build).Append('\n');
        b.Append("# started ").Append(runStarted.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture)).Append('\n');
        run = b;
    }

    public InputFrame Sample(Engine engine)
    {
        // The result panel told the run's end last frame: the run as it stands after that frame
        // (every frame so far, and its result) is what the game sends, before this frame adds to it.
        if (run != null && runFrames > 0 && GooglePlayManager.instance is { } g && g.Engine == engine && g.TakeRunToSend())
            g.online!.RunKept(Snapshot(engine));
        var f = Inner.Sample(engine);
        if (run != null)
        {
            f.AppendLine(run);
            runFrames++;
        }
        return f;
    }

    /// <summary>Ends the run on (if any) with where its stage stands now, and has it written.</summary>
    void End()
    {
        if (run == null) return;
        var b = run;
        run = null;
        if (runFrames == 0) return;
        var s = (engine != null ? GameReport.Now(engine, runFrames) : null) ?? default;
        b.Append("# result ").Append(s.ToLine()).Append('\n');
        string name = $"{runScene}-{runStarted.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)}-{s.Score.ToString(CultureInfo.InvariantCulture)}{Extension}";
        string text = b.ToString();
        lock (gate) writing = writing.ContinueWith(_ => Keep(name, text), TaskScheduler.Default);
    }

    /// <summary>The run so far as a whole recording: its frames and where it stands now.</summary>
    byte[] Snapshot(Engine e)
    {
        var s = GameReport.Now(e, runFrames) ?? default;
        var text = new StringBuilder(run!.Length + 128).Append(run).Append("# result ").Append(s.ToLine()).Append('\n').ToString();
        return new UTF8Encoding(false).GetBytes(text);
    }

    void Keep(string name, string text)
    {
        try
        {
            Directory.CreateDirectory(folder);
            DurableFile.WriteWhole(Path.Combine(folder, name), new UTF8Encoding(false).GetBytes(text));
            log.Info($"runs: kept {name}");
            Prune();
        }
        catch (Exception ex)
        {
            // A run that cannot be kept costs only its recording; the game goes on.
            log.Warn($"runs: could not keep {name}: {ex.Message}");
        }
    }

    /// <summary>Keeps the best run of each scene (the earliest of equal scores) and the latest few; drops the rest.</summary>
    void Prune()
    {
        foreach (var r in KeptRuns.List(folder, log))
        {
            if (r.Best || r.Latest) continue;
            try { File.Delete(r.Path); }
            catch (Exception ex) { log.Warn($"runs: could not drop {Path.GetFileName(r.Path)}: {ex.Message}"); }
        }
    }

    /// <summary>Ends the run on and waits (a few seconds at most) for the runs to be written.</summary>
    public void Dispose()
    {
        // The game stops inside a run: its stage is still there to read.
        End();
        if (engine != null)
        {
            engine.Scenes.SceneEnding -= OnSceneEnding;
            engine.Scenes.SceneStarting -= OnSceneStarting;
        }
        Task w;
        lock (gate) w = writing;
        if (!w.Wait(TimeSpan.FromSeconds(5))) log.Warn("runs: the last run was still being written when the game stopped");
    }
}
