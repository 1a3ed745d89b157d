using System.Data.Common;
using System.Text.Json;
using Dapper;
using Dashguard.Game.Runs;

namespace Dashguard.Server;

/// <summary>
/// The schema, as numbered steps run in order at start: the same text on SQLite and PostgreSQL
/// (types both read alike: TEXT, BIGINT, BYTEA). <c>schema_version</c> holds the steps done. On
/// PostgreSQL several servers may start at once: the first takes an advisory lock and migrates,
/// the others wait for it and then find nothing left to do. A step's <see cref="Step.Sql"/> is split
/// on semicolons; the engines' own texts (triggers, whose bodies hold semicolons) run whole, between
/// it and <see cref="Step.Then"/>; a step that must read what is stored to rewrite it does so in
/// <see cref="Step.Code"/>, last, in the same transaction.
/// </summary>
public static class Migrations
{
    /// <summary>The advisory lock's key: any number, the same in every server.</summary>
    const long LockKey = 0x64617368_67756172;

    public sealed record Step(int Version, string Sql, string? Sqlite = null, string? Postgres = null, string? Then = null,
        Func<DbConnection, DbTransaction, Task>? Code = null);

    /// <summary>
    /// How many sort keys one row of <c>bands</c> counts: a band is <c>sort_key / 64</c>, rounded
    /// toward zero on both engines (so band 0 holds the keys -63 to 63). Fixed by step 2.
    /// </summary>
    public const int BandWidth = 64;

