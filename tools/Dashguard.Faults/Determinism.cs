using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Dashguard.Faults;

/// <summary>Each stage scene recorded with the bot, then replayed twice on other folders: the three reports must agree.</summary>
/// <remarks>Each run is a process of its own: runs that share a process do not yet start from the same state.</remarks>
public static class Determinism
{
    public static string? Run(string scene, int frames, int character)
    {
        string dir = Directory.CreateTempSubdirectory("dashguard-det-").FullName;
        try
        {
            string data = Path.Combine(dir, "data");
            Fuzz.Returning(data, 3);
            string replay = Path.Combine(dir, "run.replay");
            var recorded = Report(dir, "rec", "--headless", "--scene", scene, "--character", character.ToString(CultureInfo.InvariantCulture), "--autoplay", "--seed", "11",
                "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", data, "--record", replay);
            var first = Report(dir, "one", "--headless", "--replay", replay, "--data-dir", Path.Combine(dir, "d1"));
            var second = Report(dir, "two", "--headless", "--replay", replay, "--data-dir", Path.Combine(dir, "d2"));
            if (recorded == null || first == null || second == null) return "a run failed";
            if (first != second) return "the two replays differ:\n" + Diff(first, second);
            if (recorded != first) return "the replay differs from the recorded run:\n" + Diff(recorded, first);
            return null;
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>One run of the real executable, in a process of its own as a player's run is; its report without the wall time.</summary>
    static string? Report(string dir, string name, params string[] args)
    {
        string report = Path.Combine(dir, name + ".json");
        var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "dashguard")) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--report");
        psi.ArgumentList.Add(report);
        using var p = Process.Start(psi)!;
        p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0 || !File.Exists(report)) return null;
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var fields = doc.RootElement.EnumerateObject().Where(f => f.Name != "wallSeconds").Select(f => f.Name + "=" + f.Value.GetRawText());
        return string.Join("\n", fields);
    }

    static string Diff(string a, string b)
    {
        var x = a.Split('\n');
        var y = b.Split('\n');
        return string.Join("\n", x.Zip(y).Where(p => p.First != p.Second).Take(5).Select(p => $"  {p.First}  vs  {p.Second}"));
    }
}
