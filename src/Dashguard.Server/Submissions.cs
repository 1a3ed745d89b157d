using System.Buffers;
using System.Globalization;
using System.IO.Compression;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text.Json;
using Dapper;
using Dashguard.Game.Runs;

namespace Dashguard.Server;

/// <summary>What the server holds of one run, as its submitter sees it.</summary>
public sealed record SubmissionStatus(string Id, string State, string? Reason, string Scene, string? Daily, string? Run, IReadOnlyList<SubmissionBoard> Boards);

/// <summary>A board the run reported to, with the run's own value and the player's standing there now.</summary>
public sealed record SubmissionBoard(string Board, long Value, long? Rank, double? Percentile, bool Best);

/// <summary>
/// A run as read from a request body: the recording (already checked) and what it claims. An
/// opened gzip body lies in an array borrowed from the shared pool, given back on disposal: a
/// recording is half a megabyte, and one new array per submission keeps the collector busy.
/// </summary>
public sealed class IncomingRun(ReadOnlyMemory<byte> plain, byte[]? borrowed, byte[]? gzip, string sha256, ReplayFile replay, RunClaim claim, int stage) : IDisposable
{
    byte[]? borrowed = borrowed;
    byte[]? gzip = gzip;
    public ReadOnlyMemory<byte> Plain { get; private set; } = plain;
    /// <summary>The recording as the queue keeps it, gzip: the body itself when it came well compressed, otherwise compressed here.</summary>
    public byte[] Kept => gzip ??= SubmissionDesk.Gzip(Plain.Span);
    public string Sha256 => sha256;
    public ReplayFile Replay => replay;
    public RunClaim Claim => claim;
    public int Stage => stage;

    public void Dispose()
    {
        if (borrowed == null) return;
        Plain = default;
        ArrayPool<byte>.Shared.Return(borrowed);
        borrowed = null;
    }
}

public static class SubmissionStates
{
    public const string Queued = "queued", Working = "working", Accepted = "accepted", Rejected = "rejected";
}

/// <summary>
/// Takes runs into the queue and answers for them. A body is the game's recording, plain or
/// gzip, ending with its claimed result (the <c># result</c> line the game writes). What can be
/// told without playing it (not a recording, cut short, another rules version, too long, not a
/// board's scene, not the day's seed or character) is refused at once and nothing is stored;
/// the rest waits in the queue for a verifier.
/// </summary>
public sealed class SubmissionDesk(Store store, ServerState state, TimeProvider clock, QueueSignal signal)
{
    static readonly byte[] GzipMagic = [0x1f, 0x8b];

    /// <summary>A gzip body is kept as sent when it is at most this share of the recording it opens to (one over it).</summary>
    public const int KeptShare = 4;

    /// <summary>Reads and checks a body; throws <see cref="BadRequestException"/> with the reason.</summary>
    public IncomingRun Read(byte[] body, bool daily, DateOnly today)
    {
        if (body.Length == 0) throw new BadRequestException("the body is empty: send the run's recording");
        byte[]? borrowed = null, kept = null;
        ReadOnlyMemory<byte> plain = body;
        if (body.AsSpan().StartsWith(GzipMagic))
        {
            var (opened, length) = Open(body, pooled: true);
            borrowed = opened;
            plain = opened.AsMemory(0, length);
            // A body that opened whole is kept as it came when it is compressed as a recording
            // compresses (the game's own, at deflate's fastest, is a twentieth of its recording):
            // compressing it again would cost more than the rest of its intake but its reading.
            // One that hardly saves anything (gzip that stores its data) is compressed here, and
            // so is one whose header carries more than the data (a file name or a comment, which
            // every download of the run would hand on).
            if (body.Length <= length / KeptShare && body[3] == 0) kept = body;
        }
        try { return Check(plain, borrowed, kept, daily, today); }
        catch
        {
            if (borrowed != null) ArrayPool<byte>.Shared.Return(borrowed);
            throw;
        }
    }

