using System.Data.Common;
using System.Globalization;
using System.Text.Json;
using Dapper;
using Dashguard.Game.Runs;

namespace Dashguard.Server;

/// <summary>A run taken from the queue by one worker, under its lease.</summary>
public sealed class Job
{
    public string Id { get; set; } = "";
    public string PlayerId { get; set; } = "";
    public string Scene { get; set; } = "";
    public string? DailyDay { get; set; }
    public string Claim { get; set; } = "";
    public byte[] Recording { get; set; } = [];
    public long Attempts { get; set; }
    public long CreatedAt { get; set; }
    public long? CharacterIndex { get; set; }
}

/// <summary>What playing a run again decided: refused (why), or accepted with the values it reached on each board.</summary>
public sealed record Judgement(string? Refusal, IReadOnlyDictionary<string, long> Boards, IReadOnlyList<string> Achievements)
{
    public bool Accepted => Refusal == null;
}

/// <summary>
/// Plays a queued run again and decides it. Only what the replay itself reported counts: the
/// claim must match the replay in every field, and the boards and achievements are the ones the
/// game reported while it played.
/// </summary>
public static class Judge
{
    public static Judgement Decide(byte[] gzipRecording, string claimLine, string? dailyDay, ServerState state, CancellationToken cancel)
    {
        var plain = SubmissionDesk.Gunzip(gzipRecording);
        if (!ReplayFile.TryRead(new MemoryStream(plain, writable: false), "the recording", out var replay, out var error))
            return Refuse(error ?? "the recording does not read");
        if (!RunClaim.TryParse(claimLine, out var claim)) return Refuse("its claimed result does not read");
        if (DailyChallenge.StageOfBoardScene(replay.Scene) is not int stage)
            return Refuse($"'{replay.Scene}' is not a scene with a board");
        DateOnly? day = null;
        if (dailyDay != null)
        {
            day = DateOnly.ParseExact(dailyDay, "yyyy-MM-dd", CultureInfo.InvariantCulture);
            if (state.Daily(day.Value).Mismatch(stage, replay.Seed, replay.Character) is { } notTheDay) return Refuse(notTheDay);
        }
        var verdict = RunCheck.Play(replay, state.Settings.Verify.Limits(), cancel);
        if (verdict.Refusal is { } refusal) return Refuse(refusal);
        var differences = verdict.Result.Differences(claim);
        if (differences.Count > 0) return Refuse("the claim does not match its replay: " + string.Join("; ", differences));
        var boards = new Dictionary<string, long>();
        foreach (var report in verdict.Boards)
        {
            if (BoardInfo.Find(report.Slot) is not { Day: null } info) continue;
            if (!boards.TryGetValue(report.Slot, out var had) || info.SortKey(report.Value) < info.SortKey(had)) boards[report.Slot] = report.Value;
        }
        // A day's board keeps what the stage's own board keeps of a run (the result panel's total,
        // the race's living finish), whether or not the run was a record on the player's computer.
        if (day is { } d && verdict.BoardValue is { } value) boards[BoardInfo.DailyId(d, stage)] = value;
        return new Judgement(null, boards, verdict.Achievements.Distinct().ToList());
    }

    static Judgement Refuse(string why) => new(why, new Dictionary<string, long>(), []);
}

/// <summary>
/// The verifiers of this process: a pool of workers, each taking the oldest waiting run under a
/// lease, playing it, and writing its decision. On PostgreSQL any number of processes share the
/// queue: a run is claimed with <c>FOR UPDATE SKIP LOCKED</c>, and a run whose lease ran out (its
/// verifier died) is taken by the next worker that looks. Finishing a run checks, in the same
/// transaction as its board entries, that the lease is still this worker's, so a run is counted
/// once however many took it.
/// </summary>
public sealed class Verifier(Store store, ServerState state, QueueSignal signal, ILogger<Verifier> log) : BackgroundService
{
    /// <summary>Leases are kept on the system's clock, which every process on the database shares (not the clock a test sets).</summary>
    static readonly TimeProvider LeaseClock = TimeProvider.System;

    readonly string owner = $"{Environment.MachineName}/{Environment.ProcessId}/{Guid.NewGuid():N}"[..^24];

