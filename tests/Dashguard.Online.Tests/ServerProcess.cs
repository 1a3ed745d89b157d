using System.Net;
using System.Net.Sockets;
using Dashguard.Server;
using Microsoft.AspNetCore.Builder;

namespace Dashguard.Online.Tests;

/// <summary>
/// The real server on a real port of this machine, on a SQLite file in a folder of its own. It
/// can be stopped and started again on the same port and data, as a server that goes away and
/// comes back.
/// </summary>
public sealed class ServerProcess : IAsyncDisposable
{
    public string DataFolder { get; } = Directory.CreateTempSubdirectory("dashguard-online-server-").FullName;
    public int Port { get; } = FreePort();
    public string Address => $"http://127.0.0.1:{Port}";
    WebApplication? app;

    static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public async Task StartAsync()
    {
        app = ServerApp.Build([], new Dictionary<string, string?>
        {
            ["Address"] = Address,
            ["DataFolder"] = DataFolder,
            ["Verify:Workers"] = "2",
            ["Logging:LogLevel:Default"] = "Warning",
        });
        await ServerApp.StartAsync(app);
    }

    public async Task StopAsync()
    {
        if (app == null) return;
        await app.StopAsync();
        await app.DisposeAsync();
        app = null;
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        try { Directory.Delete(DataFolder, recursive: true); }
        catch (IOException) { /* the database's last handle closes with the process */ }
    }
}
