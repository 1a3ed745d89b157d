using System.Data.Common;
using System.Runtime.CompilerServices;
using Dapper;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Dashguard.Server;

/// <summary>
/// The database: an SQLite file (one server process) or PostgreSQL (any number of server and
/// verifier processes). Every query is hand-written SQL through Dapper, the same text on both
/// engines wherever they agree (upserts, row-value comparisons, RETURNING); <see cref="Postgres"/>
/// marks the few places they do not (the queue's row locks, the migration lock).
/// </summary>
public sealed class Store : IDisposable
{
    readonly string connectionString;
    readonly NpgsqlDataSource? postgres;

    public StoreKind Kind { get; }
    public bool Postgres => Kind == StoreKind.Postgres;
    /// <summary>What the store is, for the health check and the start-up line (no password).</summary>
    public string Description { get; }

    public Store(ServerSettings settings)
    {
        Kind = settings.Store.Kind;
        if (Postgres)
        {
            if (settings.Store.ConnectionString.Length == 0)
                throw new ServerSetupException("the store is PostgreSQL but Store:ConnectionString is empty");
            var builder = new NpgsqlConnectionStringBuilder(settings.Store.ConnectionString);
            connectionString = builder.ConnectionString;
            postgres = NpgsqlDataSource.Create(connectionString);
            Description = $"postgres {builder.Host}:{builder.Port}/{builder.Database}";
        }
        else
        {
            var file = settings.Store.ConnectionString.Length > 0
                ? settings.Store.ConnectionString
                : Path.Combine(settings.ResolvedDataFolder(), "dashguard.db");
            file = Path.GetFullPath(file);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            connectionString = new SqliteConnectionStringBuilder { DataSource = file, Cache = SqliteCacheMode.Private, Pooling = true, DefaultTimeout = 30 }.ToString();
            Description = $"sqlite {file}";
        }
    }

    public async Task<DbConnection> OpenAsync(CancellationToken cancel = default)
    {
        if (postgres != null) return await postgres.OpenConnectionAsync(cancel);
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync(cancel);
        // WAL lets the page and the boards read while a verifier writes; a writer waits its turn
        // rather than failing at once. The settings hold for the file's connection as long as it
        // lives, and the pool hands the same one out again and again: they are set the first time
        // it is opened only.
        if (c.Handle is { } handle && !setUp.TryGetValue(handle, out _))
        {
            await c.ExecuteAsync("PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=30000; PRAGMA foreign_keys=ON;");
            setUp.AddOrUpdate(handle, handle);
        }
        return c;
    }

    /// <summary>The SQLite connections (the library's handles, which the pool keeps open) whose settings are made.</summary>
    readonly ConditionalWeakTable<object, object> setUp = new();

    /// <summary>A write transaction. On SQLite it takes the write lock at its start, so two writers never deadlock upgrading.</summary>
    public static async Task<DbTransaction> WriteAsync(DbConnection c, CancellationToken cancel = default) =>
        c is SqliteConnection s ? s.BeginTransaction(deferred: false) : await c.BeginTransactionAsync(cancel);

    public void Dispose()
    {
        postgres?.Dispose();
        if (!Postgres) SqliteConnection.ClearAllPools();
    }
}

/// <summary>A setting or the store is wrong in a way the server cannot start with; its message says which.</summary>
public sealed class ServerSetupException(string message) : Exception(message);
