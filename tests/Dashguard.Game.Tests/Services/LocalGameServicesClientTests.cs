/*
 * Exercises LocalGameServicesClient, which keeps scores, achievements and sign-in state in a
 * ServicesProfile instead of asking an online service. Client builds one on a data folder, and
 * building a second on the same folder stands for a restart or for another running copy. Reports
 * go through Report and Unlock, which turn the client's callback into a return value. Later tests
 * damage, block or replace the profile file to check the backup, the set-aside copy and the
 * notices. Reopened clients mostly skip signing in, so what they show was read from the folder.
 */
using Dashguard.Core;
using Dashguard.Game.Tests.Hud;

namespace Dashguard.Game.Tests.Services;

public class LocalGameServicesClientTests
{
    static readonly DateTime First = new(2025, 3, 1, 10, 30, 15, DateTimeKind.Utc);
    static readonly DateTime Later = new(2025, 6, 9, 22, 5, 0, DateTimeKind.Utc);

    public LocalGameServicesClientTests() => Singletons.ResetAll();

    /// <summary>
    /// A mutable holder: the client gets a lambda that reads Now on each call, so a test can move
    /// time forward after the client exists.
    /// </summary>
    sealed class Clock
    {
        public DateTime Now = First;
    }

    /// <summary>
    /// The profile lives where the host's preferences live, so dataDir decides both, and null keeps
    /// both in memory. Activate comes before SignIn, and signIn is set to false to see the state
    /// exactly as it was loaded.
    /// </summary>
    static LocalGameServicesClient Client(string? dataDir, Clock? clock = null, bool signIn = true, Log? log = null)
    {
        var host = new HeadlessHost(prefs: new PreferenceStore(dataDir, log ?? new Log()), log: log);
        var client = new LocalGameServicesClient(host.Engine, ServicesSettings.BuiltIn, clock == null ? null : () => clock.Now);
        client.Activate(debugLogging: true, host.Engine.Log);
        if (signIn) client.SignIn(_ => { });
        return client;
    }

    static bool Report(LocalGameServicesClient c, string slot, long value)
    {
        bool? ok = null;
        c.ReportScore(c.Settings.BoardId(slot), value, r => ok = r);
        // The callback must have run before ReportScore returns. If it has not, ok is still null
        // and the helper throws, so a missing completion is not mistaken for a refusal.
        return ok ?? throw new InvalidOperationException("the client did not complete");
    }

    static bool Unlock(LocalGameServicesClient c, string slot, double percent = 100)
    {
        bool? ok = null;
        c.ReportProgress(c.Settings.AchievementId(slot), percent, r => ok = r);
        return ok ?? throw new InvalidOperationException("the client did not complete");
    }

    /// <summary>
    /// The numbers after the slot are the expected best and then the reports in order. For S3,
    /// reports of 120, 95 and 130 leave 95, the lowest; the same reports on S1 leave 130, the
    /// highest.
    /// </summary>
    [Theory]
    [InlineData("S3", 95L, 120L, 95L, 130L)]
    [InlineData("S3", 61L, 61L, 62L)]
    [InlineData("S1", 130L, 120L, 95L, 130L)]
    [InlineData("S4", 5L, 5L)]
    [InlineData("C1", 24L, 7L, 24L, 3L)]
    public void A_board_keeps_the_best_value_and_the_stage3_time_board_the_lowest(string slot, long best, params long[] reports)
    {
        using var dir = new TempFolder();
        var client = Client(dir.Path);
        // A report that does not beat the kept value still completes with true; true means
        // accepted, not improved.
        foreach (var r in reports) Assert.True(Report(client, slot, r));
        Assert.True(client.Profile.TryGetBest(slot, out long kept));
        Assert.Equal(best, kept);

        Assert.True(Client(dir.Path, signIn: false).Profile.TryGetBest(slot, out long reloaded));
        Assert.Equal(best, reloaded);
    }