    IncomingRun Check(ReadOnlyMemory<byte> plain, byte[]? borrowed, byte[]? kept, bool daily, DateOnly today)
    {
        // Checked here and played by a verifier later, from what the queue keeps: its frames are
        // read and counted, not kept.
        var bytes = MemoryMarshal.TryGetArray(plain, out var segment) ? segment : throw new InvalidOperationException("a recording lies in an array");
        if (!ReplayFile.TryRead(new MemoryStream(bytes.Array!, bytes.Offset, bytes.Count, writable: false), "the recording", out var replay, out var error, keepFrames: false))
            throw new BadRequestException(error ?? "the recording does not read");
        if (RunCheck.Refusal(replay, state.Settings.Verify.Limits()) is { } refusal) throw new BadRequestException(refusal);
        if (DailyChallenge.StageOfBoardScene(replay.Scene) is not int stage)
            throw new BadRequestException($"'{replay.Scene}' is not a scene with a board: the boards keep each stage's normal difficulty");
        if (replay.Claimed is not { } claim)
            throw new BadRequestException("the recording holds no claimed result (its '# result' line)");
        if (daily && state.Daily(today).Mismatch(stage, replay.Seed, replay.Character) is { } notToday)
            throw new BadRequestException(notToday);
        return new IncomingRun(plain, borrowed, kept, Convert.ToHexStringLower(SHA256.HashData(plain.Span)), replay, claim, stage);
    }

    /// <summary>A gzip body, opened up to the longest recording there can be.</summary>
    public static byte[] Gunzip(byte[] body)
    {
        var (plain, length) = Open(body, pooled: false);
        if (length != plain.Length) Array.Resize(ref plain, length);
        return plain;
    }

    /// <summary>
    /// A gzip body opened into an array (new, or borrowed from the shared pool, when it is the
    /// caller's to give back) and the length it holds; throws <see cref="BadRequestException"/>.
    /// </summary>
    static (byte[] Plain, int Length) Open(byte[] body, bool pooled)
    {
        // A gzip body ends with the length of what it holds: the recording is opened straight into
        // an array of that length when deflate could make that much of the body (up to about 1,032
        // bytes out of one), and the array grows only for a body whose length lies.
        uint said = body.Length >= 18 ? BitConverter.ToUInt32(body, body.Length - 4) : 0;
        int room = (int)Math.Max(1, Math.Min(said, Math.Min(ReplayFile.MaxBytes, 1032L * body.Length)));
        var plain = pooled ? ArrayPool<byte>.Shared.Rent(room) : new byte[room];
        int length = 0;
        try
        {
            using var gz = new GZipStream(new MemoryStream(body, writable: false), CompressionMode.Decompress);
            Span<byte> probe = stackalloc byte[1];
            while (true)
            {
                if (length == room)
                {
                    // Full: one byte more says whether the body holds more than it said.
                    if (gz.Read(probe) == 0) break;
                    if (length + 1L > ReplayFile.MaxBytes) throw TooLongBody();
                    room = (int)Math.Min(2L * room, ReplayFile.MaxBytes);
                    var larger = pooled ? ArrayPool<byte>.Shared.Rent(room) : new byte[room];
                    plain.AsSpan(0, length).CopyTo(larger);
                    if (pooled) ArrayPool<byte>.Shared.Return(plain);
                    plain = larger;
                    plain[length++] = probe[0];
                    continue;
                }
                int n = gz.Read(plain, length, room - length);
                if (n == 0) break;
                length += n;
            }
            // A body cut short opens without complaint up to where it stops, and only the length
            // tells. (A game sends one gzip member; several joined would end with the last one's
            // length and be refused here.)
            if (body.Length < 18 || said != (uint)length)
                throw new BadRequestException("the gzip body is broken: it is cut short or its length does not match what it holds");
            return (plain, length);
        }
        catch (Exception ex)
        {
            if (pooled) ArrayPool<byte>.Shared.Return(plain);
            if (ex is InvalidDataException) throw new BadRequestException("the gzip body is broken: " + ex.Message);
            throw;
        }
    }

    static BadRequestException TooLongBody() =>
        new($"the recording {ReplayFile.TooLong}: it opens up to more than {ReplayFile.MaxBytes >> 20} MiB");

    public static byte[] Gzip(ReadOnlySpan<byte> plain)
    {
        using var packed = new MemoryStream();
        using (var gz = new GZipStream(packed, CompressionLevel.Optimal, leaveOpen: true)) gz.Write(plain);
        return packed.ToArray();
    }