    /// <summary>Runs this process decided (accepted or refused) since it started.</summary>
    public long Decided => Interlocked.Read(ref decided);
    long decided;

    protected override Task ExecuteAsync(CancellationToken stop)
    {
        int n = state.Settings.Verify.ResolvedWorkers();
        log.LogInformation("verifier: {Workers} workers on {Store}", n, store.Description);
        return Task.WhenAll(Enumerable.Range(0, n).Select(i => Task.Run(() => WorkAsync($"{owner}#{i}", stop), CancellationToken.None)));
    }

    async Task WorkAsync(string me, CancellationToken stop)
    {
        var poll = TimeSpan.FromMilliseconds(Math.Max(10, state.Settings.Verify.PollMilliseconds));
        while (!stop.IsCancellationRequested)
        {
            try
            {
                var job = await ClaimAsync(me, stop);
                if (job == null)
                {
                    await signal.WaitAsync(poll, stop);
                    continue;
                }
                await VerifyAsync(job, me, stop);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { break; }
            catch (Exception ex)
            {
                // The store went away for a moment, say: the job's lease runs out and it is taken again.
                log.LogError(ex, "verifier {Worker}: {Message}", me, ex.Message);
                try { await Task.Delay(poll, stop); }
                catch (OperationCanceledException) { break; }
            }
        }
    }

    long LeaseEnd() => LeaseClock.GetUtcNow().AddSeconds(state.Settings.Verify.LeaseSeconds).ToUnixTimeMilliseconds();

    async Task<Job?> ClaimAsync(string me, CancellationToken stop)
    {
        await using var c = await store.OpenAsync(stop);
        string lockRows = store.Postgres ? "FOR UPDATE SKIP LOCKED" : "";
        return await c.QuerySingleOrDefaultAsync<Job>(
            $"""
            UPDATE submissions SET state = @working, lease_owner = @me, lease_until = @until, attempts = attempts + 1
            WHERE id = (
                SELECT id FROM submissions
                WHERE state = @queued OR (state = @working AND lease_until < @now)
                ORDER BY created_at, id LIMIT 1 {lockRows})
            RETURNING id AS Id, player_id AS PlayerId, scene AS Scene, daily_day AS DailyDay, claim AS Claim, recording AS Recording,
                      attempts AS Attempts, created_at AS CreatedAt, character_index AS CharacterIndex
            """,
            new { working = SubmissionStates.Working, queued = SubmissionStates.Queued, me, until = LeaseEnd(), now = LeaseClock.GetUtcNow().ToUnixTimeMilliseconds() });
    }

    async Task VerifyAsync(Job job, string me, CancellationToken stop)
    {
        using var scope = log.BeginScope("submission {Submission}", job.Id);
        Judgement judgement;
        if (job.Attempts > state.Settings.Verify.MaxAttempts)
            judgement = new Judgement($"its verification was started {job.Attempts - 1} times and never finished", new Dictionary<string, long>(), []);
        else
        {
            using var renew = new CancellationTokenSource();
            var keep = KeepLeaseAsync(job.Id, me, renew.Token);
            int hold = state.Settings.Verify.HoldMilliseconds;
            try
            {
                judgement = await Task.Run(async () =>
                {
                    if (hold > 0) await Task.Delay(hold, stop);
                    return Judge.Decide(job.Recording, job.Claim, job.DailyDay, state, stop);
                }, stop);
            }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                // The same recording fails the same way every time: it is refused, not tried again.
                log.LogError(ex, "verifier {Worker}: playing {Submission} again failed", me, job.Id);
                judgement = new Judgement("playing it again failed: " + ex.Message, new Dictionary<string, long>(), []);
            }
            finally
            {
                renew.Cancel();
                await keep;
            }
        }
        bool written = await FinishAsync(store, job, me, judgement, stop);
        if (!written)
        {
            log.LogWarning("verifier {Worker}: lost the lease of {Submission} before finishing; its new holder decides it", me, job.Id);
            return;
        }
        Interlocked.Increment(ref decided);
        if (judgement.Accepted) log.LogInformation("accepted {Submission} ({Scene}): {Boards}", job.Id, job.Scene, string.Join(", ", judgement.Boards.Select(b => $"{b.Key}={b.Value}")));
        else log.LogInformation("rejected {Submission} ({Scene}): {Reason}", job.Id, job.Scene, judgement.Refusal);
    }

