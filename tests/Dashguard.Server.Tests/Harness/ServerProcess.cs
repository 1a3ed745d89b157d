using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Dashguard.Server.Tests.Harness;

/// <summary>
/// The server's own executable as an operating-system process of its own, set up the way an
/// operator sets it: each setting an environment variable (<c>Store:Kind</c> is
/// <c>DASHGUARD_Store__Kind</c>), none inherited from the caller's. It listens on a free port of
/// 127.0.0.1 unless told otherwise, and is ready when it prints where it listens. Everything it
/// writes is kept, a line at a time, to be read by whoever started it.
/// </summary>
public sealed class ServerProcess : IAsyncDisposable
{
    readonly Process process;
    readonly ConcurrentQueue<string> lines = new();
    readonly TaskCompletionSource<Uri> listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public string Name { get; }
    public int Id { get; }
    public Uri Address { get; private set; } = null!;
    /// <summary>What the process wrote, standard output and error, in the order it arrived.</summary>
    public IReadOnlyCollection<string> Output => lines;

    ServerProcess(string name, Process process)
    {
        Name = name;
        this.process = process;
        Id = process.Id;
    }

    /// <summary>Starts <paramref name="serverDll"/> with the settings and waits until it listens.</summary>
    public static async Task<ServerProcess> StartAsync(string serverDll, string name, IReadOnlyDictionary<string, string> settings, int seconds = 120)
    {
        if (!File.Exists(serverDll)) throw new InvalidOperationException($"the server is not built at {serverDll}");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        psi.ArgumentList.Add(serverDll);
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("DASHGUARD_", StringComparison.Ordinal)).ToList()) psi.Environment.Remove(key);
        psi.Environment["DASHGUARD_Address"] = "http://127.0.0.1:0";
        foreach (var (key, value) in settings) psi.Environment["DASHGUARD_" + key.Replace(":", "__")] = value;
        var p = new Process { StartInfo = psi, EnableRaisingEvents = true };
        ServerProcess? server = null;
        void Line(string? line)
        {
            if (line == null || server == null) return;
            server.lines.Enqueue(line);
            const string said = "listening on ";
            if (line.StartsWith(said, StringComparison.Ordinal)) server.listening.TrySetResult(new Uri(line[said.Length..].Trim()));
        }
        p.OutputDataReceived += (_, e) => Line(e.Data);
        p.ErrorDataReceived += (_, e) => Line(e.Data);
        p.Exited += (_, _) => server?.listening.TrySetException(new InvalidOperationException($"{name} ended before it listened: {string.Join('\n', server.lines.TakeLast(20))}"));
        p.Start();
        server = new ServerProcess(name, p);
        p.StandardInput.Close();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (p.HasExited) server.listening.TrySetException(new InvalidOperationException($"{name} ended at once"));
        try { server.Address = await server.listening.Task.WaitAsync(TimeSpan.FromSeconds(seconds)); }
        catch (TimeoutException)
        {
            server.Kill();
            throw new TimeoutException($"{name} did not listen within {seconds} s: {string.Join('\n', server.lines.TakeLast(20))}");
        }
        return server;
    }

    public bool HasExited => process.HasExited;

    /// <summary>Ends the process at once with SIGKILL, as the system's out-of-memory killer or a pulled plug would: nothing of it runs after.</summary>
    public void Kill()
    {
        if (!process.HasExited) process.Kill();
        process.WaitForExit();
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int SendSignal(int pid, int signal);

    /// <summary>Asks the process to stop (SIGTERM, as a service manager does) and waits; one that does not stop in time is killed.</summary>
    public async Task StopAsync(int seconds = 30)
    {
        if (process.HasExited) return;
        const int Terminate = 15;
        _ = SendSignal(Id, Terminate);
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        try { await process.WaitForExitAsync(wait.Token); }
        catch (OperationCanceledException) { Kill(); }
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        process.Dispose();
    }
}
