using System.Text;
using Dashguard.Core;
using Dashguard.Game.Runs;
using Dashguard.Game.Scenes;

namespace Dashguard.Game.Tests.Runs;

/// <summary>
/// Stage runs kept as a player's game keeps them: a bot plays each of the twelve stage scenes for
/// half a minute, and stage 1 on normal once to its end. Made once for the class.
/// </summary>
public sealed class KeptRuns : IDisposable
{
    public const int ShortFrames = 1800;
    public const int LongFrames = 16000;

    readonly string dir = Directory.CreateTempSubdirectory("dashguard-runcheck-").FullName;
    public readonly Dictionary<string, string> Short = new(StringComparer.Ordinal);
    public string Long { get; }

    public KeptRuns()
    {
        foreach (var row in StageTable.Stages.SelectMany(s => s.Rows))
            Short[row.Scene] = Keep(row.Scene, ShortFrames, character: 3, seed: 11);
        Long = Keep("Main", LongFrames, character: 0, seed: 7);
    }

    /// <summary>The recording a game kept of a bot's run of the scene.</summary>
    string Keep(string scene, int frames, int character, ulong seed) =>
        BotRuns.Keep(Path.Combine(dir, scene + "-" + frames), scene, frames, character, seed);

    public void Dispose() => Directory.Delete(dir, recursive: true);
}

/// <summary>
/// A kept run played again through the game's rules ends where the game said it ended, on any
/// thread and beside other runs; a recording that is not a playable stage run is refused with why.
/// </summary>
public class RunCheckTests(KeptRuns runs) : IClassFixture<KeptRuns>
{
    static ReplayFile Read(string text, bool keepFrames = true)
    {
        Assert.True(ReplayFile.TryRead(new MemoryStream(Encoding.UTF8.GetBytes(text)), "run", out var run, out var error, keepFrames), error);
        return run;
    }

    public static TheoryData<string> Scenes() => new(StageTable.Stages.SelectMany(s => s.Rows).Select(r => r.Scene));

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_kept_run_plays_again_to_the_result_it_was_kept_with(string scene)
    {
        var run = Read(runs.Short[scene]);
        var verdict = RunCheck.Play(run, RunLimits.Default);

        Assert.Null(verdict.Refusal);
        Assert.Equal(run.Claimed, verdict.Result);
        Assert.Equal(KeptRuns.ShortFrames, verdict.Result.Frames);
        Assert.Empty(verdict.Result.Differences(run.Claimed!.Value));
        // A run still on when its recording ends has had no result panel: no board takes anything of it.
        if (!verdict.Result.GameOver) Assert.Null(verdict.BoardValue);
    }

    [Fact]
    public void A_whole_run_reports_its_boards_and_achievements_as_the_game_did()
    {
        var run = Read(runs.Long);
        var verdict = RunCheck.Play(run, RunLimits.Default);

        Assert.Null(verdict.Refusal);
        var result = verdict.Result;
        Assert.Equal(run.Claimed, result);
        Assert.True(result.GameOver, "the bot's run of stage 1 ends within the frames given");
        // The board takes the result panel's total: the score and what the panel adds to it; the
        // verdict's value for the stage's boards (a day's board takes it) is the same.
        long total = Assert.Single(verdict.Boards, b => b.Slot == "S1").Value;
        Assert.True(total >= result.Score);
        Assert.Equal(total, verdict.BoardValue);
        Assert.Contains(new BoardReport("C1", result.MaxCombo), verdict.Boards);
        // Kills of one stage 1 run: 50, 100 and 200 award A4, A5 and A6.
        var kills = new[] { ("A4", 50), ("A5", 100), ("A6", 200) };
        Assert.Equal(kills.Where(k => result.Kills >= k.Item2).Select(k => k.Item1), verdict.Achievements.Where(a => a is "A4" or "A5" or "A6"));
    }

    [Fact]
    public void Runs_played_side_by_side_on_many_threads_end_as_each_does_alone()
    {
        var texts = runs.Short.Values.Append(runs.Long).ToArray();
        var alone = texts.Select(t => RunCheck.Play(Read(t), RunLimits.Default).Result).ToArray();

        var together = new RunClaim[texts.Length];
        var threads = Enumerable.Range(0, texts.Length)
            .Select(i => new Thread(() => together[i] = RunCheck.Play(Read(texts[i]), RunLimits.Default).Result))
            .ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Equal(alone, together);
        // The test's own thread is left as it was: no manager of another thread's game shows here.
        Assert.Null(GameManager.instance);
    }

    [Fact]
    public void A_claim_that_differs_in_any_field_names_the_field_and_both_values()
    {
        var run = Read(runs.Short["Main"]);
        var result = RunCheck.Play(run, RunLimits.Default).Result;

        Assert.Equal([$"score: claimed {result.Score + 1}, replayed {result.Score}"], result.Differences(result with { Score = result.Score + 1 }));
        Assert.Equal(2, result.Differences(result with { Hearts = result.Hearts + 1, Frames = 1 }).Count);
    }

    public static TheoryData<string, Func<string, string>, string> Broken() => new()
    {
        { "other rules", t => t.Replace($"# rules {RulesVersion.Current}\n", "# rules 1\n"), "rules of version 1" },
        { "no rules", t => t.Replace($"# rules {RulesVersion.Current}\n", ""), "does not say which rules" },
        { "not a stage", t => t.Replace("# scene Main\n", "# scene Title\n"), "'Title' is not a stage" },
        { "cut short", t => t[..^7], "cut short" },
        { "no starting data", t => string.Join('\n', t.Split('\n').Where(l => !l.StartsWith("# data ", StringComparison.Ordinal))), "what data it started from" },
        { "no frames", t => string.Join('\n', t.Split('\n').Where(l => l.StartsWith('#') || l.Length == 0 || l.StartsWith("dashguard", StringComparison.Ordinal))), "holds no frames" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_recording_that_is_not_a_playable_stage_run_is_refused_with_why(string what, Func<string, string> breakIt, string why)
    {
        var broken = breakIt(runs.Short["Main"]);
        Assert.NotEqual(runs.Short["Main"], broken);
        var verdict = RunCheck.Play(Read(broken), RunLimits.Default);

        Assert.False(verdict.Played, what);
        Assert.Contains(why, verdict.Refusal);
        Assert.Empty(verdict.Boards);
        // A recording read to be checked only (its frames counted, not kept) is refused the same.
        Assert.Equal(verdict.Refusal, RunCheck.Refusal(Read(broken, keepFrames: false), RunLimits.Default));
    }

    [Fact]
    public void A_run_past_the_limits_is_refused_without_being_played_through()
    {
        var run = Read(runs.Short["Main"]);

        Assert.Contains("more than a run can last", RunCheck.Play(run, RunLimits.Default with { MaxFrames = 100 }).Refusal);
        Assert.Contains("longer than", RunCheck.Play(run, RunLimits.Default with { MaxTime = TimeSpan.Zero }).Refusal);

        var counted = Read(runs.Short["Main"], keepFrames: false);
        Assert.Empty(counted.Frames);
        Assert.Equal(run.Frames.Count, counted.FrameCount);
        Assert.Equal(RunCheck.Refusal(run, RunLimits.Default with { MaxFrames = 100 }), RunCheck.Refusal(counted, RunLimits.Default with { MaxFrames = 100 }));
        Assert.Null(RunCheck.Refusal(counted, RunLimits.Default));
    }
}
