using Dashguard.Desktop.Tests.Hosting;
using System.Diagnostics;
using System.Net;
using System.Text.Json.Nodes;
using Dapper;
using Dashguard.Server.Tests.Harness;

namespace Dashguard.Server.Tests;

/// <summary>The server as its own process, set up from a settings file and the environment, and several starting on one database.</summary>
public sealed class ProcessTests
{
    /// <summary>Starts the built server; its address, once it has said where it listens.</summary>
    static async Task<(Process Process, Uri Address)> StartAsync(IDictionary<string, string> env)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Repo.ServerDll);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        var p = Process.Start(psi)!;
        var lines = new System.Text.StringBuilder();
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (await p.StandardOutput.ReadLineAsync(bound.Token) is { } line)
        {
            lines.AppendLine(line);
            if (line.StartsWith("listening on ", StringComparison.Ordinal))
            {
                _ = p.StandardOutput.ReadToEndAsync();
                _ = p.StandardError.ReadToEndAsync();
                return (p, new Uri(line["listening on ".Length..]));
            }
        }
        Assert.Fail($"the server ended before it listened: {lines} {await p.StandardError.ReadToEndAsync()}");
        throw new InvalidOperationException();
    }

    [Fact]
    public async Task TheServerStartsAsItsOwnProcessWithSettingsFromAFileAndTheEnvironment()
    {
        var folder = Directory.CreateTempSubdirectory("dashguard-server-process-").FullName;
        try
        {
            var file = Path.Combine(folder, "server.json");
            File.WriteAllText(file, """{ "Role": "Serve", "Limits": { "RequestsPerWindow": 3 } }""");
            var env = new Dictionary<string, string> { ["DASHGUARD_Address"] = "http://127.0.0.1:0", ["DASHGUARD_DataFolder"] = folder, ["DASHGUARD_SettingsFile"] = file };
            using var http = new HttpClient();
            foreach (var (role, expected) in new[] { ((string?)null, "Serve"), ("Verify", "Verify") })
            {
                if (role != null) env["DASHGUARD_Role"] = role;
                var (p, address) = await StartAsync(env);
                try
                {
                    var health = JsonNode.Parse(await http.GetStringAsync(new Uri(address, "/health")))!;
                    Assert.Equal(expected, health["role"]!.GetValue<string>());
                    Assert.Equal($"sqlite {Path.Combine(folder, "dashguard.db")}", health["store"]!.GetValue<string>());
                    // The file's allowance holds; a verifier-only process serves its health and nothing else.
                    var statuses = new List<HttpStatusCode>();
                    for (int i = 0; i < 4; i++) statuses.Add((await http.GetAsync(new Uri(address, "/api/boards/S1"))).StatusCode);
                    Assert.Equal(expected == "Serve" ? [HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests] : Enumerable.Repeat(HttpStatusCode.NotFound, 3).Append(HttpStatusCode.TooManyRequests), statuses);
                }
                finally
                {
                    p.Kill();
                    await p.WaitForExitAsync();
                    p.Dispose();
                }
            }
            // A setting it cannot start with: said, and exit 2.
            env["DASHGUARD_Store__Kind"] = "Postgres";
            var bad = GameProcess.Start("dotnet", [Repo.ServerDll], 60, env.ToDictionary(kv => kv.Key, kv => (string?)kv.Value));
            Assert.Equal(2, bad.Code);
            Assert.Contains("Store:ConnectionString is empty", bad.Err);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public async Task SeveralServersStartingAtOnceOnOnePostgresMigrateItOnceAndAgreeOnTheDay()
    {
        var store = StoreCase.Postgres("start");
        try
        {
            var settings = new Dictionary<string, string?> { ["Role"] = "Serve", ["DailySecret"] = "" };
            var servers = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => RunningServer.StartAsync(store, settings)));
            try
            {
                await using (var c = await servers[0].Store.OpenAsync())
                    Assert.Equal(Migrations.Latest, await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM schema_version"));
                // The secret the first made is every server's: they name the same challenge.
                var days = await Task.WhenAll(servers.Select(s => s.Http.GetStringAsync("/api/daily")));
                Assert.Single(days.Distinct());
            }
            finally
            {
                foreach (var s in servers) await s.DisposeAsync();
            }
        }
        finally { Directory.Delete(store.Folder, recursive: true); }
    }

    /// <summary>Every line any logger writes, whatever its level.</summary>
    sealed class LogCapture : Microsoft.Extensions.Logging.ILoggerProvider, Microsoft.Extensions.Logging.ILogger
    {
        public readonly System.Collections.Concurrent.ConcurrentQueue<string> Lines = new();
        public Microsoft.Extensions.Logging.ILogger CreateLogger(string category) => this;
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull
        {
            Lines.Enqueue("scope " + state);
            return null;
        }
        public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel level) => true;
        public void Log<TState>(Microsoft.Extensions.Logging.LogLevel level, Microsoft.Extensions.Logging.EventId id, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Lines.Enqueue(formatter(state, exception) + " " + exception);
        public void Dispose() { }
    }

    [Fact]
    public async Task NoTokenOrSecretReachesTheLogAtAnyLevel()
    {
        var store = StoreCase.Sqlite();
        var capture = new LogCapture();
        try
        {
            const string secret = "a daily secret nobody may read";
            var settings = new Dictionary<string, string?> { ["DailySecret"] = secret, ["Logging:LogLevel:Default"] = "Trace", ["Logging:LogLevel:Microsoft.AspNetCore"] = "Trace" };
            await using (var server = await RunningServer.StartAsync(store, settings, logging: capture))
            {
                var token = await server.SignInAsync("Quiet One");
                var (status, queued) = await server.SendAsync(RunningServer.Submit(token, Recordings.Get("stage1").Bytes));
                Assert.Equal(HttpStatusCode.Accepted, status);
                await server.DecidedAsync(queued["id"]!.GetValue<string>());
                await server.SendAsync(RunningServer.Submit(token, System.Text.Encoding.UTF8.GetBytes("garbage")));
                using var signOut = new HttpRequestMessage(HttpMethod.Delete, "/api/session");
                signOut.Headers.Authorization = new("Bearer", token);
                Assert.Equal(HttpStatusCode.NoContent, (await server.SendAsync(signOut)).Status);
                Assert.Equal(HttpStatusCode.Unauthorized, (await server.SendAsync(RunningServer.Submit(token, [1]))).Status);

                var log = string.Join('\n', capture.Lines);
                Assert.Contains(Tokens.LogName(token), log);
                Assert.DoesNotContain(token, log);
                Assert.DoesNotContain(secret, log);
            }
        }
        finally { Directory.Delete(store.Folder, recursive: true); }
    }
}
