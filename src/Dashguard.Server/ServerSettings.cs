using Dashguard.Game.Runs;

namespace Dashguard.Server;

/// <summary>What a server process does: serve the API and verify runs, only serve, or only verify.</summary>
public enum ServerRole { All, Serve, Verify }

public enum StoreKind { Sqlite, Postgres }

/// <summary>
/// The server's settings, read from appsettings.json, then the file the setting <c>SettingsFile</c>
/// names, then environment variables starting with <c>DASHGUARD_</c> (a section's keys joined by
/// two underscores: <c>DASHGUARD_Store__Kind=postgres</c>).
/// </summary>
public sealed class ServerSettings
{
    /// <summary>Where the server listens; port 0 takes a free one.</summary>
    public string Address { get; set; } = "http://127.0.0.1:5080";
    public ServerRole Role { get; set; } = ServerRole.All;
    /// <summary>The server's own folder: the SQLite file lives here. Empty: beside the game's data.</summary>
    public string DataFolder { get; set; } = "";
    public StoreSettings Store { get; set; } = new();
    public VerifySettings Verify { get; set; } = new();
    public LimitSettings Limits { get; set; } = new();
    /// <summary>
    /// What the daily challenges are drawn from. Empty: a secret the first server made and kept in
    /// the database, so every server on one database names the same challenge.
    /// </summary>
    public string DailySecret { get; set; } = "";
    /// <summary>
    /// The reverse proxies in front of this server, by address, besides this machine's own (always
    /// one): a request from one counts against the client its X-Forwarded-For names, not the proxy.
    /// </summary>
    public string[] Proxies { get; set; } = [];

    public string ResolvedDataFolder()
    {
        if (DataFolder.Length > 0) return Path.GetFullPath(DataFolder);
        var home = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(home)) home = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(home, "dashguard-server");
    }
}

public sealed class StoreSettings
{
    public StoreKind Kind { get; set; } = StoreKind.Sqlite;
    /// <summary>PostgreSQL's connection string; for SQLite, a file (default: dashguard.db in the data folder).</summary>
    public string ConnectionString { get; set; } = "";
}

public sealed class VerifySettings
{
    /// <summary>Runs played at once by this process; 0: half the cores, at least one.</summary>
    public int Workers { get; set; }
    /// <summary>How long a claimed run stays this worker's without word from it; then another may take it.</summary>
    public double LeaseSeconds { get; set; } = 60;
    /// <summary>How often an idle worker looks for queued runs (a run taken in by this process wakes it at once).</summary>
    public int PollMilliseconds { get; set; } = 500;
    public int MaxFrames { get; set; } = Dashguard.Game.Runs.RunLimits.Default.MaxFrames;
    public double MaxSeconds { get; set; } = Dashguard.Game.Runs.RunLimits.Default.MaxTime.TotalSeconds;
    /// <summary>A run whose verifier died this many times is refused rather than taken again.</summary>
    public int MaxAttempts { get; set; } = 3;
    /// <summary>
    /// A pause after a run is claimed and before it is played, its lease kept meanwhile: 0 in
    /// service; a test that stops a verifier in the middle of a run sets it so the stop lands there.
    /// </summary>
    public int HoldMilliseconds { get; set; }

    public int ResolvedWorkers() => Workers > 0 ? Workers : Math.Max(1, Environment.ProcessorCount / 2);
    public RunLimits Limits() => new(MaxFrames, TimeSpan.FromSeconds(MaxSeconds));
}

public sealed class LimitSettings
{
    /// <summary>The largest request body; a recording is a few hundred kilobytes compressed.</summary>
    public long MaxBodyBytes { get; set; } = 16L << 20;
    /// <summary>Requests one token (or, without one, one address) may make in a window.</summary>
    public int RequestsPerWindow { get; set; } = 120;
    public double WindowSeconds { get; set; } = 60;
    /// <summary>Submissions one token (or address) may make in a window.</summary>
    public int SubmissionsPerWindow { get; set; } = 30;
}
