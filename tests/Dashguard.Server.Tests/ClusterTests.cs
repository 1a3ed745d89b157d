using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Dapper;
using Dashguard.Server.Tests.Harness;
using Npgsql;

namespace Dashguard.Server.Tests;

/// <summary>
/// Several server processes and verifier-only processes, each started from the server's own
/// executable with its role in its settings, on one PostgreSQL database: many runs at once through
/// every server are each decided once and each on the board once; a verifier killed in the middle
/// of a run leaves it to the other verifier once its lease has run out.
/// </summary>
public sealed class ClusterTests
{
    /// <summary>
    /// How long a claimed run stays its verifier's without word from it: short where a verifier is
    /// killed, so the test is quick; where none is, as long as in service, so a verifier slowed by a
    /// busy machine never loses a run it is still playing.
    /// </summary>
    const int ShortLease = 3, ServiceLease = 60;

    static Dictionary<string, string> Settings(string database, string role, int workers = 2, int holdMilliseconds = 0, int leaseSeconds = ServiceLease) => new()
    {
        ["Role"] = role,
        ["Store:Kind"] = "Postgres",
        ["Store:ConnectionString"] = database,
        ["DailySecret"] = Recordings.DailySecret,
        ["Verify:Workers"] = workers.ToString(CultureInfo.InvariantCulture),
        ["Verify:LeaseSeconds"] = leaseSeconds.ToString(CultureInfo.InvariantCulture),
        ["Verify:PollMilliseconds"] = "100",
        ["Verify:MaxFrames"] = ServerFixture.MaxFrames.ToString(CultureInfo.InvariantCulture),
        ["Verify:HoldMilliseconds"] = holdMilliseconds.ToString(CultureInfo.InvariantCulture),
        ["Limits:RequestsPerWindow"] = "100000",
        ["Limits:SubmissionsPerWindow"] = "100000",
    };

    static Task<ServerProcess> Start(string name, Dictionary<string, string> settings) => ServerProcess.StartAsync(Repo.ServerDll, name, settings);

    /// <summary>A recording of the game's with a start time of its own: the same play, another submission.</summary>
    static byte[] Copy(Recording run, int n) =>
        Recordings.WithLine(run, "# started ", $"# started {new DateTime(2027, 2, 1, 0, 0, 0, DateTimeKind.Utc).AddSeconds(n):yyyy-MM-ddTHH:mm:ss.fffZ}");

    static async Task<string> SignInAsync(HttpClient http, string name)
    {
        using var reply = await http.PostAsJsonAsync("/api/session", new { name });
        Assert.True(reply.StatusCode == HttpStatusCode.Created, $"signing in {name}: {reply.StatusCode} {await reply.Content.ReadAsStringAsync()}");
        return (await reply.Content.ReadFromJsonAsync<JsonObject>())!["token"]!.GetValue<string>();
    }

