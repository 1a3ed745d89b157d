using Dashguard.Desktop.Tests.Hosting;
using Npgsql;

namespace Dashguard.Server.Tests.Harness;

/// <summary>
/// One throwaway PostgreSQL cluster for the whole test run (scripts/pg-throwaway), stopped when the
/// run ends; each test class takes a database of its own. When the cluster cannot start, every
/// PostgreSQL case fails with the reason.
/// </summary>
public static class PostgresCluster
{
    static readonly Lazy<string> cluster = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);
    static string? folder;
    static int databases;

    static string Start()
    {
        folder = Path.Combine(Path.GetTempPath(), "dashguard-server-tests-pg-" + Guid.NewGuid().ToString("N")[..8]);
        var script = Path.Combine(Repo.Root, "scripts", "pg-throwaway");
        var started = GameProcess.Start(script, ["start", folder], seconds: 120);
        if (started.Code != 0)
            throw new InvalidOperationException($"PostgreSQL could not start (scripts/pg-throwaway start exited {started.Code}): {started.Err.Trim()} {started.Out.Trim()}");
        AppDomain.CurrentDomain.ProcessExit += (_, _) => GameProcess.Start(script, ["stop", folder], seconds: 60);
        return started.Out.Trim().Split('\n')[^1].Trim();
    }

    /// <summary>A new, empty database; its connection string.</summary>
    public static string NewDatabase(string label)
    {
        var name = $"dg_{label.ToLowerInvariant()}_{Interlocked.Increment(ref databases)}";
        using (var c = new NpgsqlConnection(cluster.Value))
        {
            c.Open();
            using var create = new NpgsqlCommand($"CREATE DATABASE \"{name}\"", c);
            create.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(cluster.Value) { Database = name }.ConnectionString;
    }
}
