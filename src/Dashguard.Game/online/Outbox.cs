using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Dashguard.Core;

namespace Dashguard.Game.Online;

/// <summary>
/// The runs waiting to be sent to the server, kept in the data folder until the server has given
/// its verdict, so a run made offline, or when the game is killed while sending, is sent on a later
/// start. Each run is a file of its own, named by its content's hash (a run put in twice is one
/// run), written whole or not at all, and beside it the count of failed tries and when the next is
/// due: a server that cannot be reached is tried again later and later, across restarts.
/// </summary>
public sealed class Outbox
{
    public const string FolderName = "outbox";
    const string RunExtension = ".replay", TriesExtension = ".tries", DailyExtension = ".daily";

    /// <summary>The waits after one, two, three... failed tries; the last repeats.</summary>
    public static readonly TimeSpan[] Backoff =
        [TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(30), TimeSpan.FromMinutes(2), TimeSpan.FromMinutes(10), TimeSpan.FromHours(1)];

    readonly string folder;
    readonly Log log;
    readonly object gate = new();

    public Outbox(string dataDir, Log log)
    {
        folder = Path.Combine(dataDir, FolderName);
        this.log = log;
    }

    /// <summary>A run waiting: its id (the hash), its recording, its failed tries and when it may be tried again.</summary>
    public sealed record Entry(string Id, string Path, int Tries, DateTime DueUtc, bool Daily);

    /// <summary>The id of a recording: the hash the server also knows it by.</summary>
    public static string IdOf(byte[] recording) => Convert.ToHexStringLower(SHA256.HashData(recording));

    /// <summary>Puts a run in the outbox (durably: it is on disk when this returns true); the id it waits under.</summary>
    /// <param name="daily">The run was played for the day's challenge, and goes on the day's board.</param>
    public string? Add(byte[] recording, bool daily = false)
    {
        string id = IdOf(recording);
        lock (gate)
        {
            try
            {
                Directory.CreateDirectory(folder);
                string path = PathOf(id);
                // The mark goes first: a run is never seen without it.
                if (daily) DurableFile.WriteWhole(System.IO.Path.Combine(folder, id + DailyExtension), []);
                if (!File.Exists(path)) DurableFile.WriteWhole(path, recording);
                return id;
            }
            catch (Exception ex)
            {
                log.Warn($"outbox: could not keep a run to send: {ex.Message}");
                return null;
            }
        }
    }

    /// <summary>Every run waiting, the longest-waiting first; files that are not ours are left alone.</summary>
    public IReadOnlyList<Entry> Pending()
    {
        var found = new List<Entry>();
        lock (gate)
        {
            if (!Directory.Exists(folder)) return found;
            try
            {
                foreach (var path in Directory.EnumerateFiles(folder, "*" + RunExtension))
                {
                    string id = System.IO.Path.GetFileNameWithoutExtension(path);
                    if (id.Length != 64 || !id.All(Uri.IsHexDigit)) continue;
                    var (tries, due) = ReadTries(id);
                    found.Add(new Entry(id, path, tries, due, File.Exists(System.IO.Path.Combine(folder, id + DailyExtension))));
                }
            }
            catch (Exception ex) { log.Warn($"outbox: could not list the runs to send: {ex.Message}"); }
        }
        found.Sort((a, b) => a.DueUtc != b.DueUtc ? a.DueUtc.CompareTo(b.DueUtc) : string.CompareOrdinal(a.Id, b.Id));
        return found;
    }

    /// <summary>The runs whose next try is due.</summary>
    public IReadOnlyList<Entry> Due(DateTime utcNow) => Pending().Where(e => e.DueUtc <= utcNow).ToList();

    /// <summary>The recording of a waiting run, or null when it is gone or unreadable.</summary>
    public byte[]? Read(string id)
    {
        try { return File.ReadAllBytes(PathOf(id)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>A try failed (no answer, or the server could not take it now): the run waits longer.</summary>
    public void Failed(string id, DateTime utcNow)
    {
        lock (gate)
        {
            var (tries, _) = ReadTries(id);
            tries++;
            var due = utcNow + Backoff[Math.Min(tries, Backoff.Length) - 1];
            try
            {
                DurableFile.WriteWhole(TriesPathOf(id), Encoding.UTF8.GetBytes(
                    tries.ToString(CultureInfo.InvariantCulture) + " " + due.Ticks.ToString(CultureInfo.InvariantCulture) + "\n"));
            }
            catch (Exception ex) { log.Warn($"outbox: could not note a failed send: {ex.Message}"); }
        }
    }

    /// <summary>The server gave its verdict (accepted or refused): the run leaves the outbox.</summary>
    public void Done(string id)
    {
        lock (gate)
        {
            foreach (var path in new[] { TriesPathOf(id), PathOf(id), System.IO.Path.Combine(folder, id + DailyExtension) })
            {
                try { if (File.Exists(path)) File.Delete(path); }
                catch (Exception ex) { log.Warn($"outbox: could not remove {System.IO.Path.GetFileName(path)}: {ex.Message}"); }
            }
        }
    }

    (int Tries, DateTime DueUtc) ReadTries(string id)
    {
        try
        {
            var parts = File.ReadAllText(TriesPathOf(id)).Split(' ', StringSplitOptions.TrimEntries);
            if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int tries)
                && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long ticks)
                && ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks)
                return (tries, new DateTime(ticks, DateTimeKind.Utc));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { /* never tried, or its note is gone: due now */ }
        return (0, DateTime.MinValue);
    }

    string PathOf(string id) => System.IO.Path.Combine(folder, id + RunExtension);
    string TriesPathOf(string id) => System.IO.Path.Combine(folder, id + TriesExtension);
}
