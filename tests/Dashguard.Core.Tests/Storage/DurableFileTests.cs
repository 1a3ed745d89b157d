/*
 * Checks file storage that is meant to survive interrupted saves and damaged files. Writing keeps
 * the previous contents as a .bak file; reading takes the main file if it passes the caller's
 * check, then the backup, then reports defaults, and moves bad files aside under a time-stamped
 * name. The tests put files of known content in a temporary folder, make one call and compare the
 * result, the log and the folder. A fixed time is passed in where the names of files set aside
 * matter. Peeking and opening a log for appending follow related rules and are checked at the end.
 */
using System.Text;

namespace Dashguard.Core.Tests.Storage;

public class DurableFileTests
{
    public enum Kind { Absent, Good, GoodWithBom, Garbage, Empty, InvalidUtf8, ValidatorThrows }

    // The check used by these tests: a file is good when it starts with "good:"; "throw" makes the check itself fail.
    static bool IsValid(string text)
    {
        // A check that throws must count as a bad file and must not escape from the read.
        if (text == "throw") throw new InvalidOperationException("check failed");
        return text.StartsWith("good:", StringComparison.Ordinal);
    }

    /// <summary>
    /// Null means that no file is written at all, which differs from the empty array: an empty file
    /// exists and is bad.
    /// </summary>
    static byte[]? BytesFor(Kind kind, string goodText) => kind switch
    {
        Kind.Absent => null,
        Kind.Good => Encoding.UTF8.GetBytes(goodText),
        Kind.GoodWithBom => [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(goodText)],
        Kind.Garbage => [0x00, 0x13, 0x37, 0xFE, 0x42],
        Kind.Empty => [],
        // Passes the check if decoded leniently (the bad byte would become U+FFFD after "good:").
        Kind.InvalidUtf8 => [.. Encoding.UTF8.GetBytes("good:"), 0xFF, 0xC0],
        Kind.ValidatorThrows => Encoding.UTF8.GetBytes("throw"),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>
    /// An absent file is neither good nor bad here: there is nothing to set aside and nothing to
    /// warn about.
    /// </summary>
    static bool IsBad(Kind k) => k is not (Kind.Absent or Kind.Good or Kind.GoodWithBom);

    static readonly DateTime Stamp = new(2031, 4, 5, 6, 7, 8);
    /// <summary>
    /// Stamp as it appears in file names: year, month and day, a hyphen, then hours, minutes and
    /// seconds. The two must be changed together.
    /// </summary>
    const string StampText = "20310405-060708";

    /// <summary>
    /// Missing is expected only when neither file exists. As soon as one exists and none is good,
    /// the source is Defaults, with a notice. An absent main file beside a good backup has a notice
    /// of its own, since nothing was damaged.
    /// </summary>
    [Theory]
    [InlineData(Kind.Absent, Kind.Absent, ReadSource.Missing, null, null)]
    [InlineData(Kind.Good, Kind.Absent, ReadSource.Main, null, "good:main")]
    [InlineData(Kind.GoodWithBom, Kind.Absent, ReadSource.Main, null, "good:main")]
    [InlineData(Kind.Good, Kind.Garbage, ReadSource.Main, null, "good:main")]
    [InlineData(Kind.Garbage, Kind.Good, ReadSource.Backup, DurableFile.NoticeRestored, "good:bak")]
    [InlineData(Kind.Empty, Kind.Good, ReadSource.Backup, DurableFile.NoticeRestored, "good:bak")]
    [InlineData(Kind.InvalidUtf8, Kind.Good, ReadSource.Backup, DurableFile.NoticeRestored, "good:bak")]
    [InlineData(Kind.ValidatorThrows, Kind.GoodWithBom, ReadSource.Backup, DurableFile.NoticeRestored, "good:bak")]
    [InlineData(Kind.Garbage, Kind.Absent, ReadSource.Defaults, DurableFile.NoticeDefaults, null)]
    [InlineData(Kind.Garbage, Kind.Empty, ReadSource.Defaults, DurableFile.NoticeDefaults, null)]
    [InlineData(Kind.Absent, Kind.Good, ReadSource.Backup, DurableFile.NoticeMissingRestored, "good:bak")]
    [InlineData(Kind.Absent, Kind.InvalidUtf8, ReadSource.Defaults, DurableFile.NoticeDefaults, null)]
    public void ReadPicksTheFirstGoodFileAndSetsBadOnesAside(
        Kind main, Kind backup, ReadSource source, string? notice, string? contents)
    {
        using var dir = new TempFolder();
        string path = dir.File("data.json");
        string bakPath = path + ".bak";
        byte[]? mainBytes = BytesFor(main, "good:main");
        byte[]? bakBytes = BytesFor(backup, "good:bak");
        if (mainBytes != null) File.WriteAllBytes(path, mainBytes);
        if (bakBytes != null) File.WriteAllBytes(bakPath, bakBytes);
        var log = new Log();

        // The one call under test; what follows compares its result, the files left behind and the
        // log with what the two kinds call for.
        ReadResult r = DurableFile.Read(path, IsValid, log, Stamp);

        Assert.Equal(source, r.Source);
        Assert.Equal(notice, r.Notice);
        Assert.Equal(contents, r.Contents);

        // Every bad file that was looked at is kept, byte for byte, under a time-stamped name.
        int expectedAside = 0;
        if (IsBad(main))
        {
            expectedAside++;
            Assert.Equal(mainBytes, File.ReadAllBytes(path + ".corrupt-" + StampText));
        }
        // A good main file ends the search, so a bad backup beside it is not examined and stays
        // where it is, as in the row Good, Garbage.
        bool backupLookedAt = main is not (Kind.Good or Kind.GoodWithBom);
        if (IsBad(backup) && backupLookedAt)
        {
            expectedAside++;
            Assert.Equal(bakBytes, File.ReadAllBytes(bakPath + ".corrupt-" + StampText));
            Assert.False(File.Exists(bakPath));
        }
        else if (bakBytes != null)
        {
            // A backup that was good, or was not looked at, keeps its bytes: restoring copies it
            // and does not use it up.
            Assert.Equal(bakBytes, File.ReadAllBytes(bakPath));
        }
        // One warning for each file set aside. A main file that is simply absent adds none, even
        // when the backup is restored.
        Assert.Equal(expectedAside, log.WarningCount);
        Assert.Equal(expectedAside, Array.FindAll(dir.Names(), n => n.Contains(".corrupt-")).Length);

        // A good backup is put back under the real name; a good main file is left as it was.
        if (source == ReadSource.Backup) Assert.Equal("good:bak", File.ReadAllText(path));
        else if (source == ReadSource.Main) Assert.Equal(mainBytes, File.ReadAllBytes(path));
        else Assert.False(File.Exists(path));
    }

    [Fact]
    public void WriteKeepsThePreviousFileAsBackupAndLeavesNoTempFiles()
    {
        using var dir = new TempFolder();
        // Neither folder exists yet, so the first write also has to create them.
        string path = Path.Combine(dir.Path, "new", "folder", "data.json");
        var log = new Log();

        Assert.True(DurableFile.Write(path, "good:1", log));
        Assert.Equal("good:1", File.ReadAllText(path));
        // The first write had nothing to keep, so there is no backup yet.
        Assert.False(File.Exists(path + ".bak"));

        Assert.True(DurableFile.Write(path, "good:2 ünï \"quoted\"", log));
        Assert.True(DurableFile.Write(path, "good:3", log));
        Assert.Equal("good:3", File.ReadAllText(path));
        // One generation is kept: after the third write the backup holds the second text, and the
        // first is gone. The accented letters and quotes show that the text goes through
        // unchanged.
        Assert.Equal("good:2 ünï \"quoted\"", File.ReadAllText(path + ".bak"));
        // Temp files lie beside the target, so this is the folder to search for leftovers.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp-*"));
        Assert.Equal(0, log.WarningCount);

        // Written without a BOM, so other tools see exactly the text.
        Assert.Equal((byte)'g', File.ReadAllBytes(path)[0]);
    }

    [Theory]
    [InlineData("folder is a regular file")]
    [InlineData("target is a folder")]
    public void WriteToAnUnusablePlaceLogsOneWarningAndReturnsFalse(string target)
    {
        using var dir = new TempFolder();
        string path = dir.File("data.json");
        if (target == "folder is a regular file")
        {
            File.WriteAllText(dir.File("blocker"), "x");
            // The parent of this path is a regular file, so the folder cannot be created and no
            // temp file can be placed.
            path = Path.Combine(dir.File("blocker"), "data.json");
        }
        else
        {
            // Here the folder around the target is usable, and it is the target's own name that is
            // taken by a folder.
            Directory.CreateDirectory(path);
        }
        string[] before = dir.Names();
        var log = new Log();

        Assert.False(DurableFile.Write(path, "good:x", log));

        Assert.Equal(1, log.WarningCount);
        // The warning has to name the path that could not be written.
        Assert.True(log.Contains(path), string.Join("\n", log.Lines));
        Assert.Equal(before, dir.Names()); // the temp file is cleaned up
    }

    [Fact]
    public void LeftoverTempFilesAreIgnoredAndRemoved()
    {
        using var dir = new TempFolder();
        string path = dir.File("data.json");
        File.WriteAllText(path, "good:old");
        // What an interrupted save leaves: a temp file that never got renamed, complete or not.
        File.WriteAllText(path + ".tmp-0badf00d", "good:new");
        File.WriteAllText(path + ".tmp-1234abcd", "go");
        // A kill while the backup was being written leaves the backup's temp file.
        File.WriteAllText(path + ".bak.tmp-5eed1e55", "good:ol");
        File.WriteAllText(path + ".bak.tmp-00c0ffee", "");
        // Another file's leftovers may belong to a save still going on, so the cleanup must be
        // limited to names that begin with this file's own.
        File.WriteAllText(dir.File("other.json.tmp-00000001"), "belongs to another file");
        File.WriteAllText(dir.File("other.json.bak.tmp-00000001"), "belongs to another file too");
        var log = new Log();

        ReadResult r = DurableFile.Read(path, IsValid, log);

        // Leftovers are no damage: the result carries no notice and the log gets no warning.
        Assert.Equal(new ReadResult("good:old", ReadSource.Main, null), r);
        Assert.Equal(["data.json", "other.json.bak.tmp-00000001", "other.json.tmp-00000001"], dir.Names());
        Assert.Equal(0, log.WarningCount);
    }

    [Fact]
    public void SetAsideFilesAreNeverOverwritten()
    {
        using var dir = new TempFolder();
        string path = dir.File("data.json");
        var log = new Log();
        // The same stamp is used in each round, so the names collide and a number is added,
        // starting at 2 for the second file.
        string[] expected = ["data.json.corrupt-" + StampText, "data.json.corrupt-" + StampText + "-2", "data.json.corrupt-" + StampText + "-3"];

        for (int round = 0; round < 3; round++)
        {
            File.WriteAllText(path, "bad " + round);
            // The read moves the bad file away, so the next round writes a new one under the same
            // path.
            Assert.Equal(ReadSource.Defaults, DurableFile.Read(path, IsValid, log, Stamp).Source);
        }

        Assert.Equal(expected, dir.Names());
        // Each round wrote a different text, so an overwritten or swapped file would show here.
        for (int round = 0; round < 3; round++) Assert.Equal("bad " + round, File.ReadAllText(dir.File(expected[round])));
        Assert.True(log.Contains(expected[2]), "the warning says where the file went");
    }

    [Fact]
    public void BadFileThatCannotBeMovedAsideDoesNotReplaceTheBackup()
    {
        using var dir = new TempFolder();
        string path = dir.File("data.json");
        File.WriteAllText(path, "bad");
        File.WriteAllText(path + ".bak", "good:bak");
        // Every name the bad file could be moved to is taken.
        string stem = path + ".corrupt-" + StampText;
        File.WriteAllText(stem, "taken");
        // Together with the bare name this takes 1000 names. The search for a free one has to give
        // up within that range for the test to hold.
        for (int n = 2; n <= 1000; n++) File.WriteAllText(stem + "-" + n, "taken");
        var log = new Log();

        ReadResult r = DurableFile.Read(path, IsValid, log, Stamp);

        Assert.Equal(new ReadResult("good:bak", ReadSource.Backup, DurableFile.NoticeRestored), r);
        // The contents come from the backup, but the bad file stays in place: putting the backup
        // there would destroy the one copy of it that could not be moved.
        Assert.Equal("bad", File.ReadAllText(path));
        Assert.Equal("good:bak", File.ReadAllText(path + ".bak"));
        Assert.Equal("taken", File.ReadAllText(stem));
        // Failing to move the file gives a single warning, not one for each name tried.
        Assert.Equal(1, log.WarningCount);
    }

    /// <summary>What a replay looks at: the file or its backup as Read would give them, with nothing in the folder changed.</summary>
    [Theory]
    [InlineData(Kind.Good, Kind.Garbage, ReadSource.Main, "good:main")]
    [InlineData(Kind.Garbage, Kind.Good, ReadSource.Backup, "good:bak")]
    [InlineData(Kind.Absent, Kind.Good, ReadSource.Backup, "good:bak")]
    [InlineData(Kind.Empty, Kind.Garbage, ReadSource.Defaults, null)]
    [InlineData(Kind.Absent, Kind.Absent, ReadSource.Missing, null)]
    public void PeekReadsLikeReadAndChangesNothing(Kind main, Kind backup, ReadSource source, string? contents)
    {
        using var dir = new TempFolder();
        string path = dir.File("data.json");
        if (BytesFor(main, "good:main") is { } m) File.WriteAllBytes(path, m);
        if (BytesFor(backup, "good:bak") is { } b) File.WriteAllBytes(path + ".bak", b);
        // A read would remove this leftover of an interrupted save; peeking has to leave it.
        File.WriteAllText(path + ".tmp-0badf00d", "good:new");
        string[] before = dir.Names();

        ReadResult r = DurableFile.Peek(path, IsValid, new Log());

        // The notice is null even when the backup was used, unlike the result of a read, because
        // nothing was restored or set aside.
        Assert.Equal(new ReadResult(contents, source, null), r);
        Assert.Equal(before, dir.Names());
    }

    /// <summary>A log opened where a link, a pipe or a folder stands: the entry is set aside (or, in a folder not the game's own, refused), and a link's target is never written.</summary>
    [Theory]
    [InlineData("link", true)]
    [InlineData("pipe", true)]
    [InlineData("folder", true)]
    [InlineData("link", false)]
    [InlineData("pipe", false)]
    public void OpenForAppendNeverWritesThroughALinkNorIntoAPipe(string what, bool setAside)
    {
        using var dir = new TempFolder();
        string path = dir.File("game.log");
        string target = dir.File("elsewhere.txt");
        // Stands for a file that a link could lead the log into; its text is compared at the end
        // in each case.
        File.WriteAllText(target, "someone else's\n");
        switch (what)
        {
            case "link": File.CreateSymbolicLink(path, target); break;
            case "folder": Directory.CreateDirectory(path); break;
            default:
                // The pipe is made by the system's mkfifo command, whose exit code is checked so
                // that a failed setup is not taken for a passing test.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", path)!) { mkfifo.WaitForExit(); Assert.Equal(0, mkfifo.ExitCode); }
                break;
        }
        var log = new Log();
        // A pipe with no reader: the open must not wait for one (the whole test would never end).
        if (!setAside)
        {
            // Without leave to move things, the open fails and names the kind of entry it met; the
            // entry itself stays, as the list of names shows.
            var e = Assert.Throws<IOException>(() => DurableFile.OpenForAppend(path, setAsideOthers: false, log, Stamp));
            Assert.Contains($"is a {what}, not a regular file", e.Message);
            Assert.Equal(["elsewhere.txt", "game.log"], dir.Names());
        }
        else
        {
            // Closing the stream before the file is read back makes sure that the line has reached
            // it.
            using (var s = DurableFile.OpenForAppend(path, setAsideOthers: true, log, Stamp)) s.Write("line\n"u8);
            Assert.Equal("line\n", File.ReadAllText(path));
            // Null means a regular file: the log was created afresh under the name that the other
            // entry gave up.
            Assert.Null(DurableFile.NotAPlainFile(path));
            Assert.Equal(["elsewhere.txt", "game.log", "game.log.corrupt-" + StampText], dir.Names());
            // The entry was moved as it was, so under its new name it is still a link, a pipe or a
            // folder, not a copy of what it led to.
            Assert.Equal($"a {what}", DurableFile.NotAPlainFile(dir.File("game.log.corrupt-" + StampText)));
            Assert.True(log.Contains($"it is a {what}, not a regular file"));
        }
        Assert.Equal("someone else's\n", File.ReadAllText(target));

        // A regular file is appended to, never truncated.
        File.WriteAllText(dir.File("plain.log"), "earlier\n");
        // Refusing other kinds of entry does not affect a regular file, which opens in the same
        // way under either setting.
        using (var s = DurableFile.OpenForAppend(dir.File("plain.log"), setAsideOthers: false, log, Stamp)) s.Write("later\n"u8);
        Assert.Equal("earlier\nlater\n", File.ReadAllText(dir.File("plain.log")));
    }
}
