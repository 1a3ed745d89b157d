/*
 * Runs the server inside the test process on a store and clock the test picks, and talks to it
 * over real HTTP. A StoreCase becomes settings, StartAsync lays further ones over them, starts the
 * app and returns it with a client bound to its address. A test then signs in, puts the token on a
 * submission, sends it and polls until the run is decided. DisposeAsync deletes neither folder nor
 * database, so one StoreCase can serve several servers in turn.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;

namespace Dashguard.Server.Tests.Harness;

/// <summary>A clock the test sets.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    /// <summary>
    /// Kept as a 64-bit tick count so Interlocked can read and swap it whole while server threads
    /// ask for the time; a DateTimeOffset is wider and could be read half-written.
    /// </summary>
    long ticks = start.UtcTicks;
    public DateTimeOffset Now { get => new(Interlocked.Read(ref ticks), TimeSpan.Zero); set => Interlocked.Exchange(ref ticks, value.UtcTicks); }
    /// <summary>
    /// Only the time of day is the test's: timers and timestamps taken from this provider still
    /// follow the real clock.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>Where a test server keeps its data: an SQLite file in a temp folder, or a PostgreSQL database of its own.</summary>
public sealed record StoreCase(StoreKind Kind, string Folder, string ConnectionString)
{
    public static StoreCase Sqlite()
    {
        var folder = Path.Combine(Path.GetTempPath(), "dashguard-server-tests-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        return new StoreCase(StoreKind.Sqlite, folder, "");
    }

    public static StoreCase Postgres(string label)
    {
        var folder = Path.Combine(Path.GetTempPath(), "dashguard-server-tests-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        return new StoreCase(StoreKind.Postgres, folder, PostgresCluster.NewDatabase(label));
    }

    /// <summary>
    /// A new dictionary on each call, so StartAsync can overwrite entries without changing the
    /// case. Port 0 lets the system pick a free port.
    /// </summary>
    public Dictionary<string, string?> Settings() => new()
    {
        ["Address"] = "http://127.0.0.1:0",
        ["DataFolder"] = Folder,
        ["Store:Kind"] = Kind.ToString(),
        ["Store:ConnectionString"] = ConnectionString,
        ["DailySecret"] = Recordings.DailySecret,
    };
}

/// <summary>A real server in this process, listening on a free port of 127.0.0.1, and a client for it.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    public required WebApplication App { get; init; }
    public required HttpClient Http { get; init; }
    public required ManualClock Clock { get; init; }

    public Store Store => App.Services.GetRequiredService<Store>();

    public static async Task<RunningServer> StartAsync(StoreCase store, IReadOnlyDictionary<string, string?>? extra = null, ManualClock? clock = null, Microsoft.Extensions.Logging.ILoggerProvider? logging = null)
    {
        var settings = store.Settings();
        settings["Verify:Workers"] = "4";
        settings["Verify:PollMilliseconds"] = "50";
        settings["Limits:RequestsPerWindow"] = "100000";
        settings["Limits:SubmissionsPerWindow"] = "100000";
        // Applied last, so the test's value wins over both the store's settings and those above:
        // "Verify:Workers" = "1" replaces "4".
        foreach (var (k, v) in extra ?? new Dictionary<string, string?>()) settings[k] = v;
        clock ??= new ManualClock(new DateTimeOffset(Recordings.Day1.ToDateTime(new TimeOnly(12, 0)), TimeSpan.Zero));
        var app = ServerApp.Build([], settings, clock, logging);
        // The port is known only once the server listens, so the client has to be made after this.
        var address = await ServerApp.StartAsync(app);
        return new RunningServer { App = app, Http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(60) }, Clock = clock };
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await App.StopAsync();
        await App.DisposeAsync();
    }

    /// <summary>Signs a new player in; their token.</summary>
    public async Task<string> SignInAsync(string name)
    {
        var reply = await Http.PostAsJsonAsync("/api/session", new { name });
        // The message is built on success too, so the body is read here and again below; that
        // works because the reply is already buffered.
        Assert.True(reply.StatusCode == System.Net.HttpStatusCode.Created, $"signing in as {name}: {(int)reply.StatusCode} {await reply.Content.ReadAsStringAsync()}");
        return (await reply.Content.ReadFromJsonAsync<JsonObject>())!["token"]!.GetValue<string>();
    }

    /// <summary>
    /// Only builds the request. A message can be sent once, so submitting the same run twice takes
    /// two calls.
    /// </summary>
    public static HttpRequestMessage Submit(string token, byte[] body, bool daily = false, string type = "application/octet-stream")
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "/api/submissions" + (daily ? "?daily=true" : "")) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue(type);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return request;
    }

    public async Task<(System.Net.HttpStatusCode Status, JsonObject Body)> SendAsync(HttpRequestMessage request)
    {
        using var reply = await Http.SendAsync(request);
        var text = await reply.Content.ReadAsStringAsync();
        // Callers always get an object: an empty body gives {}, and an array such as [1,2] gives
        // {"list":[1,2]}. A body that is not JSON throws, whatever the status.
        return (reply.StatusCode, text.Length == 0 ? new JsonObject() : JsonNode.Parse(text) as JsonObject ?? new JsonObject { ["list"] = JsonNode.Parse(text) });
    }

    public Task<(System.Net.HttpStatusCode Status, JsonObject Body)> GetAsync(string path) => SendAsync(new HttpRequestMessage(HttpMethod.Get, path));

    /// <summary>Waits for a queued run to be decided; its status.</summary>
    public async Task<JsonObject> DecidedAsync(string id)
    {
        // Real time, since the test's clock may stand still and such a deadline would never pass.
        var until = DateTime.UtcNow.AddMinutes(3);
        while (true)
        {
            var (status, body) = await GetAsync($"/api/submissions/{id}");
            Assert.Equal(System.Net.HttpStatusCode.OK, status);
            if (body["state"]!.GetValue<string>() != "queued") return body;
            if (DateTime.UtcNow > until) Assert.Fail($"submission {id} was not decided within 3 minutes");
            await Task.Delay(50);
        }
    }
}