    /// <summary>Queues a run; a recording the server already has is answered from the first (<c>Created</c> false).</summary>
    public async Task<(string Id, bool Created)> QueueAsync(Player player, IncomingRun run, bool daily, DateOnly today)
    {
        await using var c = await store.OpenAsync();
        var id = Tokens.Base64Url(RandomNumberGenerator.GetBytes(12));
        // One statement for a new run; a recording already queued (sent twice, or by two
        // submitters at once) inserts nothing, and the first one's id is looked up.
        var added = await c.ExecuteScalarAsync<string?>(
            """
            INSERT INTO submissions (id, sha256, player_id, scene, seed, character_index, daily_day, claim, recording, state, created_at)
            VALUES (@id, @Sha256, @player, @scene, @seed, @character, @day, @claim, @recording, @queued, @now)
            ON CONFLICT (sha256) DO NOTHING
            RETURNING id
            """,
            new
            {
                id, run.Sha256, player = player.Id, scene = run.Replay.Scene,
                seed = run.Replay.Seed.ToString(CultureInfo.InvariantCulture), character = (long?)run.Replay.Character,
                day = daily ? today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) : null,
                claim = run.Claim.ToLine(), recording = run.Kept, queued = SubmissionStates.Queued,
                now = clock.GetUtcNow().ToUnixTimeMilliseconds(),
            });
        if (added == null)
            return (await c.ExecuteScalarAsync<string>("SELECT id FROM submissions WHERE sha256 = @Sha256", new { run.Sha256 }) ?? id, false);
        signal.Raise();
        return (id, true);
    }

    sealed class StatusRow
    {
        public string Id { get; set; } = "";
        public string State { get; set; } = "";
        public string? Reason { get; set; }
        public string Scene { get; set; } = "";
        public string? DailyDay { get; set; }
        public string PlayerId { get; set; } = "";
        public string? Reported { get; set; }
    }

    public async Task<SubmissionStatus?> StatusAsync(string id, BoardQueries boards)
    {
        await using var c = await store.OpenAsync();
        var row = await c.QuerySingleOrDefaultAsync<StatusRow>(
            "SELECT id AS Id, state AS State, reason AS Reason, scene AS Scene, daily_day AS DailyDay, player_id AS PlayerId, reported AS Reported FROM submissions WHERE id = @id", new { id });
        if (row == null) return null;
        // A worker's claim is the queue's business: to the submitter the run still waits.
        var shown = row.State == SubmissionStates.Working ? SubmissionStates.Queued : row.State;
        var list = new List<SubmissionBoard>();
        if (row.State == SubmissionStates.Accepted && row.Reported != null)
        {
            foreach (var (board, value) in JsonSerializer.Deserialize<Dictionary<string, long>>(row.Reported) ?? [])
            {
                if (BoardInfo.Find(board) is not { } info) continue;
                var standing = await boards.StandingAsync(info, row.PlayerId);
                list.Add(new SubmissionBoard(board, value, standing?.Rank, standing?.Percentile, standing?.Entry.Run == BoardQueries.RunLink(row.Id)));
            }
        }
        return new SubmissionStatus(row.Id, shown, row.Reason, row.Scene, row.DailyDay,
            row.State == SubmissionStates.Accepted ? BoardQueries.RunLink(row.Id) : null, list);
    }

    /// <summary>An accepted run's recording, gzip, with the scene it is of; null for any other.</summary>
    public async Task<(byte[] Gzip, string Scene)?> RunAsync(string id)
    {
        await using var c = await store.OpenAsync();
        var row = await c.QuerySingleOrDefaultAsync<(byte[] Recording, string Scene)?>(
            "SELECT recording AS Recording, scene AS Scene FROM submissions WHERE id = @id AND state = @accepted", new { id, accepted = SubmissionStates.Accepted });
        return row;
    }
}

/// <summary>Wakes this process's idle verifiers when a run is queued here.</summary>
public sealed class QueueSignal
{
    readonly SemaphoreSlim gate = new(0);

    public void Raise()
    {
        if (gate.CurrentCount < 64) gate.Release();
    }

    public Task WaitAsync(TimeSpan timeout, CancellationToken cancel) => gate.WaitAsync(timeout, cancel);
}