    static async Task<string> SubmitAsync(HttpClient http, string token, byte[] recording)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/api/submissions") { Content = new ByteArrayContent(recording) };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var reply = await http.SendAsync(request);
        var body = await reply.Content.ReadAsStringAsync();
        Assert.True(reply.StatusCode == HttpStatusCode.Accepted, $"submitting: {reply.StatusCode} {body}");
        return JsonNode.Parse(body)!["id"]!.GetValue<string>();
    }

    /// <summary>The run's status once it is no longer waiting or being played.</summary>
    static async Task<JsonObject> DecidedAsync(HttpClient http, string id, TimeSpan within)
    {
        var until = DateTime.UtcNow + within;
        while (true)
        {
            var status = (await http.GetFromJsonAsync<JsonObject>($"/api/submissions/{id}"))!;
            if (status["state"]!.GetValue<string>() != "queued") return status;
            Assert.True(DateTime.UtcNow < until, $"submission {id} was not decided within {within.TotalSeconds:0} s");
            await Task.Delay(100);
        }
    }

    /// <summary>Every run link on a board, read a page at a time from its top to its end.</summary>
    static async Task<List<string>> WholeBoardAsync(HttpClient http, string board)
    {
        var runs = new List<string>();
        string? cursor = null;
        do
        {
            var page = (await http.GetFromJsonAsync<JsonObject>($"/api/boards/{board}?limit=100" + (cursor != null ? "&cursor=" + cursor : "")))!;
            runs.AddRange(page["entries"]!.AsArray().Select(e => e!["run"]!.GetValue<string>()));
            cursor = page["next"]?.GetValue<string>();
        } while (cursor != null);
        return runs;
    }

    static int Said(ServerProcess p, string words) => p.Output.Count(l => l.Contains(words, StringComparison.Ordinal));

    [Fact]
    public async Task Two_servers_and_two_verifiers_decide_each_of_200_runs_at_once_once_and_rank_each_once()
    {
        const int Runs = 200;
        var database = PostgresCluster.NewDatabase("cluster");
        // Four processes starting at once on an empty database: one migrates, the others wait for it.
        var started = await Task.WhenAll(
            Start("server 1", Settings(database, "Serve")), Start("server 2", Settings(database, "Serve")),
            Start("verifier 1", Settings(database, "Verify")), Start("verifier 2", Settings(database, "Verify")));
        var (servers, verifiers) = (started[..2], started[2..]);
        var clients = servers.Select(s => new HttpClient { BaseAddress = s.Address, Timeout = TimeSpan.FromMinutes(2) }).ToArray();
        try
        {
            var stages = Recordings.Stages.Select(s => Recordings.Get(s.Name)).ToArray();
            var tokens = new string[Runs];
            for (int i = 0; i < Runs; i++) tokens[i] = await SignInAsync(clients[i % 2], $"Runner {i:D3}");

            // Every submission at once, half through each server.
            var ids = await Task.WhenAll(Enumerable.Range(0, Runs).Select(i => SubmitAsync(clients[i % 2], tokens[i], Copy(stages[i % stages.Length], i))));
            Assert.Equal(Runs, ids.Distinct().Count());
            var decided = new Dictionary<string, JsonObject>();
            foreach (var (id, i) in ids.Select((id, i) => (id, i)))
                decided[id] = await DecidedAsync(clients[(i + 1) % 2], id, TimeSpan.FromMinutes(5));

            var refused = decided.Where(d => d.Value["state"]!.GetValue<string>() != "accepted").Select(d => d.Value.ToJsonString()).ToList();
            Assert.True(refused.Count == 0, "refused: " + string.Join("\n", refused.Take(5)));
            // Each run was played once: one claim in the queue, one decision in all the verifiers' logs.
            await using (var c = new NpgsqlConnection(database))
            {
                var attempts = (await c.QueryAsync<(string Id, long Attempts)>("SELECT id, attempts FROM submissions")).ToDictionary(r => r.Id, r => r.Attempts);
                Assert.Equal(ids.Order(), attempts.Keys.Order());
                Assert.All(attempts, a => Assert.Equal(1, a.Value));
            }
            foreach (var id in ids) Assert.Equal(1, verifiers.Sum(v => Said(v, $"accepted {id} ")));
            Assert.All(verifiers, v => Assert.True(Said(v, "accepted ") > 0, $"{v.Name} decided none: the queue was not shared"));
            Assert.All(verifiers, v => Assert.Equal(0, Said(v, "lost the lease")));

            // Every board holds exactly the runs whose decision placed them on it, each once, read through either server.
            var placed = decided.SelectMany(d => d.Value["boards"]!.AsArray().Select(b => (Board: b!["board"]!.GetValue<string>(), Run: d.Value["run"]!.GetValue<string>())))
                .GroupBy(p => p.Board, p => p.Run).ToList();
            Assert.Equal(BoardInfo.Game.Select(b => b.Id).Order(), placed.Select(g => g.Key).Order());
            foreach (var board in placed)
            {
                var shown = await WholeBoardAsync(clients[board.Key.GetHashCode() & 1], board.Key);
                Assert.Equal(board.Order(), shown.Order());
            }
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
            foreach (var p in started) await p.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_verifier_killed_in_the_middle_of_a_run_leaves_it_to_the_other_once_its_lease_runs_out()
    {
        var database = PostgresCluster.NewDatabase("killed");
        // The first verifier holds each run it claims for far longer than the test: the kill lands while it has it.
        await using var server = await Start("server", Settings(database, "Serve"));
        var doomed = await Start("doomed verifier", Settings(database, "Verify", workers: 1, holdMilliseconds: 600_000, leaseSeconds: ShortLease));
        ServerProcess? other = null;
        using var http = new HttpClient { BaseAddress = server.Address };
        await using var c = new NpgsqlConnection(database);
        try
        {
            var token = await SignInAsync(http, "Survivor");
            var id = await SubmitAsync(http, token, Copy(Recordings.Get("stage1"), 0));
            string Lease() => c.QuerySingle<string?>("SELECT lease_owner FROM submissions WHERE id = @id", new { id }) ?? "";
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!Lease().Contains($"/{doomed.Id}/", StringComparison.Ordinal))
            {
                Assert.True(DateTime.UtcNow < until, "the first verifier did not take the run");
                await Task.Delay(50);
            }

            // While the first verifier lives it keeps its lease: the other, started now, leaves the run alone.
            other = await Start("other verifier", Settings(database, "Verify", workers: 1, leaseSeconds: ShortLease));
            await Task.Delay(TimeSpan.FromSeconds(ShortLease * 2));
            Assert.Contains($"/{doomed.Id}/", Lease());
            Assert.Equal(1, c.QuerySingle<long>("SELECT attempts FROM submissions WHERE id = @id", new { id }));

            var leaseAtKill = c.QuerySingle<long>("SELECT lease_until FROM submissions WHERE id = @id", new { id });
            doomed.Kill();

            var status = await DecidedAsync(http, id, TimeSpan.FromMinutes(2));
            Assert.True(status["state"]!.GetValue<string>() == "accepted", status.ToJsonString());
            var (attempts, finished) = c.QuerySingle<(long, long)>("SELECT attempts, finished_at FROM submissions WHERE id = @id", new { id });
            Assert.Equal(2, attempts);
            Assert.True(finished >= leaseAtKill, $"the run was finished at {finished}, before the killed verifier's lease ran out at {leaseAtKill}");
            Assert.Equal(1, Said(other, $"accepted {id} "));
            Assert.Equal(0, Said(doomed, $"accepted {id} "));
            Assert.Equal([BoardQueries.RunLink(id)], await WholeBoardAsync(http, "S1"));
        }
        finally
        {
            doomed.Kill();
            await doomed.DisposeAsync();
            if (other != null) await other.DisposeAsync();
        }
    }
}
