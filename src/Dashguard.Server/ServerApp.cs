/*
 * Turns settings into a running server in two steps. Build layers the configuration, binds it to
 * ServerSettings, registers the shared services and orders the middleware, and the role decides
 * whether a Verifier runs and which routes exist. StartAsync then takes the built app, migrates
 * the store, fills in the daily secret that ServerState still lacks, and only then starts
 * listening. Settings found wrong on the way end as a ServerSetupException, which Program prints.
 */
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.RateLimiting;

namespace Dashguard.Server;

/// <summary>Building and starting one server process.</summary>
public static class ServerApp
{
    /// <summary>
    /// The settings: appsettings.json beside the server, then the file <c>SettingsFile</c> names, then
    /// the environment's <c>DASHGUARD_</c> variables, then (for tests) <paramref name="overrides"/>.
    /// </summary>
    public static void AddSettings(ConfigurationManager config, IReadOnlyDictionary<string, string?>? overrides, bool withAppSettings)
    {
        // A source added later wins over an earlier one. Build passes false here because
        // CreateBuilder has already read appsettings.json from the content root.
        if (withAppSettings) config.AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true);
        config.AddEnvironmentVariables("DASHGUARD_");
        if (overrides != null) config.AddInMemoryCollection(overrides);
        // Read after the environment and the overrides are in, so either can name the file; a
        // SettingsFile key inside that file is not followed further.
        var file = config["SettingsFile"];
        if (!string.IsNullOrEmpty(file))
        {
            if (!File.Exists(file)) throw new ServerSetupException($"the settings file '{file}' is not there");
            // The full path makes a relative name mean the same file that File.Exists just found
            // from the current directory; the JSON source would otherwise look under the
            // configuration's own base path.
            config.AddJsonFile(Path.GetFullPath(file), optional: false);
            // What the environment and the tests say still wins over the file.
            config.AddEnvironmentVariables("DASHGUARD_");
            if (overrides != null) config.AddInMemoryCollection(overrides);
        }
    }

    public static ServerSettings ReadSettings(IConfiguration config)
    {
        var settings = new ServerSettings();
        // Keys that are absent leave the defaults of ServerSettings standing. A value that does
        // not convert throws, and the inner exception, when there is one, gives the more exact
        // message.
        try { config.Bind(settings); }
        catch (InvalidOperationException ex) { throw new ServerSetupException("a setting does not read: " + (ex.InnerException?.Message ?? ex.Message)); }
        return settings;
    }

    /// <param name="logging">Where else the logs go (a test reads them).</param>
    public static WebApplication Build(string[] args, IReadOnlyDictionary<string, string?>? overrides = null, TimeProvider? clock = null, ILoggerProvider? logging = null)
    {
        // The content root is the server's own folder, wherever it is started from: appsettings.json is read there.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        AddSettings(builder.Configuration, overrides, withAppSettings: false);
        var settings = ReadSettings(builder.Configuration);
        builder.WebHost.UseUrls(settings.Address);
        // This caps the body as sent, by default 16 MiB; what a gzip body opens up to is bounded
        // apart from it, by ReplayFile.MaxBytes in SubmissionDesk.
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = settings.Limits.MaxBodyBytes);

        if (logging != null) builder.Logging.AddProvider(logging);
        // Every line says when, in UTC to the millisecond, whichever formatter writes it.
        builder.Services.Configure<Microsoft.Extensions.Logging.Console.SimpleConsoleFormatterOptions>(o => o.TimestampFormat ??= "yyyy-MM-ddTHH:mm:ss.fffZ ");
        builder.Services.Configure<Microsoft.Extensions.Logging.Console.JsonConsoleFormatterOptions>(o => o.TimestampFormat ??= "yyyy-MM-ddTHH:mm:ss.fffZ");

        var state = new ServerState(settings);
        builder.Services.AddSingleton(state);
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(clock ?? TimeProvider.System);
        // The factory puts off creating the store until it is first asked for, in StartAsync, and
        // makes the container its owner, which disposes it with the app.
        builder.Services.AddSingleton(_ => new Store(settings));
        builder.Services.AddSingleton<QueueSignal>();
        builder.Services.AddSingleton<PlayerBook>();
        builder.Services.AddSingleton<BoardQueries>();
        builder.Services.AddSingleton<SubmissionDesk>();
        if (settings.Role != ServerRole.Serve)
        {
            builder.Services.AddSingleton<Verifier>();
            // Hands the host the singleton registered above; a plain AddHostedService of the type
            // would run a second Verifier, apart from the one other services get.
            builder.Services.AddHostedService(sp => sp.GetRequiredService<Verifier>());
        }
        builder.Services.AddOpenApi();
        builder.Services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.OnRejected = async (context, cancel) =>
                await context.HttpContext.Response.WriteAsJsonAsync(new ApiError("too many requests: wait a little and try again"), cancel);
            var window = TimeSpan.FromSeconds(settings.Limits.WindowSeconds);
            // Each caller has its own fixed window: with the defaults, the 121st request within 60
            // seconds is refused at once, as no queue is set. Health checks are never counted.
            o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(http =>
                http.Request.Path.StartsWithSegments("/health")
                    ? RateLimitPartition.GetNoLimiter("health")
                    : RateLimitPartition.GetFixedWindowLimiter(Caller(http), _ => new FixedWindowRateLimiterOptions { PermitLimit = settings.Limits.RequestsPerWindow, Window = window }));
            // Comes on top of the global limiter, so a submission counts in both: 30 of them use
            // up this window and leave 90 of the caller's 120 requests.
            o.AddPolicy(Api.SubmitPolicy, http =>
                RateLimitPartition.GetFixedWindowLimiter(Caller(http), _ => new FixedWindowRateLimiterOptions { PermitLimit = settings.Limits.SubmissionsPerWindow, Window = window }));
        });

        var app = builder.Build();
        // Must run before the rate limiter: it puts the forwarded client address into
        // RemoteIpAddress, which Caller reads. The other way round, all clients without a token
        // behind one proxy would share one window.
        app.UseForwardedHeaders(Forwarding(settings));
        app.UseRateLimiter();
        if (settings.Role == ServerRole.Verify) app.MapGet("/health", (Store store) => Api.Health(store, settings));
        else Api.Map(app, settings);
        return app;
    }

    /// <summary>Behind a proxy the client's address is the one the proxy forwards; loopback is trusted as a proxy by default.</summary>
    static ForwardedHeadersOptions Forwarding(ServerSettings settings)
    {
        var options = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto };
        foreach (var proxy in settings.Proxies)
        {
            if (!System.Net.IPAddress.TryParse(proxy, out var address)) throw new ServerSetupException($"Proxies: '{proxy}' is not an address");
            options.KnownProxies.Add(address);
        }
        return options;
    }

    /// <summary>Who a request counts against: its token (by hash), or its address when it has none.</summary>
    static string Caller(HttpContext http) =>
        Api.BearerToken(http) is { } token ? "t:" + Tokens.Hash(token) : "a:" + (http.Connection.RemoteIpAddress?.ToString() ?? "unknown");

    /// <summary>Migrates the store, learns the daily secret, starts listening and says where, as one line.</summary>
    public static async Task<Uri> StartAsync(WebApplication app, CancellationToken cancel = default)
    {
        var store = app.Services.GetRequiredService<Store>();
        var state = app.Services.GetRequiredService<ServerState>();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Dashguard.Server");
        // Runs before the secret is looked up, since that reads from the store's tables.
        int ran = await Migrations.RunAsync(store, cancel: cancel);
        log.LogInformation("store {Store}: schema version {Version} ({Ran} steps run now)", store.Description, Migrations.Latest, ran);
        // A configured secret wins and the stored one is not consulted. Either way it is set
        // before app.StartAsync, because ServerState throws when a challenge is asked for without
        // it.
        if (state.Settings.DailySecret.Length > 0) state.DailySecret = state.Settings.DailySecret;
        else
        {
            await using var c = await store.OpenAsync(cancel);
            state.DailySecret = await Migrations.SharedSettingAsync(c, "daily_secret", () => Tokens.New());
        }
        await app.StartAsync(cancel);
        // Read only after the start, when the server has replaced a configured port 0 with the
        // port it really got.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Console.Out.WriteLine($"listening on {address}");
        Console.Out.Flush();
        log.LogInformation("role {Role}, rules version {Rules}", state.Settings.Role, Dashguard.Game.RulesVersion.Current);
        return new Uri(address);
    }
}
