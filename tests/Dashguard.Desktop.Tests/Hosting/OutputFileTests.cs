using Dashguard.Game.Runs;
using System.Diagnostics;
using Dashguard.Core;
using Dashguard.Desktop.Hosting;

namespace Dashguard.Desktop.Tests.Hosting;

/// <summary>
/// What a run reads and writes besides the player's data: a replay is read as a bounded stream,
/// and a recording or a report lands whole or not at all, on a full disk too. Each run is the real
/// executable in a process of its own, with a bound of its own.
/// </summary>
public class OutputFileTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("dashguard-output-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData("--replay /dev/zero", "'/dev/zero' is not a dashguard replay")]
    // A good start that never ends, through a pipe: no size to look at first, the reading stops at the limit.
    [InlineData("{ printf 'dashguard-replay 1\\n# scene Main\\n# seed 1\\n'; yes '#a-comment-line-that-is-skipped-and-holds-nothing-for-the-game-to-play-at-all' 2>/dev/null; } | \"$GAME\" --headless --replay /dev/stdin", ReplayFile.TooLong)]
    public void A_replay_without_end_is_refused_at_once(string command, string message)
    {
        string data = Path.Combine(dir, "data");
        string script = command.StartsWith("--", StringComparison.Ordinal) ? $"exec \"$GAME\" --headless {command} --data-dir \"$1\"" : command + " --data-dir \"$1\"";
        var run = GameProcess.Shell(script, 60, data);
        Assert.Equal(Runner.ExitUsage, run.Code);
        Assert.Contains(message, Assert.Single(run.Err.Trim().Split('\n')));
        Assert.False(Directory.Exists(data));
    }

    [Fact]
    public void A_recording_cut_by_a_kill_is_its_part_file_and_plays_up_to_its_last_whole_line()
    {
        string replay = Path.Combine(dir, "run.replay"), part = replay + ReplayFile.PartSuffix;
        // An earlier recording of that name stays as it was until a new one is whole.
        File.WriteAllText(replay, "an earlier recording\n");
        var psi = new ProcessStartInfo(GameProcess.Executable) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "--headless", "--scene", "Main", "--character", "1", "--autoplay", "--data-dir", Path.Combine(dir, "a"), "--record", replay }) psi.ArgumentList.Add(a);
        using (var p = Process.Start(psi)!)
        {
            p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEndAsync();
            // No --frames: it records until it is killed, once it has a few hundred frames down.
            var waited = Stopwatch.StartNew();
            while (!(File.Exists(part) && File.ReadAllText(part).Count(c => c == '\n') > 300) && !p.HasExited && waited.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(10);
            Assert.False(p.HasExited, "the recording run ended by itself");
            p.Kill();
            p.WaitForExit();
        }
        Assert.Equal("an earlier recording\n", File.ReadAllText(replay));
        string text = File.ReadAllText(part);
        int whole = text.Split('\n').SkipLast(1).Count(l => l.Length > 0 && !l.StartsWith('#')) - 1; // less the first line

        string report = Path.Combine(dir, "r.json");
        var play = GameProcess.Game("--headless", "--replay", part, "--data-dir", Path.Combine(dir, "b"), "--report", report);
        Assert.Equal(Runner.ExitOk, play.Code);
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(whole, json.RootElement.GetProperty("frames").GetInt32());

        // A recording that ends well takes its name and leaves no part behind.
        var rec = GameProcess.Game("--headless", "--scene", "Main", "--frames", "30", "--data-dir", Path.Combine(dir, "a"), "--record", replay);
        Assert.Equal(Runner.ExitOk, rec.Code);
        Assert.False(File.Exists(part));
        Assert.Equal(30, File.ReadAllLines(replay).Count(l => !l.StartsWith('#')) - 1);
    }

    [TinyDiskFact]
    public void On_a_full_disk_a_recording_that_cannot_start_stops_the_start_and_leaves_nothing()
    {
        var run = TinyDisk.Run(dir, 16, TinyDisk.Fill() +
            "\"$GAME\" --headless --scene Main --frames 30 --data-dir \"$DISK/data\" --record \"$DISK/run.replay\"; echo \"exit $?\"; ls -A \"$DISK\"");
        Assert.Contains("exit 2", run.Out);
        Assert.Equal(new[] { "exit 2", "fill" }, run.Out.Trim().Split('\n'));
        Assert.StartsWith("dashguard: --record: cannot write", Assert.Single(run.Err.Trim().Split('\n')));
    }

    [TinyDiskFact]
    public void On_a_disk_that_fills_during_the_run_the_recording_and_the_report_are_not_left_half_written()
    {
        // A page left: the header fits, the frames run out of room after a hundred or so.
        string data = Path.Combine(dir, "data");
        var run = TinyDisk.Run(dir, 16, TinyDisk.Fill(spareKilobytes: 4) +
            "\"$GAME\" --headless --scene Main --frames 2000 --data-dir \"$1\" --record \"$DISK/run.replay\"; echo \"exit $?\"; ls -A \"$DISK\"\n" +
            TinyDisk.Fill() + "\"$GAME\" --headless --scene Main --frames 30 --data-dir \"$1\" --report \"$DISK/full/report.json\"; echo \"exit $?\"; ls -A \"$DISK\" \"$DISK/full\"", data);
        var lines = run.Out.Trim().Split('\n');
        Assert.Equal("exit 1", lines[0]);
        Assert.Equal("fill", lines[1]);
        Assert.Contains("dashguard: cannot write the recording", run.Err);
        Assert.Contains("nothing was kept", run.Err);
        Assert.Contains("exit 1", lines[2]);
        // The report's folder was made at the start, and nothing is in it: no report, no temp file.
        Assert.Equal(new[] { $"{dir}/disk:", "fill", "full", "", $"{dir}/disk/full:" }, lines[3..]);
        Assert.Contains("dashguard: cannot write the report", run.Err);
    }

    [TinyDiskFact]
    public void A_save_that_fails_is_told_on_stderr_in_a_headless_run()
    {
        // A returning player's folder on a disk that is full: reading works, the first save does not.
        var run = TinyDisk.Run(dir, 16,
            "printf '{\"version\":1,\"ints\":{\"isFirst\":1,\"langKey\":0},\"floats\":{}}' > \"$DISK/prefs.json\"\n" + TinyDisk.Fill() +
            "\"$GAME\" --headless --scene Title --frames 30 --data-dir \"$DISK\"; echo \"exit $?\"");
        Assert.Contains("exit 0", run.Out);
        var told = run.Err.Split('\n').Where(l => l.StartsWith("dashguard: " + DurableFile.NoticeSaveFailed, StringComparison.Ordinal)).ToList();
        var line = Assert.Single(told);
        Assert.Contains("services-profile.json", line);
        Assert.Contains("No space left on device", line);
    }
}
