using Dapper;

namespace Dashguard.Server.Tests;

/// <summary>The SQLite store's connections, new and handed out again by the pool.</summary>
public sealed class SqliteStoreTests
{
    /// <summary>
    /// Every connection the store hands out is in WAL mode, waits for the write lock and keeps
    /// foreign keys, whether the pool opened it just now or gives out one it opened before, and
    /// however many are open at once.
    /// </summary>
    [Fact]
    public async Task EveryConnectionHasTheStoresSettingsWhetherNewOrFromThePool()
    {
        var folder = Directory.CreateTempSubdirectory("dashguard-server-store-").FullName;
        try
        {
            using (var store = new Store(new ServerSettings { DataFolder = folder }))
            {
                for (int round = 0; round < 3; round++)
                {
                    var open = new List<System.Data.Common.DbConnection>();
                    try
                    {
                        // One more at once each round: the pool hands out the ones it has and opens another.
                        for (int i = 0; i <= round; i++) open.Add(await store.OpenAsync());
                        foreach (var c in open)
                        {
                            var (journal, synchronous, busy, keys) = await c.QuerySingleAsync<(string, long, long, long)>(
                                "SELECT (SELECT journal_mode FROM pragma_journal_mode), (SELECT synchronous FROM pragma_synchronous), (SELECT timeout FROM pragma_busy_timeout), (SELECT foreign_keys FROM pragma_foreign_keys)");
                            Assert.Equal(("wal", 1L, 30000L, 1L), (journal, synchronous, busy, keys));
                        }
                    }
                    finally
                    {
                        foreach (var c in open) await c.DisposeAsync();
                    }
                }
            }
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
