using System.Globalization;
using Dashguard.Game.Runs;
using System.Numerics;
using System.Text.Json;
using Dashguard.Core;
using Dashguard.Desktop.Hosting;
using Dashguard.Game;

namespace Dashguard.Desktop.Tests.Hosting;

/// <summary>
/// Every stage run is kept in the data folder as it was played, whatever came before it in the
/// session, and replays alone to the result it ended with; the best of each scene and the latest
/// few stay, and a recording of other rules is refused.
/// </summary>
public class RunArchiveTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("dashguard-runs-").FullName;

    public void Dispose()
    {
        Launch.Current = new Launch();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// A player's session: the stage select's START, then the bot plays; at its 900th frame the
    /// player pauses and restarts the stage, and the bot plays the new run until the session ends.
    /// </summary>
    sealed class Session : IInputSource
    {
        readonly AutoPlayer bot = new(0);
        readonly ScriptedInput hand = new();
        string scene = "";
        int inScene, runs;

        static Vector2 At(Engine e, string name)
        {
            var p = e.Find(name)!.Transform.Position;
            return new Vector2(p.X, p.Y);
        }

        public InputFrame Sample(Engine e)
        {
            if (e.Scenes.ActiveScene != scene) { scene = e.Scenes.ActiveScene; inScene = 0; runs += GameScenes.IsStage(scene) ? 1 : 0; }
            inScene++;
            if (scene == "Stage")
            {
                if (inScene % 40 == 20) hand.Click(At(e, "start"));
                else if (inScene % 40 == 21) hand.Release();
                return hand.Sample(e);
            }
            if (runs == 1 && inScene == 900) { hand.Press(Key.Escape); return hand.Sample(e); }
            if (runs == 1 && inScene == 910) { hand.Click(At(e, "restart")); return hand.Sample(e); }
            if (runs == 1 && inScene == 911) { hand.Release(); return hand.Sample(e); }
            return bot.Sample(e);
        }
    }

    int Run(string dataDir, IInputSource? input, params string[] args)
    {
        var all = args.Concat(new[] { "--headless", "--data-dir", dataDir }).ToArray();
        Assert.True(CommandLine.TryParse(all, out var o, out var err), err);
        var stderr = new StringWriter();
        int code = new Runner(o, new StringWriter(), stderr) { InputOverride = input }.Run();
        Last = stderr.ToString();
        return code;
    }

    string Last = "";

    /// <summary>The "# result" line's fields of a kept run.</summary>
    static Dictionary<string, string> Result(string file) =>
        File.ReadLines(file).Last(l => l.StartsWith("# result ", StringComparison.Ordinal))["# result ".Length..]
            .Split(' ').Select(kv => kv.Split('=')).ToDictionary(kv => kv[0], kv => kv[1]);

    [Fact]
    public void Runs_reached_through_the_menus_and_a_restart_are_kept_and_replay_alone_to_their_results()
    {
        string data = Path.Combine(dir, "player");
        Assert.Equal(Runner.ExitOk, Run(data, new Session(), "--scene", "Stage", "--frames", "2400"));
        var runs = Directory.GetFiles(Path.Combine(data, RunArchive.FolderName)).OrderBy(f => f, StringComparer.Ordinal).ToList();
        Assert.Equal(2, runs.Count);
        foreach (var run in runs)
        {
            var result = Result(run);
            Assert.StartsWith("Main-", Path.GetFileName(run));
            string report = Path.Combine(dir, Path.GetFileName(run) + ".json");
            Assert.Equal(Runner.ExitOk, Run(Path.Combine(dir, "elsewhere"), null, "--replay", run, "--report", report));
            Assert.Equal("", Last);
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            var r = doc.RootElement;
            Assert.Equal(result["frames"], r.GetProperty("frames").GetInt64().ToString(CultureInfo.InvariantCulture));
            Assert.Equal(result["score"], r.GetProperty("score").GetInt32().ToString(CultureInfo.InvariantCulture));
            Assert.Equal(result["kills"], r.GetProperty("killedOni").GetInt32().ToString(CultureInfo.InvariantCulture));
            Assert.Equal(result["heads"], r.GetProperty("headshot").GetInt32().ToString(CultureInfo.InvariantCulture));
        }
        // The first run was cut by the restart at its 911th frame; both played something.
        Assert.Equal("911", Result(runs[0])["frames"]);
        Assert.All(runs, r => Assert.NotEqual("0", Result(r)["heads"]));
        // The replays wrote nothing anywhere.
        Assert.False(Directory.Exists(Path.Combine(dir, "elsewhere")));
    }

    [Fact]
    public void The_best_run_of_each_scene_and_the_latest_few_are_kept()
    {
        string runs = Path.Combine(dir, "p", RunArchive.FolderName);
        Directory.CreateDirectory(runs);
        // Eight older runs of Main (two of them the best, at 900), three of Main2 (the best at 50).
        var old = new[] { ("Main", 100), ("Main", 900), ("Main2", 50), ("Main", 300), ("Main2", 20), ("Main", 900), ("Main", 10), ("Main2", 5), ("Main", 20), ("Main", 30), ("Main", 40) };
        for (int i = 0; i < old.Length; i++)
            File.WriteAllText(Path.Combine(runs, $"{old[i].Item1}-20260101-1200{i:00}-000-{old[i].Item2}.replay"), "dashguard-replay 1\n");
        File.WriteAllText(Path.Combine(runs, "notes.txt"), "the player's own file");
        Assert.Equal(Runner.ExitOk, Run(Path.Combine(dir, "p"), null, "--scene", "Main4", "--autoplay", "--frames", "300"));
        var kept = Directory.GetFiles(runs).Select(Path.GetFileName).OrderBy(f => f, StringComparer.Ordinal).ToList();
        // The new Main4 run and the four latest before it, and the best (the earliest of equal best) of Main and of Main2.
        Assert.Equal(new[]
        {
            "Main-20260101-120001-000-900.replay", "Main-20260101-120008-000-20.replay", "Main-20260101-120009-000-30.replay",
            "Main-20260101-120010-000-40.replay", "Main2-20260101-120002-000-50.replay", "Main2-20260101-120007-000-5.replay", "notes.txt",
        }, kept.Where(f => !f!.StartsWith("Main4-", StringComparison.Ordinal)));
        Assert.Single(kept, f => f!.StartsWith("Main4-", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("# rules 1\n", 2, "version 1")]
    [InlineData("# rules 999\n", 2, "version 999")]
    [InlineData("", 0, "does not say which rules")]
    public void A_recording_of_other_rules_is_refused_and_one_that_names_none_says_so(string rulesLine, int exit, string said)
    {
        string rec = Path.Combine(dir, "old.replay");
        File.WriteAllText(rec, "dashguard-replay 1\n# scene Main\n# named 1\n# seed 3\n" + rulesLine + string.Concat(Enumerable.Repeat("800 450 000 0 0 0 0 0 0 0 0\n", 30)));
        Assert.Equal(exit, Run(Path.Combine(dir, "d"), null, "--replay", rec));
        Assert.Contains(said, Last);
    }
}
