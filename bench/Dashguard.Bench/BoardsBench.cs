/*
 * Loads the same generated board into a SQLite file and, given a connection, into a throwaway
 * PostgreSQL database, then times three server queries, each beside a plainly counted twin. Run
 * owns the folder and the database and hands the settings to Measure, which makes the first
 * schema, loads, upgrades, queries random players in rounds and throws at the first answer that
 * differs. The counted twins read the entries table directly and share one order: sort key, then
 * time, then player id. Changes must come after the timed rounds, because it alters entries they
 * look up.
 */
using System.Data.Common;
using System.Diagnostics;
using Dapper;
using Dashguard.Server;
using Microsoft.Data.Sqlite;
using Npgsql;

/// <summary>
/// A board of a million entries in the server's own store (its schema made by its migrations), on
/// a SQLite file and on PostgreSQL: the server's own queries for the top 20, the entries around a
/// player and a player's rank, p50 and p99 over many random players, median and range of several
/// runs. The server takes ranks and sizes from the counts per band of sort keys its triggers keep;
/// beside them, the same answers counted the plain way, the entries before the player and the
/// whole board on every request. Every answer of the server is checked against the counted one.
/// </summary>
static class BoardsBench
{
    static readonly BoardInfo Board = BoardInfo.Game[0];
    const int Around = 5;

