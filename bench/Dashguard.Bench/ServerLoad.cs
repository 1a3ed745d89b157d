using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Text;
using Dapper;
using Dashguard.Game.Runs;
using Dashguard.Server;
using Dashguard.Server.Tests.Harness;
using Npgsql;

/// <summary>
/// The server under load, each server a process of its own started from its executable on this
/// machine. Submissions taken into the queue a second: one serving process (it verifies nothing)
/// on SQLite and on PostgreSQL, many clients at once, each submission a recording of its own (the
/// game's runs of stage 1, each with its own start time), beside the same rows inserted straight
/// into the store's queue by as many connections, the store's own ceiling for them. Verifying's
/// scaling: the same queued runs decided by one, two and four verifier processes of one worker
/// each on one PostgreSQL, runs a second from the first decision to the last, beside the one
/// process's rate times the processes and beside one thread playing them here with no store at all.
/// </summary>
static class ServerLoad
{
    const int Clients = 32;
    const string Scene = "Main";

    public static void Run(string? postgres, int submissions, int runs) => RunAsync(postgres, submissions, runs).GetAwaiter().GetResult();

    static async Task RunAsync(string? postgres, int submissions, int runs)
    {
        if (postgres == null) { Console.WriteLine("server load: give --pg=CONNECTION (scripts/pg-throwaway start DIR prints one)"); return; }
        string server = Path.Combine(AppContext.BaseDirectory, "Dashguard.Server.dll");
        string game = Path.Combine(AppContext.BaseDirectory, "dashguard");
        string dir = Directory.CreateTempSubdirectory("dashguard-load-").FullName;
        try
        {
            // The game's own runs: four seeds of stage 1, played by the bot until the stage is over.
            var texts = Enumerable.Range(1, 4).AsParallel().AsOrdered()
                .Select(seed => File.ReadAllText(VerifySpeed.Record(game, Scene, 12000, Path.Combine(dir, "runs" + seed), (ulong)seed))).ToList();
            int body = 0;
            byte[] Next() => AsTheGameSends(Encoding.UTF8.GetBytes(Restarted(texts[body % texts.Count], body++)));
            Console.WriteLine($"server load: recordings of {texts.Average(t => t.Length) / 1024:F0} KiB, {Next().Length / 1024.0:F0} KiB compressed");
            double own = IntakeCost(Next());

            await Intake("SQLite", server, new() { ["Store:Kind"] = "Sqlite", ["DataFolder"] = Path.Combine(dir, "sqlite") }, submissions, runs, Next, own);
            await WithDatabase(postgres, database =>
                Intake("PostgreSQL", server, new() { ["Store:Kind"] = "Postgres", ["Store:ConnectionString"] = database }, submissions, runs, Next, own));
            await WithDatabase(postgres, database => Scaling(server, database, texts, runs));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// Where a submission's time goes before the store: the server's own steps on one body as the
    /// game sends it, one thread, in this process (opening the gzip, reading and checking the
    /// recording, its hash), median of five rounds; and of the reading, the recording's frame
    /// lines read alone, one by one as the reader reads them. The milliseconds of the steps.
    /// </summary>
    static double IntakeCost(byte[] body)
    {
        const int N = 100;
        var steps = new[] { "opening it", "reading the recording", "its hash" };
        var ms = steps.Select(_ => new double[5]).ToArray();
        var frames = new double[5];
        var general = new double[5];
        var lines = Encoding.UTF8.GetString(SubmissionDesk.Gunzip(body)).Split('\n').Where(l => l.Length > 0 && char.IsAsciiDigit(l[0])).ToArray();
        for (int round = -1; round < 5; round++)
        {
            var sum = new double[steps.Length];
            double f = 0, g = 0;
            for (int i = 0; i < N; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                var plain = SubmissionDesk.Gunzip(body);
                long t1 = Stopwatch.GetTimestamp();
                if (!ReplayFile.TryRead(new MemoryStream(plain, writable: false), "run", out _, out var error, keepFrames: false)) throw new InvalidOperationException(error);
                long t2 = Stopwatch.GetTimestamp();
                System.Security.Cryptography.SHA256.HashData(plain);
                long t3 = Stopwatch.GetTimestamp();
                foreach (var line in lines)
                    if (!Dashguard.Core.InputFrame.TryParse(line.AsSpan(), out _)) throw new InvalidOperationException("not a frame: " + line);
                long t4 = Stopwatch.GetTimestamp();
                foreach (var line in lines)
                    if (!GeneralReaders(line)) throw new InvalidOperationException("not a frame: " + line);
                long t5 = Stopwatch.GetTimestamp();
                sum[0] += Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
                sum[1] += Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
                sum[2] += Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds;
                f += Stopwatch.GetElapsedTime(t3, t4).TotalMilliseconds;
                g += Stopwatch.GetElapsedTime(t4, t5).TotalMilliseconds;
            }
            if (round < 0) continue;
            for (int k = 0; k < steps.Length; k++) ms[k][round] = sum[k] / N;
            frames[round] = f / N;
            general[round] = g / N;
        }
        double total = ms.Sum(Compare.Median);
        Console.WriteLine($"server load: one submission's own work on one thread: {string.Join(", ", steps.Select((s, k) => $"{s} {Compare.Median(ms[k]):F2} ms"))} " +
                          $"({total:F2} ms, {1000 / total:F0} a second a core); of the reading, its {lines.Length} frame lines alone {Millis(frames)} " +
                          $"(field by field through the framework's readers {Millis(general)}, interleaved, 5 rounds each)");
        return total;
    }

    /// <summary>
    /// A frame line read the plain way, as the baseline of the game's own reading: split at the
    /// spaces, every field through the framework's float, byte and hexadecimal readers.
    /// </summary>
    static bool GeneralReaders(string line)
    {
        var ci = CultureInfo.InvariantCulture;
        var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (f.Length is not (10 or 11 or 16)) return false;
        bool ok = float.TryParse(f[0], NumberStyles.Float, ci, out _) & float.TryParse(f[1], NumberStyles.Float, ci, out _) &
                  byte.TryParse(f[3], NumberStyles.None, ci, out _) & float.TryParse(f[4], NumberStyles.Float, ci, out _) &
                  float.TryParse(f[5], NumberStyles.Float, ci, out _) & byte.TryParse(f[6], NumberStyles.None, ci, out _) &
                  ulong.TryParse(f[7], NumberStyles.HexNumber, ci, out _) & ulong.TryParse(f[8], NumberStyles.HexNumber, ci, out _);
        if (f.Length == 16)
            ok &= float.TryParse(f[12], NumberStyles.Float, ci, out _) & float.TryParse(f[13], NumberStyles.Float, ci, out _) &
                  ushort.TryParse(f[14], NumberStyles.HexNumber, ci, out _) & ushort.TryParse(f[15], NumberStyles.HexNumber, ci, out _);
        return ok;
    }

    /// <summary>One submission's own work alone (no server, no database): --intake-cost.</summary>
    public static void CostAlone()
    {
        string game = Path.Combine(AppContext.BaseDirectory, "dashguard");
        string dir = Directory.CreateTempSubdirectory("dashguard-cost-").FullName;
        try
        {
            var text = File.ReadAllText(VerifySpeed.Record(game, Scene, 12000, Path.Combine(dir, "run"), 1));
            IntakeCost(AsTheGameSends(Encoding.UTF8.GetBytes(text)));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>A recording compressed as the game sends it (deflate's fastest).</summary>
    static byte[] AsTheGameSends(byte[] plain)
    {
        using var packed = new MemoryStream();
        using (var gz = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true)) gz.Write(plain);
        return packed.ToArray();
    }

    /// <summary>The recording with another start time: another recording of the same play, as far as the queue can tell.</summary>
    static string Restarted(string text, int n)
    {
        int at = text.IndexOf("# started ", StringComparison.Ordinal);
        int end = text.IndexOf('\n', at);
        return string.Concat(text.AsSpan(0, at), $"# started {new DateTime(2027, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddSeconds(n):yyyy-MM-ddTHH:mm:ss.fffZ}", text.AsSpan(end));
    }

    static async Task WithDatabase(string cluster, Func<string, Task> use)
    {
        string name = "dashguard_load_" + Guid.NewGuid().ToString("N")[..8];
        using (var admin = new NpgsqlConnection(cluster)) admin.Execute($"CREATE DATABASE {name}");
        try { await use(new NpgsqlConnectionStringBuilder(cluster) { Database = name }.ConnectionString); }
        finally
        {
            NpgsqlConnection.ClearAllPools();
            using var admin = new NpgsqlConnection(cluster);
            admin.Execute($"DROP DATABASE {name} WITH (FORCE)");
        }
    }

    /// <summary>Settings every load server shares: no request limits (the bench is every client), terse logs.</summary>
    static Dictionary<string, string> Unlimited(Dictionary<string, string> store) => new(store)
    {
        ["Limits:RequestsPerWindow"] = "100000000",
        ["Limits:SubmissionsPerWindow"] = "100000000",
        ["Logging:LogLevel:Default"] = "Warning",
        ["Logging:LogLevel:Dashguard.Server"] = "Warning",
    };

    static HttpClient Client(Uri address) => new(new SocketsHttpHandler { MaxConnectionsPerServer = Clients * 2 }) { BaseAddress = address, Timeout = TimeSpan.FromMinutes(2) };

    static async Task<List<string>> SignInAsync(HttpClient http, int n, string prefix)
    {
        var tokens = new List<string>();
        for (int i = 0; i < n; i++)
        {
            using var reply = await http.PostAsJsonAsync("/api/session", new SignInRequest($"{prefix}{i}"));
            reply.EnsureSuccessStatusCode();
            tokens.Add((await reply.Content.ReadFromJsonAsync<SignInReply>())!.Token);
        }
        return tokens;
    }

    static async Task<HttpStatusCode> SubmitAsync(HttpClient http, string token, byte[] gzip)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/api/submissions") { Content = new ByteArrayContent(gzip) };
        request.Headers.Authorization = new("Bearer", token);
        request.Content.Headers.ContentType = new("application/gzip");
        using var reply = await http.SendAsync(request);
        return reply.StatusCode;
    }

    /// <summary>Runs <paramref name="work"/> for items 0..n-1 on <see cref="Clients"/> at once; the seconds it took.</summary>
    static double AllAtOnce(int n, Func<int, Task> work)
    {
        int next = -1;
        var sw = Stopwatch.StartNew();
        Task.WaitAll(Enumerable.Range(0, Clients).Select(_ => Task.Run(async () =>
        {
            for (int i; (i = Interlocked.Increment(ref next)) < n;) await work(i);
        })).ToArray());
        return sw.Elapsed.TotalSeconds;
    }

    static async Task Intake(string store, string server, Dictionary<string, string> settings, int n, int runs, Func<byte[]> next, double own)
    {
        // It only serves: a verifier in the same process would play the queued runs on half the
        // cores while the intake is measured, and take the SQLite file's write lock from it.
        await using var process = await ServerProcess.StartAsync(server, "load server", new Dictionary<string, string>(Unlimited(settings)) { ["Role"] = "Serve" });
        using var http = Client(process.Address);
        var tokens = await SignInAsync(http, Clients, "loader");
        var serverRates = new double[runs];
        var bareRates = new double[runs];
        var cpuPer = new double[runs];
        var storeSettings = new ServerSettings { DataFolder = settings.GetValueOrDefault("DataFolder", "") };
        if (settings["Store:Kind"] == "Postgres") storeSettings.Store = new StoreSettings { Kind = StoreKind.Postgres, ConnectionString = settings["Store:ConnectionString"] };
        using var direct = new Store(storeSettings);
        var playerIds = Open(direct, c => c.Query<string>("SELECT id FROM players").ToList());
        // One round first, unprinted: both sides' code is compiled and the store's files grown.
        for (int round = -1; round < runs; round++)
        {
            var bodies = Enumerable.Range(0, n).Select(_ => next()).ToArray();
            int refused = 0;
            double cpu0 = ProcessCpuSeconds(process.Id);
            double serverSeconds = AllAtOnce(n, async i =>
            {
                if (await SubmitAsync(http, tokens[i % tokens.Count], bodies[i]) != HttpStatusCode.Accepted) Interlocked.Increment(ref refused);
            });
            if (refused > 0) throw new InvalidOperationException($"{store}: {refused} of {n} submissions were not taken into the queue");
            double cpu = ProcessCpuSeconds(process.Id) - cpu0;
            var bare = Enumerable.Range(0, n).Select(_ => next()).ToArray();
            double bareSeconds = AllAtOnce(n, async i =>
            {
                await using var c = await direct.OpenAsync();
                await c.ExecuteAsync(
                    """
                    INSERT INTO submissions (id, sha256, player_id, scene, seed, claim, recording, state, created_at)
                    VALUES (@id, @id, @player, 'Main', '1', '', @recording, 'queued', @now)
                    """, new { id = Guid.NewGuid().ToString("N"), player = playerIds[i % playerIds.Count], recording = bare[i], now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() });
            });
            if (round < 0) continue;
            serverRates[round] = n / serverSeconds;
            cpuPer[round] = cpu * 1000 / n;
            bareRates[round] = n / bareSeconds;
        }
        Compare.Line($"submissions taken into the queue a second, {store}, {Clients} clients at once, {n} a run, {runs} runs",
            $"the server {Of(serverRates)} ({Compare.Median(cpuPer):F1} ms of its CPU a submission; its steps above, on one thread here, {own:F1})", $"the same rows inserted straight into its queue {Of(bareRates)}", Compare.Median(serverRates), Compare.Median(bareRates));
    }

    /// <summary>A running process's CPU time so far, user and system (/proc/PID/stat, in the system's clock ticks of 1/100 s).</summary>
    static double ProcessCpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    }

    static T Open<T>(Store store, Func<System.Data.Common.DbConnection, T> use)
    {
        using var c = store.OpenAsync().GetAwaiter().GetResult();
        return use(c);
    }

    static string Millis(double[] xs) => $"median {Compare.Median(xs):F2} ms, range {xs.Min():F2} to {xs.Max():F2}";

    static string Of(double[] xs) => $"median {Compare.Median(xs):F0}, range {xs.Min():F0} to {xs.Max():F0}";

    static async Task Scaling(string server, string database, List<string> texts, int runs)
    {
        const int Queued = 96;
        var settings = Unlimited(new() { ["Store:Kind"] = "Postgres", ["Store:ConnectionString"] = database });
        await using (var front = await ServerProcess.StartAsync(server, "front", new Dictionary<string, string>(settings) { ["Role"] = "Serve" }))
        using (var http = Client(front.Address))
        {
            var tokens = await SignInAsync(http, 8, "scaler");
            for (int i = 0; i < Queued; i++)
            {
                var code = await SubmitAsync(http, tokens[i % tokens.Count], SubmissionDesk.Gzip(Encoding.UTF8.GetBytes(Restarted(texts[i % texts.Count], 1_000_000 + i))));
                if (code != HttpStatusCode.Accepted) throw new InvalidOperationException($"the front server answered {code} to a submission");
            }
        }
        using var store = new Store(new ServerSettings { Store = new StoreSettings { Kind = StoreKind.Postgres, ConnectionString = database } });

        // One thread here, no store: what one core does with the same runs.
        var replays = texts.Select(t =>
        {
            if (!ReplayFile.TryRead(new MemoryStream(Encoding.UTF8.GetBytes(t)), "run", out var r, out var error)) throw new InvalidOperationException(error);
            return r;
        }).ToList();
        RunCheck.Play(replays[0], RunLimits.Default);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Queued; i++) RunCheck.Play(replays[i % replays.Count], RunLimits.Default);
        double alone = Queued / sw.Elapsed.TotalSeconds;

        var counts = new[] { 1, 2, 4 };
        var rates = counts.ToDictionary(k => k, _ => new double[runs]);
        for (int round = 0; round < runs; round++)
            foreach (var k in counts)
            {
                Open(store, c => c.Execute("DELETE FROM entries; DELETE FROM achievements; UPDATE submissions SET state = 'queued', reason = NULL, reported = NULL, lease_owner = NULL, lease_until = NULL, attempts = 0, finished_at = NULL"));
                var verifiers = await Task.WhenAll(Enumerable.Range(0, k).Select(i => ServerProcess.StartAsync(server, $"verifier {i + 1}", new Dictionary<string, string>(settings) { ["Role"] = "Verify", ["Verify:Workers"] = "1" })));
                var deadline = Stopwatch.StartNew();
                while (Open(store, c => c.ExecuteScalar<long>("SELECT count(*) FROM submissions WHERE finished_at IS NULL")) > 0)
                {
                    if (deadline.Elapsed > TimeSpan.FromMinutes(10)) throw new TimeoutException($"{k} verifiers had not decided every run in 10 minutes");
                    await Task.Delay(50);
                }
                foreach (var v in verifiers) await v.DisposeAsync();
                var (first, last, accepted) = Open(store, c => c.QuerySingle<(long, long, long)>(
                    "SELECT min(finished_at), max(finished_at), count(*) FILTER (WHERE state = 'accepted') FROM submissions"));
                if (accepted != Queued) throw new InvalidOperationException($"{k} verifiers accepted {accepted} of the game's own {Queued} runs");
                rates[k][round] = (Queued - 1) / ((last - first) / 1000.0);
            }
        double one = Compare.Median(rates[1]);
        foreach (var k in counts)
            Console.WriteLine($"verifying on one PostgreSQL, {k} verifier process{(k > 1 ? "es" : "")} of one worker each, {Queued} runs of stage 1: {Of(rates[k])} runs a second; " +
                              $"{k} times one process {one * k:F1}, ratio {Compare.Median(rates[k]) / (one * k):F2}; one thread here with no store {alone:F1}, ratio {Compare.Median(rates[k]) / alone:F2}");
    }
}
