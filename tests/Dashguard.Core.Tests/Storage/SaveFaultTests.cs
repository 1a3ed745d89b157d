/*
 * Tests saving through PreferenceStore when the folder has changed since the store loaded it, or
 * when something unusual stands at the paths of the data file or its backup. Open gives a store
 * its merge rules, and TwoSaves leaves 200 in the main file and 100 in the backup, so a value read
 * later tells which file it came from. Results are checked through newly constructed stores and by
 * looking at the files directly. The tests need Linux for Unix file modes and named pipes.
 */
using System.Diagnostics;
using static Dashguard.Core.PreferenceStore;

namespace Dashguard.Core.Tests.Storage;

/// <summary>Saves under faults: two copies of the game on one folder, read-only and odd entries at the data paths.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class SaveFaultTests
{
    /// <summary>
    /// The rules decide what a save does when the disk and the saving store differ on a key:
    /// Highest keeps 22450 over 3825, Lowest keeps 80 over 120, and StaysSet keeps an unlock the
    /// saving store doesn't know of. A key without a rule, such as "lang", takes the saving store's
    /// value.
    /// </summary>
    static PreferenceStore Open(TempFolder dir)
    {
        var store = new PreferenceStore(dir.Path, new Log());
        store.KeepOnMerge("best", MergeRule.Highest);
        store.KeepOnMerge("time", MergeRule.Lowest);
        store.KeepOnMerge("unlocked", MergeRule.StaysSet);
        return store;
    }

    /// <summary>Two saves of "best": the file then holds 200 and its backup 100.</summary>
    static string TwoSaves(TempFolder dir)
    {
        // The second Flush moves the first save to the backup, which is how 100 ends up there.
        var store = Open(dir);
        store.SetInt("best", 100);
        store.Flush();
        store.SetInt("best", 200);
        store.Flush();
        return dir.File(FileName);
    }

    [Fact]
    public void A_second_copy_saving_last_never_lowers_a_record_an_unlock_or_a_best_time()
    {
        using var dir = new TempFolder();
        var first = Open(dir);
        // Opened before the first store saves, so its memory holds none of those values and only a
        // merge at save time can keep them.
        var second = Open(dir);
        first.SetInt("best", 22450);
        first.SetInt("unlocked", 1);
        first.SetInt("time", 80);
        first.SetInt("lang", 0);
        first.Flush();
        // The second copy loaded before the first saved, and now saves worse values of its own.
        second.SetInt("best", 3825);
        second.SetInt("time", 120);
        second.SetInt("lang", 2);
        second.SetInt("other", 7);
        second.Flush();

        var again = Open(dir);
        Assert.Equal(22450, again.GetInt("best"));
        Assert.Equal(1, again.GetInt("unlocked"));
        Assert.Equal(80, again.GetInt("time"));
        Assert.Equal(2, again.GetInt("lang")); // a setting: the copy that saved last wins
        Assert.Equal(7, again.GetInt("other"));
        Assert.Equal(22450, second.GetInt("best")); // the saving copy sees the merged values too

        // A better value from either copy still gets through.
        first.SetInt("best", 30000);
        first.SetInt("time", 70);
        // The disk holds 22450 and 80 at this point, so 30000 and 70 win under their rules.
        first.Flush();
        Assert.Equal(30000, Open(dir).GetInt("best"));
        Assert.Equal(70, Open(dir).GetInt("time"));
    }

    [Fact]
    public void Erasing_data_or_a_key_is_not_undone_by_the_copy_on_disk()
    {
        using var dir = new TempFolder();
        var store = Open(dir);
        store.SetInt("best", 500);
        store.SetInt("lang", 1);
        store.Flush();
        store.DeleteKey("lang");
        // The file on disk still has "lang" when this save starts; the merge must not take it for
        // a key added by another copy.
        store.Flush();
        Assert.False(Open(dir).HasKey("lang"));
        // "best" has the Highest rule, but a deletion has to win over it, or 500 would come back
        // from the disk.
        store.DeleteAll();
        store.Flush();
        Assert.Equal(0, Open(dir).Count);
    }

    [Theory]
    [InlineData("read-only file")]
    [InlineData("read-only backup")]
    [InlineData("folder at the backup")]
    public void A_save_lands_whatever_the_mode_of_the_old_file_and_the_backup_is_a_file_of_our_own(string setup)
    {
        using var dir = new TempFolder();
        string path = TwoSaves(dir);
        switch (setup)
        {
            // Replacing a file by rename needs write permission on the folder, not on the old
            // file, so the save can succeed.
            case "read-only file": File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead); break;
            case "read-only backup": File.SetUnixFileMode(path + ".bak", UnixFileMode.UserRead); break;
            default: File.Delete(path + ".bak"); Directory.CreateDirectory(path + ".bak"); break;
        }
        var log = new Log();
        // No merge rules are set here, so 22450 is written simply as the saving store's value.
        var running = new PreferenceStore(dir.Path, log);
        running.SetInt("best", 22450);
        running.Flush();

        Assert.False(running.SaveFailing);
        Assert.Equal(22450, new PreferenceStore(dir.Path, new Log()).GetInt("best"));
        // For the folder case only the save itself is checked, not what is left at the backup
        // path.
        if (setup != "folder at the backup")
        {
            // The backup holds the previous save with the folder's usual mode, not a copy of a read-only one.
            Assert.Contains("200", File.ReadAllText(path + ".bak"));
            Assert.True(File.GetUnixFileMode(path + ".bak").HasFlag(UnixFileMode.UserWrite));
        }
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("pipe")]
    public void Anything_at_the_data_path_that_is_not_a_regular_file_is_set_aside_and_the_backup_restored(string what)
    {
        using var dir = new TempFolder();
        string path = TwoSaves(dir);
        File.Delete(path);
        // The folder is not empty, so it can't be cleared away with a plain directory delete; it
        // has to be moved.
        if (what == "folder") Directory.CreateDirectory(Path.Combine(path, "inside"));
        else
        {
            // Opening a pipe for reading blocks until a writer appears, so a load that simply
            // opened this path would hang.
            using var mkfifo = Process.Start("mkfifo", path)!;
            mkfifo.WaitForExit();
            Assert.Equal(0, mkfifo.ExitCode);
        }
        var log = new Log();

        var loaded = new PreferenceStore(dir.Path, log);

        Assert.Equal(ReadSource.Backup, loaded.Source);
        Assert.Equal(100, loaded.GetInt("best"));
        Assert.Single(dir.Names(), n => n.StartsWith(FileName + ".corrupt-", StringComparison.Ordinal));
        // File.Exists is false for a folder, so this shows that a restored file has taken its
        // place.
        Assert.True(File.Exists(path));
        // Saving must work normally again after the restore.
        loaded.SetInt("best", 300);
        loaded.Flush();
        Assert.False(loaded.SaveFailing);
        Assert.Equal(300, new PreferenceStore(dir.Path, new Log()).GetInt("best"));
    }

    [Fact]
    public void A_file_damaged_during_the_run_is_set_aside_by_the_next_save_and_the_good_backup_kept()
    {
        using var dir = new TempFolder();
        string path = TwoSaves(dir);
        var running = Open(dir);
        // The store has already loaded good data, so only the save can notice the damage.
        File.WriteAllText(path, "{ damaged while the game ran");
        running.SetInt("best", 300);
        running.Flush();

        Assert.False(running.SaveFailing);
        Assert.Contains("100", File.ReadAllText(path + ".bak")); // not replaced by the damaged file
        // The damaged file has nothing to merge, so the value in memory is written as it is.
        Assert.Equal(300, Open(dir).GetInt("best"));
        string aside = Assert.Single(dir.Names(), n => n.StartsWith(FileName + ".corrupt-", StringComparison.Ordinal));
        Assert.Equal("{ damaged while the game ran", File.ReadAllText(dir.File(aside)));
    }
}