    /// <summary>
    /// Only reaching 100 percent sets the time. In the first two rows that happens at First, and
    /// neither a lower nor a repeated report moves it. In the last row 40 percent unlocks nothing,
    /// so the time is Later.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 100, 100 }, true)]
    [InlineData(new double[] { 100, 40, 100 }, true)]
    [InlineData(new double[] { 40, 100 }, false)]
    public void An_achievement_keeps_the_time_it_was_first_unlocked(double[] reports, bool unlockedFirst)
    {
        using var dir = new TempFolder();
        var clock = new Clock();
        var client = Client(dir.Path, clock);
        Assert.True(Unlock(client, "A4", reports[0]));
        clock.Now = Later;
        for (int i = 1; i < reports.Length; i++) Assert.True(Unlock(client, "A4", reports[i]));

        var expected = unlockedFirst ? First : Later;
        Assert.Equal(expected, client.Profile.AchievementOf("A4").UnlockedUtc);
        var reloaded = Client(dir.Path, signIn: false).Profile.AchievementOf("A4");
        Assert.Equal(expected, reloaded.UnlockedUtc);
        // DateTime equality ignores Kind, so the check above would pass for a local or unspecified
        // time with the same ticks.
        Assert.Equal(DateTimeKind.Utc, reloaded.UnlockedUtc!.Value.Kind);
        Assert.Equal(100, reloaded.Percent);
        Assert.Null(client.Profile.AchievementOf("A5").UnlockedUtc);
    }

    [Fact]
    public void Reports_while_signed_out_or_to_unknown_ids_are_refused_and_not_kept()
    {
        using var dir = new TempFolder();
        var client = Client(dir.Path, signIn: false);
        // The id is valid here, so being signed out is the reason for the refusal. After the
        // sign-in below it is the unknown id alone.
        Assert.False(Report(client, "S1", 500));
        Assert.False(Unlock(client, "A1"));

        client.SignIn(_ => { });
        bool? ok = null;
        client.ReportScore("no-such-board", 10, r => ok = r);
        Assert.False(ok);
        client.ReportProgress("no-such-achievement", 100, r => ok = r);
        Assert.False(ok);

        // Refused reports must not have been queued either: signing in afterwards does not bring
        // the earlier S1 score or A1 unlock back.
        Assert.False(client.Profile.TryGetBest("S1", out _));
        Assert.Null(client.Profile.AchievementOf("A1").UnlockedUtc);
    }

    [Fact]
    public void Sign_in_state_is_kept_in_the_profile()
    {
        using var dir = new TempFolder();
        var client = Client(dir.Path);
        // This client never calls SignIn itself, so the state can only have come from the profile
        // the first one saved.
        Assert.True(Client(dir.Path, signIn: false).IsSignedIn);
        client.SignOut();
        Assert.False(Client(dir.Path, signIn: false).IsSignedIn);
    }