    public static readonly IReadOnlyList<Step> Steps =
    [
        new(1, """
            CREATE TABLE settings (key TEXT PRIMARY KEY, value TEXT NOT NULL);
            CREATE TABLE players (
                id TEXT PRIMARY KEY,
                name TEXT NOT NULL,
                name_key TEXT NOT NULL UNIQUE,
                created_at BIGINT NOT NULL,
                banned_reason TEXT);
            CREATE TABLE tokens (
                hash TEXT PRIMARY KEY,
                player_id TEXT NOT NULL REFERENCES players(id),
                created_at BIGINT NOT NULL,
                revoked_at BIGINT);
            CREATE INDEX tokens_player ON tokens(player_id);
            CREATE TABLE submissions (
                id TEXT PRIMARY KEY,
                sha256 TEXT NOT NULL UNIQUE,
                player_id TEXT NOT NULL REFERENCES players(id),
                scene TEXT NOT NULL,
                seed TEXT NOT NULL,
                character_index BIGINT,
                daily_day TEXT,
                claim TEXT NOT NULL,
                recording BYTEA NOT NULL,
                state TEXT NOT NULL,
                reason TEXT,
                reported TEXT,
                lease_owner TEXT,
                lease_until BIGINT,
                attempts BIGINT NOT NULL DEFAULT 0,
                created_at BIGINT NOT NULL,
                finished_at BIGINT);
            CREATE INDEX submissions_queue ON submissions(state, created_at);
            CREATE TABLE entries (
                board TEXT NOT NULL,
                player_id TEXT NOT NULL REFERENCES players(id),
                value BIGINT NOT NULL,
                sort_key BIGINT NOT NULL,
                achieved_at BIGINT NOT NULL,
                submission_id TEXT NOT NULL REFERENCES submissions(id),
                character_index BIGINT,
                PRIMARY KEY (board, player_id));
            CREATE INDEX entries_rank ON entries(board, sort_key, achieved_at, player_id);
            CREATE INDEX entries_submission ON entries(submission_id);
            CREATE TABLE entries_archive (
                board TEXT NOT NULL,
                player_id TEXT NOT NULL,
                value BIGINT NOT NULL,
                sort_key BIGINT NOT NULL,
                achieved_at BIGINT NOT NULL,
                submission_id TEXT NOT NULL,
                character_index BIGINT,
                archived_at BIGINT NOT NULL,
                reason TEXT NOT NULL);
            CREATE TABLE achievements (
                player_id TEXT NOT NULL REFERENCES players(id),
                slot TEXT NOT NULL,
                unlocked_at BIGINT NOT NULL,
                submission_id TEXT NOT NULL,
                PRIMARY KEY (player_id, slot));
            """),
        // The number of entries per board and band of sort keys, kept by triggers on every
        // insert, removal and move of an entry: a rank sums the bands before its own and counts
        // only its own band, and a board's size is the sum of its bands. The triggers come before
        // the fill: on PostgreSQL creating them locks out writers to the entries until the step
        // commits, so no entry is missed or counted twice. A move between two bands takes the
        // lower band first, so two runs crossing the same two bands the other way round never
        // wait on each other.
        new(2, "CREATE TABLE bands (board TEXT NOT NULL, band BIGINT NOT NULL, n BIGINT NOT NULL, PRIMARY KEY (board, band))",
            Sqlite: """
            CREATE TRIGGER entries_bands_in AFTER INSERT ON entries BEGIN
              INSERT INTO bands (board, band, n) VALUES (NEW.board, NEW.sort_key / 64, 1) ON CONFLICT (board, band) DO UPDATE SET n = n + 1;
            END;
            CREATE TRIGGER entries_bands_out AFTER DELETE ON entries BEGIN
              UPDATE bands SET n = n - 1 WHERE board = OLD.board AND band = OLD.sort_key / 64;
            END;
            CREATE TRIGGER entries_bands_move AFTER UPDATE OF board, sort_key ON entries
              WHEN OLD.board <> NEW.board OR OLD.sort_key / 64 <> NEW.sort_key / 64 BEGIN
              UPDATE bands SET n = n - 1 WHERE board = OLD.board AND band = OLD.sort_key / 64;
              INSERT INTO bands (board, band, n) VALUES (NEW.board, NEW.sort_key / 64, 1) ON CONFLICT (board, band) DO UPDATE SET n = n + 1;
            END;
            """,
            Postgres: """
            CREATE FUNCTION entries_bands() RETURNS trigger LANGUAGE plpgsql AS $$
            DECLARE
              old_band BIGINT;
              new_band BIGINT;
            BEGIN
              IF TG_OP = 'INSERT' THEN
                INSERT INTO bands (board, band, n) VALUES (NEW.board, NEW.sort_key / 64, 1) ON CONFLICT (board, band) DO UPDATE SET n = bands.n + 1;
              ELSIF TG_OP = 'DELETE' THEN
                UPDATE bands SET n = n - 1 WHERE board = OLD.board AND band = OLD.sort_key / 64;
              ELSE
                old_band := OLD.sort_key / 64;
                new_band := NEW.sort_key / 64;
                IF OLD.board = NEW.board AND old_band = new_band THEN
                  RETURN NULL;
                END IF;
                IF OLD.board < NEW.board OR (OLD.board = NEW.board AND old_band < new_band) THEN
                  UPDATE bands SET n = n - 1 WHERE board = OLD.board AND band = old_band;
                  INSERT INTO bands (board, band, n) VALUES (NEW.board, new_band, 1) ON CONFLICT (board, band) DO UPDATE SET n = bands.n + 1;
                ELSE
                  INSERT INTO bands (board, band, n) VALUES (NEW.board, new_band, 1) ON CONFLICT (board, band) DO UPDATE SET n = bands.n + 1;
                  UPDATE bands SET n = n - 1 WHERE board = OLD.board AND band = old_band;
                END IF;
              END IF;
              RETURN NULL;
            END $$;
            CREATE TRIGGER entries_bands AFTER INSERT OR DELETE OR UPDATE OF board, sort_key ON entries FOR EACH ROW EXECUTE FUNCTION entries_bands();
            """,
            Then: "INSERT INTO bands (board, band, n) SELECT board, sort_key / 64, COUNT(*) FROM entries GROUP BY board, sort_key / 64"),
        // The day's boards of the score stages kept a run's score before its bonuses, where the
        // stage's own board keeps the result panel's total: each entry takes the total of its own
        // run, worked out from the result the run claimed (and its replay matched).
        new(3, "", Code: DailyTotalsAsync),
    ];

    /// <summary>The result panel's bonuses when the day's boards still kept the bare score: per head shot, and per hit of the longest combo.</summary>
    const long HeadBonusThen = 50, ComboBonusThen = 100;

    sealed class DailyEntry
    {
        public string Board { get; set; } = "";
        public string PlayerId { get; set; } = "";
        public string SubmissionId { get; set; } = "";
        public string Claim { get; set; } = "";
        public string? Reported { get; set; }
    }

