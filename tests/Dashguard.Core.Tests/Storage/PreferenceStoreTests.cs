/*
 * Tests PreferenceStore, which holds int and float values by key in memory, loads them from a JSON
 * file when constructed and saves them on EndOfFrame or Flush if something changed. Most tests
 * save through one store and then construct another on the same folder, so that the checks see
 * what reached the disk and not what the first store remembers. Others damage or block the files
 * first and check the source, the notice, the warnings and the names left in the folder.
 * SaveTwoSessions prepares a main file and a backup with different values, which the corruption
 * tests need to tell the two apart.
 */
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Dashguard.Core.Tests.Storage;

public class PreferenceStoreTests
{
    /// <summary>
    /// The store stamps the name with its own clock, so only the digit pattern can be checked. The
    /// anchors keep a set-aside backup, "prefs.json.bak.corrupt-...", from matching.
    /// </summary>
    static readonly Regex SetAsideName = new(@"^prefs\.json\.corrupt-\d{8}-\d{6}(-\d+)?$");

    static string PrefsPath(TempFolder dir) => dir.File(PreferenceStore.FileName);

    /// <summary>The folder's entries without the lock file that saves take.</summary>
    static string[] DataNames(TempFolder dir) => Array.FindAll(dir.Names(), n => !n.EndsWith(DurableFile.LockSuffix, StringComparison.Ordinal));

    /// <summary>Saves two sessions: the backup then holds lang=1, the main file lang=2.</summary>
    static void SaveTwoSessions(TempFolder dir)
    {
        var first = new PreferenceStore(dir.Path, new Log());
        first.SetInt("lang", 1);
        first.SetFloat("bgm", 0.5f);
        first.EndOfFrame();
        // This store loads bgm=0.5 from the first save, so both files hold bgm and only lang tells
        // them apart.
        var second = new PreferenceStore(dir.Path, new Log());
        second.SetInt("lang", 2);
        second.EndOfFrame();
        // Guards the setup: without a backup the corruption tests would fail for a misleading
        // reason.
        Assert.True(File.Exists(PrefsPath(dir) + ".bak"));
    }

    /// <summary>
    /// Values that a careless text conversion would change. 16777217 is 2^24 + 1, which a float
    /// can't hold, so the literal is already 16777216; float.Epsilon is the smallest positive
    /// value; NaN and the infinities have no JSON number form.
    /// </summary>
    public static TheoryData<float> EdgeFloats => new()
    {
        0.1f, 1e-8f, -0f, 0f, 1f / 3f, float.Epsilon, -float.Epsilon, float.MaxValue, float.MinValue,
        16777217f, 0.3f, 123456.789f, float.NaN, float.PositiveInfinity, float.NegativeInfinity,
    };

