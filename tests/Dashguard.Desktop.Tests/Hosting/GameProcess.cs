using System.Diagnostics;

namespace Dashguard.Desktop.Tests.Hosting;

/// <summary>
/// The real executable in a process of its own, as a player starts it. Each run has its own bound:
/// a run that hangs is killed and fails its test, where waiting on it would stop the whole suite.
/// </summary>
public static class GameProcess
{
    public static string Executable => Path.Combine(AppContext.BaseDirectory, "dashguard");

    public readonly record struct Result(int Code, string Out, string Err);

    /// <summary>Runs <paramref name="file"/> with <paramref name="args"/>; fails the test when it has not ended within <paramref name="seconds"/>.</summary>
    public static Result Start(string file, IEnumerable<string> args, int seconds = 120, IDictionary<string, string?>? env = null)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env ?? new Dictionary<string, string?>()) { if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v; }
        using var p = Process.Start(psi)!;
        p.StandardInput.Close();
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(seconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            Assert.Fail($"'{Path.GetFileName(file)} {string.Join(' ', args)}' had not ended after {seconds} s and was killed");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, output.Result, err.Result);
    }

    /// <summary>A run's report without what differs between two plays of the same game (the wall clock).</summary>
    public static System.Text.Json.Nodes.JsonObject PlayedReport(string path)
    {
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        json.Remove("wallSeconds");
        return json;
    }

    /// <summary>The game itself.</summary>
    public static Result Game(params string[] args) => Start(Executable, args);

    /// <summary>A shell script, given the game's path as $GAME and <paramref name="args"/> as $1...</summary>
    public static Result Shell(string script, int seconds, params string[] args) =>
        Start("sh", new[] { "-c", script, "sh" }.Concat(args), seconds, new Dictionary<string, string?> { ["GAME"] = Executable });
}
