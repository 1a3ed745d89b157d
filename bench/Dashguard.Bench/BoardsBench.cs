using System.Data.Common;
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Npgsql;

/// <summary>
/// A board of a million entries, on a SQLite file and on PostgreSQL: the top 20, the entries
/// around a player and a player's rank, p50 and p99 of each over many random players, median and
/// range of several runs. A rank is counted two ways side by side: the plain count of the better
/// entries (it walks the index from the top down to the player, so it costs the rank itself), and
/// a table of counts per band of values that a trigger keeps (the bands above are summed, only the
/// player's own band is walked). Every bucketed rank is checked against the counted one.
/// </summary>
static class BoardsBench
{
    /// <summary>How wide a band of values the counts table keeps: a few hundred entries a band at a million.</summary>
    public const int Band = 64;
    const int Board = 1;
    const int Around = 5;

    public static void Run(string? postgres, int entries, int queries, int runs)
    {
        var players = Make(entries);
        string dir = Directory.CreateTempSubdirectory("dashguard-boards-").FullName;
        try
        {
            using (var sqlite = new SqliteConnection($"Data Source={Path.Combine(dir, "boards.db")};Pooling=False"))
            {
                sqlite.Open();
                Exec(sqlite, "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL;");
                Measure("SQLite " + SqliteVersion(sqlite), sqlite, players, queries, runs, LoadSqlite);
            }
            if (postgres == null)
            {
                Console.WriteLine("boards on PostgreSQL: give --pg=CONNECTION (scripts/pg-throwaway start DIR prints one)");
                return;
            }
            using var pg = new NpgsqlConnection(postgres);
            pg.Open();
            Measure("PostgreSQL " + pg.PostgreSqlVersion, pg, players, queries, runs, LoadPostgres);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    readonly record struct Entry(long Player, long Value, long At);

    /// <summary>
    /// Scores as a board gets them: most low, a long tail of high ones, many ties (the same value
    /// reached by thousands), the time in milliseconds over a year.
    /// </summary>
    static Entry[] Make(int n)
    {
        var rng = new Random(20270102);
        var all = new Entry[n];
        for (int i = 0; i < n; i++)
        {
            double r = rng.NextDouble();
            all[i] = new Entry(i + 1, (long)(150_000 * r * r * r) / 10 * 10, 1_767_225_600_000L + (long)(rng.NextDouble() * 365 * 86_400_000L));
        }
        return all;
    }

    // The order of a board: the higher value first, then the earlier run, then the lower player id.
    const string Better = "(value > @v OR (value = @v AND (at < @at OR (at = @at AND player < @p))))";
    const string Worse = "(value < @v OR (value = @v AND (at > @at OR (at = @at AND player > @p))))";

    static readonly string Top20 = "SELECT player, value, at FROM entries WHERE board = @b ORDER BY value DESC, at, player LIMIT 20";
    static readonly string CountRank = $"SELECT count(*) FROM entries WHERE board = @b AND value >= @v AND {Better}";
    static readonly string BandRank =
        $"SELECT (SELECT coalesce(sum(n), 0) FROM bands WHERE board = @b AND band > @band) + " +
        $"(SELECT count(*) FROM entries WHERE board = @b AND value >= @v AND value < @top AND {Better})";
    static readonly string Above = $"SELECT player, value, at FROM entries WHERE board = @b AND value >= @v AND {Better} ORDER BY value, at DESC, player DESC LIMIT {Around}";
    static readonly string Below = $"SELECT player, value, at FROM entries WHERE board = @b AND value <= @v AND {Worse} ORDER BY value DESC, at, player LIMIT {Around}";

    static void Measure(string store, DbConnection db, Entry[] players, int queries, int runs, Action<DbConnection, Entry[]> load)
    {
        var sw = Stopwatch.StartNew();
        load(db, players);
        Console.WriteLine($"boards on {store}: {players.Length:N0} entries loaded in {sw.Elapsed.TotalSeconds:F1} s");
        var rng = new Random(7);
        var kinds = new[] { "top 20", "around a player (5 each side)", "rank by counting the better entries", $"rank from counts per band of {Band}" };
        var p50 = kinds.Select(_ => new double[runs]).ToArray();
        var p99 = kinds.Select(_ => new double[runs]).ToArray();
        using var top = Prepare(db, Top20);
        using var count = Prepare(db, CountRank);
        using var band = Prepare(db, BandRank);
        using var above = Prepare(db, Above);
        using var below = Prepare(db, Below);
        // A first round, unprinted, brings the index into the cache as a running server has it.
        for (int round = -1; round < runs; round++)
        {
            var times = kinds.Select(_ => new double[queries]).ToArray();
            for (int q = 0; q < queries; q++)
            {
                var me = players[rng.Next(players.Length)];
                long t0 = Stopwatch.GetTimestamp();
                int read = Rows(top, me);
                long t1 = Stopwatch.GetTimestamp();
                read += Rows(above, me) + Rows(below, me);
                long t2 = Stopwatch.GetTimestamp();
                long counted = Scalar(count, me);
                long t3 = Stopwatch.GetTimestamp();
                long banded = Scalar(band, me);
                long t4 = Stopwatch.GetTimestamp();
                if (counted != banded) throw new InvalidOperationException($"{store}: player {me.Player} is ranked {counted + 1} by counting and {banded + 1} by bands");
                if (read < 20) throw new InvalidOperationException($"{store}: the top and around-me read {read} rows");
                times[0][q] = Ms(t0, t1); times[1][q] = Ms(t1, t2); times[2][q] = Ms(t2, t3); times[3][q] = Ms(t3, t4);
            }
            if (round < 0) continue;
            for (int k = 0; k < kinds.Length; k++)
            {
                Array.Sort(times[k]);
                p50[k][round] = times[k][queries / 2];
                p99[k][round] = times[k][(int)(queries * 0.99)];
            }
        }
        for (int k = 0; k < kinds.Length; k++)
            Console.WriteLine($"boards on {store}, {kinds[k]}: p50 {Of(p50[k])}, p99 {Of(p99[k])} ms ({queries} random players a run, {runs} runs)");
        Console.WriteLine($"boards on {store}: rank p99 from bands {Compare.Median(p99[3]):F2} ms beside counting {Compare.Median(p99[2]):F2} ms, ratio {Compare.Median(p99[3]) / Compare.Median(p99[2]):F2}");
    }

    static double Ms(long a, long b) => (b - a) * 1000.0 / Stopwatch.Frequency;

    static string Of(double[] xs) => $"median {Compare.Median(xs):F2}, range {xs.Min():F2} to {xs.Max():F2}";

    static DbCommand Prepare(DbConnection db, string sql)
    {
        var c = db.CreateCommand();
        c.CommandText = sql;
        foreach (var name in System.Text.RegularExpressions.Regex.Matches(sql, @"@(\w+)").Select(m => m.Groups[1].Value).Distinct())
        {
            var p = c.CreateParameter();
            p.ParameterName = name;
            p.Value = 0L;
            c.Parameters.Add(p);
        }
        c.Prepare();
        return c;
    }

    static void Bind(DbCommand c, Entry me)
    {
        foreach (DbParameter p in c.Parameters)
            p.Value = p.ParameterName switch
            {
                "b" => (long)Board,
                "v" => me.Value,
                "at" => me.At,
                "p" => me.Player,
                "band" => me.Value / Band,
                "top" => (me.Value / Band + 1) * Band,
                _ => throw new InvalidOperationException(p.ParameterName),
            };
    }

    static int Rows(DbCommand c, Entry me)
    {
        Bind(c, me);
        using var r = c.ExecuteReader();
        int n = 0;
        while (r.Read()) { _ = r.GetInt64(0) + r.GetInt64(1) + r.GetInt64(2); n++; }
        return n;
    }

    static long Scalar(DbCommand c, Entry me)
    {
        Bind(c, me);
        return Convert.ToInt64(c.ExecuteScalar());
    }

    static void Exec(DbConnection db, string sql)
    {
        using var c = db.CreateCommand();
        c.CommandText = sql;
        c.CommandTimeout = 600;
        c.ExecuteNonQuery();
    }

    static string SqliteVersion(DbConnection db)
    {
        using var c = db.CreateCommand();
        c.CommandText = "SELECT sqlite_version()";
        return (string)c.ExecuteScalar()!;
    }

    const string Table = "CREATE TABLE entries (board INTEGER NOT NULL, player BIGINT NOT NULL, value BIGINT NOT NULL, at BIGINT NOT NULL, PRIMARY KEY (board, player))";
    const string Order = "CREATE INDEX entries_order ON entries (board, value DESC, at, player)";
    const string Bands = "CREATE TABLE bands (board INTEGER NOT NULL, band BIGINT NOT NULL, n BIGINT NOT NULL, PRIMARY KEY (board, band))";
    static readonly string FillBands = $"INSERT INTO bands SELECT board, value / {Band}, count(*) FROM entries GROUP BY board, value / {Band}";

    static void LoadSqlite(DbConnection db, Entry[] players)
    {
        Exec(db, "DROP TABLE IF EXISTS entries; DROP TABLE IF EXISTS bands;");
        Exec(db, Table);
        using (var tx = db.BeginTransaction())
        {
            using var c = db.CreateCommand();
            c.Transaction = tx;
            c.CommandText = "INSERT INTO entries VALUES (@b, @p, @v, @at)";
            var b = c.CreateParameter(); b.ParameterName = "b"; b.Value = (long)Board; c.Parameters.Add(b);
            var p = c.CreateParameter(); p.ParameterName = "p"; c.Parameters.Add(p);
            var v = c.CreateParameter(); v.ParameterName = "v"; c.Parameters.Add(v);
            var at = c.CreateParameter(); at.ParameterName = "at"; c.Parameters.Add(at);
            c.Prepare();
            foreach (var e in players) { p.Value = e.Player; v.Value = e.Value; at.Value = e.At; c.ExecuteNonQuery(); }
            tx.Commit();
        }
        Exec(db, Order);
        Exec(db, Bands);
        Exec(db, FillBands);
        // The counts follow every change to the board from here on.
        Exec(db, $"""
            CREATE TRIGGER bands_in AFTER INSERT ON entries BEGIN
              INSERT INTO bands VALUES (NEW.board, NEW.value / {Band}, 1) ON CONFLICT (board, band) DO UPDATE SET n = n + 1;
            END;
            CREATE TRIGGER bands_out AFTER DELETE ON entries BEGIN
              UPDATE bands SET n = n - 1 WHERE board = OLD.board AND band = OLD.value / {Band};
            END;
            CREATE TRIGGER bands_change AFTER UPDATE OF value ON entries BEGIN
              UPDATE bands SET n = n - 1 WHERE board = OLD.board AND band = OLD.value / {Band};
              INSERT INTO bands VALUES (NEW.board, NEW.value / {Band}, 1) ON CONFLICT (board, band) DO UPDATE SET n = n + 1;
            END;
            """);
        Exec(db, "ANALYZE");
    }

    static void LoadPostgres(DbConnection db, Entry[] players)
    {
        Exec(db, "DROP TABLE IF EXISTS entries; DROP TABLE IF EXISTS bands;");
        Exec(db, Table);
        using (var copy = ((NpgsqlConnection)db).BeginBinaryImport("COPY entries (board, player, value, at) FROM STDIN (FORMAT BINARY)"))
        {
            foreach (var e in players)
            {
                copy.StartRow();
                copy.Write(Board, NpgsqlTypes.NpgsqlDbType.Integer);
                copy.Write(e.Player, NpgsqlTypes.NpgsqlDbType.Bigint);
                copy.Write(e.Value, NpgsqlTypes.NpgsqlDbType.Bigint);
                copy.Write(e.At, NpgsqlTypes.NpgsqlDbType.Bigint);
            }
            copy.Complete();
        }
        Exec(db, Order);
        Exec(db, Bands);
        Exec(db, FillBands);
        Exec(db, $"""
            CREATE OR REPLACE FUNCTION bands_follow() RETURNS trigger LANGUAGE plpgsql AS $$
            BEGIN
              IF TG_OP IN ('DELETE', 'UPDATE') THEN
                UPDATE bands SET n = n - 1 WHERE board = OLD.board AND band = OLD.value / {Band};
              END IF;
              IF TG_OP IN ('INSERT', 'UPDATE') THEN
                INSERT INTO bands VALUES (NEW.board, NEW.value / {Band}, 1) ON CONFLICT (board, band) DO UPDATE SET n = bands.n + 1;
              END IF;
              RETURN NULL;
            END $$;
            CREATE TRIGGER bands_follow AFTER INSERT OR DELETE OR UPDATE OF value ON entries FOR EACH ROW EXECUTE FUNCTION bands_follow();
            """);
        Exec(db, "VACUUM ANALYZE entries");
        Exec(db, "VACUUM ANALYZE bands");
    }
}
