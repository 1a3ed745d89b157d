using Dashguard.Server;
using Microsoft.AspNetCore.Builder;

namespace Dashguard.Game.Tests.Online;

/// <summary>
/// The game's own server, in this process on a free port of 127.0.0.1 with an SQLite file in a temp
/// folder, verifying runs as it does for players. Its clock stands at noon of one day, so the day's
/// challenge (and so the run the bot plays for it) is the same whenever the tests run.
/// </summary>
public sealed class RealServer : IAsyncLifetime
{
    public static readonly DateTimeOffset Noon = new(2027, 1, 2, 12, 0, 0, TimeSpan.Zero);

    sealed class StillClock : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => Noon;
    }

    readonly string folder = Directory.CreateTempSubdirectory("dashguard-online-server-").FullName;
    WebApplication? app;

    public Uri Address { get; private set; } = null!;
    public HttpClient Http { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        app = ServerApp.Build([], new Dictionary<string, string?>
        {
            ["Address"] = "http://127.0.0.1:0",
            ["DataFolder"] = folder,
            ["Store:Kind"] = "Sqlite",
            ["Verify:Workers"] = "2",
            ["Verify:PollMilliseconds"] = "50",
            ["Limits:RequestsPerWindow"] = "100000",
            ["Limits:SubmissionsPerWindow"] = "100000",
        }, new StillClock());
        Address = await ServerApp.StartAsync(app);
        Http = new HttpClient { BaseAddress = Address, Timeout = TimeSpan.FromSeconds(30) };
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        if (app != null)
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}
