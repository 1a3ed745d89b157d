/*
 * Checks the command line at its two stages: CommandLine.TryParse, which judges the arguments by
 * themselves, and Runner.Run, which meets the scenes, folders and replays they name. A refusal at
 * either stage must be one line of text, and one from a run must also return ExitUsage and leave
 * the disk as it was. To prove that, Fixtures builds a folder of replays and special files and
 * returns its Listing, which is compared with a second Listing after the run. The last test goes
 * the whole way through a headless run and reads the report it leaves.
 */
using Dashguard.Game.Runs;
using Dashguard.Desktop.Hosting;

namespace Dashguard.Desktop.Tests.Hosting;

public class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so every case starts with an empty folder of its
    /// own, and Dispose removes it with whatever the run left there.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("dashguard-cli-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// The whole message is compared, not a part. Numbers are tried just past their limits: 0
    /// frames, character 7, and a seed one above the largest 64-bit value. Both orders of
    /// --headless and --windowed give the same text, so the wording does not follow the order
    /// typed, and repeating an option is refused even when the value is the same.
    /// </summary>
    [Theory]
    [InlineData("unknown argument '--bogus'", "--bogus")]
    [InlineData("--frames needs a whole number from 1 to 2147483647, got 'ten'", "--frames", "ten")]
    [InlineData("--frames needs a whole number from 1 to 2147483647, got '0'", "--frames", "0")]
    [InlineData("--seed needs a whole number from 0 to 18446744073709551615, got '-5'", "--seed", "-5")]
    [InlineData("--seed needs a whole number from 0 to 18446744073709551615, got '18446744073709551616'", "--seed", "18446744073709551616")]
    [InlineData("--character needs a character number from 0 to 6, got '7'", "--character", "7")]
    [InlineData("--scene needs a value", "--scene")]
    [InlineData("--record and --replay cannot be used together", "--record", "a", "--replay", "b")]
    [InlineData("--screenshot needs a window; drop --headless", "--headless", "--screenshot", "x.png")]
    [InlineData("--windowed and --fullscreen cannot be used together", "--windowed", "--fullscreen")]
    [InlineData("--headless and --windowed cannot be used together", "--headless", "--windowed")]
    [InlineData("--headless and --windowed cannot be used together", "--windowed", "--headless")]
    [InlineData("--autoplay and --replay cannot be used together: a replay plays its recorded input", "--replay", "f", "--autoplay")]
    [InlineData("--scene is given twice", "--scene", "Main", "--scene", "Main2")]
    [InlineData("--scene is given twice", "--scene", "Main", "--scene", "Main")]
    [InlineData("--seed is given twice", "--seed", "1", "--frames", "5", "--seed", "2")]
    [InlineData("--frames is given twice", "--frames", "5", "--frames", "6")]
    [InlineData("--character is given twice", "--character", "1", "--character", "1")]
    [InlineData("--data-dir is given twice", "--data-dir", "a", "--data-dir", "b")]
    [InlineData("--replay is given twice", "--replay", "a", "--replay", "b")]
    [InlineData("--server needs a server address (http:// or https://), got 'file:///etc/passwd'", "--server", "file:///etc/passwd")]
    [InlineData("--server needs a server address (http:// or https://), got 'http://user:pw@host'", "--server", "http://user:pw@host")]
    [InlineData("--player needs --server: the name is signed in on a server", "--player", "Alice")]
    [InlineData("--server and --replay cannot be used together: a replay sends nothing", "--server", "http://127.0.0.1:1", "--replay", "r")]
    [InlineData("--report is given twice", "--report", "a", "--report", "b")]
    [InlineData("--log is given twice", "--log", "a", "--log", "b")]
    public void Bad_arguments_are_named_in_one_line(string message, params string[] args)
    {
        Assert.False(CommandLine.TryParse(args, out _, out var error));
        Assert.Equal(message, error);
    }

    [Fact]
    public void Good_arguments_are_read()
    {
        // --headless and --autoplay take no value: each is followed directly by another option,
        // which must still be read as one.
        Assert.True(CommandLine.TryParse(new[] { "--scene", "Main", "--seed", "42", "--headless", "--frames", "600", "--character", "3", "--autoplay", "--report", "r.json" }, out var o, out _));
        Assert.Equal(("Main", 42UL, true, 600, 3, true, "r.json"), (o.Scene, o.Seed, o.Headless, o.Frames, o.Character, o.Autoplay, o.Report));
    }

    /// <summary>
    /// These arguments parse, and are refused only when the run starts. The names in braces stand
    /// for paths that are not known until the test makes its folders, which then replaces them;
    /// each message is a fragment the error must contain.
    /// </summary>
    public static TheoryData<string, string[]> RunErrors => new()
    {
        { "there is no scene 'Nowhere'", new[] { "--headless", "--scene", "Nowhere" } },
        { "cannot use the data folder", new[] { "--headless", "--data-dir", "{blocker}/sub" } },
        { "--report: cannot write", new[] { "--headless", "--report", "{blocker}/r.json" } },
        { "is not a dashguard replay", new[] { "--headless", "--replay", "{blocker}" } },
        { "cannot read replay", new[] { "--headless", "--replay", "{dir}/missing.replay" } },
        // The character decides a run as the seed and the scene do.
        { "the replay was recorded with character 2, not 3", new[] { "--headless", "--replay", "{fix}/k2.replay", "--character", "3" } },
        { "the replay was recorded without --character; drop --character 2", new[] { "--headless", "--replay", "{fix}/plain.replay", "--character", "2" } },
        { "the replay was recorded with seed 5, not 6", new[] { "--headless", "--replay", "{fix}/k2.replay", "--seed", "6" } },
        { "holds no frames (it was cut short inside its header)", new[] { "--headless", "--replay", "{fix}/header-cut.replay" } },
        { "holds no frames; there is nothing to play", new[] { "--headless", "--replay", "{fix}/no-frames.replay" } },
        { ReplayFile.TooLong, new[] { "--headless", "--replay", "{fix}/huge.replay" } },
        // What the game writes goes into a file of its own: never through a link, never into a pipe or a device.
        { "--log: cannot write '{fix}/link.log': '{fix}/link.log' is a link, not a regular file", new[] { "--headless", "--log", "{fix}/link.log" } },
        { "--log: cannot write '{fix}/fifo': '{fix}/fifo' is a pipe, not a regular file", new[] { "--headless", "--log", "{fix}/fifo" } },
        { "--report: cannot write '{fix}/fifo': '{fix}/fifo' is a pipe, not a regular file", new[] { "--headless", "--report", "{fix}/fifo" } },
        { "--record: cannot write '/dev/full': '/dev/full' is a device, not a regular file", new[] { "--headless", "--record", "/dev/full" } },
        { "--record: cannot write '{fix}/link.log'", new[] { "--headless", "--record", "{fix}/link.log" } },
    };

    /// <summary>Replays and special files the refusals above are about, in a folder of their own.</summary>
    static string Fixtures(string fix)
    {
        // One line of recorded input, so that the replays carrying it are refused for their header
        // or their length and not for holding no frames.
        string frame = "800 450 000 0 0 0 0 0 0 0\n";
        File.WriteAllText(Path.Combine(fix, "k2.replay"), $"{ReplayFile.Magic}\n# scene Main\n# seed 5\n# character 2\n{frame}");
        File.WriteAllText(Path.Combine(fix, "plain.replay"), $"{ReplayFile.Magic}\n# scene Main\n# seed 5\n{frame}");
        File.WriteAllText(Path.Combine(fix, "no-frames.replay"), $"{ReplayFile.Magic}\n# scene Main\n# seed 5\n");
        // Ends in the middle of the data line without a line break, so the header never finishes.
        // The doubled brace is how an interpolated string writes a single one.
        File.WriteAllText(Path.Combine(fix, "header-cut.replay"), $"{ReplayFile.Magic}\n# scene Main\n# seed 5\n# data {{\"version\":1,\"in");
        // The block closes the file before Listing opens it to hash it.
        using (var huge = new FileStream(Path.Combine(fix, "huge.replay"), FileMode.CreateNew))
        {
            // Starts as a good replay, so only its length, one byte over the limit, can be the
            // reason to refuse it.
            huge.Write(System.Text.Encoding.UTF8.GetBytes($"{ReplayFile.Magic}\n# scene Main\n# seed 5\n{frame}"));
            huge.SetLength(ReplayFile.MaxBytes + 1); // sparse: no disk is spent on it
        }
        // The link below points here. Anything written through the link would change this file's
        // size or hash in the listing.
        File.WriteAllText(Path.Combine(fix, "target.log"), "someone else's file\n");
        File.CreateSymbolicLink(Path.Combine(fix, "link.log"), Path.Combine(fix, "target.log"));
        // The pipe is made by the system's mkfifo program, so these cases need a Unix system that
        // has it. Its exit is awaited because the exit code can be read only then and the listing
        // must include the pipe.
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", Path.Combine(fix, "fifo"))!;
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
        // Taken last, so that the snapshot covers every entry made above.
        return Listing(fix);
    }

    /// <summary>Every entry of a folder, with its kind and, for a regular file, its size and a hash of its bytes.</summary>
    internal static string Listing(string folder) => string.Join("\n", Directory.GetFileSystemEntries(folder).Order(StringComparer.Ordinal).Select(p =>
    {
        // Null means a regular file; anything else is the kind to print.
        string? kind = Dashguard.Core.DurableFile.NotAPlainFile(p);
        // Must return before the open: opening a pipe to read would wait for a writer, and opening
        // a link would hash its target instead.
        if (kind != null) return $"{Path.GetFileName(p)}: {kind}";
        using var s = File.OpenRead(p);
        return $"{Path.GetFileName(p)}: {s.Length} bytes {Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(s))}";
    }));

    [Theory]
    [MemberData(nameof(RunErrors))]
    public void A_run_with_bad_arguments_exits_2_and_writes_nothing(string message, string[] args)
    {
        // A file, so a path below it, such as {blocker}/sub, can be neither created as a folder
        // nor written to.
        string blocker = Path.Combine(dir, "blocker");
        File.WriteAllText(blocker, "a file where a folder is wanted");
        // Kept outside the test's own folder, which is checked at the end for holding nothing but
        // the blocker.
        string fix = Directory.CreateTempSubdirectory("dashguard-cli-fix-").FullName;
        try
        {
            string before = Fixtures(fix);
            string data = Path.Combine(dir, "data");
            var full = args.Select(a => a.Replace("{blocker}", blocker).Replace("{dir}", dir).Replace("{fix}", fix)).ToList();
            // Keeps the run off the user's own data folder. Added only where the case names none,
            // since giving the option twice is itself refused.
            if (!full.Contains("--data-dir")) full.AddRange(new[] { "--data-dir", data });
            // Parsing has to succeed here, or the refusal would not come from the run.
            Assert.True(CommandLine.TryParse(full.ToArray(), out var options, out var parseError), parseError);
            var err = new StringWriter();
            int code = new Runner(options, new StringWriter(), err).Run();
            Assert.Equal(Runner.ExitUsage, code);
            Assert.Contains(message.Replace("{fix}", fix), err.ToString());
            // Trim drops the closing line break, so what is left must be one line with no stack
            // trace or second complaint.
            Assert.Single(err.ToString().Trim().Split('\n'));
            // Not even the data folder may have been created: the arguments are refused before
            // anything is written.
            Assert.Equal(new[] { blocker }, Directory.GetFileSystemEntries(dir));
            // Equal listings mean no entry was added, removed, changed in kind or rewritten with
            // other bytes.
            Assert.Equal(before, Listing(fix));
        }
        finally { Directory.Delete(fix, recursive: true); }
    }

    [Theory]
    [InlineData("Main_H")]
    [InlineData("Main2_EZ")]
    public void A_scene_named_on_the_command_line_is_where_a_first_start_plays(string scene)
    {
        // This folder does not exist yet, so the run finds no saved preferences, as on a first
        // start.
        string data = Path.Combine(dir, "fresh");
        string report = Path.Combine(dir, "report.json");
        // --autoplay supplies the input and --frames ends the run, so it needs neither a player
        // nor a window.
        Assert.True(CommandLine.TryParse(new[] { "--headless", "--scene", scene, "--autoplay", "--frames", "240", "--data-dir", data, "--report", report }, out var options, out _));
        Assert.Equal(Runner.ExitOk, new Runner(options, new StringWriter(), new StringWriter()).Run());
        // The report is read only after Run has returned, when it has been written.
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(scene, json.RootElement.GetProperty("scene").GetString());
        // The first-start flag is left for a plain start to act on.
        Assert.False(json.RootElement.GetProperty("prefs").TryGetProperty("isFirst", out var first) && first.GetInt32() == 1);
    }
}