    /// <summary>
    /// Step 3: every entry on a day's score board takes its run's total, and the run's reported
    /// boards say the same. An entry whose run's claim does not read stays as it was; the race's
    /// day boards (a living finish's seconds, as its own board) are not touched, nor are entries
    /// removed to the archive. Only the entry each player holds is rewritten: another run of the
    /// same day with a smaller score but a larger total does not take its place.
    /// </summary>
    static async Task DailyTotalsAsync(DbConnection c, DbTransaction tx)
    {
        var rows = await c.QueryAsync<DailyEntry>(
            """
            SELECT e.board AS Board, e.player_id AS PlayerId, e.submission_id AS SubmissionId, s.claim AS Claim, s.reported AS Reported
            FROM entries e JOIN submissions s ON s.id = e.submission_id WHERE e.board LIKE 'daily-%'
            """, transaction: tx);
        foreach (var row in rows)
        {
            if (BoardInfo.Find(row.Board) is not { Day: not null, LowerIsBetter: false } info || !RunClaim.TryParse(row.Claim, out var claim)) continue;
            long total = claim.Score + HeadBonusThen * claim.Heads + ComboBonusThen * claim.MaxCombo;
            await c.ExecuteAsync("UPDATE entries SET value = @total, sort_key = @key WHERE board = @Board AND player_id = @PlayerId",
                new { total, key = info.SortKey(total), row.Board, row.PlayerId }, tx);
            if (row.Reported == null) continue;
            var reported = JsonSerializer.Deserialize<Dictionary<string, long>>(row.Reported) ?? [];
            if (!reported.ContainsKey(row.Board)) continue;
            reported[row.Board] = total;
            await c.ExecuteAsync("UPDATE submissions SET reported = @json WHERE id = @SubmissionId", new { json = JsonSerializer.Serialize(reported), row.SubmissionId }, tx);
        }
    }

    public static int Latest => Steps[^1].Version;

    /// <summary>Brings the schema up to <see cref="Latest"/> (or only up to step <paramref name="through"/>); returns the steps it ran.</summary>
    public static async Task<int> RunAsync(Store store, CancellationToken cancel = default, int through = int.MaxValue)
    {
        await using var c = await store.OpenAsync(cancel);
        if (store.Postgres) await c.ExecuteAsync("SELECT pg_advisory_lock(@LockKey)", new { LockKey });
        try
        {
            await c.ExecuteAsync("CREATE TABLE IF NOT EXISTS schema_version (version BIGINT PRIMARY KEY, applied_at BIGINT NOT NULL)");
            int ran = 0;
            foreach (var step in Steps)
            {
                int version = step.Version;
                await using var tx = await Store.WriteAsync(c, cancel);
                var done = await c.ExecuteScalarAsync<long?>("SELECT version FROM schema_version WHERE version = @version", new { version }, tx);
                if (done != null || version > through) continue;
                foreach (var statement in Statements(step.Sql))
                    await c.ExecuteAsync(statement, transaction: tx);
                if ((store.Postgres ? step.Postgres : step.Sqlite) is { } own)
                    await c.ExecuteAsync(own, transaction: tx);
                foreach (var statement in Statements(step.Then))
                    await c.ExecuteAsync(statement, transaction: tx);
                if (step.Code is { } code) await code(c, tx);
                await c.ExecuteAsync("INSERT INTO schema_version (version, applied_at) VALUES (@version, @at)",
                    new { version, at = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() }, tx);
                await tx.CommitAsync(cancel);
                ran++;
            }
            var newest = await c.ExecuteScalarAsync<long>("SELECT MAX(version) FROM schema_version");
            if (newest > Latest)
                throw new ServerSetupException($"the database's schema is version {newest}, newer than this server knows ({Latest}); start a newer server");
            return ran;
        }
        finally
        {
            if (store.Postgres) await c.ExecuteAsync("SELECT pg_advisory_unlock(@LockKey)", new { LockKey });
        }
    }

    static string[] Statements(string? sql) =>
        sql?.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) ?? [];

    /// <summary>The setting kept in the database under <paramref name="key"/>; the first server to ask stores <paramref name="make"/>'s value.</summary>
    public static async Task<string> SharedSettingAsync(DbConnection c, string key, Func<string> make)
    {
        await c.ExecuteAsync("INSERT INTO settings (key, value) VALUES (@key, @value) ON CONFLICT (key) DO NOTHING", new { key, value = make() });
        return await c.ExecuteScalarAsync<string>("SELECT value FROM settings WHERE key = @key", new { key }) ?? throw new InvalidOperationException("a shared setting vanished");
    }
}