    [Fact]
    public void A_save_cut_short_by_a_kill_leaves_the_last_good_profile()
    {
        using var dir = new TempFolder();
        var client = Client(dir.Path);
        Report(client, "S1", 500);
        Unlock(client, "A1");
        // What a kill between writing the temp file and renaming it leaves behind.
        File.WriteAllText(dir.File(ServicesProfile.FileName + ".tmp-0badf00d"), "{ \"version\": 1, \"signedIn\": tr");

        var after = Client(dir.Path, signIn: false);
        Assert.True(after.Profile.TryGetBest("S1", out long best));
        Assert.Equal(500, best);
        Assert.NotNull(after.Profile.AchievementOf("A1").UnlockedUtc);
        // Opening the profile also has to clear away the leftover temp file, not merely ignore it.
        Assert.Empty(dir.Names("*.tmp-*"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_damaged_profile_is_set_aside_and_the_backup_is_used_when_there_is_one(bool withBackup)
    {
        using var dir = new TempFolder();
        var client = Client(dir.Path);
        Report(client, "S2", 700);
        // The backup trails the profile by one save: after 700 and then 800 it holds 700, which is
        // the value expected at the end. The other branch removes any backup that earlier saves
        // left.
        if (withBackup) Report(client, "S2", 800); // the second save keeps the first as the backup
        else File.Delete(dir.File(ServicesProfile.FileName + ".bak"));
        // The text breaks off before its closing braces and has a word where a score belongs, so
        // it cannot be read as a profile.
        const string damage = "{\"version\": 1, \"signedIn\": true, \"leaderboards\": {\"S2\": \"lots\"";
        File.WriteAllText(dir.File(ServicesProfile.FileName), damage);

        var log = new Log();
        var after = Client(dir.Path, signIn: false, log: log);
        var aside = dir.Names(ServicesProfile.FileName + ".corrupt-*");
        Assert.Single(aside);
        // The damaged text must survive unchanged under the new name, so that nothing is lost when
        // the profile is replaced.
        Assert.Equal(damage, File.ReadAllText(dir.File(aside[0])));
        Assert.NotNull(after.Profile.Notice);
        Assert.True(log.WarningCount > 0);
        if (withBackup)
        {
            Assert.True(after.Profile.TryGetBest("S2", out long best));
            Assert.Equal(700, best);
        }
        else Assert.False(after.Profile.TryGetBest("S2", out _));
    }

    [Fact]
    public void With_preferences_in_memory_the_profile_is_in_memory_too()
    {
        var client = Client(dataDir: null);
        Assert.True(Report(client, "S1", 10));
        Assert.Null(client.Profile.FilePath);
        Assert.True(client.Profile.TryGetBest("S1", out _));
    }

    [Fact]
    public void Two_copies_on_one_folder_never_lower_each_others_bests_or_unlocks()
    {
        using var dir = new TempFolder();
        // Both copies are opened before either reports, so the second holds no scores in memory
        // and has to take the first one's from the folder when it saves.
        var first = Client(dir.Path);
        var second = Client(dir.Path);
        Assert.True(Report(first, "S1", 22450));
        Assert.True(Report(first, "S3", 80));
        Assert.True(Unlock(first, "A1"));
        Assert.True(Report(second, "S1", 3825)); // a best for this copy, which never saw the other's
        Assert.True(Report(second, "S3", 120));
        Assert.True(Unlock(second, "A2", 50));

        var after = Client(dir.Path, signIn: false);
        Assert.True(after.Profile.TryGetBest("S1", out long s1));
        // The merge follows each board's own direction: the higher of 22450 and 3825 on S1, the
        // lower of 80 and 120 on S3. The achievements of both copies are kept side by side.
        Assert.Equal(22450, s1);
        Assert.True(after.Profile.TryGetBest("S3", out long s3));
        Assert.Equal(80, s3); // the fastest time is the lower
        Assert.NotNull(after.Profile.AchievementOf("A1").UnlockedUtc);
        Assert.Equal(50, after.Profile.AchievementOf("A2").Percent);
    }

    [Fact]
    public void A_folder_at_the_profile_path_is_set_aside_the_backup_restored_and_saves_work()
    {
        using var dir = new TempFolder();
        var client = Client(dir.Path);
        Report(client, "S2", 700);
        Report(client, "S2", 800);
        File.Delete(dir.File(ServicesProfile.FileName));
        // A directory with the profile's name can be neither read nor overwritten as a file, which
        // makes the client fall back to the backup, where 700 is stored.
        Directory.CreateDirectory(dir.File(ServicesProfile.FileName));

        var after = Client(dir.Path, signIn: false);
        Assert.Equal(ReadSource.Backup, after.Profile.Source);
        Assert.Equal(DataNotice.Restored, DurableFile.NoticeOf(after.Profile.TakeNotice()));
        Assert.True(after.Profile.TryGetBest("S2", out long best));
        Assert.Equal(700, best);
        // The folder is moved aside as it is: the single entry found under the corrupt name must
        // still be a directory.
        Assert.True(Directory.Exists(Assert.Single(Directory.GetFileSystemEntries(dir.Path, ServicesProfile.FileName + ".corrupt-*"))));
        after.SignIn(_ => { });
        Assert.True(Report(after, "S2", 900));
        // Taking a notice clears it, and the successful save of 900 raised no new one, so there is
        // nothing left to take.
        Assert.Null(after.Profile.TakeNotice());

        // A save that fails says so once, and keeps the value for the next save.
        File.Delete(dir.File(ServicesProfile.FileName));
        Directory.CreateDirectory(dir.File(ServicesProfile.FileName));
        // The failed save makes the report complete with false, yet 950 replaces 900 in memory, so
        // the callback's answer speaks for the saving and not for the value held.
        Assert.False(Report(after, "S2", 950));
        Assert.Equal(DataNotice.SaveFailed, DurableFile.NoticeOf(after.Profile.TakeNotice()));
        Assert.True(after.Profile.TryGetBest("S2", out best));
        Assert.Equal(950, best);
    }
}