    /// <summary>
    /// The SQLite part runs in any case. Without a PostgreSQL connection the method returns from
    /// inside the try, and the finally still removes the folder. The three counts must be at least
    /// 1, because a player, a percentile and a median are picked from arrays of those lengths.
    /// </summary>
    public static void Run(string? postgres, int entries, int queries, int runs)
    {
        string dir = Directory.CreateTempSubdirectory("dashguard-boards-").FullName;
        try
        {
            var sqlite = new ServerSettings { DataFolder = dir };
            Measure(sqlite, entries, queries, runs);
            if (postgres == null)
            {
                Console.WriteLine("boards on PostgreSQL: give --pg=CONNECTION (scripts/pg-throwaway start DIR prints one)");
                return;
            }
            // A database of its own on the cluster given, dropped after.
            string name = "dashguard_boards_" + Guid.NewGuid().ToString("N")[..8];
            using (var admin = new NpgsqlConnection(postgres)) admin.Execute($"CREATE DATABASE {name}");
            try
            {
                var database = new NpgsqlConnectionStringBuilder(postgres) { Database = name }.ConnectionString;
                Measure(new ServerSettings { Store = new StoreSettings { Kind = StoreKind.Postgres, ConnectionString = database } }, entries, queries, runs);
            }
            finally
            {
                // Pooled connections stay open after use, and PostgreSQL refuses to drop a
                // database that still has sessions. So the pools are cleared first, and the drop
                // goes through the connection given, not through one to the database being
                // dropped.
                NpgsqlConnection.ClearAllPools();
                using var admin = new NpgsqlConnection(postgres);
                admin.Execute($"DROP DATABASE {name}");
            }
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Dapper binds these property names to the parameters in LoadSqlite, so renaming one breaks
    /// the load there. A lower SortKey stands earlier on the board; ties go by At, then by Player.
    /// </summary>
    readonly record struct Entry(string Player, long Value, long SortKey, long At);

    /// <summary>
    /// Scores as a board gets them: most low, a long tail of high ones, many ties (the same value
    /// reached by thousands), the time in milliseconds over a year.
    /// </summary>
    static Entry[] Make(int n)
    {
        // The fixed seed gives both engines the same entries, so their figures are for the same
        // board.
        var rng = new Random(20270102);
        var all = new Entry[n];
        for (int i = 0; i < n; i++)
        {
            double r = rng.NextDouble();
            // The cube pushes values down and the integer division makes steps of 25: r = 0.5
            // gives 18,750, while r = 0.25 gives 2,343.75, cut to 2,343 and then to 2,325. An r
            // below about 0.055 ends at 0, so some 55,000 of a million entries tie there.
            long value = (long)(150_000 * r * r * r) / 25 * 25;
            all[i] = new Entry($"p{i:D7}", value, Board.SortKey(value), 1_767_225_600_000L + (long)(rng.NextDouble() * 365 * 86_400_000L));
        }
        return all;
    }

    static void Measure(ServerSettings settings, int entries, int queries, int runs)
    {
        var players = Make(entries);
        using var store = new Store(settings);
        // The board is loaded into the first schema, then the store is upgraded: the bands are
        // filled from the entries there, as on a server that had its boards before them.
        Migrations.RunAsync(store, through: 1).GetAwaiter().GetResult();
        // Started after the first schema exists, so the load time covers the inserts and the
        // statistics gathered after them, not the making of the tables.
        var sw = Stopwatch.StartNew();
        string engine;
        using (var c = store.OpenAsync().GetAwaiter().GetResult())
        {
            engine = store.Postgres ? "PostgreSQL " + ((NpgsqlConnection)c).PostgreSqlVersion : "SQLite " + c.ExecuteScalar<string>("SELECT sqlite_version()");
            if (store.Postgres) LoadPostgres((NpgsqlConnection)c, players); else LoadSqlite(c, players);
        }
        double load = sw.Elapsed.TotalSeconds;
        sw.Restart();
        Migrations.RunAsync(store).GetAwaiter().GetResult();
        using (var c = store.OpenAsync().GetAwaiter().GetResult())
            c.Execute(store.Postgres ? "VACUUM ANALYZE bands" : "ANALYZE main");
        Console.WriteLine($"boards on {engine}: {players.Length:N0} entries (players, their runs and the board) loaded in {load:F1} s, the store upgraded to the bands (filled from them) in {sw.Elapsed.TotalSeconds:F1} s");

        var boards = new BoardQueries(store);
        // The order matters: kind k is the time between stamps k and k + 1, with the server at
        // even places and its counted twin right after. The last report walks these in pairs and
        // cuts the label at its first bracket, so the server's labels need one.
        var kinds = new[]
        {
            $"top 20 (the server: the board's size from counts per band of {Migrations.BandWidth})", "top 20 (the board's size counted)",
            $"around a player, {Around} each side (the server: the rank from the bands)", "around a player (the rank counted)",
            "rank and percentile (the server: from the bands)", "rank and percentile (counting the better entries and the board)",
        };
        var p50 = kinds.Select(_ => new double[runs]).ToArray();
        var p99 = kinds.Select(_ => new double[runs]).ToArray();
        var rng = new Random(7);
        // A first round, unprinted, brings the tables into the cache as a running server has them.
        for (int round = -1; round < runs; round++)
        {
            var times = kinds.Select(_ => new double[queries]).ToArray();
            for (int q = 0; q < queries; q++)
            {
                var me = players[rng.Next(players.Length)];
                long t0 = Stopwatch.GetTimestamp();
                var top = boards.TopAsync(Board, 20, null).GetAwaiter().GetResult();
                long t1 = Stopwatch.GetTimestamp();
                var (topRows, total) = CountedTop(store, 20);
                long t2 = Stopwatch.GetTimestamp();
                var around = boards.AroundAsync(Board, me.Player, Around).GetAwaiter().GetResult();
                long t3 = Stopwatch.GetTimestamp();
                var (aroundRows, aroundRank) = CountedAround(store, me.Player);
                long t4 = Stopwatch.GetTimestamp();
                // The ! holds because no entry has been deleted yet; Changes runs only after the
                // last round.
                var standing = boards.StandingAsync(Board, me.Player).GetAwaiter().GetResult()!;
                long t5 = Stopwatch.GetTimestamp();
                var (rank, size) = CountedRank(store, me.Player);
                long t6 = Stopwatch.GetTimestamp();
                // Compared after the last stamp, so the check adds nothing to the times, and done
                // in the unprinted round too. Single also demands that exactly one row around the
                // player carries the player's rank, and that row must hold the generated value.
                if (standing.Rank != rank || standing.Total != size || top.Total != total || topRows != top.Entries.Count
                    || aroundRank != rank || aroundRows != around.Count || around.Single(e => e.Rank == standing.Rank).Value != me.Value)
                    throw new InvalidOperationException($"{engine}: {me.Player} is ranked {standing.Rank} of {standing.Total} by the server and {rank} of {size} counted");
                var ts = new[] { t0, t1, t2, t3, t4, t5, t6 };
                for (int k = 0; k < kinds.Length; k++) times[k][q] = (ts[k + 1] - ts[k]) * 1000.0 / Stopwatch.Frequency;
            }
            // Round -1 has no slot in p50 and p99; storing it would index out of range.
            if (round < 0) continue;
            for (int k = 0; k < kinds.Length; k++)
            {
                Array.Sort(times[k]);
                // Percentiles are read by position in the sorted times: with 500 queries the
                // median is index 250 and p99 is index 495, which leaves four slower ones.
                p50[k][round] = times[k][queries / 2];
                p99[k][round] = times[k][(int)(queries * 0.99)];
            }
        }
        // Placed before the printing as well as after the rounds, so a mismatch found there throws
        // before the query times are shown.
        Changes(store, boards, players, engine);
        for (int k = 0; k < kinds.Length; k++)
            Console.WriteLine($"boards on {engine}, {kinds[k]}: p50 {Of(p50[k])}, p99 {Of(p99[k])} ms ({queries} random players a run, {runs} runs)");
        for (int k = 0; k < kinds.Length; k += 2)
            Console.WriteLine($"boards on {engine}, {kinds[k][..kinds[k].IndexOf(" (", StringComparison.Ordinal)]}: p99 of the server (bands) {Compare.Median(p99[k]):F2} ms beside counting {Compare.Median(p99[k + 1]):F2} ms, ratio {Compare.Median(p99[k]) / Compare.Median(p99[k + 1]):F2}");
    }

    static string Of(double[] xs) => $"median {Compare.Median(xs):F2}, range {xs.Min():F2} to {xs.Max():F2}";

    // ------------------------------------------------------------------ the counted answers

    static long CountedSize(DbConnection c) =>
        c.ExecuteScalar<long>("SELECT COUNT(*) FROM entries WHERE board = @board", new { board = Board.Id });

    /// <summary>The entries before a place, counted one by one.</summary>
    static long CountedBetter(DbConnection c, long k, long t, string p) =>
        c.ExecuteScalar<long>("SELECT COUNT(*) FROM entries WHERE board = @board AND (sort_key, achieved_at, player_id) < (@k, @t, @p)",
            new { board = Board.Id, k, t, p });

    sealed class Place
    {
        public long SortKey { get; set; }
        public long AchievedAt { get; set; }
    }

    /// <summary>
    /// QuerySingle throws when the player has no entry, so callers may ask only for players on the
    /// board; Changes makes sure of that by asking the server first.
    /// </summary>
    static Place Find(DbConnection c, string player) =>
        c.QuerySingle<Place>("SELECT sort_key AS SortKey, achieved_at AS AchievedAt FROM entries WHERE board = @board AND player_id = @player", new { board = Board.Id, player });

    const string Columns = "e.player_id, p.name, e.value, e.achieved_at, e.submission_id, e.character_index FROM entries e JOIN players p ON p.id = e.player_id";

    static (int Rows, long Total) CountedTop(Store store, int n)
    {
        using var c = store.OpenAsync().GetAwaiter().GetResult();
        int rows = c.Query($"SELECT {Columns} WHERE e.board = @board ORDER BY e.sort_key, e.achieved_at, e.player_id LIMIT @n",
            new { board = Board.Id, n }).Count();
        return (rows, CountedSize(c));
    }

    static (long Rank, long Total) CountedRank(Store store, string player)
    {
        using var c = store.OpenAsync().GetAwaiter().GetResult();
        var me = Find(c, player);
        // A rank is one more than the number of entries before the player, so first place is 0 + 1
        // = 1. CountedBetter compares column by column: against (5, 10, b), the entry (5, 9, z)
        // comes before and (5, 10, c) does not.
        return (CountedBetter(c, me.SortKey, me.AchievedAt, player) + 1, CountedSize(c));
    }

    static (int Rows, long Rank) CountedAround(Store store, string player)
    {
        using var c = store.OpenAsync().GetAwaiter().GetResult();
        var me = Find(c, player);
        long rank = CountedBetter(c, me.SortKey, me.AchievedAt, player) + 1;
        var args = new { board = Board.Id, k = me.SortKey, t = me.AchievedAt, p = player, take = Around };
        // Sorting backwards makes the limit keep the nearest entries before the player; in board
        // order it would keep the top of the board. First place on a large board gives 0 + 1 + 5 =
        // 6 rows in all.
        int before = c.Query($"SELECT {Columns} WHERE e.board = @board AND (e.sort_key, e.achieved_at, e.player_id) < (@k, @t, @p) ORDER BY e.sort_key DESC, e.achieved_at DESC, e.player_id DESC LIMIT @take", args).Count();
        int after = c.Query($"SELECT {Columns} WHERE e.board = @board AND (e.sort_key, e.achieved_at, e.player_id) > (@k, @t, @p) ORDER BY e.sort_key, e.achieved_at, e.player_id LIMIT @take", args).Count();
        return (before + 1 + after, rank);
    }

    /// <summary>
    /// Entries raised, lowered and removed as the server changes them (a better run, an entry
    /// archived): the bands the triggers keep still give the server every rank and size that counting gives.
    /// </summary>
    static void Changes(Store store, BoardQueries boards, Entry[] players, string engine)
    {
        var rng = new Random(11);
        using (var c = store.OpenAsync().GetAwaiter().GetResult())
        {
            for (int i = 0; i < 200; i++)
            {
                var who = players[rng.Next(players.Length)].Player;
                long value = rng.Next(150_000);
                // Every tenth step deletes, 20 of the 200, and the others move an entry. sort_key
                // is stored beside value, so both are set together to keep the order in step with
                // it. For a player already deleted the statement matches no row and changes
                // nothing.
                if (i % 10 == 9) c.Execute("DELETE FROM entries WHERE board = @board AND player_id = @who", new { board = Board.Id, who });
                else c.Execute("UPDATE entries SET value = @value, sort_key = @key WHERE board = @board AND player_id = @who", new { board = Board.Id, who, value, key = Board.SortKey(value) });
            }
        }
        for (int i = 0; i < 200; i++)
        {
            var who = players[rng.Next(players.Length)].Player;
            // Deleted players have no standing and are skipped; CountedRank would throw for them
            // in Find.
            if (boards.StandingAsync(Board, who).GetAwaiter().GetResult() is not { } standing) continue;
            if ((standing.Rank, standing.Total) != CountedRank(store, who))
                throw new InvalidOperationException($"{engine}: after changes to the board counting ranks {who} {CountedRank(store, who)}, the server {standing.Rank} of {standing.Total}");
        }
    }

    // ------------------------------------------------------------------ loading

    static void LoadSqlite(DbConnection c, Entry[] players)
    {
        // Dapper runs each insert once per entry, and without a shared transaction SQLite would
        // commit every row on its own. An exception before Commit rolls the whole load back.
        using var tx = c.BeginTransaction();
        c.Execute("INSERT INTO players (id, name, name_key, created_at) VALUES (@Player, @Player, @Player, @At)", players, tx);
        c.Execute("""
            INSERT INTO submissions (id, sha256, player_id, scene, seed, claim, recording, state, created_at)
            VALUES (@Player, @Player, @Player, 'Main', '7', '', x'', 'accepted', @At)
            """, players, tx);
        // The board id is written into the text because the parameters come from Entry, which has
        // no board.
        c.Execute($"""
            INSERT INTO entries (board, player_id, value, sort_key, achieved_at, submission_id, character_index)
            VALUES ('{Board.Id}', @Player, @Value, @SortKey, @At, @Player, 0)
            """, players, tx);
        tx.Commit();
        c.Execute("ANALYZE main");
    }

    static void LoadPostgres(NpgsqlConnection c, Entry[] players)
    {
        // Binary COPY matches values to columns by position and converts no types, so each lambda
        // must write one value per listed column, in that order and of the column's width. That is
        // why the last column of entries gets 0L and not 0.
        Copy(c, "COPY players (id, name, name_key, created_at) FROM STDIN (FORMAT BINARY)", players, (w, e) =>
        {
            w.Write(e.Player); w.Write(e.Player); w.Write(e.Player); w.Write(e.At);
        });
        Copy(c, "COPY submissions (id, sha256, player_id, scene, seed, claim, recording, state, created_at) FROM STDIN (FORMAT BINARY)", players, (w, e) =>
        {
            w.Write(e.Player); w.Write(e.Player); w.Write(e.Player); w.Write("Main"); w.Write("7"); w.Write(""); w.Write(Array.Empty<byte>()); w.Write("accepted"); w.Write(e.At);
        });
        Copy(c, "COPY entries (board, player_id, value, sort_key, achieved_at, submission_id, character_index) FROM STDIN (FORMAT BINARY)", players, (w, e) =>
        {
            w.Write(Board.Id); w.Write(e.Player); w.Write(e.Value); w.Write(e.SortKey); w.Write(e.At); w.Write(e.Player); w.Write(0L);
        });
        // VACUUM cannot run inside a transaction, so these are separate commands with none open,
        // issued after the copies are complete.
        c.Execute("VACUUM ANALYZE players");
        c.Execute("VACUUM ANALYZE submissions");
        c.Execute("VACUUM ANALYZE entries");
    }

    static void Copy(NpgsqlConnection c, string sql, Entry[] rows, Action<NpgsqlBinaryImporter, Entry> write)
    {
        using var copy = c.BeginBinaryImport(sql);
        foreach (var e in rows)
        {
            copy.StartRow();
            write(copy, e);
        }
        // Disposing the importer without Complete cancels the copy, so a failure in write leaves
        // no rows from this call. The connection stays busy until that disposal at the end of the
        // method, which frees it for the next command.
        copy.Complete();
    }
}
