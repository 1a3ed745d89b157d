using System.Data.Common;
using Dapper;

namespace Dashguard.Server;

/// <summary>
/// The schema, as numbered steps run in order at start: the same text on SQLite and PostgreSQL
/// (types both read alike: TEXT, BIGINT, BYTEA). <c>schema_version</c> holds the steps done. On
/// PostgreSQL several servers may start at once: the first takes an advisory lock and migrates,
/// the others wait for it and then find nothing left to do.
/// </summary>
public static class Migrations
{
    /// <summary>The advisory lock's key: any number, the same in every server.</summary>
    const long LockKey = 0x64617368_67756172;

    public static readonly IReadOnlyList<(int Version, string Sql)> Steps =
    [
        (1, """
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
    ];

    public static int Latest => Steps[^1].Version;

    /// <summary>Brings the schema up to <see cref="Latest"/>; returns the steps it ran.</summary>
    public static async Task<int> RunAsync(Store store, CancellationToken cancel = default)
    {
        await using var c = await store.OpenAsync(cancel);
        if (store.Postgres) await c.ExecuteAsync("SELECT pg_advisory_lock(@LockKey)", new { LockKey });
        try
        {
            await c.ExecuteAsync("CREATE TABLE IF NOT EXISTS schema_version (version BIGINT PRIMARY KEY, applied_at BIGINT NOT NULL)");
            int ran = 0;
            foreach (var (version, sql) in Steps)
            {
                await using var tx = await Store.WriteAsync(c, cancel);
                var done = await c.ExecuteScalarAsync<long?>("SELECT version FROM schema_version WHERE version = @version", new { version }, tx);
                if (done != null) continue;
                foreach (var statement in sql.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    await c.ExecuteAsync(statement, transaction: tx);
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

    /// <summary>The setting kept in the database under <paramref name="key"/>; the first server to ask stores <paramref name="make"/>'s value.</summary>
    public static async Task<string> SharedSettingAsync(DbConnection c, string key, Func<string> make)
    {
        await c.ExecuteAsync("INSERT INTO settings (key, value) VALUES (@key, @value) ON CONFLICT (key) DO NOTHING", new { key, value = make() });
        return await c.ExecuteScalarAsync<string>("SELECT value FROM settings WHERE key = @key", new { key }) ?? throw new InvalidOperationException("a shared setting vanished");
    }
}