    /// <summary>Pushes the lease on while the run plays, so a long run is not taken by another worker.</summary>
    async Task KeepLeaseAsync(string id, string me, CancellationToken done)
    {
        var every = TimeSpan.FromSeconds(Math.Max(0.05, state.Settings.Verify.LeaseSeconds / 3));
        while (true)
        {
            try { await Task.Delay(every, done); }
            catch (OperationCanceledException) { return; }
            try
            {
                await using var c = await store.OpenAsync(done);
                await c.ExecuteAsync("UPDATE submissions SET lease_until = @until WHERE id = @id AND lease_owner = @me", new { id, me, until = LeaseEnd() });
            }
            catch (OperationCanceledException) { return; }
            catch (Exception ex) { log.LogWarning("verifier: could not renew the lease of {Submission}: {Message}", id, ex.Message); }
        }
    }

    /// <summary>
    /// Writes a decision and, for an accepted run, its entries and unlocks, in one transaction that
    /// first checks the lease is still <paramref name="me"/>'s. False when it was not (nothing written).
    /// </summary>
    public static async Task<bool> FinishAsync(Store store, Job job, string me, Judgement judgement, CancellationToken cancel)
    {
        await using var c = await store.OpenAsync(cancel);
        await using var tx = await Store.WriteAsync(c, cancel);
        var banned = await c.ExecuteScalarAsync<string?>("SELECT banned_reason FROM players WHERE id = @PlayerId", new { job.PlayerId }, tx);
        if (banned != null && judgement.Accepted) judgement = judgement with { Refusal = "the player is banned: " + banned };
        int mine = await c.ExecuteAsync(
            """
            UPDATE submissions SET state = @state, reason = @reason, reported = @reported, finished_at = @now, lease_owner = NULL, lease_until = NULL
            WHERE id = @Id AND lease_owner = @me AND state = @working
            """,
            new
            {
                state = judgement.Accepted ? SubmissionStates.Accepted : SubmissionStates.Rejected,
                reason = judgement.Refusal, reported = judgement.Accepted ? JsonSerializer.Serialize(judgement.Boards) : null,
                now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), job.Id, me, working = SubmissionStates.Working,
            }, tx);
        if (mine != 1) return false;
        if (judgement.Accepted) await WriteEntriesAsync(c, tx, job, judgement);
        await tx.CommitAsync(cancel);
        return true;
    }

    static async Task WriteEntriesAsync(DbConnection c, DbTransaction tx, Job job, Judgement judgement)
    {
        foreach (var (board, value) in judgement.Boards)
        {
            var info = BoardInfo.Find(board)!;
            await c.ExecuteAsync(
                """
                INSERT INTO entries (board, player_id, value, sort_key, achieved_at, submission_id, character_index)
                VALUES (@board, @PlayerId, @value, @sortKey, @CreatedAt, @Id, @CharacterIndex)
                ON CONFLICT (board, player_id) DO UPDATE SET
                    value = excluded.value, sort_key = excluded.sort_key, achieved_at = excluded.achieved_at,
                    submission_id = excluded.submission_id, character_index = excluded.character_index
                WHERE excluded.sort_key < entries.sort_key
                   OR (excluded.sort_key = entries.sort_key AND excluded.achieved_at < entries.achieved_at)
                """,
                new { board, job.PlayerId, value, sortKey = info.SortKey(value), job.CreatedAt, job.Id, job.CharacterIndex }, tx);
        }
        foreach (var slot in judgement.Achievements)
            await c.ExecuteAsync(
                """
                INSERT INTO achievements (player_id, slot, unlocked_at, submission_id) VALUES (@PlayerId, @slot, @CreatedAt, @Id)
                ON CONFLICT (player_id, slot) DO UPDATE SET unlocked_at = excluded.unlocked_at, submission_id = excluded.submission_id
                WHERE excluded.unlocked_at < achievements.unlocked_at
                """,
                new { job.PlayerId, slot, job.CreatedAt, job.Id }, tx);
    }
}
