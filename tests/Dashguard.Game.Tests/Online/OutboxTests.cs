/*
 * Checks the Outbox against a real temp folder, with fixed UTC times passed in so that no test has
 * to wait. A restart is played by making another Outbox on the same folder, since the two then
 * share only what is on disk. Add gives the run's id, which Failed, Read and Done then take, while
 * Pending and Due show what is still waiting.
 */
using System.Text;
using Dashguard.Core;
using Dashguard.Game.Online;

namespace Dashguard.Game.Tests.Online;

/// <summary>
/// A run to send waits on disk until the server's verdict, through restarts; a failed try waits
/// longer each time; the same run put in twice is one run; whatever else is in the folder is left alone.
/// </summary>
public class OutboxTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each gets its own folder and
    /// Dispose removes it.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("dashguard-outbox-").FullName;
    static readonly DateTime Noon = new(2027, 1, 3, 12, 0, 0, DateTimeKind.Utc);
    static byte[] Run(string what) => Encoding.UTF8.GetBytes("dashguard-replay 1\n# scene Main\n" + what + "\n");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void A_run_waits_through_a_restart_and_leaves_only_with_the_verdict()
    {
        var id = new Outbox(dir, new Log()).Add(Run("a"));
        Assert.NotNull(id);
        Assert.Equal(id, new Outbox(dir, new Log()).Add(Run("a")));

        var restarted = new Outbox(dir, new Log());
        var waiting = Assert.Single(restarted.Pending());
        Assert.Equal(id, waiting.Id);
        Assert.Equal(Run("a"), restarted.Read(id!));
        Assert.Single(restarted.Due(Noon));

        restarted.Done(id!);
        Assert.Empty(new Outbox(dir, new Log()).Pending());
    }

    [Fact]
    public void Each_failed_try_waits_longer_up_to_the_last_wait_and_is_remembered_across_a_restart()
    {
        var box = new Outbox(dir, new Log());
        var id = box.Add(Run("b"))!;
        var now = Noon;
        var waits = new List<TimeSpan>();
        for (int i = 0; i < Outbox.Backoff.Length + 2; i++)
        {
            // The failure is recorded by one new Outbox and read by another, so the count has to
            // come from disk.
            new Outbox(dir, new Log()).Failed(id, now);
            var entry = Assert.Single(new Outbox(dir, new Log()).Pending());
            Assert.Equal(i + 1, entry.Tries);
            waits.Add(entry.DueUtc - now);
            // The due time is inclusive: a second earlier the run is held back, at the exact time
            // it is listed.
            Assert.Empty(box.Due(entry.DueUtc - TimeSpan.FromSeconds(1)));
            Assert.Single(box.Due(entry.DueUtc));
            now = entry.DueUtc;
        }
        // The loop fails two times more than Backoff has entries, so the last wait is expected
        // three times in all.
        Assert.Equal(Outbox.Backoff.Concat([Outbox.Backoff[^1], Outbox.Backoff[^1]]), waits);
    }

    [Fact]
    public void Other_files_are_left_alone_and_a_damaged_note_of_tries_makes_the_run_due_now()
    {
        var box = new Outbox(dir, new Log());
        var id = box.Add(Run("c"))!;
        box.Failed(id, Noon);
        var folder = Path.Combine(dir, Outbox.FolderName);
        // The failure at Noon had pushed the run later; with its count unreadable it must show 0
        // tries and be due at Noon again.
        File.WriteAllText(Path.Combine(folder, id + ".tries"), "not a number");
        File.WriteAllText(Path.Combine(folder, "notes.replay"), "mine");

        var entry = Assert.Single(box.Pending());
        Assert.Equal((id, 0), (entry.Id, entry.Tries));
        Assert.Single(box.Due(Noon));
        Assert.True(File.Exists(Path.Combine(folder, "notes.replay")));
    }
}
