/*
 * Runs the game under bad conditions and checks its exit code, its stderr and its JSON report.
 * Child starts the real executable, for tests that change the environment or need what the whole
 * process prints to stderr. Run builds a Runner inside the test process and hands back the same
 * code and error text plus the parsed report. The replay tests chain two Runs: the recording has
 * to be finished, or written by hand, before the second Run reads it, and the two use different
 * data folders so that only the replay file links them. Two tests go past both helpers, one to
 * plug in its own input source and one to feed a Log directly.
 */
using Dashguard.Game.Runs;
using System.Diagnostics;
using System.Text.Json;
using Dashguard.Core;
using Dashguard.Desktop.Hosting;

namespace Dashguard.Desktop.Tests.Hosting;

/// <summary>Runs of the game that once crashed, hung or lied: no display, missing folders, a log that cannot be written, cut and hostile replays.</summary>
public class HostFaultTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each gets its own folder and
    /// names such as "data" or "a" can recur between tests without clashing.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("dashguard-hostfault-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>The real executable in a process of its own, with the environment changed as given.</summary>
    static (int Code, string Err) Child(IDictionary<string, string?> env, params string[] args)
    {
        var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "dashguard")) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A null value removes a variable the child would otherwise inherit from the test run;
        // variables not named here pass through unchanged.
        foreach (var (k, v) in env) { if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v; }
        using var p = Process.Start(psi)!;
        // Stderr is drained in the background while stdout is read to its end below. Reading one
        // after the other could deadlock: the child blocks once the unread pipe is full, and the
        // pipe being read then never closes.
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "the game did not end");
        return (p.ExitCode, err.Result);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(":4242")]
    [InlineData("nosuchhost.invalid:0")]
    public void Without_a_reachable_display_the_game_says_so_in_one_line_and_exits_2(string? display)
    {
        // WAYLAND_DISPLAY is removed in all four cases, so a Wayland session on the test machine
        // cannot supply the display that DISPLAY fails to give.
        var (code, err) = Child(new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null },
            "--windowed", "--frames", "5", "--data-dir", Path.Combine(dir, "data"));
        Assert.Equal(Runner.ExitUsage, code);
        var line = Assert.Single(err.Trim().Split('\n'));
        Assert.StartsWith("dashguard: no display: set DISPLAY or use --headless", line);
        // The refusal has to come before the data folder is made, so a failed start leaves nothing
        // behind.
        Assert.False(Directory.Exists(Path.Combine(dir, "data")));
    }

    [Platform.DisplayFact]
    public void Without_a_sound_card_stderr_keeps_only_the_games_own_lines()
    {
        // A HOME without the null sound device of the test run: the sound library finds no card.
        string home = Path.Combine(dir, "home");
        Directory.CreateDirectory(home);
        var (code, err) = Child(new Dictionary<string, string?> { ["HOME"] = home }, "--windowed", "--frames", "20", "--data-dir", Path.Combine(dir, "data"));
        Assert.Equal(Runner.ExitOk, code);
        Assert.DoesNotContain("ALSA", err);
        // Assert.All passes on an empty list, so a silent stderr is accepted too; only a line
        // without the game's prefix fails.
        Assert.All(err.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => Assert.StartsWith("dashguard: ", l));
    }

    [Fact]
    public void A_log_that_cannot_be_written_is_told_and_the_run_still_ends_well()
    {
        // /proc/version exists on Linux but takes no writes, so the failure comes from the file
        // itself and not from a missing folder.
        var (code, err) = Child(new Dictionary<string, string?>(), "--headless", "--frames", "30", "--data-dir", Path.Combine(dir, "data"), "--log", "/proc/version");
        Assert.Equal(Runner.ExitOk, code);
        Assert.Contains("/proc/version", err);
    }

    (int Code, string Err, JsonElement? Report) Run(params string[] args)
    {
        // Arguments go through the same parser as a real command line, and a parse error fails the
        // test with the parser's own message.
        Assert.True(CommandLine.TryParse(args, out var o, out var e), e);
        var err = new StringWriter();
        int code = new Runner(o, new StringWriter(), err).Run();
        JsonElement? report = null;
        // The report stays null when none was asked for or none was written. A file left at that
        // path by an earlier Run would be read as this one's, so give each Run its own report
        // path.
        if (o.Report != null && File.Exists(o.Report)) report = JsonDocument.Parse(File.ReadAllText(o.Report)).RootElement.Clone();
        return (code, err.ToString(), report);
    }

    [Fact]
    public void Recordings_and_reports_into_missing_folders_are_made_and_a_replay_ends_at_its_last_frame()
    {
        string replay = Path.Combine(dir, "no", "such", "dir", "x.replay");
        string report = Path.Combine(dir, "missing", "r.json");
        var rec = Run("--headless", "--scene", "Main", "--character", "2", "--autoplay", "--frames", "240", "--data-dir", Path.Combine(dir, "a"), "--record", replay, "--report", report);
        Assert.Equal(Runner.ExitOk, rec.Code);
        Assert.Equal(240, rec.Report!.Value.GetProperty("frames").GetInt32());

        // No --frames: the replay stops after its 240 recorded frames, with its report.
        string replayReport = Path.Combine(dir, "r2.json");
        var play = Run("--headless", "--replay", replay, "--data-dir", Path.Combine(dir, "b"), "--report", replayReport);
        Assert.Equal(Runner.ExitOk, play.Code);
        Assert.Equal(240, play.Report!.Value.GetProperty("frames").GetInt32());
        Assert.Equal(rec.Report.Value.GetProperty("score").GetRawText(), play.Report.Value.GetProperty("score").GetRawText());
    }

    [Fact]
    public void A_report_that_cannot_be_written_fails_the_run()
    {
        string report = Path.Combine(dir, "r.json");
        Assert.True(CommandLine.TryParse(new[] { "--headless", "--frames", "10", "--data-dir", Path.Combine(dir, "d"), "--report", report }, out var o, out _));
        var runner = new Runner(o, new StringWriter(), new StringWriter()) { ExtraScenes = e => { } };
        // The report's place is taken by a folder after the start-up checks.
        runner.InputOverride = new TakePlace(report);
        Assert.Equal(Runner.ExitFaults, runner.Run());
    }

    sealed class TakePlace(string path) : IInputSource
    {
        /// <summary>
        /// Called during the run, so the folder appears at the report's path only once start-up is
        /// over. Creating a folder that already exists does nothing, which makes repeated calls
        /// harmless.
        /// </summary>
        public InputFrame Sample(Engine engine)
        {
            Directory.CreateDirectory(path);
            return default;
        }
    }

    [Fact]
    public void A_recording_cut_by_a_kill_plays_up_to_its_last_whole_line_and_says_so()
    {
        string replay = Path.Combine(dir, "cut.replay");
        Assert.Equal(Runner.ExitOk, Run("--headless", "--scene", "Main", "--character", "1", "--autoplay", "--frames", "100", "--data-dir", Path.Combine(dir, "a"), "--record", replay).Code);
        var text = File.ReadAllText(replay);
        // Dropping nine characters leaves the 100th frame's line unfinished, hence the 99 whole
        // frames expected below.
        File.WriteAllText(replay, text[..(text.Length - 9)]); // the last line loses its end

        var play = Run("--headless", "--replay", replay, "--data-dir", Path.Combine(dir, "b"), "--report", Path.Combine(dir, "r.json"));
        Assert.Equal(Runner.ExitOk, play.Code);
        Assert.Contains("was cut short; playing its 99 whole frames", play.Err);
        Assert.Equal(99, play.Report!.Value.GetProperty("frames").GetInt32());

        // Damage in the middle is not a cut: the replay is refused.
        var lines = text.Split('\n');
        // These lines come from the text read before the cut, so whole lines stand on both sides
        // of the bad one.
        lines[20] = "garbage";
        File.WriteAllText(replay, string.Join('\n', lines));
        Assert.Equal(Runner.ExitUsage, Run("--headless", "--replay", replay, "--data-dir", Path.Combine(dir, "b")).Code);
    }

    [Fact]
    public void Pointers_at_NaN_or_infinity_are_dropped_at_the_host()
    {
        // Taps on the stage, every other one at a value no device should give.
        // A returning player (a first start would go to the language choice instead).
        var lines = new List<string> { ReplayFile.Magic, "# scene Main", "# seed 5", "# character 0", "# data {\"version\":1,\"ints\":{\"isFirst\":1},\"floats\":{}}" };
        string[] bad = { "NaN NaN", "Infinity 300", "-Infinity -Infinity", "400 NaN" };
        for (int i = 0; i < 600; i++)
        {
            // Even frames step through the four bad values (0, 2, 4, 6, then 8 starts again); odd
            // ones are finite, such as "201 151" for frame 1.
            string at = i % 2 == 0 ? bad[i / 2 % bad.Length] : $"{200 + i % 1200} {150 + i % 600}";
            // A ten-frame cycle, 60 taps in all. The "110" frame is always even and so has a bad
            // position; the "001" frame is always odd and has a finite one.
            string buttons = i % 10 == 0 ? "110" : i % 10 == 5 ? "001" : i % 10 < 5 ? "010" : "000";
            lines.Add($"{at} {buttons} 0 {at} 0 0 0 0");
        }
        string replay = Path.Combine(dir, "nan.replay");
        File.WriteAllText(replay, string.Join('\n', lines) + "\n");

        var play = Run("--headless", "--replay", replay, "--data-dir", Path.Combine(dir, "n"), "--report", Path.Combine(dir, "n.json"));
        Assert.Equal(Runner.ExitOk, play.Code); // the engine's check would count a NaN position as a fault
        Assert.Equal("Main", play.Report!.Value.GetProperty("scene").GetString());
        Assert.Equal(0, play.Report.Value.GetProperty("exceptions").GetInt32());
        // Lines with a bad position still count as frames; the run is not shortened by them.
        Assert.Equal(600, play.Report.Value.GetProperty("frames").GetInt32());
    }

    [Fact]
    public void A_replay_plays_on_the_data_it_was_recorded_with_and_saves_nothing()
    {
        string returning = Path.Combine(dir, "returning");
        var prefs = new PreferenceStore(returning, new Log());
        foreach (var (k, v) in new[] { ("isFirst", 1), ("langKey", 0), ("canStage1", 1), ("highScoreKey1", 5000) }) prefs.SetInt(k, v);
        // The values must be on disk before Run, whose Runner opens the folder for itself.
        prefs.Flush();
        string replay = Path.Combine(dir, "ret.replay");
        var rec = Run("--headless", "--scene", "Title", "--frames", "300", "--data-dir", returning, "--record", replay, "--report", Path.Combine(dir, "rec.json"));
        Assert.Equal(Runner.ExitOk, rec.Code);

        string fresh = Path.Combine(dir, "fresh");
        var play = Run("--headless", "--replay", replay, "--data-dir", fresh, "--report", Path.Combine(dir, "play.json"));
        Assert.Equal(Runner.ExitOk, play.Code);
        Assert.Equal(rec.Report!.Value.GetProperty("scene").GetString(), play.Report!.Value.GetProperty("scene").GetString());
        // The fresh folder was never given these values, so equal prefs can only have come through
        // the recording.
        Assert.Equal(rec.Report.Value.GetProperty("prefs").GetRawText(), play.Report.Value.GetProperty("prefs").GetRawText());
        Assert.False(File.Exists(Path.Combine(fresh, PreferenceStore.FileName)));
    }

    [Fact]
    public void Missing_or_damaged_art_and_fonts_are_told_on_stderr_once()
    {
        var log = new Log();
        var err = new StringWriter();
        // Attached before anything is logged, since the entries below are what it has to react to.
        Runner.TellAssetTroubleOnce(log, err);
        log.Info("art: loaded 40 sprites");
        log.Warn("art: /x/1f479.svg is missing; reinstall the game");
        log.Error("font /x/NotoSansKR.ttf is damaged (no glyph table); reinstall the game");
        log.Warn("audio: no output device could be opened; the game runs silent");
        // The info entry prints nothing although it is about art, the first warning takes the one
        // line, and the font error after it adds no second.
        var line = Assert.Single(err.ToString().Trim().Split('\n'));
        Assert.Contains("1f479.svg is missing", line);
    }
}
