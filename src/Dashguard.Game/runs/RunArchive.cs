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
    public const string FolderName = "runs";
    /// <summary>How many of the latest runs are kept beside the best of each scene.</summary>
    public const int LatestKept = 5;
    const string Extension = ".replay";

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
        folder = Path.Combine(dataDir, FolderName);
        clock = utcNow ?? (() => DateTime.UtcNow);
    }

    /// <summary>Follows the engine's scenes from now on (before its first scene is built).</summary>
    public void Attach(Engine e)
    {
        engine = e;
        runOver += OnRunOver;
        e.Scenes.SceneEnding += OnSceneEnding;
        e.Scenes.SceneStarting += OnSceneStarting;
    }

    // The run's result is read as its scene is left, while the stage still stands.
    void OnSceneEnding(string scene)
    {
        overDue = false;
        End();
    }

    // A stage whose result is settled (its panel has stored the records) ends its run at the next
    // step, before that step's input: the same place between steps a scene change ends it, so the
    // recording and its result are the ones a replay reaches. The result panel can then say at once
    // what became of the run.
    bool overDue;
    [ThreadStatic] static Action<Engine>? runOver;

    /// <summary>The stage run on in <paramref name="engine"/> is over: its result will not change.</summary>
    public static void RunOver(Engine engine) => runOver?.Invoke(engine);

    void OnRunOver(Engine e)
    {
        if (e == engine && run != null) overDue = true;
    }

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

    public InputFrame Sample(Engine e)
    {
        if (overDue)
        {
            overDue = false;
            End();
        }
        var f = Inner.Sample(e);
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
        // A run that set a record (or was the day's challenge) goes to the server too, when one is set.
        if (engine != null) GooglePlayManager.instance?.RunKept(engine, new UTF8Encoding(false).GetBytes(text));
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

    /// <summary>A kept run's scene, start and score, read from its name; null for a file that is not one of ours.</summary>
    internal static (string Scene, string Stamp, int Score)? Parse(string fileName)
    {
        if (!fileName.EndsWith(Extension, StringComparison.Ordinal)) return null;
        var parts = fileName[..^Extension.Length].Split('-');
        // scene-yyyyMMdd-HHmmss-fff-score; a scene name has no '-'.
        if (parts.Length != 5 || !int.TryParse(parts[4], NumberStyles.None, CultureInfo.InvariantCulture, out int score)) return null;
        return (parts[0], parts[1] + parts[2] + parts[3], score);
    }

    /// <summary>Keeps the best run of each scene (the earliest of equal scores) and the latest few; drops the rest.</summary>
    void Prune()
    {
        var runs = new List<(string Path, string Scene, string Stamp, int Score)>();
        foreach (var path in Directory.EnumerateFiles(folder, "*" + Extension))
            if (Parse(Path.GetFileName(path)) is { } r) runs.Add((path, r.Scene, r.Stamp, r.Score));
        var keep = new HashSet<string>(StringComparer.Ordinal);
        foreach (var r in runs.OrderByDescending(r => r.Stamp, StringComparer.Ordinal).Take(LatestKept)) keep.Add(r.Path);
        foreach (var best in runs.GroupBy(r => r.Scene).Select(g => g.OrderByDescending(r => r.Score).ThenBy(r => r.Stamp, StringComparer.Ordinal).First()))
            keep.Add(best.Path);
        foreach (var r in runs)
        {
            if (keep.Contains(r.Path)) continue;
            try { File.Delete(r.Path); }
            catch (Exception ex) { log.Warn($"runs: could not drop {Path.GetFileName(r.Path)}: {ex.Message}"); }
        }
    }

    /// <summary>Ends the run on and waits (a few seconds at most) for the runs to be written.</summary>
    public void Dispose()
    {
        // The game stops inside a run: its stage is still there to read.
        End();
        runOver -= OnRunOver;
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