    [Theory]
    [MemberData(nameof(EdgeFloats))]
    public void FloatsRoundTripBitForBit(float value)
    {
        using var dir = new TempFolder();
        var store = new PreferenceStore(dir.Path, new Log());
        store.SetFloat("f", value);
        store.EndOfFrame();

        // 42 is not among the tested values, so a key lost on the way shows up as a mismatch.
        float loaded = new PreferenceStore(dir.Path, new Log()).GetFloat("f", 42f);

        // Comparing bits tells -0 from 0, which are equal as floats, and also pins the exact NaN
        // pattern.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(loaded));
    }

    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(int.MaxValue)]
    public void IntsRoundTrip(int value)
    {
        using var dir = new TempFolder();
        var store = new PreferenceStore(dir.Path, new Log());
        store.SetInt("i", value);
        store.EndOfFrame();

        Assert.Equal(value, new PreferenceStore(dir.Path, new Log()).GetInt("i", 42));
    }

    /// <summary>
    /// Keys that need JSON escaping, contain non-ASCII text or are empty. The last one looks like a
    /// preference file itself and must stay a plain key.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("quote\"inside")]
    [InlineData("back\\slash\\")]
    [InlineData("line\nbreak\ttab\r")]
    [InlineData("nul\u0000char")]
    [InlineData("ünïcødé 日本語")]
    [InlineData("emoji 🎮")]
    [InlineData("</script><!--")]
    [InlineData("{\"version\":2}")]
    public void UnusualKeysRoundTrip(string key)
    {
        using var dir = new TempFolder();
        var store = new PreferenceStore(dir.Path, new Log());
        store.SetInt(key, 7);
        store.SetFloat(key + "/f", 0.25f);
        store.EndOfFrame();

        var loaded = new PreferenceStore(dir.Path, new Log());

        // If a key broke the JSON, the file would be rejected and the source would not be Main.
        Assert.Equal(ReadSource.Main, loaded.Source);
        Assert.Equal(7, loaded.GetInt(key));
        Assert.Equal(0.25f, loaded.GetFloat(key + "/f"));
        // Two keys went in, the key itself and the one with "/f", so two must come out: none
        // split, merged or cut short.
        Assert.Equal(2, loaded.Keys.Count);
    }

    [Fact]
    public void KeyWithUnpairedSurrogateWorksInMemoryButDoesNotBlockSaving()
    {
        using var dir = new TempFolder();
        var log = new Log();
        var store = new PreferenceStore(dir.Path, log);
        // A lone high surrogate is valid in a .NET string but has no UTF-8 form, so this key can't
        // be written to the file.
        store.SetInt("broken\uD800", 1);
        store.SetInt("fine", 2);
        store.EndOfFrame();

        Assert.Equal(1, store.GetInt("broken\uD800"));
        // The skipped key must not keep the store dirty, or it would look as if a save were still
        // pending.
        Assert.False(store.IsDirty);
        Assert.Equal(1, log.WarningCount);
        var loaded = new PreferenceStore(dir.Path, new Log());
        Assert.Equal(["fine"], loaded.Keys);
        Assert.Equal(2, loaded.GetInt("fine"));
    }

    [Fact]
    public void MissingKeysAndKeysOfTheOtherTypeReturnTheDefault()
    {
        using var dir = new TempFolder();
        var store = new PreferenceStore(dir.Path, new Log());
        store.SetFloat("volume", 0.75f);
        store.SetInt("lang", 3);
        store.SetFloat("retyped", 1.5f);
        store.SetInt("retyped", 9); // a key holds one type at a time
        store.EndOfFrame();

        // Runs the same checks on the live store and on a freshly loaded one, so the type rules
        // hold in memory and after a round trip.
        foreach (var s in new[] { store, new PreferenceStore(dir.Path, new Log()) })
        {
            Assert.Equal(-5, s.GetInt("absent", -5));
            Assert.Equal(2.5f, s.GetFloat("absent", 2.5f));
            Assert.Equal(0, s.GetInt("absent"));
            Assert.False(s.HasKey("absent"));
            // A float is not converted when read as an int: 0.75 gives the default -1, not 0 or 1.
            Assert.Equal(-1, s.GetInt("volume", -1));
            Assert.Equal(0.75f, s.GetFloat("volume", -1f));
            Assert.Equal(-1f, s.GetFloat("lang", -1f));
            Assert.Equal(9, s.GetInt("retyped"));
            Assert.Equal(-1f, s.GetFloat("retyped", -1f));
            // Ints and floats share one list sorted by key, and "retyped" appears once because its
            // float was replaced.
            Assert.Equal(["lang", "retyped", "volume"], s.Keys);
        }
    }

    [Fact]
    public void DeleteKeyAndDeleteAllArePersisted()
    {
        using var dir = new TempFolder();
        var store = new PreferenceStore(dir.Path, new Log());
        store.SetInt("a", 1);
        store.SetFloat("b", 2f);
        store.SetInt("c", 3);
        store.EndOfFrame();

        store.DeleteKey("b");
        store.EndOfFrame();
        Assert.Equal(["a", "c"], new PreferenceStore(dir.Path, new Log()).Keys);

        store.DeleteAll();
        Assert.True(store.IsDirty);
        Assert.Empty(store.Keys);
        store.EndOfFrame();

        var loaded = new PreferenceStore(dir.Path, new Log());
        // Emptying the store still writes a valid file, so the next load finds a Main source
        // without keys and not a missing file.
        Assert.Equal(ReadSource.Main, loaded.Source);
        Assert.Empty(loaded.Keys);
        Assert.Equal(-1, loaded.GetInt("a", -1));
    }

    [Fact]
    public void SavesOnlyAtEndOfFrameAndOnlyWhenSomethingChanged()
    {
        using var dir = new TempFolder();
        string path = PrefsPath(dir);
        var store = new PreferenceStore(dir.Path, new Log());
        store.SetInt("lang", 1);
        store.SetFloat("bgm", 0.5f);
        store.SetFloat("nan", float.NaN);
        Assert.True(store.IsDirty);
        // Setting values touches memory only; nothing reaches the disk before EndOfFrame.
        Assert.False(File.Exists(path));

        store.EndOfFrame();
        Assert.False(store.IsDirty);
        Assert.Equal(1, new PreferenceStore(dir.Path, new Log()).GetInt("lang"));

        // Replace the file behind the store's back: any later save would overwrite this marker.
        string marker = "{\"version\":1,\"ints\":{\"marker\":1},\"floats\":{}}";
        File.WriteAllText(path, marker);
        // Setting equal values must not mark the store dirty. NaN is the hard case: NaN == NaN is
        // false, so a plain comparison would save again each time.
        store.SetInt("lang", 1);
        store.SetFloat("bgm", 0.5f);
        store.SetFloat("nan", float.NaN);
        // Deleting a key that isn't there is no change either.
        store.DeleteKey("absent");
        Assert.False(store.IsDirty);
        store.EndOfFrame();
        store.Flush();
        Assert.Equal(marker, File.ReadAllText(path));

        store.SetFloat("bgm", 0.25f);
        // The store is dirty now, but the file stays untouched until the frame ends.
        Assert.Equal(marker, File.ReadAllText(path));
        store.EndOfFrame();
        var loaded = new PreferenceStore(dir.Path, new Log());
        Assert.Equal(0.25f, loaded.GetFloat("bgm"));
        Assert.Equal(1, loaded.GetInt("marker")); // a key another copy of the game saved is kept

        // 0 and -0 are different values to the store, so the change is saved.
        store.SetFloat("zero", 0f);
        store.EndOfFrame();
        // 0f == -0f is true, so a plain comparison would miss this change.
        store.SetFloat("zero", -0f);
        Assert.True(store.IsDirty);
    }

    [Fact]
    public void UnwritableFolderLogsAndKeepsValuesInMemoryUntilItCanSave()
    {
        using var dir = new TempFolder();
        string blocker = dir.File("blocker");
        File.WriteAllText(blocker, "a regular file where the data folder should be");
        // The path runs through a regular file, so the folder can't be created until the blocker
        // is deleted.
        string dataDir = Path.Combine(blocker, "data");
        var log = new Log();

        var store = new PreferenceStore(dataDir, log);
        // An unreachable folder looks like a first start when loading; the first warning comes
        // from the failed save.
        Assert.Equal(ReadSource.Missing, store.Source);
        store.SetInt("lang", 4);
        store.EndOfFrame();
        Assert.Equal(1, log.WarningCount);
        Assert.True(log.Contains(Path.Combine(dataDir, "prefs.json")));
        // A failed save keeps the value and the dirty flag, so a later save can still write it.
        Assert.True(store.IsDirty);
        Assert.Equal(4, store.GetInt("lang"));

        store.EndOfFrame(); // no retry without a change
        Assert.Equal(1, log.WarningCount);
        // A new change allows another attempt, and its failure logs a second warning.
        store.SetInt("lang", 5);
        store.EndOfFrame();
        Assert.Equal(2, log.WarningCount);

        File.Delete(blocker);
        // With the blocker gone, the save can create the whole folder path and write the value
        // that has been pending since the second failure.
        store.Flush(); // quitting tries again even without a change
        Assert.False(store.IsDirty);
        Assert.Equal(5, new PreferenceStore(dataDir, new Log()).GetInt("lang"));
    }

    [Fact]
    public void InterruptedSaveLoadsTheOldData()
    {
        using var dir = new TempFolder();
        var store = new PreferenceStore(dir.Path, new Log());
        store.SetInt("lang", 1);
        store.EndOfFrame();
        // A save that stopped before its rename: the new text is in a temp file, the real file is still old.
        string newer = "{\"version\":1,\"ints\":{\"lang\":2},\"floa";
        // The text breaks off inside "floats", so it could not be loaded even if it were looked
        // at.
        File.WriteAllText(PrefsPath(dir) + ".tmp-5eed1e55", newer);
        var log = new Log();

        var loaded = new PreferenceStore(dir.Path, log);

        Assert.Equal(ReadSource.Main, loaded.Source);
        Assert.Null(loaded.Notice);
        Assert.Equal(1, loaded.GetInt("lang"));
        Assert.Equal(0, log.WarningCount);
        // Loading also removed the leftover temp file.
        Assert.Equal(["prefs.json"], DataNames(dir));
    }

    /// <summary>
    /// Holds lang=2 while the backup from SaveTwoSessions holds lang=1, so a value taken from a
    /// damaged variant of this text would be noticed.
    /// </summary>
    const string Good = "{\"version\":1,\"ints\":{\"lang\":2},\"floats\":{\"bgm\":0.5}}";

    /// <summary>
    /// Each entry must cause the whole file to be rejected, not just the faulty value. Together
    /// they pin the format: version is the number 1, ints and floats are both present once as
    /// objects, no other section exists, and a key occurs once across both. Ranges count too:
    /// 3000000000 exceeds int.MaxValue (2147483647) and 1e39 exceeds float.MaxValue (about 3.4e38).
    /// </summary>
    public static TheoryData<string, byte[]> CorruptFiles => new()
    {
        { "garbage", [0x00, 0xFF, 0x13, 0x37, (byte)'{', 0x80] },
        { "truncated", Encoding.UTF8.GetBytes(Good[..(Good.Length / 2)]) },
        { "empty", [] },
        { "whitespace", Encoding.UTF8.GetBytes("  \n\t ") },
        { "array root", Encoding.UTF8.GetBytes("[]") },
        { "null root", Encoding.UTF8.GetBytes("null") },
        { "floats missing", Encoding.UTF8.GetBytes("{\"version\":1,\"ints\":{}}") },
        { "version missing", Encoding.UTF8.GetBytes("{\"ints\":{},\"floats\":{}}") },
        { "newer version", Encoding.UTF8.GetBytes("{\"version\":2,\"ints\":{},\"floats\":{}}") },
        { "version as text", Encoding.UTF8.GetBytes("{\"version\":\"1\",\"ints\":{},\"floats\":{}}") },
        { "ints as array", Encoding.UTF8.GetBytes("{\"version\":1,\"ints\":[1],\"floats\":{}}") },
        { "fraction in ints", Encoding.UTF8.GetBytes("{\"version\":1,\"ints\":{\"a\":1.5},\"floats\":{}}") },
        { "int out of range", Encoding.UTF8.GetBytes("{\"version\":1,\"ints\":{\"a\":3000000000},\"floats\":{}}") },
        { "int as text", Encoding.UTF8.GetBytes("{\"version\":1,\"ints\":{\"a\":\"1\"},\"floats\":{}}") },
        { "float as bool", Encoding.UTF8.GetBytes("{\"version\":1,\"ints\":{},\"floats\":{\"a\":true}}") },
        { "float out of range", Encoding.UTF8.GetBytes("{\"version\":1,\"ints\":{},\"floats\":{\"a\":1e39}}") },
        { "float as other text", Encoding.UTF8.GetBytes("{\"version\":1,\"ints\":{},\"floats\":{\"a\":\"nan\"}}") },
        { "repeated key", Encoding.UTF8.GetBytes("{\"version\":1,\"ints\":{\"a\":1,\"a\":2},\"floats\":{}}") },
        { "key in both sections", Encoding.UTF8.GetBytes("{\"version\":1,\"floats\":{\"a\":1},\"ints\":{\"a\":1}}") },
        { "repeated section", Encoding.UTF8.GetBytes("{\"version\":1,\"ints\":{},\"floats\":{},\"ints\":{}}") },
        { "unknown section", Encoding.UTF8.GetBytes("{\"version\":1,\"ints\":{},\"floats\":{},\"strings\":{}}") },
        { "text after the object", Encoding.UTF8.GetBytes(Good + "x") },
        { "trailing comma", Encoding.UTF8.GetBytes("{\"version\":1,\"ints\":{},\"floats\":{},}") },
        { "comment", Encoding.UTF8.GetBytes("// hi\n" + Good) },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void CorruptMainFileIsSetAsideAndTheBackupIsUsed(string name, byte[] bytes)
    {
        using var dir = new TempFolder();
        SaveTwoSessions(dir);
        File.WriteAllBytes(PrefsPath(dir), bytes);
        var log = new Log();

        var store = new PreferenceStore(dir.Path, log);

        // Assert.True is used so that the case name appears in the failure message.
        Assert.True(ReadSource.Backup == store.Source, name);
        Assert.Equal(DurableFile.NoticeRestored, store.Notice);
        Assert.Equal(1, store.GetInt("lang")); // the backup's value, not the main file's
        Assert.Equal(0.5f, store.GetFloat("bgm"));
        Assert.Equal(1, log.WarningCount);

        // Exactly one file is set aside; the good backup must not be moved as well.
        string aside = Assert.Single(dir.Names(), n => n.Contains(".corrupt-"));
        Assert.Matches(SetAsideName, aside);
        Assert.Equal(bytes, File.ReadAllBytes(dir.File(aside)));
        Assert.True(log.Contains(aside), "the warning says where the file went");

        // The main file is whole again: a fresh start reads it without any notice.
        var again = new PreferenceStore(dir.Path, new Log());
        Assert.Equal(ReadSource.Main, again.Source);
        Assert.Null(again.Notice);
        Assert.Equal(1, again.GetInt("lang"));
    }

    [Fact]
    public void BothFilesCorruptGiveDefaultsAndKeepBothAside()
    {
        using var dir = new TempFolder();
        SaveTwoSessions(dir);
        File.WriteAllText(PrefsPath(dir), "{\"version\":1,\"ints\":{\"lang\":");
        // An empty backup counts as corrupt, not as missing, so it is set aside and logged too.
        File.WriteAllText(PrefsPath(dir) + ".bak", "");
        var log = new Log();

        var store = new PreferenceStore(dir.Path, log);

        Assert.Equal(ReadSource.Defaults, store.Source);
        Assert.Equal(DurableFile.NoticeDefaults, store.Notice);
        Assert.Empty(store.Keys);
        Assert.Equal(2, log.WarningCount);
        string[] names = DataNames(dir);
        Assert.Equal(2, names.Length);
        // The listing is in name order, and "prefs.json.bak" sorts before "prefs.json.corrupt"
        // because b comes before c.
        Assert.StartsWith("prefs.json.bak.corrupt-", names[0]);
        Assert.Empty(File.ReadAllBytes(dir.File(names[0])));
        Assert.Matches(SetAsideName, names[1]);
        Assert.Equal("{\"version\":1,\"ints\":{\"lang\":", File.ReadAllText(dir.File(names[1])));

        // TakeNotice returns the notice and clears it, so it can be shown once.
        Assert.Equal(DurableFile.NoticeDefaults, store.TakeNotice());
        Assert.Null(store.Notice);

        // Playing on writes a fresh file and leaves the set-aside ones alone.
        store.SetInt("lang", 3);
        store.EndOfFrame();
        // No new backup appears, because both old files had been moved away and this save had no
        // previous file to keep.
        Assert.Equal(["prefs.json", names[0], names[1]], DataNames(dir));
    }

    [Fact]
    public void MissingFileIsAFirstStart()
    {
        using var dir = new TempFolder();
        var log = new Log();

        var store = new PreferenceStore(dir.Path, log);

        Assert.Equal(ReadSource.Missing, store.Source);
        Assert.Null(store.Notice);
        Assert.Empty(store.Keys);
        Assert.False(store.IsDirty);
        Assert.Equal(0, log.WarningCount);
        store.EndOfFrame();
        // Uses the full listing, without the filter for the lock file: a store with no changes
        // must not create even that.
        Assert.Empty(dir.Names());
    }

    [Fact]
    public void ReportListsEveryEntryWithItsType()
    {
        // With a null folder the store works in memory only.
        var store = new PreferenceStore(null, new Log());
        store.SetFloat("b\"q", 0.1f);
        store.SetInt("a", 1);

        var entries = new List<(string Key, object Value)>(store.Entries());
        // Entries come sorted by key, not in the order they were set, and the boxed type tells an
        // int from a float.
        Assert.Equal([("a", (object)1), ("b\"q", (object)0.1f)], entries);

        var buffer = new MemoryStream();
        // The writer must be disposed before the buffer is read, since it holds back output until
        // it is flushed.
        using (var w = new Utf8JsonWriter(buffer)) store.WriteTo(w);
        using var doc = JsonDocument.Parse(buffer.ToArray());
        Assert.Equal(1, doc.RootElement.GetProperty("ints").GetProperty("a").GetInt32());
        Assert.Equal(0.1f, doc.RootElement.GetProperty("floats").GetProperty("b\"q").GetSingle());

        store.EndOfFrame(); // no folder: nothing to write, nothing left pending
        Assert.False(store.IsDirty);
    }
}
