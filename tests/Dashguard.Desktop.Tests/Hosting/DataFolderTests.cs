using Dashguard.Game.Runs;
using System.Text.Json;
using Dashguard.Core;
using Dashguard.Desktop.Hosting;
using Dashguard.Game;

namespace Dashguard.Desktop.Tests.Hosting;

/// <summary>
/// What a run leaves in the player's data folder: a replay leaves it exactly as it was, and the log
/// is written into a file of the game's own, never through a link and never into a pipe.
/// Each run is the real executable in a process of its own.
/// </summary>
public class DataFolderTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("dashguard-datafolder-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    const string ReturningPrefs = "{\"version\":1,\"ints\":{\"canStage1\":1,\"highScoreKey1\":5,\"isFirst\":1,\"langKey\":0},\"floats\":{}}";

    /// <summary>
    /// A returning player's folder as a long-played one looks: records, a backup, a services
    /// profile, the leftovers of a killed save and a damaged file, which a normal start tidies up.
    /// </summary>
    static void PlayersFolder(string data)
    {
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, PreferenceStore.FileName), ReturningPrefs);
        File.WriteAllText(Path.Combine(data, PreferenceStore.FileName + DurableFile.BackupSuffix), ReturningPrefs);
        File.WriteAllText(Path.Combine(data, PreferenceStore.FileName + ".tmp-0badf00d"), "{\"version\":1,\"in");
        File.WriteAllText(Path.Combine(data, ServicesProfile.FileName + ".bak"), "{ damaged");
        File.WriteAllText(Path.Combine(data, "dashguard.log"), "12:00:00.000 info: an earlier run\n");
    }

    static JsonElement Report(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.Clone();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_replay_leaves_the_data_folder_byte_for_byte_as_it_was(bool withDataLine)
    {
        // The run is recorded on a copy of the player's folder; the stage ends and sets a record.
        string recorded = Path.Combine(dir, "recorded"), player = Path.Combine(dir, "player");
        PlayersFolder(recorded);
        PlayersFolder(player);
        string replay = Path.Combine(dir, "run.replay"), recReport = Path.Combine(dir, "rec.json"), playReport = Path.Combine(dir, "play.json");
        var rec = GameProcess.Game("--headless", "--scene", "Main", "--character", "2", "--autoplay", "--frames", "12000", "--data-dir", recorded, "--record", replay, "--report", recReport);
        Assert.Equal(Runner.ExitOk, rec.Code);
        Assert.True(Report(recReport).GetProperty("prefs").GetProperty("highScoreKey1").GetInt32() > 5, "the recorded run set no record");
        // A recording made before the starting data was kept has no "# data" line.
        if (!withDataLine) File.WriteAllLines(replay, File.ReadAllLines(replay).Where(l => !l.StartsWith("# data ", StringComparison.Ordinal)));

        string before = CommandLineTests.Listing(player);
        var play = GameProcess.Game("--headless", "--replay", replay, "--data-dir", player, "--report", playReport);

        Assert.Equal(Runner.ExitOk, play.Code);
        Assert.Equal(before, CommandLineTests.Listing(player));
        // The same run as recorded: the same start (the folder's own data, read, when the recording does not say), the same record.
        Assert.Equal(Report(recReport).GetProperty("prefs").GetRawText(), Report(playReport).GetProperty("prefs").GetRawText());
        Assert.Equal(Report(recReport).GetProperty("score").GetRawText(), Report(playReport).GetProperty("score").GetRawText());
    }

    [Fact]
    public void A_replay_on_a_folder_that_does_not_exist_does_not_make_it()
    {
        string replay = Path.Combine(dir, "t.replay");
        File.WriteAllText(replay, $"{ReplayFile.Magic}\n# scene Title\n# seed 1\n" + string.Concat(Enumerable.Repeat("800 450 000 0 0 0 0 0 0 0\n", 60)));
        var play = GameProcess.Game("--headless", "--replay", replay, "--data-dir", Path.Combine(dir, "none"));
        Assert.Equal(Runner.ExitOk, play.Code);
        Assert.False(Directory.Exists(Path.Combine(dir, "none")));
    }

    public enum LogPlace { Link, Pipe, PipeWithReader }

    [Theory]
    [InlineData(LogPlace.Link)]
    [InlineData(LogPlace.Pipe)]
    [InlineData(LogPlace.PipeWithReader)]
    public void The_log_is_never_written_through_a_link_nor_into_a_pipe_and_the_start_does_not_wait(LogPlace place)
    {
        string data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        string log = Path.Combine(data, "dashguard.log");
        string target = Path.Combine(dir, "elsewhere.txt");
        File.WriteAllText(target, "someone else's file\n");
        if (place == LogPlace.Link) File.CreateSymbolicLink(log, target);
        else Assert.Equal(0, GameProcess.Start("mkfifo", new[] { log }, seconds: 30).Code);

        // A pipe with a reader (the shell holds it open) would open at once and take the run's lines;
        // one without would make a plain open wait forever. Either way the log goes into a file of
        // its own. The game's run is bounded: one that waited on the pipe is killed and fails here.
        var run = place == LogPlace.PipeWithReader
            ? GameProcess.Shell("exec 3<> \"$1\"; exec \"$GAME\" --headless --scene Title --frames 30 --data-dir \"$2\"", 60, log, data)
            : GameProcess.Start(GameProcess.Executable, new[] { "--headless", "--scene", "Title", "--frames", "30", "--data-dir", data }, seconds: 60);

        Assert.Equal(Runner.ExitOk, run.Code);
        Assert.Equal("someone else's file\n", File.ReadAllText(target));
        Assert.Null(DurableFile.NotAPlainFile(log));
        Assert.Contains("info: start: scene Title", File.ReadAllText(log));
        // What stood there is kept under a set-aside name, as a damaged save is, and the log says so.
        var aside = Assert.Single(Directory.GetFileSystemEntries(data, "dashguard.log.corrupt-*"));
        Assert.Equal(place == LogPlace.Link ? "a link" : "a pipe", DurableFile.NotAPlainFile(aside));
        Assert.Contains("log: " + log + " was set aside", File.ReadAllText(log));
    }
}
